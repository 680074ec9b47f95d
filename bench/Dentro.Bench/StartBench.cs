using System.Diagnostics;

namespace Dentro.Bench;

/// <summary>
/// Start-up as a player meets it, in runs of the Release executable (src/Dentro/bin/Release/net10.0/dentro, as
/// `dotnet run --project src/Dentro -c Release` builds it): the window host on SDL's stand-in video and sound
/// drivers (no display server) says when its first frame was drawn and shown after the process started; headless
/// runs are timed whole, start to exit. The art cache is warm (one run first); the median of ten.
/// </summary>
internal sealed class StartBench : IBench
{
    private const int Runs = 10;

    public string Name => "start";

    public void Run(BenchTable table)
    {
        string? program = ReleaseProgram();
        if (program is null)
        {
            table.Add("start", double.NaN, "ms", "no Release build of src/Dentro (dotnet build src/Dentro -c Release)");
            return;
        }
        Time(table, program, "the program's start and exit alone (--help)", ["--help"]);
        Time(table, program, "headless, start to the loader's first frame, and exit", ["run", "--scene", "Loader", "--frames", "2"]);
        Time(table, program, "headless, start to level 1's first frame, and exit", ["run", "--level", "1", "--frames", "3"]);
        if (!Window.Sdl.IsAvailable())
        {
            table.Add("window, start to the first frame shown", double.NaN, "ms", "libSDL2-2.0.so.0 is not installed here");
            return;
        }
        Shown(table, program, "window, start to the loader's first frame shown", ["--size", "1280x720", "--frames", "2"]);
        Shown(table, program, "window, start to level 1's first frame shown", ["--size", "1280x720", "--level", "1", "--frames", "2"]);
    }

    // The window's exit line says when its first frame was shown: "... first frame shown N ms after the start".
    private static void Shown(BenchTable table, string program, string name, string[] args)
    {
        var times = new double[Runs];
        Launch(program, args, out _);
        for (int i = 0; i < Runs; i++)
        {
            const string Mark = "first frame shown ";
            int at = Launch(program, args, out string output) ? output.LastIndexOf(Mark, StringComparison.Ordinal) : -1;
            int end = at < 0 ? -1 : output.IndexOf(' ', at + Mark.Length);
            if (end < 0 || !double.TryParse(output.AsSpan(at + Mark.Length, end - at - Mark.Length), System.Globalization.CultureInfo.InvariantCulture, out times[i]))
            {
                table.Add(name, double.NaN, "ms", "the run failed or said nothing of its first frame");
                return;
            }
        }
        Array.Sort(times);
        table.Add(name, times[Runs / 2], "ms", $"median of {Runs}, fastest {times[0]:F0} ms; SDL's stand-in drivers");
    }

    private static void Time(BenchTable table, string program, string name, string[] args)
    {
        var times = new double[Runs];
        Launch(program, args, out _);
        for (int i = 0; i < Runs; i++)
        {
            var watch = Stopwatch.StartNew();
            if (!Launch(program, args, out _))
            {
                table.Add(name, double.NaN, "ms", "the run failed");
                return;
            }
            times[i] = watch.Elapsed.TotalMilliseconds;
        }
        Array.Sort(times);
        table.Add(name, times[Runs / 2], "ms", $"median of {Runs}, fastest {times[0]:F0} ms");
    }

    private static bool Launch(string program, string[] args, out string output)
    {
        var start = new ProcessStartInfo(program) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        start.Environment["SDL_VIDEODRIVER"] = "dummy";
        start.Environment["SDL_AUDIODRIVER"] = "dummy";
        foreach (var a in args)
            start.ArgumentList.Add(a);
        using var process = System.Diagnostics.Process.Start(start)!;
        var errors = process.StandardError.ReadToEndAsync();
        output = process.StandardOutput.ReadToEnd();
        errors.Wait();
        process.WaitForExit();
        return process.ExitCode == 0;
    }

    /// <summary>The Release executable of src/Dentro, or null when it has not been built.</summary>
    internal static string? ReleaseProgram()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            string path = Path.Combine(dir.FullName, "src", "Dentro", "bin", "Release", "net10.0", "dentro");
            if (File.Exists(Path.Combine(dir.FullName, "Dentro.slnx")))
                return File.Exists(path) ? path : null;
        }
        return null;
    }
}
