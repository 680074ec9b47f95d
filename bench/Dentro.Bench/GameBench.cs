using System.Diagnostics;
using System.Reflection;
using Dentro.Engine;
using Dentro.Engine.Core;
using Dentro.Engine.Physics2D;
using Dentro.Engine.Rendering;
using Dentro.Game;
using World = Dentro.Engine.Core.World;

namespace Dentro.Bench;

/// <summary>
/// The game's costs: the blob's physics step, soft-block fixed steps, the reference levels 1 and 2 as `dentro run`
/// plays them, and a stress world of springing blocks. Frame groups report the median and 99th percentile of the
/// simulation per frame, the draw at 1280x720 and the bytes allocated per frame after warm-up.
/// </summary>
internal sealed class GameBench : IBench
{
    private const int Colliders = 300;
    private const float Frame = 1f / 60f;

    public string Name => "game";

    public void Run(BenchTable table)
    {
        Blob(table);
        Malleable(table, "240x240", 240f, 240f);
        Malleable(table, "4200x60 floor", 4200f, 60f);
        LevelLoads(table);
        LevelOne(table);
        Home(table);
        LevelTwo(table);
        LevelFive(table);
        LevelOneScripted(table);
        Stress(table);
    }

    // ---- the blob ----

    // One blob physics step (ground checks, swept move, grounded contour pass, mesh redraw) while it walks along the
    // ground of a level of 300 colliders. Target: under 50 us median and 0 bytes per step.
    private static void Blob(BenchTable table)
    {
        using var world = new World(WorldOptions.ForTests(1));
        var rnd = new SeededRandom(99);
        BenchPieces.Box(world, -100f, -100f, 6000f, 100f);
        for (int i = 1; i < Colliders; i++)
        {
            // Pieces all along the walk: low ones beside the path's far edge, the rest overhead.
            float x = rnd.Range(-100f, 5900f);
            float y = i % 4 == 0 ? rnd.Range(-400f, -150f) : rnd.Range(120f, 1500f);
            BenchPieces.Box(world, x, y, rnd.Range(40f, 300f), rnd.Range(20f, 120f));
        }
        var body = AddBlob(world);
        for (int i = 0; i < 30; i++)
            world.Step(Frame);

        var step = typeof(Character2DPhysics).GetMethod("Step", BindingFlags.NonPublic | BindingFlags.Instance)!
            .CreateDelegate<Action<float>>(body);
        void Walk()
        {
            if (body.Transform.Position.x > 5000f)
                body.Transform.Position = new Vector3(100f, body.Transform.Position.y, 0f);
            body.Velocity = new Vector3(240f, 0f, 0f);
            step(Frame);
        }
        table.Measure("blob step, walking, 300 colliders, N=6", 20000, Walk, $"grounded={body.Grounded}; target < 50 us, 0 bytes", warmup: 20000);
    }


    private static Character2DPhysics AddBlob(World world)
    {
        var o = world.CreateObject("Player");
        o.SetActive(false);
        o.Layer = Layers.Player;
        o.Transform.Position = new Vector3(100f, 20f, 0f);
        var draw = o.AddComponent<DrawCharacter>();
        draw.Size = new Vector2(60f, 60f);
        draw.NumVerticesPerLine = 6;
        var body = o.AddComponent<Character2DPhysics>();
        body.Gravity = new Vector3(0f, -3000f, 0f);
        body.CollisionLayer = Layers.GetMask("Platform");
        body.MaxSlopeAngle = 50f;
        o.SetActive(true);
        return body;
    }

    // ---- soft blocks ----

    private sealed class BenchBlock : MalleablePlatform
    {
        public int Cells = 12;

        private SidePointAction? _press;
        private Vector3 _centre;

        protected override void Initialize()
        {
            _gridCellSize = Cells;
            base.Initialize();
            _press = Press;
        }

        protected override void Start()
        {
            base.Start();
            ChangeState(DeformationState.SLEEP);
        }

        // What a resting blob's contact does: the top points within 50 units pressed, and the state woken.
        public void Contact(float x)
        {
            int col = GetDeformPointIndex(new Vector3(x, 0f, 0f)).x;
            var top = GetDeformPoint(new IndexPoint2D(col, RowCount));
            _centre = top.StaticPosition + new Vector3(0f, 24f, 0f);
            DeformImpressSide(COLLISIONSIDE.TOP, _centre, top.Index, 50f, DeformationState.IMPRESS, _press!);
            ChangeState(DeformationState.IMPRESS);
        }

        private void Press(IndexPoint2D vert, Vector3 direction, Vector3 midPoint, COLLISIONSIDE side)
        {
            var p = GetDeformPoint(vert);
            float f = UtilityFunctions.Map(Vector3.Distance(p.StaticPosition, midPoint), 0f, 50f, ImpressForce, 0f);
            p.InstantDeform(direction * f, DeformPoints, midPoint, 50f, 0);
        }

        // Every side point shown 3 units out of place, as after a release.
        public void DisplaceSides()
        {
            foreach (var p in DeformPoints)
                if (p.IsColliderPoint)
                    p.AnimationPosition = p.StaticPosition + new Vector3(0f, 3f, 0f);
            ChangeState(DeformationState.IMPRESS);
        }

