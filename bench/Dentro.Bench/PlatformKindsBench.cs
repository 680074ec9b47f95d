/*
 * Times platforms at three scales, from single pieces through whole levels to one crowded world,
 * and adds the rows to the table it is given. Run calls Pieces, then Level for each level, then
 * Full; each builds its own world or session and disposes it before the next begins. Level and
 * Full measure simulation frames first and drawing second, so the renderer gets a world that has
 * already been running. The helpers at the bottom each place one piece, and Jelly returns its
 * component because the timing loops must kick its spring points.
 */
using System.Reflection;
using Dentro.Engine;
using Dentro.Engine.Core;
using Dentro.Engine.Physics2D;
using Dentro.Engine.Rendering;
using Dentro.Game;
using World = Dentro.Engine.Core.World;

namespace Dentro.Bench;

/// <summary>
/// The platform kinds: levels 7 to 10 as `dentro run` plays them (crushers cycling, jelly blocks, air currents with
/// their streams, breakable and one-way pieces), and a world full of them: 24 crushers slamming in four directions,
/// 16 jelly blocks kept springing, 8 currents streaming, 16 breakable and 16 one-way pieces. Frame groups report the
/// median and 99th percentile of the simulation per frame and the bytes allocated per frame after warm-up.
/// </summary>
internal sealed class PlatformKindsBench : IBench
{
    /// <summary>
    /// The simulated time of one step, so 60 steps make one simulated second; the kick interval in
    /// Full counts on this.
    /// </summary>
    private const float Frame = 1f / 60f;

    /// <summary>
    /// Program matches its filter against this as a case-insensitive substring, so "platform"
    /// selects this group. The saved file is named after the class instead.
    /// </summary>
    public string Name => "platform-kinds";

    public void Run(BenchTable table)
    {
        Pieces(table);
        // Both ends are included. A level that cannot begin adds a row with its reason and the
        // loop goes on to the next.
        for (int level = 7; level <= 10; level++)
            Level(table, level);
        Full(table);
    }

    // One jelly block's fixed step while its ring springs, and one crusher's frame through its whole cycle.
    private static void Pieces(BenchTable table)
    {
        using var world = new World(WorldOptions.ForTests(1));
        BenchPieces.Box(world, -200f, -100f, 1200f, 100f);
        var jelly = Jelly(world, 0f, 0f);
        Crusher(world, 400f, 300f, new Vector3(0f, -300f, 0f), 0.3f);
        world.Step(Frame);
        // FixedStep is not public, so it is found by name: renaming it still compiles but fails
        // here at run time. Binding it to this jelly as a delegate keeps reflection out of the
        // timed calls and leaves out the rest of the world's step.
        var fixedStep = typeof(JellyBouncyPlatform).GetMethod("FixedStep", BindingFlags.NonPublic | BindingFlags.Instance)!
            .CreateDelegate<Action>(jelly);
        // Counts every call of the closure, warm-up included, so kicks fall on calls 0, 50, 100
        // and so on; without them the spring would be timed as it settles.
        int n = 0;
        // The size and the point and vertex counts in this label are plain text, so changing the
        // shape in Jelly means correcting them by hand.
        table.Measure("jelly fixed step, 240x96, 28 points, 112 vertices", 20000, () =>
        {
            if (n++ % 50 == 0)
                foreach (var p in jelly.SpringPoints)
                    p.SpringVelocity += new Vector3(0f, -1.5f, 0f);
            fixedStep();
        }, "springing; a kick every 50 steps", warmup: 5000);
        // This uses the same world, so the jelly starts as the previous measurement left it and
        // gets no more kicks. The 600 warm-up frames are ten simulated seconds.
        table.Measure("world frame with one crusher cycling and one jelly", 5000, () => world.Step(Frame), warmup: 600);
    }

