/*
 * Plays one headless session of level 1, timing its frames first and then the drawing of the world
 * those frames left behind.
 */
namespace Dentro.Bench;

/// <summary>Frame cost and allocations of the reference level, headless, as `dentro run --level 1` plays it.</summary>
internal sealed class LevelBench : IBench
{
    public string Name => "level";

    public void Run(BenchTable table)
    {
        string data = Path.Combine(Path.GetTempPath(), "dentro-bench-" + Guid.NewGuid().ToString("N"));
        try
        {
            var options = new RunOptions { Level = 1, DataFolder = data };
            using var session = GameSession.Create(options, logToConsole: false);
            // A non-null result is the reason the level could not begin; it becomes the row's
            // note, beside NaN.
            if (session.Begin(options) is string problem)
            {
                table.Add("level 1 frame", double.NaN, "us", problem);
                return;
            }
            for (int i = 0; i < 120; i++)
                session.Frame(HeadlessHost.FrameTime);
            table.Measure("level 1 frame (headless, no drawing)", 1200, () => session.Frame(HeadlessHost.FrameTime), warmup: 60);
            using var renderer = new Skia.SkiaRenderer();
            table.Measure("level 1 draw at 1280x720", 120, () => renderer.Render(session.World, 1280, 720), warmup: 10);
        }
        finally
        {
            // The session and renderer are disposed on leaving the try block, before this delete,
            // which would throw on a missing folder.
            if (Directory.Exists(data))
                Directory.Delete(data, recursive: true);
        }
    }
}
