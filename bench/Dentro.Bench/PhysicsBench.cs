using System.Diagnostics;
using Dentro.Engine;
using Dentro.Engine.Core;
using Dentro.Engine.Physics2D;

namespace Dentro.Bench;

/// <summary>
/// 2D physics against a level of 2,000 mixed colliders: 150-unit rays (static level, all moving, for one layer a few
/// are in, then with 50 deforming polygons rewritten every iteration), point overlaps, and one trigger-contact pass
/// with 200 triggers; then short rays through a level's worth of colliders, with and without the still ones placed
/// as static, and short down rays over a long uneven ground.
/// </summary>
internal sealed class PhysicsBench : IBench
{
    private const int Colliders = 2000;
    private const int Deforming = 50;
    private const float Width = 400f;
    private const float Height = 120f;
    private const int RaysPerBatch = 1000;

    public string Name => "physics";

    private sealed class StayCounter : Behaviour
    {
        public int Calls;

        protected internal override void OnTriggerStay(Collider2D other) => Calls++;
    }

    public void Run(BenchTable table)
    {
        using var world = new World(WorldOptions.ForTests(1));
        var rnd = new SeededRandom(1234);
        var blobs = BuildLevel(world, rnd);
        var physics = world.Physics;

        var origins = new Vector2[RaysPerBatch];
        var dirs = new Vector2[RaysPerBatch];
        for (int i = 0; i < RaysPerBatch; i++)
        {
            origins[i] = new Vector2(rnd.Range(0f, Width), rnd.Range(0f, Height));
            float a = rnd.Range(0f, MathF.Tau);
            dirs[i] = new Vector2(MathF.Cos(a), MathF.Sin(a));
        }
        var one = new RaycastHit2D[1];
        int hits = 0;

        void CastBatch()
        {
            for (int i = 0; i < RaysPerBatch; i++)
                hits += physics.Raycast(origins[i], dirs[i], one, 150f);
        }

        table.Measure("physics ray 150u, 2000 static colliders, x1000", 50, CastBatch, "us per 1000 rays = ns per ray", warmup: 300);
        double rayNs = MedianMicroseconds(CastBatch, 20) * 1000.0 / RaysPerBatch;
        table.Add("physics ray 150u (static level)", rayNs, "ns/ray", $"{hits} hits so far");
        table.Add("physics rays (static level)", 1e6 / rayNs, "rays/ms");

        // The same level with nothing marked static: every query first checks all 2,000 transforms.
        foreach (var c in physics.LiveColliders.ToArray())
            c.IsStatic = false;
        double movingNs = MedianMicroseconds(CastBatch, 20) * 1000.0 / RaysPerBatch;
        table.Add("physics ray 150u (2000 moving colliders)", movingNs, "ns/ray", "includes the per-query transform check");
        table.Measure("physics transform check of 2000 moving colliders", 5000, physics.Sync, "per query when nothing is static", warmup: 20000);

        // Rays asking for one layer that a few colliders are in, as the water's probes for the blob do.
        var live = physics.LiveColliders.ToArray();
        const int LayerRayLayer = 9;
        for (int i = 0; i < live.Length; i += 100)
            live[i].Owner.Layer = LayerRayLayer;
        int layerHits = 0;
        void CastLayerBatch()
        {
            for (int i = 0; i < RaysPerBatch; i++)
                layerHits += physics.Raycast(origins[i], dirs[i], one, 150f, 1 << LayerRayLayer);
        }
        CastLayerBatch();
        double layerNs = MedianMicroseconds(CastLayerBatch, 20) * 1000.0 / RaysPerBatch;
        table.Add("physics ray 150u for one layer (20 of 2000 moving colliders)", layerNs, "ns/ray", $"{layerHits} hits so far");
        foreach (var c in live)
            c.Owner.Layer = 0;
        foreach (var c in physics.LiveColliders.ToArray())
            c.IsStatic = true;

        // Deforming blocks: every iteration rewrites all 50 paths (from precomputed frames, so the figure is the
        // physics' cost, not the sine waves'), then casts the batch.
        const int Frames = 8;
        var frames = new Vector2[blobs.Count][][];
        for (int b = 0; b < blobs.Count; b++)
        {
            int n = blobs[b].Points;
            frames[b] = new Vector2[Frames][];
            for (int f = 0; f < Frames; f++)
            {
                var path = frames[b][f] = new Vector2[n];
                for (int k = 0; k < n; k++)
                {
                    float t = k * MathF.Tau / n;
                    float r = 3f + 0.4f * MathF.Sin(7f * t + 0.8f * f + b);
                    path[k] = new Vector2(MathF.Cos(t) * r, MathF.Sin(t) * r);
                }
            }
        }
        int frame = 0;
        void Deform()
        {
            frame = (frame + 1) % Frames;
            for (int b = 0; b < blobs.Count; b++)
                blobs[b].Poly.SetPath(0, frames[b][frame]);
        }
        table.Measure("physics rewrite 50 paths (40-200 pts)", 500, () =>
        {
            Deform();
            physics.Sync();
        }, "6,000 points written, rebuilt and refitted", warmup: 2000);
        table.Measure("physics rewrite 50 paths + 1000 rays", 50, () =>
        {
            Deform();
            CastBatch();
        }, "us per iteration", warmup: 100);

        var points = origins;
        int inside = 0;
        void PointBatch()
        {
            for (int i = 0; i < RaysPerBatch; i++)
                inside += physics.OverlapPoint(points[i]) ? 1 : 0;
        }
        table.Measure("physics overlap point x1000", 50, PointBatch, "us per 1000 = ns per query", warmup: 300);
        double pointNs = MedianMicroseconds(PointBatch, 20) * 1000.0 / RaysPerBatch;
        table.Add("physics point overlaps", 1e6 / pointNs, "queries/ms");

        // 200 triggers with a stay listener each, scattered through the level.
        for (int i = 0; i < 200; i++)
        {
            var o = world.CreateObject("trigger" + i);
            o.Transform.Position = new Vector3(rnd.Range(0f, Width), rnd.Range(0f, Height), 0f);
            Collider2D c = i % 2 == 0 ? o.AddComponent<CircleCollider2D>() : o.AddComponent<BoxCollider2D>();
            c.IsTrigger = true;
            o.AddComponent<StayCounter>();
        }
        for (int i = 0; i < 4; i++)
            world.Step(1f / 60f);
        // Long warm-ups throughout: the runtime optimises hot methods only after they have run for a while.
        table.Measure("physics trigger pass, 200 triggers", 2000, physics.RunContacts, $"{physics.ContactCount} contacts; target < 50 us", warmup: 5000);

        LevelSized(table);
        GroundRays(table);
    }