    // A level as `dentro run --level N` plays it, without input: the crushers and currents keep running.
    private static void Level(BenchTable table, int level)
    {
        // Declared before the session so that it is disposed after it: the data folder outlives
        // the game that uses it.
        using var folder = new BenchDataFolder();
        string data = folder.Path;
        var options = new RunOptions { Level = level, DataFolder = data };
        using var session = GameSession.Create(options, logToConsole: false);
        // Begin returns a text when the level cannot start. It becomes the note of a NaN row, so
        // the failure shows in the table instead of stopping the run.
        if (session.Begin(options) is string problem)
        {
            table.Add($"level {level} frame", double.NaN, "us", problem);
            return;
        }
        table.MeasureFrames($"level {level}", () => session.Frame(HeadlessHost.FrameTime));
        using var renderer = new Skia.SkiaRenderer();
        // The closure only renders and does not advance the session, so every draw shows the state
        // the frame measurement ended in.
        table.Measure($"level {level} draw at 1280x720, {renderer.Threads} threads", 120, () => renderer.Render(session.World, 1280, 720), warmup: 10);
    }

    private static void Full(BenchTable table)
    {
        using var world = new World(WorldOptions.ForTests(1));
        BenchPieces.Box(world, -200f, -100f, 5200f, 100f);
        BenchPieces.Box(world, -200f, 1600f, 5200f, 100f);
        var directions = new[] { new Vector3(0f, -300f, 0f), new Vector3(0f, 300f, 0f), new Vector3(300f, 0f, 0f), new Vector3(-300f, 0f, 0f) };
        for (int i = 0; i < 24; i++)
        {
            var slam = directions[i % 4];
            float x = 200f * i;
            // The obstacle goes on the side the crusher slams towards. For i = 2 the slam is to
            // the right and x is 400, so it is placed at (550, 700); for i = 0 the slam is down,
            // so it is placed at (0, 300).
            var stop = BenchPieces.Box(world, x + (slam.x > 0f ? 150f : slam.x < 0f ? -110f : 0f), slam.y > 0f ? 1400f : slam.y < 0f ? 300f : 700f, 60f, 60f);
            _ = stop;
            // Vibration runs from 0.3 to 0.6 in seven steps against four directions. The pairs
            // repeat only after 28, so no two of the 24 crushers share both.
            Crusher(world, x, 700f, slam, 0.3f + 0.05f * (i % 7));
        }
        var jellies = new List<JellyBouncyPlatform>();
        for (int i = 0; i < 16; i++)
            jellies.Add(Jelly(world, 300f * i, 0f));
        // Even currents blow up and odd ones to the right.
        for (int i = 0; i < 8; i++)
            Current(world, 600f * i, 100f, i % 2 == 0 ? new Vector2(0f, 1f) : new Vector2(1f, 0f));
        for (int i = 0; i < 16; i++)
        {
            Breakable(world, 300f * i + 100f, 1200f);
            OneWay(world, 300f * i, 1000f);
        }
        int frame = 0;
        void Step()
        {
            // Every jelly is kicked again once a second, so the rings never rest.
            if (frame++ % 60 == 0)
                foreach (var j in jellies)
                    foreach (var p in j.SpringPoints)
                        p.SpringVelocity += new Vector3(0f, -1.5f, 0f);
            world.Step(Frame);
        }
        table.MeasureFrames("kinds world (24 crushers, 16 jellies, 8 currents, 32 pieces)", Step);
        using var renderer = new Skia.SkiaRenderer();
        // Added after the frame measurement, so the camera has no part in the simulation figures.
        var cam = world.CreateObject("Camera").AddComponent<Camera>();
        cam.OrthographicSize = 400f;
        cam.Transform.Position = new Vector3(700f, 700f, -100f);
        table.Measure($"kinds world draw at 1280x720, {renderer.Threads} threads", 120, () => renderer.Render(world, 1280, 720), warmup: 10);
    }


    private static void Crusher(World world, float x, float y, Vector3 slam, float vibrate)
    {
        var o = world.CreateObject("Crusher");
        // Kept inactive until its fields are set, so the crusher is never active with a
        // half-finished setup. Jelly and Current follow the same order.
        o.SetActive(false);
        o.Layer = Layers.Platform;
        o.Transform.Position = new Vector3(x, y, 0f);
        o.Transform.LocalScale = new Vector3(120f, 100f, 1f);
        var c = o.AddComponent<Squasher>();
        c.MovingPlatform = true;
        // Names the layer that the crusher itself, the jellies, and the breakable and one-way
        // pieces are put on.
        c.ObstacleLayers = Layers.GetMask("Platform");
        c.SlamVelocity = slam;
        c.Acceleration = 4000f;
        c.VibrateDuration = vibrate;
        c.SlamPauseTime = 0.3f;
        c.ShakeMagnitude = new Vector2(4f, 4f);
        c.ShakeSpeed = 80f;
        o.SetActive(true);
    }

