using System.Diagnostics;
using System.Globalization;
using System.Text.RegularExpressions;

namespace Dentro.Bench;

/// <summary>
/// The window as a player has it, in runs of the Release executable on the display in DISPLAY (a virtual one, Xvfb,
/// on a machine without a screen): level 2 and the home scene at 1920x1080 and 1280x720, 600 frames each, read from
/// the window host's own figures on exit (work per frame with its parts, the time the display took to show a frame
/// on the host's presenting thread, and the frames over the 60 fps budget). The sizes take turns over three rounds;
/// each row is the run with the middle median.
/// </summary>
internal sealed partial class WindowBench : IBench
{
    private const int Rounds = 3;

    public string Name => "window";

    private static readonly (string Name, string[] Args)[] s_cases =
    [
        ("level 2 at 1920x1080", ["--size", "1920x1080", "--level", "2", "--frames", "600"]),
        ("level 2 at 1280x720", ["--size", "1280x720", "--level", "2", "--frames", "600"]),
        ("home at 1920x1080", ["--size", "1920x1080", "--scene", "StartGame", "--frames", "600"]),
        ("home at 1280x720", ["--size", "1280x720", "--scene", "StartGame", "--frames", "600"]),
    ];

    [GeneratedRegex(@"work per frame median (?<median>[\d.]+) ms \(update (?<update>[\d.]+), draw (?<draw>[\d.]+) of which picture (?<picture>[\d.]+) on (?<threads>\d+) threads\), p99 (?<p99>[\d.]+) ms, max [\d.]+ ms, (?<late>\d+) of (?<of>\d+) over the 60 fps budget;( shown in (?<shown>[\d.]+) ms)?")]
    private static partial Regex Figures();

    public void Run(BenchTable table)
    {
        string? program = StartBench.ReleaseProgram();
        if (program is null)
        {
            table.Add("window", double.NaN, "ms", "no Release build of src/Dentro (dotnet build src/Dentro -c Release)");
            return;
        }
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            table.Add("window", double.NaN, "ms", "no DISPLAY: run under a display server (Xvfb :1 & DISPLAY=:1)");
            return;
        }
        var runs = s_cases.Select(_ => new List<Match>()).ToArray();
        for (int round = 0; round < Rounds; round++)
        {
            for (int c = 0; c < s_cases.Length; c++)
            {
                var start = new ProcessStartInfo(program) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
                start.Environment["SDL_AUDIODRIVER"] = "dummy";
                foreach (var a in s_cases[c].Args)
                    start.ArgumentList.Add(a);
                using var process = Process.Start(start)!;
                var errors = process.StandardError.ReadToEndAsync();
                string output = process.StandardOutput.ReadToEnd();
                errors.Wait();
                process.WaitForExit();
                if (Figures().Match(output) is { Success: true } m)
                    runs[c].Add(m);
            }
        }
        for (int c = 0; c < s_cases.Length; c++)
        {
            string name = "window: " + s_cases[c].Name;
            if (runs[c].Count == 0)
            {
                table.Add(name, double.NaN, "ms", "the window did not open or said nothing of its frames");
                continue;
            }
            var m = runs[c].OrderBy(r => Value(r, "median")).ElementAt(runs[c].Count / 2);
            table.Add(name + " work median", Value(m, "median"), "ms/frame", string.Create(CultureInfo.InvariantCulture,
                $"update {m.Groups["update"].Value}, draw {m.Groups["draw"].Value} of which picture {m.Groups["picture"].Value} on {m.Groups["threads"].Value} threads{(m.Groups["shown"].Success ? $"; shown in {m.Groups["shown"].Value} ms on a thread of its own" : "")}"));
            table.Add(name + " work p99", Value(m, "p99"), "ms/frame");
            table.Add(name + " frames over 16.7 ms", 100.0 * Value(m, "late") / Math.Max(1.0, Value(m, "of")), "%",
                $"{m.Groups["late"].Value} of {m.Groups["of"].Value}");
        }
    }

    private static double Value(Match m, string group) => double.Parse(m.Groups[group].Value, CultureInfo.InvariantCulture);
}