    // Short downward rays from just over a long uneven ground, as the blob lays its bottom on it: every origin lies in
    // the ground's box, so each ray first classifies its origin against the ground's outline.
    private static void GroundRays(BenchTable table)
    {
        using var world = new World(WorldOptions.ForTests(3));
        var rnd = new SeededRandom(91);
        const int Top = 160;
        var path = new Vector2[Top + 2];
        float Surface(float x) => 20f + 4f * MathF.Sin(x * 0.15f) + 2f * MathF.Sin(x * 0.47f);
        for (int i = 0; i < Top; i++)
        {
            float x = i * 200f / (Top - 1);
            path[i] = new Vector2(x, Surface(x));
        }
        path[Top] = new Vector2(200f, 0f);
        path[Top + 1] = new Vector2(0f, 0f);
        var ground = world.CreateObject("ground");
        ground.AddComponent<PolygonCollider2D>().SetPath(0, path);
        world.Step(1f / 60f);
        var physics = world.Physics;
        var origins = new Vector2[RaysPerBatch];
        for (int i = 0; i < RaysPerBatch; i++)
        {
            float x = rnd.Range(1f, 199f);
            origins[i] = new Vector2(x, Surface(x) + rnd.Range(0.5f, 8f));
        }
        var one = new RaycastHit2D[1];
        int hits = 0;
        void Batch()
        {
            for (int i = 0; i < RaysPerBatch; i++)
                hits += physics.Raycast(origins[i], Vector2.Down, one, 12f);
        }
        table.Measure("physics ground of 160 points, short down rays x1000", 200, Batch, "us per 1000 rays = ns per ray", warmup: 1000);
        table.Add("physics ground rays, hits so far", hits, "hits");
    }