        public void Step() => FixedStep();
    }

    // One fixed step of a soft block in IMPRESS for the largest lattices in use (240 by 240 and a 4200 by 60 floor,
    // cells of 12): with a 60-unit blob pressing its top side, and while every side point springs back.
    private static void Malleable(BenchTable table, string label, float w, float h)
    {
        using var world = new World(WorldOptions.ForTests(1));
        var t = world.CreateTemplateObject("Block");
        t.Layer = 8;
        t.Transform.LocalScale = new Vector3(w, h, 1f);
        t.AddComponent<MeshFilter>();
        t.AddComponent<MeshRenderer>();
        t.AddComponent<PolygonCollider2D>();
        for (int i = 0; i < 2; i++)
        {
            var fill = world.CreateTemplateObject("Fill");
            fill.AddComponent<MeshFilter>();
            fill.AddComponent<MeshRenderer>();
            fill.Transform.SetParent(t.Transform, false);
        }
        t.AddComponent<BenchBlock>();
        var block = world.Instantiate(t).GetComponent<BenchBlock>()!;
        world.Step(1f / 60f);
        float x = w / 2f;

        table.Measure($"malleable {label}: IMPRESS step under a resting blob", 20000, () =>
        {
            block.Contact(x);
            block.Step();
        }, $"{block.DeformPoints.Length} points, contact included", warmup: 20000);
        table.Measure($"malleable {label}: IMPRESS step, every side point springing", 5000, () =>
        {
            block.DisplaceSides();
            block.Step();
        }, "re-displacement included", warmup: 5000);
    }

    // ---- the reference levels ----

    // Level 1 as `dentro run --level 1` plays it.
    private static void LevelOne(BenchTable table)
    {
        using var folder = new BenchDataFolder();
        string data = folder.Path;
        var options = new RunOptions { Level = 1, DataFolder = data };
        using var session = GameSession.Create(options, logToConsole: false);
        if (session.Begin(options) is string problem)
        {
            table.Add("level 1 frame", double.NaN, "us", problem);
            return;
        }
        for (int i = 0; i < 120; i++)
            session.Frame(HeadlessHost.FrameTime);
        table.Measure("level 1 frame (headless, no drawing)", 1200, () => session.Frame(HeadlessHost.FrameTime), warmup: 60);
        using var renderer = new Skia.SkiaRenderer();
        table.Measure($"level 1 draw at 1280x720, {renderer.Threads} threads", 120, () => renderer.Render(session.World, 1280, 720), warmup: 10);
    }

    // A level's load as the game does it between levels: the gameplay scene read, bound and built with the level's
    // template, to the end of its first frame. (The start benchmark times the first one, in a new process.)
    private static void LevelLoads(BenchTable table)
    {
        using var folder = new BenchDataFolder();
        var options = new RunOptions { Level = 1, DataFolder = folder.Path };
        using var session = GameSession.Create(options, logToConsole: false);
        if (session.Begin(options) is string problem)
        {
            table.Add("level load", double.NaN, "ms", problem);
            return;
        }
        var watch = new Stopwatch();
        int[] levels = [2, 5, 14, 30, 31, 45, 60, 3, 22, 37];
        var times = new double[levels.Length];
        for (int i = 0; i < levels.Length; i++)
        {
            for (int f = 0; f < 30; f++)
                session.Frame(HeadlessHost.FrameTime);
            session.World.Preferences.SetInt(StringHelper.ChoosenLevelId, levels[i] - 1);
            watch.Restart();
            session.World.Scenes.LoadScene("GamePlay");
            for (int f = 0; f < 2; f++)
                session.Frame(HeadlessHost.FrameTime);
            times[i] = watch.Elapsed.TotalMilliseconds;
        }
        Array.Sort(times);
        table.Add($"level load between levels, median of {levels.Length}", times[times.Length / 2], "ms", "target 100 ms");
        table.Add($"level load between levels, slowest of {levels.Length}", times[^1], "ms");
    }

    // The home scene as `dentro run --scene StartGame` shows it: the world carousel with the wallet, the services
    // (house adverts, promotion) and the skin screen, closed.
    private static void Home(BenchTable table)
    {
        using var folder = new BenchDataFolder();
        string data = folder.Path;
        var options = new RunOptions { Scene = "StartGame", DataFolder = data };
        using var session = GameSession.Create(options, logToConsole: false);
        if (session.Begin(options) is string problem)
        {
            table.Add("home frame", double.NaN, "us", problem);
            return;
        }
        for (int i = 0; i < 120; i++)
            session.Frame(HeadlessHost.FrameTime);
        table.Measure("home frame with wallet, services and skins (headless, no drawing)", 1200, () => session.Frame(HeadlessHost.FrameTime), warmup: 60);
        using var renderer = new Skia.SkiaRenderer();
        table.Measure($"home draw at 1280x720, {renderer.Threads} threads", 120, () => renderer.Render(session.World, 1280, 720), warmup: 10);
    }

