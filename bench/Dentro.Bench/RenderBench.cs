using Dentro.Engine;
using Dentro.Engine.Core;
using Dentro.Engine.Loop;
using Dentro.Engine.Rendering;
using Dentro.Skia;

namespace Dentro.Bench;

/// <summary>
/// Cost of drawing 500 small meshes at 1920 × 1080 and of the visibility pass over them; then a frame of the
/// reference scene (40 meshes of 100–400 triangles, 200 sprites, 4 particle systems of 200 particles, 20 lines)
/// at 1280 × 720 and 1920 × 1080, on one thread and on the renderer's default threads (the machine's cores, capped
/// by DENTRO_RENDER_THREADS); each row names its thread count.
/// </summary>
internal sealed class RenderBench : IBench
{
    private const int Meshes = 500;

    public string Name => "render";

    public void Run(BenchTable table)
    {
        using var world = new World(WorldOptions.ForTests(seed: 7));
        var cam = world.CreateObject("Camera");
        cam.Tag = Camera.MainCameraTag;
        cam.Transform.Position = new Vector3(0, 0, -10);
        cam.AddComponent<Camera>();
        var rng = new SeededRandom(7);
        for (int i = 0; i < Meshes; i++)
        {
            var o = world.CreateObject("Mesh" + i);
            o.Transform.Position = new Vector3(rng.Range(-900f, 900f), rng.Range(-500f, 500f), rng.Range(-5f, 5f));
            o.Transform.LocalEulerAngles = new Vector3(0, 0, rng.Range(0f, 360f));
            o.AddComponent<MeshFilter>().Mesh = Blob(rng.Range(20f, 60f), 16);
            var r = o.AddComponent<MeshRenderer>();
            r.SharedMaterial = new Material { Color = new Color(rng.Value, rng.Value, rng.Value) };
            r.SortingOrder = i % 7;
        }
        using var renderer = new SkiaRenderer();
        world.Step(1f / 60f);

        table.Measure($"render: draw {Meshes} meshes 1920x1080, {renderer.Threads} threads", 200, () => renderer.Render(world, 1920, 1080), warmup: 20, unit: "ms",
            note: "16-triangle discs, radius 20-60 px, flat colour");

        // The same draw split into its fixed cost per mesh (tiny meshes) and the clear alone.
        var all = world.FindAll<MeshRenderer>();
        foreach (var r in all)
            r.Transform.LocalScale = new Vector3(0.05f, 0.05f, 1f);
        table.Measure($"render: draw {Meshes} tiny meshes", 200, () => renderer.Render(world, 1920, 1080), warmup: 20, unit: "ms");
        foreach (var r in all)
            r.Enabled = false;
        table.Measure("render: clear only 1920x1080", 200, () => renderer.Render(world, 1920, 1080), warmup: 20, unit: "ms");
        foreach (var r in all)
        {
            r.Enabled = true;
            r.Transform.LocalScale = Vector3.One;
        }

        var rw = world.Rendering;
        table.Measure($"render: visibility of {Meshes} meshes", 2000, () => rw.Run(FramePhase.Draw, 1f / 60f), warmup: 100);

        ReferenceScene(table);
    }

