using Dentro.Engine;
using Dentro.Engine.Core;
using Dentro.Engine.Physics2D;
using EngineWorld = Dentro.Engine.Core.World;

namespace Dentro.Game.Tests.Player;

/// <summary>The contour's point tests answer from one area query what the world's point queries answer point by point.</summary>
public sealed class ContourPointQueryTests
{
    private static readonly int Mask = Layers.GetMask("Platform");

    // Solid box, one-way box, trigger box, ramp polygon, disc and an open edge, side by side on the platform layer.
    private static (EngineWorld World, Character2DPhysics Body) Scene(int crowd = 0)
    {
        var world = BlobRig.CreateWorld();
        BlobRig.Box(world, 0f, 0f, 40f, 40f);
        BlobRig.Box(world, 60f, 0f, 40f, 8f, PlatformType.ONE_WAY);
        BlobRig.Box(world, 120f, 0f, 40f, 40f).GetComponent<Collider2D>()!.IsTrigger = true;
        BlobRig.Ramp(world, 180f, 0f, 30f, 40f);
        var disc = world.CreateObject("Disc");
        disc.Layer = Layers.Platform;
        disc.Transform.Position = new Vector3(20f, 80f, 0f);
        disc.AddComponent<CircleCollider2D>().Radius = 15f;
        var edge = world.CreateObject("Edge");
        edge.Layer = Layers.Platform;
        edge.AddComponent<EdgeCollider2D>().Points = [new(60f, 60f), new(100f, 100f), new(140f, 60f)];
        // Many small blocks in one spot: more colliders than the area query keeps.
        for (int i = 0; i < crowd; i++)
            BlobRig.Box(world, 400f + i * 3f, 0f, 2f, 2f);
        var body = BlobRig.Blob(world, -300f, 300f);
        world.Frames(1);
        return (world, body);
    }

    private static bool OneByOne(EngineWorld world, ReadOnlySpan<Vector2> points, bool solidOnly)
    {
        var hits = new Collider2D[64];
        foreach (var p in points)
        {
            int n = world.Physics.OverlapPointAll(p, hits, Mask);
            for (int c = 0; c < n; c++)
                if (!solidOnly || (!hits[c].IsTrigger && !hits[c].IsOneWayPlatform()))
                    return true;
        }
        return false;
    }

    [Theory]
    [InlineData(0)]
    [InlineData(24)]
    public void Point_sets_get_the_answers_of_the_point_queries(int crowd)
    {
        var (world, body) = Scene(crowd);
        var random = new Random(7);
        var points = new Vector2[8];
        int found = 0, sets = 0;
        // Small clusters over the whole scene, some points on the grid of the shapes' edges and corners.
        for (float cx = -20f; cx <= 480f; cx += 7f)
        {
            for (float cy = -20f; cy <= 120f; cy += 7f)
            {
                for (int i = 0; i < points.Length; i++)
                {
                    points[i] = random.Next(4) == 0
                        ? new Vector2(MathF.Round(cx + random.Next(-6, 7)), MathF.Round(cy + random.Next(-6, 7)))
                        : new Vector2(cx + (float)random.NextDouble() * 12f - 6f, cy + (float)random.NextDouble() * 12f - 6f);
                }
                foreach (bool solidOnly in new[] { false, true })
                {
                    bool expected = OneByOne(world, points, solidOnly);
                    Assert.Equal(expected, body.AnyPointInCollider(points, Mask, solidOnly));
                    found += expected ? 1 : 0;
                    sets++;
                }
            }
        }
        // The scene is both hit and missed often enough for the comparison to mean something.
        Assert.InRange(found, sets / 10, sets - sets / 10);
    }

    [Fact]
    public void A_point_that_is_not_finite_leaves_the_others_asked()
    {
        var (world, body) = Scene();
        Vector2[] points = [new(float.NaN, 10f), new(20f, 20f)];
        Assert.True(OneByOne(world, points, solidOnly: true));
        Assert.True(body.AnyPointInCollider(points, Mask, solidOnly: true));
    }

    [Fact]
    public void Falling_landing_and_pushing_into_a_wall_allocate_nothing_once_warm()
    {
        var world = BlobRig.CreateWorld();
        BlobRig.Box(world, -200f, -40f, 800f, 40f);
        BlobRig.Box(world, 300f, 0f, 40f, 300f);
        var body = BlobRig.Blob(world, 100f, 200f, gravity: -3000f);

        // Falls through open space, lands, walks into the wall and pushes against it (the wedge test runs).
        void Play()
        {
            body.Transform.Position = new Vector3(100f, 200f, 0f);
            body.Velocity = Vector3.Zero;
            world.Frames(40);
            body.Velocity = new Vector3(600f, 0f, 0f);
            world.Frames(40);
        }

        Play();
        Assert.True(body.Grounded);
        // The least of a few runs: the runtime may allocate once on this thread while it swaps in optimised code.
        long least = long.MaxValue;
        for (int i = 0; i < 3; i++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            Play();
            least = Math.Min(least, GC.GetAllocatedBytesForCurrentThread() - before);
        }
        Assert.Equal(0, least);
    }
}
