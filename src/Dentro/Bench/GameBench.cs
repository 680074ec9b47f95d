using System.Diagnostics;
using Dentro.Engine;
using Dentro.Engine.Core;
using Dentro.Engine.Physics2D;
using Dentro.Engine.Rendering;
using Dentro.Game;
using World = Dentro.Engine.Core.World;

namespace Dentro.Bench;

/// <summary>
/// Frame cost of the reference levels: level 2 as `dentro run --level 2` plays it, and a stress world of 40
/// deformable blocks kept springing (each dented or reformed again as soon as it sleeps). Median and 99th percentile
/// of the simulation per frame, the draw at 1280x720 and the bytes allocated per frame after warm-up.
/// </summary>
internal sealed class GameBench : IBench
{
    private const int Frames = 1200;

    public string Name => "game";

    public void Run(BenchTable table)
    {
        LevelTwo(table);
        Stress(table);
    }

    private static void LevelTwo(BenchTable table)
    {
        string data = Path.Combine(Path.GetTempPath(), "dentro-bench-" + Guid.NewGuid().ToString("N"));
        try
        {
            var options = new RunOptions { Level = 2, DataFolder = data };
            using var session = GameSession.Create(options, logToConsole: false);
            if (session.Begin(options) is string problem)
            {
                table.Add("game level 2 frame", double.NaN, "us", problem);
                return;
            }
            Frames_(table, "game level 2", () => session.Frame(HeadlessHost.FrameTime));
            using var renderer = new Skia.SkiaRenderer();
            table.Measure($"game level 2 draw at 1280x720, {renderer.Threads} threads", 120, () => renderer.Render(session.World, 1280, 720), warmup: 10);
        }
        finally
        {
            if (Directory.Exists(data))
                Directory.Delete(data, recursive: true);
        }
    }

    private static void Stress(BenchTable table)
    {
        using var world = new World(WorldOptions.ForTests(1));
        // Every dent, reform and sleep writes a log line, and the log keeps its last lines up to a cap: a short cap
        // reached in the warm-up measures the frames as a long run sees them, not the log's list still growing.
        world.Log.Capacity = 256;
        var blocks = new List<DeformablePlatform>();
        for (int i = 0; i < 40; i++)
        {
            var t = world.CreateTemplateObject("Block");
            t.Layer = 8;
            t.Transform.LocalPosition = new Vector3(i % 8 * 300f, i / 8 * 300f, 0f);
            t.Transform.LocalScale = new Vector3(240f, 240f, 1f);
            t.AddComponent<MeshFilter>();
            t.AddComponent<MeshRenderer>().SharedMaterial = new Material { Color = new Color(0.4f, 0.6f, 0.9f, 1f) };
            t.AddComponent<PolygonCollider2D>();
            for (int k = 0; k < 2; k++)
            {
                var fill = world.CreateTemplateObject("Fill");
                fill.AddComponent<MeshFilter>();
                fill.AddComponent<MeshRenderer>().SharedMaterial = new Material { Color = new Color(0.4f, 0.6f, 0.9f, 1f) };
                fill.Transform.SetParent(t.Transform, false);
            }
            var b = t.AddComponent<DeformablePlatform>();
            b.SpringOptions = [new(), new(), new(), new()];
            b.GroundDeformForce = 30f;
            b.GroundMaxDepthDeformation = 60f;
            blocks.Add(world.Instantiate(t).GetComponent<DeformablePlatform>()!);
        }
        world.Step(1f / 60f);
        var top = new IndexPoint2D[blocks.Count];
        for (int i = 0; i < blocks.Count; i++)
            top[i] = new IndexPoint2D(blocks[i].ColumnCount / 2, blocks[i].RowCount);
        int dents = 0;
        void Frame()
        {
            for (int i = 0; i < blocks.Count; i++)
            {
                var b = blocks[i];
                if (b.CurrentState != DeformationState.SLEEP)
                    continue;
                if (b.CurrentDeformedSide != COLLISIONSIDE.UNKNOWN && dents % 2 == 1)
                    b.Reform(true);
                else
                    b.Deform(COLLISIONSIDE.BOTTOM, b.GetDeformPoint(top[i]).StaticPosition + new Vector3(0f, 24f, 0f), top[i], false);
                dents++;
            }
            world.Step(1f / 60f);
        }
        Frames_(table, "game stress (40 blocks springing)", Frame);
        using var renderer = new Skia.SkiaRenderer();
        table.Measure($"game stress draw at 1280x720, {renderer.Threads} threads", 120, () => renderer.Render(world, 1280, 720), warmup: 10);
    }

    // Per-frame times after a warm-up: median, 99th percentile and bytes per frame.
    private static void Frames_(BenchTable table, string name, Action frame)
    {
        for (int i = 0; i < 240; i++)
            frame();
        var times = new double[Frames];
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < Frames; i++)
        {
            long s = Stopwatch.GetTimestamp();
            frame();
            times[i] = (Stopwatch.GetTimestamp() - s) * 1e6 / Stopwatch.Frequency;
        }
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        Array.Sort(times);
        table.Add(name + " simulation median", times[Frames / 2], "us/frame");
        table.Add(name + " simulation p99", times[(int)(Frames * 0.99)], "us/frame");
        table.Add(name + " allocation", (double)bytes / Frames, "bytes/frame");
    }
}
