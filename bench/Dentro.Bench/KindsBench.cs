using System.Diagnostics;
using Dentro.Engine;
using Dentro.Engine.Content;
using Dentro.Engine.Core;
using Dentro.Engine.Interface;
using Dentro.Engine.Physics2D;
using Dentro.Engine.Rendering;
using Dentro.Game;
using World = Dentro.Engine.Core.World;

namespace Dentro.Bench;

/// <summary>
/// Frame cost of the waypoint movers, lasers and water: one water surface step, a world of movers carrying a blob,
/// a world of lasers, a blob floating in water, the search for a dash's hit point along a soft block's side, and
/// levels 11 to 13 played by their scripts. Frame groups report the median and 99th percentile per frame and the
/// bytes allocated per frame after warm-up (0 in steady state).
/// </summary>
internal sealed class KindsBench : IBench
{
    private const float Frame = 1f / 60f;

    public string Name => "kinds";

    public void Run(BenchTable table)
    {
        Surface(table);
        Movers(table);
        Lasers(table);
        Floating(table);
        DashHitPoint(table);
        for (int level = 11; level <= 13; level++)
            Level(table, level);
    }

    private static World ContentWorld()
    {
        var world = new World(WorldOptions.ForTests(1));
        world.Content = new ContentLibrary(ContentLibrary.FindRoot()!);
        GameInfo.RegisterTypes(world.Content.Types);
        world.Rendering.ForceAllVisible = true;
        return world;
    }

    private static SceneObject Piece(World world, string name, Vector3 at, Vector3 scale)
    {
        var o = world.Instantiate(world.Content.LoadTemplate(world, "Pieces/" + name)!, at, Quaternion.Identity);
        o.Transform.LocalScale = scale;
        return o;
    }

    // One fixed step of a 900-unit water (45 surface points): springs, six coupling passes, triangulation, mesh upload.
    private static void Surface(BenchTable table)
    {
        using var world = ContentWorld();
        var water = Piece(world, "Water", Vector3.Zero, new Vector3(900f, 220f, 1f)).GetComponent<WaterPlatform>()!;
        world.Step(Frame);
        int kick = 0;
        table.Measure("water surface step, 45 points", 20000, () =>
        {
            if (++kick % 50 == 0)
                water.Waves[10].AddForce(Vector3.Down * 3f);
            water.UpdateMesh();
        }, "a drop every 50 steps", warmup: 5000);
    }

    // 20 platforms on their paths, one carrying a blob.
    private static void Movers(BenchTable table)
    {
        using var world = ContentWorld();
        for (int i = 0; i < 20; i++)
        {
            var o = Piece(world, "Moving Platform", new Vector3(i * 400f, i % 2 * 300f, 0f), new Vector3(200f, 30f, 1f));
            var m = o.GetComponent<MovingBehaviour>()!;
            m.Speed = 3f + i % 4;
            m.LocalWaypoints = [Vector3.Zero, new Vector3(300f, 0f, 0f), new Vector3(300f, 200f, 0f)];
        }
        AddBlob(world, new Vector3(70f, 31f, 0f));
        table.MeasureFrames("20 movers, one carrying the blob", () => world.Step(Frame), what: "");
    }

    // 20 lasers, half of them sweeping, over a floor, with the blob out of reach.
    private static void Lasers(BenchTable table)
    {
        using var world = ContentWorld();
        BenchPieces.Box(world, -2000f, -100f, 11000f, 100f);
        for (int i = 0; i < 20; i++)
        {
            var o = Piece(world, "Laser", new Vector3(i * 400f, 600f, 0f), Vector3.One);
            o.Transform.Rotation = Quaternion.Euler(0f, 0f, 180f + (i % 3 - 1) * 20f);
            if (i % 2 == 0)
            {
                var m = o.AddComponent<MovingBehaviour>();
                m.Speed = 4f;
                m.LocalWaypoints = [Vector3.Zero, new Vector3(300f, 0f, 0f)];
            }
        }
        AddBlob(world, new Vector3(-1500f, 0f, 0f));
        table.MeasureFrames("20 lasers, 10 sweeping", () => world.Step(Frame), what: "");
    }

    // A blob floating in a 900 by 220 water: the probes, buoyancy and the surface every fixed step.
    private static void Floating(BenchTable table)
    {
        using var world = ContentWorld();
        BenchPieces.Box(world, -100f, -100f, 1100f, 100f);
        Piece(world, "Water", Vector3.Zero, new Vector3(900f, 220f, 1f));
        AddBlob(world, new Vector3(400f, 200f, 0f));
        table.MeasureFrames("a blob floating in water", () => world.Step(Frame), what: "");
    }