    // A level's worth of colliders, none marked static, crossed by short rays as the blob's are: the colliders that
    // keep still placed as static by the world, against the same world keeping every one in the moving tree.
    private static void LevelSized(BenchTable table)
    {
        using var world = new World(WorldOptions.ForTests(2));
        var rnd = new SeededRandom(77);
        var physics = world.Physics;
        for (int i = 0; i < 30; i++)
        {
            var o = world.CreateObject("p" + i);
            o.Layer = i % 5 == 4 ? 3 : 0;
            o.Transform.Position = new Vector3(rnd.Range(0f, 200f), rnd.Range(0f, 60f), 0f);
            switch (i % 3)
            {
                case 0:
                    o.AddComponent<BoxCollider2D>().Size = new Vector2(rnd.Range(4f, 40f), rnd.Range(1f, 6f));
                    break;
                case 1:
                    o.AddComponent<PolygonCollider2D>().CreatePrimitive(rnd.Range(8, 40), new Vector2(rnd.Range(2f, 8f), rnd.Range(2f, 8f)));
                    break;
                default:
                    o.AddComponent<CircleCollider2D>().Radius = rnd.Range(0.5f, 3f);
                    break;
            }
        }
        var blob = world.CreateObject("blob");
        blob.Layer = 1;
        blob.AddComponent<CircleCollider2D>().Radius = 1f;
        var origins = new Vector2[RaysPerBatch];
        var dirs = new Vector2[RaysPerBatch];
        var lengths = new float[RaysPerBatch];
        for (int i = 0; i < RaysPerBatch; i++)
        {
            origins[i] = new Vector2(rnd.Range(0f, 200f), rnd.Range(0f, 60f));
            float a = rnd.Range(0f, MathF.Tau);
            dirs[i] = new Vector2(MathF.Cos(a), MathF.Sin(a));
            lengths[i] = rnd.Range(0.2f, 3f);
        }
        var one = new RaycastHit2D[1];
        int hits = 0, frame = 0;
        const int Mask = 1 << 0;
        void Batch()
        {
            // The blob moves between rays' batches, as it does between steps.
            blob.Transform.Position = new Vector3(100f + (frame++ % 50), 30f, 0f);
            for (int i = 0; i < RaysPerBatch; i++)
                hits += physics.Raycast(origins[i], dirs[i], one, lengths[i], Mask);
        }
        void Frames(int n)
        {
            for (int i = 0; i < n; i++)
                world.Step(1f / 60f);
        }
        Frames(60);
        for (int round = 0; round < 2; round++)
        {
            physics.PlacesStillColliders = true;
            Frames(60);
            table.Measure($"physics level of 30 still colliders, short rays x1000: placed as static{(round > 0 ? " (again)" : "")}", 200, Batch,
                "us per 1000 rays = ns per ray", warmup: 1000);
            physics.PlacesStillColliders = false;
            Frames(2);
            table.Measure($"physics level of 30 still colliders, short rays x1000: all in the moving tree{(round > 0 ? " (again)" : "")}", 200, Batch,
                $"{hits} hits so far", warmup: 1000);
        }
    }

    private static double MedianMicroseconds(Action body, int batches)
    {
        body();
        var times = new double[batches];
        for (int b = 0; b < batches; b++)
        {
            long start = Stopwatch.GetTimestamp();
            body();
            times[b] = (Stopwatch.GetTimestamp() - start) * 1e6 / Stopwatch.Frequency;
        }
        Array.Sort(times);
        return times[batches / 2];
    }

    private static List<(PolygonCollider2D Poly, int Points)> BuildLevel(World w, SeededRandom rnd)
    {
        var blobs = new List<(PolygonCollider2D, int)>();
        for (int i = 0; i < Colliders; i++)
        {
            var o = w.CreateObject("c" + i);
            o.Transform.Position = new Vector3(rnd.Range(0f, Width), rnd.Range(0f, Height), 0f);
            o.Transform.LocalEulerAngles = new Vector3(0f, 0f, i % 3 == 0 ? rnd.Range(0f, 90f) : 0f);
            if (i < Deforming)
            {
                var p = o.AddComponent<PolygonCollider2D>();
                int n = 40 + (i * 160 / Deforming);
                p.CreatePrimitive(n, new Vector2(6f, 6f));
                blobs.Add((p, n));
                continue;
            }
            switch (i % 10)
            {
                case < 6:
                    o.AddComponent<BoxCollider2D>().Size = new Vector2(rnd.Range(0.5f, 4f), rnd.Range(0.5f, 2f));
                    break;
                case < 8:
                    o.AddComponent<CircleCollider2D>().Radius = rnd.Range(0.3f, 1.5f);
                    break;
                case 8:
                    var poly = o.AddComponent<PolygonCollider2D>();
                    poly.CreatePrimitive(rnd.Range(3, 9), new Vector2(rnd.Range(1f, 3f), rnd.Range(1f, 3f)));
                    break;
                default:
                    var e = o.AddComponent<EdgeCollider2D>();
                    e.Points = [new(-2f, 0f), new(0f, rnd.Range(-1f, 1f)), new(2f, 0f)];
                    break;
            }
        }
        foreach (var c in w.FindAll<Collider2D>())
            c.IsStatic = true; // level geometry: deforming blocks rewrite their paths, their transforms stay put
        return blobs;
    }
}
