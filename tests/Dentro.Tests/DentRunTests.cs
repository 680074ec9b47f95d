/*
 * Plays the level 2 script headless twice, once whole and once without its "key k" lines, and
 * compares how far the blob gets. The printed log is the only evidence: event lines tell of the
 * dent, and the last player position tells where the run ended. Both runs last 600 frames, so the
 * missing key lines are what separates them.
 */
using System.Globalization;
using System.Text.RegularExpressions;
using Dentro.Engine.Content;

namespace Dentro.Tests;

/// <summary>The scripted run through level 2: the only way on is to dent the soft floor by a dash.</summary>
public partial class DentRunTests
{
    /// <summary>
    /// Group 1 is x and group 2 is y: a line ending in "player=(12.5,-4)" gives 12.5 and -4. The
    /// pattern is anchored at both ends, so callers trim the lines first.
    /// </summary>
    [GeneratedRegex(@"^t=\d+s .* player=\((-?[\d.]+),(-?[\d.]+)\)$")]
    private static partial Regex PlayerLine();

    [Fact]
    public void A_dash_dents_the_soft_floor_and_the_blob_passes_under_the_low_ceiling()
    {
        string root = ContentLibrary.FindRoot()!;
        var error = RunOptions.TryParse(
            ["--level", "2", "--input", Path.Combine(root, "scripts", "level2-dent.txt"), "--frames", "600"], out var options);
        Assert.Null(error);
        using var output = new StringWriter();

        Assert.Equal(0, HeadlessHost.Run(options, output));

        var lines = output.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        int dent = Array.FindIndex(lines, l => l.Contains("Soft Floor: DEFORM (dent)", StringComparison.Ordinal));
        int sleep = Array.FindIndex(lines, l => l.Contains("Soft Floor: SLEEP", StringComparison.Ordinal));
        Assert.True(dent >= 0, "the block is dented");
        // This also fails when the first sleep comes before the dent or there is none, since a
        // missing line has index -1.
        Assert.True(sleep > dent, "then it sleeps");
        // The low ceiling spans x 380..500 and leaves too little room over the undented floor.
        float lastX = lines.Select(l => PlayerLine().Match(l)).Where(m => m.Success)
            .Select(m => float.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture)).Last();
        Assert.True(lastX > 1000f, $"the blob reached the far side (x = {lastX})");
    }

    [Fact]
    public void Without_the_dent_the_low_ceiling_stops_the_blob()
    {
        string root = ContentLibrary.FindRoot()!;
        string script = Path.GetTempFileName();
        try
        {
            // The rest of the script is kept, so the blob still gets its other input.
            var lines = File.ReadAllLines(Path.Combine(root, "scripts", "level2-dent.txt")).Where(l => !l.EndsWith(" key k", StringComparison.Ordinal));
            File.WriteAllLines(script, lines);
            Assert.Null(RunOptions.TryParse(["--level", "2", "--input", script, "--frames", "600"], out var options));
            using var output = new StringWriter();

            Assert.Equal(0, HeadlessHost.Run(options, output));

            var text = output.ToString();
            Assert.DoesNotContain("DEFORM", text, StringComparison.Ordinal);
            float lastX = text.Split('\n').Select(l => PlayerLine().Match(l.Trim())).Where(m => m.Success)
                .Select(m => float.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture)).Last();
            // The limit lies 20 past the ceiling's near edge at 380, far short of its other end at
            // 500. Last throws when no player line was printed, so an empty log cannot pass.
            Assert.True(lastX < 400f, $"the blob stays before the low ceiling (x = {lastX})");
        }
        finally
        {
            File.Delete(script);
        }
    }
}
