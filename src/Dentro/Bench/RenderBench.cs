/*
 * Times drawing on one seeded world that is changed between measurements, so their order matters.
 * The full draw comes first, then the same meshes shrunk, then disabled, and the scene is restored
 * before the visibility pass is timed alone. Blob builds the geometry, and one renderer serves the
 * three draw measurements.
 */
using Dentro.Engine;
using Dentro.Engine.Core;
using Dentro.Engine.Loop;
using Dentro.Engine.Rendering;
using Dentro.Skia;

namespace Dentro.Bench;

/// <summary>Cost of drawing 500 small meshes at 1920 × 1080, and of the visibility pass over them.</summary>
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
        // The fixed seed repeats the same scene on each run. Values are taken in sequence, so an
        // extra draw from the generator inside the loop shifts those after it and changes the
        // scene being timed.
        var rng = new SeededRandom(7);
        for (int i = 0; i < Meshes; i++)
        {
            var o = world.CreateObject("Mesh" + i);
            o.Transform.Position = new Vector3(rng.Range(-900f, 900f), rng.Range(-500f, 500f), rng.Range(-5f, 5f));
            o.Transform.LocalEulerAngles = new Vector3(0, 0, rng.Range(0f, 360f));
            o.AddComponent<MeshFilter>().Mesh = Blob(rng.Range(20f, 60f), 16);
            var r = o.AddComponent<MeshRenderer>();
            r.SharedMaterial = new Material { Color = new Color(rng.Value, rng.Value, rng.Value) };
            // Orders cycle through 0 to 6, so consecutive meshes never share one.
            r.SortingOrder = i % 7;
        }
        using var renderer = new SkiaRenderer();
        world.Step(1f / 60f);

        table.Measure($"render: draw {Meshes} meshes 1920x1080", 200, () => renderer.Render(world, 1920, 1080), warmup: 20, unit: "ms",
            note: "16-triangle discs, radius 20-60 px, flat colour");

        // The same draw split into its fixed cost per mesh (tiny meshes) and the clear alone.
        var all = world.FindAll<MeshRenderer>();
        // Radii of 20 to 60 shrink to 1 to 3, leaving little area to fill while the mesh count
        // stays the same.
        foreach (var r in all)
            r.Transform.LocalScale = new Vector3(0.05f, 0.05f, 1f);
        table.Measure($"render: draw {Meshes} tiny meshes", 200, () => renderer.Render(world, 1920, 1080), warmup: 20, unit: "ms");
        foreach (var r in all)
            r.Enabled = false;
        table.Measure("render: clear only 1920x1080", 200, () => renderer.Render(world, 1920, 1080), warmup: 20, unit: "ms");
        // Without this the visibility pass would be timed over disabled renderers.
        foreach (var r in all)
        {
            r.Enabled = true;
            r.Transform.LocalScale = Vector3.One;
        }

        var rw = world.Rendering;
        table.Measure($"render: visibility of {Meshes} meshes", 2000, () => rw.Run(FramePhase.Draw), warmup: 100);
    }

    /// <summary>A fan-triangulated disc of <paramref name="segments"/> rim vertices, like a soft body outline.</summary>
    private static Mesh Blob(float radius, int segments)
    {
        // Element 0 is never assigned and stays at the origin, the hub shared by the triangles.
        var verts = new Vector3[segments + 1];
        var tris = new int[segments * 3];
        for (int i = 0; i < segments; i++)
        {
            float a = i * 2f * MathF.PI / segments;
            verts[i + 1] = new Vector3(MathF.Cos(a) * radius, MathF.Sin(a) * radius, 0f);
            tris[i * 3] = 0;
            tris[i * 3 + 1] = i + 1;
            // The last triangle closes the rim: with 16 segments, i = 14 gives (0, 15, 16) and i =
            // 15 gives (0, 16, 1).
            tris[i * 3 + 2] = i == segments - 1 ? 1 : i + 2;
        }
        var mesh = new Mesh { Vertices = verts };
        mesh.Triangles = tris;
        return mesh;
    }
}