    // Level 2 as `dentro run --level 2` plays it.
    private static void LevelTwo(BenchTable table)
    {
        using var folder = new BenchDataFolder();
        string data = folder.Path;
        var options = new RunOptions { Level = 2, DataFolder = data };
        using var session = GameSession.Create(options, logToConsole: false);
        if (session.Begin(options) is string problem)
        {
            table.Add("game level 2 frame", double.NaN, "us", problem);
            return;
        }
        table.MeasureFrames("game level 2", () => session.Frame(HeadlessHost.FrameTime));
        using var renderer = new Skia.SkiaRenderer();
        table.Measure($"game level 2 draw at 1280x720, {renderer.Threads} threads", 120, () => renderer.Render(session.World, 1280, 720), warmup: 10);
    }

    // Level 5 played by its script through the busy part: the switch pressed, the essence's flight, the door
    // disappearing, coins and their carriers (frames 120 to 230; the first pickups of the process come in these frames).
    private static void LevelFive(BenchTable table) =>
        Scripted(table, "game level 5 scripted play", 5, null, 120, 230, "switch, essence, door, coins", "the process's first pickups (the levels group measures them warm)", draw: true);

    // Level 1 played by its script from the first step to the win (the first landing's and the trail's first uses
    // come in these frames), then a walk-and-dash cycle played over and over, measured once warm.
    private static void LevelOneScripted(BenchTable table)
    {
        Scripted(table, "game level 1 scripted play", 1, null, 150, 426, "walk, jumps, dashes, the win", "the process's first landing, dash and win");
        var lines = new List<string>();
        for (int c = 0; c < 12; c++)
        {
            int b = 200 + c * 120;
            lines.AddRange([$"{b} keydown d", $"{b + 12} keyup d", $"{b + 20} keydown a", $"{b + 32} keyup a",
                $"{b + 40} key space", $"{b + 50} key j", $"{b + 80} key space", $"{b + 90} key l"]);
        }
        // The sound log keeps its last starts up to a cap: a short cap reached in the warm-up measures the frames
        // as a long run sees them, not the log's list still growing.
        Scripted(table, "game level 1 walking and dashing", 1, string.Join('\n', lines), 440, 1640, "two-second cycles, after two",
            "target 0", playLog: 16);
    }

    // A level played by an input script (its own when script is null): frames first to last measured.
    private static void Scripted(BenchTable table, string name, int level, string? script, int first, int last, string note,
        string bytesNote, bool draw = false, int? playLog = null)
    {
        using var folder = new BenchDataFolder();
        string data = folder.Path;
        var options = new RunOptions { Level = level, DataFolder = data };
        using var session = GameSession.Create(options, logToConsole: false);
        string? root = Engine.Content.ContentLibrary.FindRoot();
        string path = root is null ? "" : Path.Combine(root, "scripts", $"level-{level:00}.txt");
        if (session.Begin(options) is string || (script is null && !File.Exists(path)))
        {
            table.Add(name, double.NaN, "us", $"level {level} or its script is missing");
            return;
        }
        if (playLog is int cap)
            session.World.Audio.PlayLogCapacity = cap;
        var input = Engine.Interface.InputScript.Parse(script ?? File.ReadAllText(path));
        // Room for every frame measured, so the list's growth is not counted as the game's.
        var times = new List<double>(last - first + 1);
        long bytes = 0;
        for (int frame = 1; frame <= last; frame++)
        {
            HeadlessHost.FeedScript(input, session.World, frame);
            long before = GC.GetAllocatedBytesForCurrentThread();
            long start = Stopwatch.GetTimestamp();
            session.Frame(HeadlessHost.FrameTime);
            if (frame < first)
                continue;
            times.Add((Stopwatch.GetTimestamp() - start) * 1e6 / Stopwatch.Frequency);
            bytes += GC.GetAllocatedBytesForCurrentThread() - before;
        }
        times.Sort();
        table.Add(name + " median", times[times.Count / 2], "us/frame", note);
        table.Add(name + " p99", times[(int)(times.Count * 0.99)], "us/frame");
        table.Add(name + " allocation", (double)bytes / times.Count, "bytes/frame", bytesNote);
        if (!draw)
            return;
        using var renderer = new Skia.SkiaRenderer();
        table.Measure($"game level {level} draw at 1280x720", 120, () => renderer.Render(session.World, 1280, 720), warmup: 10);
    }

    // A stress world of 40 deformable blocks kept springing: each is dented or reformed again as soon as it sleeps.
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
        void Spring()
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
        // The blocks drift through new combinations of states for the first few thousand frames, and the pools
        // they share (physics, routines) grow to their high-water marks meanwhile (about 4 KB in all, then nothing):
        // a long warm-up measures the frames of a long run.
        table.MeasureFrames("game stress (40 blocks springing)", Spring, warmup: 3000);
        using var renderer = new Skia.SkiaRenderer();
        table.Measure($"game stress draw at 1280x720, {renderer.Threads} threads", 120, () => renderer.Render(world, 1280, 720), warmup: 10);
    }

    // Per-frame times after a warm-up: median, 99th percentile and bytes per frame.
}
