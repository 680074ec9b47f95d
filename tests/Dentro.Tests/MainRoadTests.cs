using System.Globalization;
using System.Text.RegularExpressions;
using Dentro.Engine.Content;

namespace Dentro.Tests;

/// <summary>The scripted run through level 1: across the gap, over the wall, into the kill field, and the level again.</summary>
public partial class MainRoadTests
{
    [GeneratedRegex(@"^t=(\d+)s .* player=\((-?[\d.]+),(-?[\d.]+)\)$")]
    private static partial Regex PlayerLine();

    [Fact]
    public void The_main_road_crosses_the_level_dies_in_the_kill_field_and_the_level_reloads()
    {
        string root = ContentLibrary.FindRoot()!;
        string folder = Path.Combine(Path.GetTempPath(), "dentro-main-road-" + Guid.NewGuid().ToString("N"));
        try
        {
            var error = RunOptions.TryParse(
                ["--level", "1", "--input", Path.Combine(root, "scripts", "main-road.txt"), "--frames", "900",
                 "--screenshot", Path.Combine(folder, "shot.png"), "--every", "60"], out var options);
            Assert.Null(error);
            using var output = new StringWriter();

            Assert.Equal(0, HeadlessHost.Run(options, output));

            var lines = output.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
            var positions = lines.Select(l => PlayerLine().Match(l)).Where(m => m.Success)
                .Select(m => (Second: int.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture),
                    X: float.Parse(m.Groups[2].Value, CultureInfo.InvariantCulture),
                    Y: float.Parse(m.Groups[3].Value, CultureInfo.InvariantCulture)))
                .ToList();
            // Over the wall (x 500..560, top 260), over the rim at the far end (x 900..960, top 200), then down at the kill field.
            Assert.Contains(positions, p => p.X > 480f && p.Y >= 250f);
            Assert.Contains(positions, p => p.X > 900f && p.Y < -400f);
            // A second without a player (destroyed before the reload), then the fresh blob at its start.
            Assert.Contains(lines, l => l.StartsWith("t=", StringComparison.Ordinal) && !l.Contains("player=", StringComparison.Ordinal));
            Assert.Equal(2, lines.Count(l => l.Contains("Level_Play=level_1", StringComparison.Ordinal)));
            Assert.Equal((-430f, 0f), (positions[^1].X, positions[^1].Y));
            Assert.DoesNotContain(lines, l => l.Contains("errors=", StringComparison.Ordinal) && !l.Contains("errors=0", StringComparison.Ordinal));
            Assert.Equal(16, Directory.GetFiles(folder, "*.png").Length);
        }
        finally
        {
            if (Directory.Exists(folder))
                Directory.Delete(folder, recursive: true);
        }
    }
}
