using System.Diagnostics;
using System.Globalization;
using Dentro.Engine.Content;
using Dentro.Engine.Interface;

namespace Dentro.Bench;

/// <summary>
/// Every level's solution replayed as `dentro verify` replays it, drawn at 1280x720 after each frame: one row per
/// level with the median frame's simulation (the drawing not counted), and in its note the 99th percentile and the
/// bytes allocated per frame by every thread of the process, the drawing threads included. Both leave out the
/// level's first second, which loads the level and makes its first copies; the first rows give the worst of all.
/// As in the game, the art is read (from the art cache) before the level starts, and every level has been played
/// once in the process (drawn every fourth frame) before it is measured, so the figures are of play, not of the
/// runtime's first calls. `DENTRO_BENCH_LEVELS=5,24,130` measures only those levels. Each level's note ends with
/// its slowest frames (frame number, then microseconds), where a spike's cause is looked for: the same frame
/// numbers run after run point at the level's events, scattered ones at the machine.
/// </summary>
internal sealed class LevelsBench : IBench
{
    private const int FirstSecond = 60;
    private const int DrawWidth = 1280;
    private const int DrawHeight = 720;
    private const int SlowestNoted = 5;

    public string Name => "levels";

    public void Run(BenchTable table)
    {
        string? root = ContentLibrary.FindRoot();
        if (root is null)
        {
            table.Add("levels", double.NaN, "us/frame", "no content folder");
            return;
        }
        var rows = new List<(int Level, double Median, double P99, double Bytes, int Frames, bool Won, string Slowest)>();
        using var renderer = new Skia.SkiaRenderer();
        var levels = VerifyHost.Levels(root);
        if (Environment.GetEnvironmentVariable("DENTRO_BENCH_LEVELS") is { Length: > 0 } chosen)
        {
            var wanted = chosen.Split(',', StringSplitOptions.TrimEntries | StringSplitOptions.RemoveEmptyEntries)
                .Select(t => int.TryParse(t, NumberStyles.Integer, CultureInfo.InvariantCulture, out int n) ? n : -1).ToHashSet();
            levels = levels.Where(wanted.Contains).ToList();
        }
        foreach (int level in levels)
            Play(root, level, renderer, warmUp: true);
        foreach (int level in levels)
            if (Play(root, level, renderer) is { } row)
                rows.Add(row);
        if (rows.Count == 0)
            return;
        var slowest = rows.MaxBy(r => r.Median);
        var worstTail = rows.MaxBy(r => r.P99);
        var most = rows.MaxBy(r => r.Bytes);
        var medians = rows.Select(r => r.Median).Order().ToList();
        table.Add($"levels: median of the {rows.Count} levels' medians", medians[medians.Count / 2], "us/frame", "target < 100 us each");
        table.Add("levels: slowest median", slowest.Median, "us/frame", $"level {slowest.Level}");
        table.Add("levels: slowest p99", worstTail.P99, "us/frame", $"level {worstTail.Level}; target < 300 us each");
        table.Add("levels: most allocated", most.Bytes, "bytes/frame", $"level {most.Level}; all threads, after the first second; target 0");
        table.Add($"levels: won", rows.Count(r => r.Won), "levels", $"of {rows.Count}");
        foreach (var r in rows)
            table.Add($"level {r.Level} solution", r.Median, "us/frame", string.Create(CultureInfo.InvariantCulture,
                $"p99 {r.P99:F0} us, {r.Bytes:F0} bytes/frame, {r.Frames} frames{(r.Won ? "" : ", not won")}; slowest {r.Slowest}"));
    }

    // Plays the level's solution; the warm-up draws only every fourth frame, enough for its drawing code to be ready.
    private static (int, double, double, double, int, bool, string)? Play(string root, int level, Skia.SkiaRenderer renderer, bool warmUp = false)
    {
        string path = VerifyHost.ScriptPath(root, level);
        if (!File.Exists(path))
            return null;
        var script = InputScript.Parse(File.ReadAllText(path));
        using var folder = new BenchDataFolder();
        var options = new RunOptions { Level = level, DataFolder = folder.Path, ContentRoot = root, ArtCacheFolder = Skia.SkiaArt.DefaultCacheFolder() };
        using var session = GameSession.Create(options, logToConsole: false, headless: true);
        session.Art.LoadAll();
        var world = session.World;
        world.Input.ScreenWidth = world.Rendering.ScreenWidth = HostHooks.ShotWidth;
        world.Input.ScreenHeight = world.Rendering.ScreenHeight = HostHooks.ShotHeight;
        if (session.Begin(options) is not null)
            return null;
        var times = new List<double>(VerifyHost.FrameBudget);
        var frames = new List<int>(VerifyHost.FrameBudget);
        long bytes = 0;
        bool won = false;
        int frame = 1;
        for (; frame <= VerifyHost.FrameBudget; frame++)
        {
            HeadlessHost.FeedScript(script, world, frame);
            if (frame == FirstSecond + 1)
                bytes = GC.GetTotalAllocatedBytes(precise: true);
            long start = Stopwatch.GetTimestamp();
            session.Frame(HeadlessHost.FrameTime);
            long end = Stopwatch.GetTimestamp();
            if (frame > FirstSecond)
            {
                times.Add((end - start) * 1e6 / Stopwatch.Frequency);
                frames.Add(frame);
            }
            if (Game.GameProbe.LevelWon(world))
            {
                won = true;
                break;
            }
            if (!warmUp || frame % 4 == 0)
                renderer.Render(world, DrawWidth, DrawHeight);
        }
        int measured = times.Count;
        if (measured == 0)
            return null;
        bytes = GC.GetTotalAllocatedBytes(precise: true) - bytes;
        var byTime = times.ToArray();
        var frameOf = frames.ToArray();
        Array.Sort(byTime, frameOf);
        string slowest = string.Join(", ", Enumerable.Range(0, Math.Min(SlowestNoted, measured))
            .Select(i => string.Create(CultureInfo.InvariantCulture, $"#{frameOf[measured - 1 - i]} {byTime[measured - 1 - i]:F0}")));
        return (level, byTime[measured / 2], byTime[(int)(measured * 0.99)], (double)bytes / measured, Math.Min(frame, VerifyHost.FrameBudget), won, slowest);
    }
}
