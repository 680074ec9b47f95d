/*
 * Measures what moving scenery costs by building one crowded world and timing it in two separate
 * phases. Run takes the world from Build, steps it until it has settled, then times each step and
 * counts the bytes allocated across them all. Only after that does it create a renderer and time
 * drawing. No step runs between draws, so each draw shows the world as the last step left it. Both
 * phases run on the same world, so their order matters.
 */
using System.Diagnostics;
using Dentro.Engine;
using Dentro.Engine.Core;
using Dentro.Engine.Physics2D;
using Dentro.Engine.Rendering;
using Dentro.Game;
using World = Dentro.Engine.Core.World;

namespace Dentro.Bench;

/// <summary>
/// A view full of level dressing: 200 plants swung by a wind front and by rain that hits them, 100 bobbing clouds,
/// 40 swaying, pulsing, streaking stones with glints, the gradient backdrop and a faded-out screen fill. Median and 99th
/// percentile of the simulation per frame, the draw at 1280x720 and the bytes allocated per frame (target 0).
/// </summary>
internal sealed class DressingBench : IBench
{
    private const int Frames = 1200;

    public string Name => "dressing";

    public void Run(BenchTable table)
    {
        using var world = Build();
        // Ten simulated seconds run unmeasured, so start-up work and early buffer growth stay out
        // of the figures.
        for (int i = 0; i < 600; i++)
            world.Step(1f / 60f);
        // Allocated before the byte count is first read, so the array itself is not charged to the
        // frames.
        var times = new double[Frames];
        // Counts this thread only; anything allocated on another thread does not show in the
        // result.
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < Frames; i++)
        {
            long s = Stopwatch.GetTimestamp();
            world.Step(1f / 60f);
            // Ticks become microseconds: at a frequency of 10,000,000, 5,000 ticks give 500. The
            // double factor keeps the division from truncating.
            times[i] = (Stopwatch.GetTimestamp() - s) * 1e6 / Stopwatch.Frequency;
        }
        // Read before the sort and the table rows, whose own allocations would otherwise count.
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        Array.Sort(times);
        // The sorted array is indexed directly: with 1200 frames the median is entry 600 and the
        // 99th percentile entry 1188.
        table.Add("dressing simulation median", times[Frames / 2], "us/frame");
        table.Add("dressing simulation p99", times[(int)(Frames * 0.99)], "us/frame");
        table.Add("dressing allocation", (double)bytes / Frames, "bytes/frame", "target 0");
        using var renderer = new Skia.SkiaRenderer();
        table.Measure("dressing draw at 1280x720", 120, () => renderer.Render(world, 1280, 720), warmup: 10);
    }

    /// <summary>
    /// One pixel at 1/size pixels per unit spans size units, so a size of 40 gives a 40-unit
    /// square. Size must not be zero.
    /// </summary>
    private static Sprite Square(float size) => Sprite.FromTexture(new Texture2D(1, 1), pixelsPerUnit: 1f / size);

    private static World Build()
    {
        var world = new World(WorldOptions.ForTests(7));
        world.Rendering.ScreenWidth = 1280;
        world.Rendering.ScreenHeight = 720;
        var cam = world.CreateObject("Main Camera");
        cam.Tag = Camera.MainCameraTag;
        cam.Transform.Position = new Vector3(0f, 0f, -100f);
        // Objects switched off here get their components and settings first and are switched on
        // last, so nothing becomes active half configured. Keep new settings between the two
        // calls.
        cam.SetActive(false);
        cam.AddComponent<Camera>().OrthographicSize = 540f;
        var backdrop = cam.AddComponent<GradientBackground>();
        backdrop.topColor = new Color(0.45f, 0.7f, 0.95f);
        backdrop.bottomColor = new Color(0.95f, 0.9f, 0.8f);
        cam.SetActive(true);

        // One material serves all 200 plants, so changing it recolours every one.
        var leaf = new Material { Color = new Color(0.35f, 0.7f, 0.35f) };
        for (int i = 0; i < 200; i++)
        {
            var o = world.CreateObject("Plant");
            o.SetActive(false);
            o.Tag = LevelDressingWeather.DressingTag;
            // Plants run from x = -950 to 940.5, in seven repeating heights from -400 to -220.
            o.Transform.Position = new Vector3(-950f + i * 9.5f, -400f + i % 7 * 30f, 0f);
            var sprite = o.AddComponent<SpriteRenderer>();
            sprite.Sprite = Square(40f);
            sprite.SharedMaterial = leaf;
            o.AddComponent<BoxCollider2D>().Size = new Vector2(40f, 40f);
            var plant = o.AddComponent<LevelDressing_Wiggle>();
            plant.StartWiggleSize = 12f;
            plant.PercDecay = 0.98f;
            plant.SizeModRange = new Vector2(0.8f, 1.2f);
            plant.TimeRange = new Vector2(0.8f, 1.4f);
            o.SetActive(true);
        }
        // The two markers lie just outside the outermost plants, at -1000 and 1000, and are handed
        // to the weather below.
        var min = world.CreateObject("Min");
        min.Transform.Position = new Vector3(-1000f, 0f, 0f);
        var max = world.CreateObject("Max");
        max.Transform.Position = new Vector3(1000f, 0f, 0f);
        var rain = world.CreateObject("Rain");
        // Build never switches the rain back on itself; it only passes the object to the weather
        // as RainObject.
        rain.SetActive(false);
        var drops = rain.AddComponent<ParticleSystem>();
        drops.StartSpeed = 900f;
        drops.StartSize = 30f;
        drops.StartLifetime = 2f;
        drops.StartColor = new Color(0.8f, 0.9f, 1f, 0.7f);
        drops.Emission.RateOverTime = 400f;
        drops.Shape.Length = 2200f;
        drops.Collision.Enabled = true;
        drops.Collision.SendCollisionMessages = true;
        drops.SharedMaterial = new Material(ParticleStreakName);
        rain.AddComponent<RainControl>();
        var weather = world.CreateObject("Weather");
        weather.SetActive(false);
        weather.Transform.LocalEulerAngles = new Vector3(0f, 0f, 180f);
        var w = weather.AddComponent<LevelDressingWeather>();
        w.IsWindy = true;
        w.IsRaining = true;
        w.RainObject = rain;
        w.RainDirection = 15f;
        w.MinObject = min.Transform;
        w.MaxObject = max.Transform;
        weather.SetActive(true);

        for (int i = 0; i < 100; i++)
        {
            var o = world.CreateObject("Cloud");
            o.SetActive(false);
            o.Transform.Position = new Vector3(-900f + i * 18f, 250f + i % 4 * 60f, 0f);
            o.AddComponent<SpriteRenderer>().Sprite = Square(60f);
            var bob = o.AddComponent<UtilityBobAttributes>();
            bob.BobPosition = true;
            bob.XFromTo = new Vector2(-20f, 20f);
            bob.XDuration = 3f;
            bob.BobScale = true;
            bob.ScaleBobRange = new Vector2(-0.1f, 0.1f);
            bob.ScaleBobDuration = 2f;
            bob.BobAngle = true;
            o.SetActive(true);
        }
        for (int i = 0; i < 40; i++)
        {
            var o = world.CreateObject("Stone");
            o.Transform.Position = new Vector3(-900f + i * 45f, -480f, 0f);
            o.AddComponent<SpriteRenderer>().Sprite = Square(30f);
            o.AddComponent<LevelDressingBob>().BobXValues = new Vector2(-3f, 3f);
            var glint = world.CreateObject("Glint");
            // Passing false keeps the glint's local position, so it sits on its stone and moves
            // with it.
            glint.Transform.SetParent(o.Transform, false);
            glint.AddComponent<SpriteRenderer>().Sprite = Square(10f);
            glint.AddComponent<SpriteColorOscillateUtility>().AlphaRange = new Vector2(0.2f, 0.8f);
            var pulse = o.AddComponent<RendererAlphaOscilliateUtility>();
            pulse.AlphaRange = new Vector2(0.4f, 1f);
            pulse.CanOscillate = true;
            var streak = o.AddComponent<LightStreakAnimationUtility>();
            streak.AnimationDistance = new Vector3(200f, 0f, 0f);
            streak.MovementSpeed = 8f;
            streak.PauseTime = 0.3f;
        }
        var fill = world.CreateObject("Fill");
        fill.AddComponent<SpriteRenderer>();
        fill.AddComponent<EffectScreenColorFill>().SetupFill(true, 0.5f, new Color(0f, 0f, 0.1f, 1f), false, "UI", 20);
        return world;
    }

    /// <summary>
    /// Taken from the shader class, so the rain's material name cannot drift from the shader's.
    /// </summary>
    private const string ParticleStreakName = Skia.ParticleStreakShader.Name;
}