    private static void ReferenceScene(BenchTable table)
    {
        using var world = new World(WorldOptions.ForTests(seed: 3));
        var cam = world.CreateObject("Camera");
        cam.Tag = Camera.MainCameraTag;
        cam.Transform.Position = new Vector3(0, 0, -10);
        cam.AddComponent<Camera>();
        var rng = new SeededRandom(3);
        var texture = Checker(64);

        // Even meshes carry vertex colours like the player's body; odd ones are textured.
        for (int i = 0; i < 40; i++)
        {
            var o = world.CreateObject("Mesh" + i);
            o.Transform.Position = new Vector3(rng.Range(-850f, 850f), rng.Range(-450f, 450f), 0f);
            var mesh = Blob(rng.Range(40f, 110f), 100 + i * 300 / 39);
            var r = o.AddComponent<MeshRenderer>();
            r.SortingLayerName = "Middleground";
            r.SortingOrder = i % 5;
            if (i % 2 == 0)
            {
                var colors = new Color[mesh.Vertices.Length];
                for (int k = 0; k < colors.Length; k++)
                    colors[k] = new Color(rng.Value, rng.Value, rng.Value);
                mesh.Colors = colors;
                r.SharedMaterial = new Material();
            }
            else
            {
                var uv = new Vector2[mesh.Vertices.Length];
                for (int k = 0; k < uv.Length; k++)
                    uv[k] = new Vector2(mesh.Vertices[k].x / 220f + 0.5f, mesh.Vertices[k].y / 220f + 0.5f);
                mesh.Uv = uv;
                r.SharedMaterial = new Material { MainTexture = texture, Color = new Color(rng.Value, rng.Value, 1f) };
            }
            o.AddComponent<MeshFilter>().Mesh = mesh;
        }

        var sprite = Sprite.FromTexture(texture, pixelsPerUnit: 1f);
        for (int i = 0; i < 200; i++)
        {
            var o = world.CreateObject("Sprite" + i);
            o.Transform.Position = new Vector3(rng.Range(-920f, 920f), rng.Range(-500f, 500f), 0f);
            o.Transform.LocalEulerAngles = new Vector3(0, 0, rng.Range(0f, 360f));
            var s = o.AddComponent<SpriteRenderer>();
            s.Sprite = sprite;
            s.Color = new Color(1f, rng.Value, rng.Value);
            s.SortingLayerName = i % 2 == 0 ? "Background" : "Foreground";
        }

        // Lifetime × rate = 200: each system holds its full 200 particles in steady state.
        for (int i = 0; i < 4; i++)
        {
            var ps = world.CreateObject("Particles" + i).AddComponent<ParticleSystem>();
            ps.Transform.Position = new Vector3(-600f + i * 400f, -200f, 0f);
            ps.MaxParticles = 200;
            ps.StartLifetime = 2f;
            ps.Emission.RateOverTime = 100f;
            ps.StartSpeed = 120f;
            ps.StartSize = 12f;
            ps.Shape.Radius = 30f;
            ps.RandomSeed = i + 1;
            ps.SharedMaterial = new Material(SkiaShaders.Additive);
            ps.SortingLayerName = "Foreground";
        }

        Span<Vector3> points = stackalloc Vector3[24];
        for (int i = 0; i < 20; i++)
        {
            var line = world.CreateObject("Line" + i).AddComponent<LineRenderer>();
            float y0 = rng.Range(-500f, 500f);
            for (int k = 0; k < points.Length; k++)
                points[k] = new Vector3(-900f + k * 78f, y0 + 40f * MathF.Sin(k * 0.7f + i), 0f);
            line.SetPositions(points);
            line.StartWidth = 3f;
            line.EndWidth = 8f;
            line.StartColor = new Color(rng.Value, 1f, rng.Value);
            line.Loop = i % 4 == 0;
        }

        using var renderer = new SkiaRenderer(1);
        for (int i = 0; i < 150; i++)
            world.Step(1f / 60f);
        const string note = "40 meshes 100-400 tris, 200 sprites, 4x200 particles, 20 lines";
        // Where the time goes, on one thread: each kind of renderer alone, and the two kinds of mesh.
        var all = world.FindAll<Renderer>();
        void Only(string label, Func<Renderer, bool> keep)
        {
            foreach (var r in all)
                r.Enabled = keep(r);
            table.Measure($"render: reference {label} only 1280x720, 1 thread", 50, () => renderer.Render(world, 1280, 720), warmup: 5, unit: "ms");
        }
        Only("vertex-coloured meshes", r => r is MeshRenderer m && m.GetComponent<MeshFilter>()!.Mesh.Colors.Length > 0);
        Only("textured meshes", r => r is MeshRenderer m && m.GetComponent<MeshFilter>()!.Mesh.Colors.Length == 0);
        Only("sprites", r => r is SpriteRenderer);
        Only("particles", r => r is ParticleSystem);
        Only("lines", r => r is LineRenderer);
        foreach (var r in all)
            r.Enabled = true;
        foreach (int threads in new[] { 1, SkiaRenderer.DefaultThreads })
        {
            renderer.Threads = threads;
            string on = threads == 1 ? "1 thread" : $"{threads} threads";
            foreach (var (w, h) in new[] { (1280, 720), (1920, 1080) })
            {
                table.Measure($"render: reference scene draw {w}x{h}, {on}", 200, () => renderer.Render(world, w, h), warmup: 20, unit: "ms", note: note);
                table.Measure($"render: reference scene frame {w}x{h}, {on}", 200, () =>
                {
                    world.Step(1f / 60f);
                    renderer.Render(world, w, h);
                }, warmup: 20, unit: "ms", note: "world step (particles, visibility) + draw");
            }
            if (threads == SkiaRenderer.DefaultThreads)
                break;
        }
    }

    /// <summary>A two-colour checker of 8-pixel cells, bilinear-filtered.</summary>
    private static Texture2D Checker(int size)
    {
        var pixels = new Color32[size * size];
        for (int i = 0; i < pixels.Length; i++)
            pixels[i] = (i % size / 8 + i / size / 8) % 2 == 0 ? new Color32(230, 230, 230) : new Color32(90, 120, 200);
        var texture = new Texture2D(size, size);
        texture.SetPixels(pixels);
        return texture;
    }

    /// <summary>A fan-triangulated disc of <paramref name="segments"/> rim vertices, like a soft body outline.</summary>
    private static Mesh Blob(float radius, int segments)
    {
        var verts = new Vector3[segments + 1];
        var tris = new int[segments * 3];
        for (int i = 0; i < segments; i++)
        {
            float a = i * 2f * MathF.PI / segments;
            verts[i + 1] = new Vector3(MathF.Cos(a) * radius, MathF.Sin(a) * radius, 0f);
            tris[i * 3] = 0;
            tris[i * 3 + 1] = i + 1;
            tris[i * 3 + 2] = i == segments - 1 ? 1 : i + 2;
        }
        var mesh = new Mesh { Vertices = verts };
        mesh.Triangles = tris;
        return mesh;
    }
}