    private static JellyBouncyPlatform Jelly(World world, float x, float y)
    {
        var o = world.CreateObject("Jelly");
        o.SetActive(false);
        o.Layer = Layers.Platform;
        o.Transform.Position = new Vector3(x, y, 0f);
        o.Transform.LocalScale = new Vector3(240f, 96f, 1f);
        o.AddComponent<PolygonCollider2D>().IsTrigger = true;
        o.AddComponent<MeshRenderer>().SharedMaterial = new Material { Color = new Color(1f, 0.7f, 0.3f, 1f) };
        var j = o.AddComponent<JellyBouncyPlatform>();
        j.Type = PlatformType.SOFT;
        j.NumVerticesPerLine = 3;
        o.SetActive(true);
        return j;
    }

    private static void Current(World world, float x, float y, Vector2 blow)
    {
        var o = world.CreateObject("Air Current");
        o.SetActive(false);
        o.Transform.Position = new Vector3(x, y, 0f);
        o.Transform.LocalScale = new Vector3(400f, 800f, 1f);
        var box = o.AddComponent<BoxCollider2D>();
        // A unit box offset by half runs from 0 to 1 locally, so the object's position is its
        // lower left corner and its scale is its size: a current at (600, 100) covers x 600 to
        // 1000 and y 100 to 900.
        box.Size = Vector2.One;
        box.Offset = new Vector2(0.5f, 0.5f);
        box.IsTrigger = true;
        var stream = world.CreateObject("Air Stream");
        // Stays inactive here, as the activation below is the parent's; the platform receives it
        // through ParticleStream.
        stream.SetActive(false);
        stream.Transform.SetParent(o.Transform, false);
        var ps = stream.AddComponent<ParticleSystem>();
        ps.AutoPlay = false;
        ps.MaxParticles = 300;
        ps.Emission.RateOverTime = 30f;
        ps.Shape.Radius = 0.5f;
        ps.StartSize = 30f;
        var air = o.AddComponent<AirPlatform>();
        air.BlowDirection = blow;
        air.AccelerationStepRange = new Vector2(60f, 90f);
        air.ParticleSpeedModifier = 6f;
        air.ParticleStream = stream;
        o.SetActive(true);
        // Comes last, once the direction, range and stream are set and the object is active.
        air.TurnOn();
    }

    private static void Breakable(World world, float x, float y)
    {
        var holder = world.CreateObject("Breakable");
        holder.Transform.Position = new Vector3(x, y, 0f);
        holder.Transform.LocalScale = new Vector3(96f, 96f, 1f);
        var o = world.CreateObject("Block");
        o.Layer = Layers.Platform;
        // The block sets no position or scale of its own; both come from the holder, which makes
        // it 96 by 96.
        o.Transform.SetParent(holder.Transform, false);
        var box = o.AddComponent<BoxCollider2D>();
        box.Size = Vector2.One;
        box.Offset = new Vector2(0.5f, 0.5f);
        o.AddComponent<BreakablePlatform>();
    }

    private static void OneWay(World world, float x, float y)
    {
        var o = world.CreateObject("One-Way");
        o.Layer = Layers.Platform;
        o.Transform.Position = new Vector3(x, y, 0f);
        o.Transform.LocalScale = new Vector3(240f, 24f, 1f);
        var box = o.AddComponent<BoxCollider2D>();
        box.Size = Vector2.One;
        box.Offset = new Vector2(0.5f, 0.5f);
        // The collider is a trigger here, whereas the breakable block's is left as created.
        box.IsTrigger = true;
        o.AddComponent<OneWayPlatform>();
    }

    // Per-frame times after a warm-up: median, 99th percentile and bytes per frame.
}
