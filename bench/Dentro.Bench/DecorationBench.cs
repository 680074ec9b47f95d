/*
 * Builds a separate world for each of three scenarios and times either whole world steps, which
 * rebuild the meshes, or SkiaRenderer draws of the result. Each scenario takes one step before its
 * first measurement, so start-up work stays out of the figures. The order within a world matters:
 * objects are switched off once measured, so that the next draw shows only its own subject.
 * BenchTable.Measure does the timing, except for the step after a draw, which is timed by hand
 * because only part of each round counts.
 */
using Dentro.Engine;
using Dentro.Engine.Core;
using Dentro.Engine.Rendering;
using Dentro.Game;
using Dentro.Skia;
using World = Dentro.Engine.Core.World;

namespace Dentro.Bench;

/// <summary>
/// Frame cost of the procedural decoration: the metaball field and marching squares (default 80 × 80 grid, 6 balls, and
/// level 1's pit of goo: 60 × 30, 8 balls), 20 superellipses rebuilt, the blob particles' upload, and drawing a metaball mesh, a 12 × 8 wavy sprite and 32 blob
/// particles at 1280 × 720.
/// </summary>
internal sealed class DecorationBench : IBench
{
    private const float Frame = 1f / 60f;

    public string Name => "decoration";

    public void Run(BenchTable table)
    {
        Metaballs(table);
        PitGoo(table);
        Shapes(table);
    }

    // Level 1's goo: set up as the level sets it, before the object first switches on.
    private static void PitGoo(BenchTable table)
    {
        using var world = new World(WorldOptions.ForTests(seed: 5));
        var o = world.CreateObject("Pit Goo");
        o.SetActive(false);
        o.Transform.LocalScale = new Vector3(40f, 40f, 1f);
        var m = o.AddComponent<MetaballRenderer>();
        m.numberOfBalls = 8;
        m.bounds = new Rect(-3f, -2f, 6f, 3f);
        m.gridResolution = new Vector2(60f, 30f);
        o.SetActive(true);
        world.Step(Frame);

        table.Measure("decoration: metaballs field + mesh 60x30 (level 1)", 500, () => world.Step(Frame), note: "8 balls, one moving; the whole frame");

        // In play a 1280 x 720 draw runs between frames and evicts the goo's arrays: the frame timed right after one.
        var cam = world.CreateObject("Camera");
        cam.Tag = Camera.MainCameraTag;
        cam.Transform.Position = new Vector3(0f, -20f, -10f);
        cam.AddComponent<Camera>().OrthographicSize = 80f;
        // Only MetaballRenderer was added by hand, so the ! relies on the object having a
        // MeshRenderer as well. Camera and material can wait until here because the figure above
        // draws nothing.
        o.GetComponent<MeshRenderer>()!.SharedMaterial = new Material { Color = new Color(0.3f, 0.8f, 0.3f) };
        using var renderer = new SkiaRenderer();
        var times = new double[400];
        // The sixty rounds with negative f are a warm-up: they draw and step like the others but
        // store no time, which leaves 400 recorded out of 460.
        for (int f = -60; f < times.Length; f++)
        {
            renderer.Render(world, 1280, 720);
            long start = System.Diagnostics.Stopwatch.GetTimestamp();
            world.Step(Frame);
            if (f >= 0)
                times[f] = System.Diagnostics.Stopwatch.GetElapsedTime(start).TotalMicroseconds;
        }
        Array.Sort(times);
        table.Add("decoration: metaballs field + mesh 60x30 (level 1) after a 1280x720 draw", times[times.Length / 2], "us", "the frame's median, the draw untimed");
    }