    // The hit point of a dash on the top of a 400 by 300 soft block, the blob just over it: the run of rays along
    // the side that looks for it.
    private static void DashHitPoint(BenchTable table)
    {
        using var world = ContentWorld();
        // A block lays its lattice out as it is made, so its template takes the size.
        var template = world.Content.LoadTemplate(world, "Pieces/Soft Block")!;
        template.Transform.LocalScale = new Vector3(400f, 300f, 1f);
        var block = world.Instantiate(template, Vector3.Zero, Quaternion.Identity).GetComponent<DeformablePlatform>()!;
        AddBlob(world, new Vector3(170f, 330f, 0f));
        world.Step(Frame);
        var at = world.Find("Player")!.Transform.Position;
        var hitPos = new Vector3(at.x + 30f, 300f, 0f);
        var first = hitPos;
        var point = block.GetDeformPointIndex(COLLISIONSIDE.TOP, hitPos, ref first);
        table.Measure("a dash's hit point on a 400x300 soft block's top", 20000, () =>
        {
            var mid = hitPos;
            block.GetDeformPointIndex(COLLISIONSIDE.TOP, hitPos, ref mid);
        }, $"the blob over it; {block.ColumnCount + 1} points a side, found ({point.x}, {point.y})", warmup: 2000);
    }

    // A level as `dentro run --level N --input content/scripts/level-NN.txt` plays it.
    private static void Level(BenchTable table, int level)
    {
        using var folder = new BenchDataFolder();
        string data = folder.Path;
        var options = new RunOptions { Level = level, DataFolder = data };
        using var session = GameSession.Create(options, logToConsole: false);
        if (session.Begin(options) is string problem)
        {
            table.Add($"level {level}", double.NaN, "us", problem);
            return;
        }
        string path = Path.Combine(ContentLibrary.FindRoot()!, "scripts", $"level-{level:00}.txt");
        var script = InputScript.Parse(File.ReadAllText(path));
        long frame = 0;
        void Step()
        {
            script.Feed(session.World.Input, ++frame);
            session.Frame(HeadlessHost.FrameTime);
        }
        // The kind at work, after the level's start and before the win (the lift ride, the sweeping beam, the
        // float and the dive).
        int from = 60, to = level switch { 11 => 250, 12 => 280, _ => 350 };
        while (frame < from)
            Step();
        var times = new double[to - from];
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < times.Length; i++)
        {
            long s = Stopwatch.GetTimestamp();
            Step();
            times[i] = (Stopwatch.GetTimestamp() - s) * 1e6 / Stopwatch.Frequency;
        }
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        Array.Sort(times);
        table.Add($"level {level} scripted simulation median", times[times.Length / 2], "us/frame", $"frames {from}-{to}");
        table.Add($"level {level} scripted simulation p99", times[(int)(times.Length * 0.99)], "us/frame");
        table.Add($"level {level} scripted allocation", (double)bytes / times.Length, "bytes/frame",
            "the moving blob's after-image copies included");
        using var renderer = new Skia.SkiaRenderer();
        table.Measure($"level {level} draw at 1280x720", 120, () => renderer.Render(session.World, 1280, 720), warmup: 10);
    }


    private static void AddBlob(World world, Vector3 at)
    {
        var o = world.CreateObject("Player");
        o.SetActive(false);
        o.Tag = "Player";
        o.Layer = Layers.Player;
        o.Transform.Position = at;
        var draw = o.AddComponent<DrawCharacter>();
        draw.Size = new Vector2(60f, 60f);
        draw.NumVerticesPerLine = 6;
        var body = o.AddComponent<Character2DPhysics>();
        body.Gravity = new Vector3(0f, -3000f, 0f);
        body.CollisionLayer = Layers.GetMask("Platform");
        body.MaxSlopeAngle = 50f;
        var anchor = world.CreateObject("Anchor");
        anchor.Transform.SetParent(o.Transform, false);
        anchor.AddComponent<PlayerAnchor>();
        o.AddComponent<CharacterBehaviour>().SquashStates = new SquashStateEngine(
            new SquashStateProperties { Shape = SHAPE.Flat, Size = new Vector2(83f, 30f) },
            new SquashStateProperties { Shape = SHAPE.Normal, Size = new Vector2(60f, 60f) },
            new SquashStateProperties { Shape = SHAPE.Long, Size = new Vector2(20f, 106f) });
        o.SetActive(true);
    }

    // Per-frame times after a warm-up: median, 99th percentile and bytes per frame.
}
