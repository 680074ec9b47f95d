using Dentro.Engine;
using Dentro.Engine.Core;
using Dentro.Engine.Loop;
using Dentro.Engine.Rendering;
using Dentro.Skia;

namespace Dentro.Bench;

/// <summary>
/// Cost of drawing 500 small meshes at 1920 × 1080 and of the visibility pass over them; then the reference scene
/// (40 meshes of 100–400 triangles, 200 sprites, 4 particle systems of 200 particles, 20 lines): each kind alone on
/// one thread, and the whole scene at 960 × 540, 1280 × 720 and 1920 × 1080 with up to 1, 2, 4, 8 and all the
/// machine's threads (capped by DENTRO_RENDER_THREADS), each row naming the threads its frames took.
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
            o.AddComponent<MeshFilter>().Mesh = Dentro.Fixtures.ReferenceScene.Fan(rng.Range(20f, 60f), 16);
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

        Reference(table);
    }

    private static void Reference(BenchTable table)
    {
        using var world = Dentro.Fixtures.ReferenceScene.Make();
        using var renderer = new SkiaRenderer(1);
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
        Threads(table, world, note);
        using var wide = new SkiaRenderer();
        foreach (var (w, h) in new[] { (1280, 720), (1920, 1080) })
        {
            table.Measure($"render: reference scene frame {w}x{h}, up to {wide.Threads} threads", 200, () =>
            {
                world.Step(1f / 60f);
                wide.Render(world, w, h);
            }, warmup: 20, unit: "ms", note: $"world step (particles, visibility) + draw; {wide.ThreadsInUse} threads in use");
        }
    }

    // The reference scene's draw at three sizes with up to 1, 2, 4, 8 and all threads, a renderer each, their frames
    // taken in turn so that a busy machine weighs on every count alike: the median of each count and how many
    // threads its frames took. More threads allowed must never make a frame slower.
    private static void Threads(BenchTable table, World world, string note)
    {
        var counts = new[] { 1, 2, 4, 8, SkiaRenderer.DefaultThreads }.Where(n => n <= SkiaRenderer.DefaultThreads).Distinct().ToArray();
        var renderers = counts.Select(n => new SkiaRenderer(n)).ToArray();
        try
        {
            foreach (var (w, h) in new[] { (960, 540), (1280, 720), (1920, 1080) })
            {
                var times = counts.Select(_ => new List<double>()).ToArray();
                var used = counts.Select(_ => new List<int>()).ToArray();
                for (int i = 0; i < 30; i++)
                    foreach (var r in renderers)
                        r.Render(world, w, h);
                for (int round = 0; round < 100; round++)
                {
                    for (int k = 0; k < counts.Length; k++)
                    {
                        long start = System.Diagnostics.Stopwatch.GetTimestamp();
                        renderers[k].Render(world, w, h);
                        times[k].Add(System.Diagnostics.Stopwatch.GetElapsedTime(start).TotalMilliseconds);
                        used[k].Add(renderers[k].ThreadsInUse);
                    }
                }
                for (int k = 0; k < counts.Length; k++)
                {
                    times[k].Sort();
                    used[k].Sort();
                    string on = counts[k] == 1 ? "1 thread" : $"up to {counts[k]} threads";
                    table.Add($"render: reference scene draw {w}x{h}, {on}", times[k][times[k].Count / 2], "ms",
                        $"{note}; {used[k][used[k].Count / 2]} in use; p90 {times[k][times[k].Count * 9 / 10]:F2} ms");
                }
            }
        }
        finally
        {
            foreach (var r in renderers)
                r.Dispose();
        }
    }
}