    private static void Metaballs(BenchTable table)
    {
        using var world = new World(WorldOptions.ForTests(seed: 5));
        var cam = world.CreateObject("Camera");
        cam.Tag = Camera.MainCameraTag;
        cam.Transform.Position = new Vector3(0, -0.5f, -10);
        cam.AddComponent<Camera>().OrthographicSize = 2.5f;
        var o = world.CreateObject("Metaballs");
        o.AddComponent<MetaballRenderer>();
        o.GetComponent<MeshRenderer>()!.SharedMaterial = new Material { Color = new Color(0.3f, 0.8f, 0.9f) };
        world.Step(Frame);

        table.Measure("decoration: metaballs field + mesh 80x80", 500, () => world.Step(Frame), note: "6 balls, one moving; the whole frame");
        using var renderer = new SkiaRenderer();
        table.Measure("decoration: draw metaballs 1280x720", 100, () => renderer.Render(world, 1280, 720), warmup: 10, unit: "ms");

        var pour = world.CreateObject("Pour");
        var p = pour.AddComponent<MetaballParticleSystem>();
        p.MaxParticles = 32;
        p.RateOverTime = 40;
        p.StartSize = 0.12f;
        p.StartSpeed = 2f;
        p.GravityModifier = 0.5f;
        p.EmmisionRadius = 50f;
        p.EmissionBounds = new Bounds(new Vector3(0f, 0f, 0f), new Vector3(1f, 0f, 0f));
        pour.GetComponent<MeshRenderer>()!.SharedMaterial = new Material(MetaballParticlesShader.ShaderName) { Color = new Color(1f, 0.6f, 0.2f) };
        // Only the particles should be left for the next draw, so the metaballs stop here. The 60
        // steps make one second, in which a rate of 40 asks for more particles than the cap of 32.
        o.SetActive(false);
        for (int i = 0; i < 60; i++)
            world.Step(Frame);
        table.Measure("decoration: draw 32 blob particles 1280x720", 100, () => renderer.Render(world, 1280, 720), warmup: 10, unit: "ms");
    }

    private static void Shapes(BenchTable table)
    {
        using var world = new World(WorldOptions.ForTests(seed: 6));
        var cam = world.CreateObject("Camera");
        cam.Tag = Camera.MainCameraTag;
        cam.Transform.Position = new Vector3(0, 0, -10);
        // A half-height of 360 units on a 720-pixel picture makes one unit one pixel, so the
        // sprite below, 128 by 64 pixels at 0.2 pixels per unit, covers 640 by 320.
        cam.AddComponent<Camera>().OrthographicSize = 360f;
        var ellipses = new List<SuperEllipse>();
        for (int i = 0; i < 20; i++)
        {
            var e = world.CreateObject("Ellipse" + i);
            e.Transform.Position = new Vector3(-600 + i * 60, 200, 0);
            e.AddComponent<MeshFilter>();
            e.AddComponent<MeshRenderer>();
            var shape = e.AddComponent<SuperEllipse>();
            shape.a = 25f;
            shape.b = 40f;
            shape.n = 0.5f + i * 0.25f;
            ellipses.Add(shape);
        }
        var tex = new Texture2D(128, 64);
        var pixels = new Color32[128 * 64];
        // Checkerboard of 16-pixel squares: column and row numbers are added, and an even sum
        // takes the first colour. Pixel 16 gives 1 + 0, the second colour; pixel 2064 (column 16,
        // row 16) gives 1 + 1, the first again.
        for (int i = 0; i < pixels.Length; i++)
            pixels[i] = (i % 128 / 16 + i / 128 / 16) % 2 == 0 ? new Color32(240, 200, 60) : new Color32(200, 60, 60);
        tex.SetPixels(pixels);
        var flag = world.CreateObject("Flag");
        flag.Transform.Position = new Vector3(0, -150, 0);
        flag.AddComponent<SpriteRenderer>().Sprite = Sprite.FromTexture(tex, 0.2f);
        var wavy = flag.AddComponent<WavySprite>();
        wavy.divisionsX = 12;
        wavy.divisionsY = 8;
        wavy.staticSide = WavySprite.objSides.Left;
        world.Step(Frame);

        // The timed step covers the whole world, so the flag's wavy sprite runs in it along with
        // the ellipses.
        table.Measure("decoration: 20 superellipses rebuilt", 500, () => world.Step(Frame), note: "63 points each, ear-clipped every frame");
        foreach (var e in ellipses)
            e.Owner.SetActive(false);
        using var renderer = new SkiaRenderer();
        // With the ellipses and the flag both off, the draw has no shapes left, which gives the
        // cost to subtract from the other draw figures.
        flag.SetActive(false);
        table.Measure("decoration: clear only 1280x720", 100, () => renderer.Render(world, 1280, 720), warmup: 10, unit: "ms",
            note: "the base of the draw figures");
        // No world step follows, so each iteration draws the flag at the same moment of world
        // time.
        flag.SetActive(true);
        table.Measure("decoration: draw 12x8 wavy sprite 1280x720", 100, () => renderer.Render(world, 1280, 720), warmup: 10, unit: "ms",
            note: "640 x 320 px on screen");
    }
}
