/*
 * Exercises a platform's ray probe, its movement with a rider and its collision side, in worlds
 * built by BlobRig. The tests run at least one frame before they use a platform, because its
 * RaycastStuff probe is null until it has started. The two probe-row tests share
 * AssertRowsAnswerAsEachRay, which compares a row's single answer with the nearest hit CastEachRay
 * finds by casting the rays singly. Two other tests count the bytes allocated on their own thread
 * while a platform is switched to moving or made active.
 */
using Dentro.Engine;
using Dentro.Engine.Physics2D;
using Dentro.Game.Tests.Player;
using EngineWorld = Dentro.Engine.Core.World;

namespace Dentro.Game.Tests.Terrain;

/// <summary>The platform base: probe ray counts and rows, the per-frame move with its rider, and the collision side.</summary>
public sealed class PlatformTests
{
    /// <summary>
    /// Height sets the horizontal rays and width the vertical ones. 40 / 15 = 2.67 gives 3 and 100
    /// / 15 = 6.67 gives 7. 22.5 / 15 = 1.5 and 37.5 / 15 = 2.5 both give 2, since halves go to the
    /// even number. 7 / 15 rounds to 0 and is raised to 2, which also keeps the divisor of the
    /// spacing, count - 1, above zero.
    /// </summary>
    [Theory]
    [InlineData(100f, 40f, 3, 7)]
    [InlineData(100f, 22.5f, 2, 7)]
    [InlineData(100f, 37.5f, 2, 7)]
    [InlineData(7f, 7f, 2, 2)]
    public void Ray_counts_round_the_size_over_fifteen_to_even_and_never_go_below_two(float w, float h, int horizontal, int vertical)
    {
        var world = BlobRig.CreateWorld();
        var platform = BlobRig.Box(world, 0f, 0f, w, h);
        world.Frames(1);
        var probe = platform.RaycastStuff!;
        probe.CalculateRaySpacing();
        Assert.Equal(horizontal, probe.HorizontalRayCount);
        Assert.Equal(vertical, probe.VerticalRayCount);
        // The rays span the height less 2 at each end: for a height of 40, 36 over two gaps is 18.
        Assert.Equal(h - 4f, probe.HorizontalRaySpacing * (horizontal - 1), 3);
    }

    /// <summary>
    /// MovingPlatform is left unset. If the velocity were applied, 30 frames would carry the
    /// platform 150 units on each axis.
    /// </summary>
    [Fact]
    public void A_platform_that_is_not_moving_stays_whatever_its_velocity()
    {
        var world = BlobRig.CreateWorld();
        var platform = BlobRig.Box(world, 0f, 0f, 100f, 20f);
        platform.Velocity = new Vector3(300f, 300f, 0f);
        world.Frames(30);
        Assert.Equal(Vector3.Zero, platform.Transform.Position);
    }

    [Fact]
    public void A_still_platform_set_moving_in_play_moves_each_frame_until_set_still_and_switching_makes_nothing()
    {
        var world = BlobRig.CreateWorld();
        var platform = BlobRig.Box(world, 0f, 0f, 100f, 20f);
        platform.Velocity = new Vector3(60f, 0f, 0f);
        world.Frames(5);
        // Moves the platform for 10 frames, 10 units at 60 a second, then checks that it stays put
        // for 10 more. Returns the bytes allocated by the moving part and both switches.
        long Round()
        {
            float x = platform.Transform.Position.x;
            long before = GC.GetAllocatedBytesForCurrentThread();
            platform.MovingPlatform = true;
            world.Frames(10);
            platform.MovingPlatform = false;
            // Read before the assertions, so that nothing they allocate is counted.
            long used = GC.GetAllocatedBytesForCurrentThread() - before;
            Assert.Equal(x + 10f, platform.Transform.Position.x, 3);
            world.Frames(10);
            Assert.Equal(x + 10f, platform.Transform.Position.x, 3);
            return used;
        }
        // The first round is a warm-up whose count is ignored; only the second must allocate
        // nothing.
        Round();
        Assert.Equal(0, Round());
    }

    [Fact]
    public void A_piece_first_switched_on_in_play_starts_without_allocating_with_a_probe_of_its_own()
    {
        var world = BlobRig.CreateWorld();
        // The active flag is set before the components are added, so a piece created inactive does
        // not start and has no probe until it is switched on.
        Platform Piece(string name, float x, bool active)
        {
            var o = world.CreateObject(name);
            o.SetActive(active);
            o.Transform.Position = new Vector3(x, 0f, 0f);
            o.Layer = Dentro.Engine.Core.Layers.Platform;
            o.Transform.LocalScale = new Vector3(100f, 40f, 1f);
            o.AddComponent<BoxCollider2D>();
            return o.AddComponent<Platform>();
        }
        var live = Piece("Live", 100f, true);
        var hatch = Piece("Hatch", 0f, false);
        world.Frames(2);
        Assert.Null(hatch.RaycastStuff);

        long before = GC.GetAllocatedBytesForCurrentThread();
        hatch.Owner.SetActive(true);
        world.Frames(1);
        long used = GC.GetAllocatedBytesForCurrentThread() - before;

        var probe = hatch.RaycastStuff!;
        var other = live.RaycastStuff!;
        Assert.NotSame(other, probe);
        Assert.Equal((other.HorizontalRayCount, other.VerticalRayCount, other.SkinWidth), (probe.HorizontalRayCount, probe.VerticalRayCount, probe.SkinWidth));
        // The counts are in place once the piece has started, but the spacings stay 0 until
        // CalculateRaySpacing is called.
        Assert.Equal((3, 7, 0f, 0f), (probe.HorizontalRayCount, probe.VerticalRayCount, probe.HorizontalRaySpacing, probe.VerticalRaySpacing));
        // Hatch spans x 0 to 100 and Live begins at 100, so Live lies flush against Hatch's right
        // face.
        Assert.Equal(COLLISIONSIDE.RIGHT, hatch.GetCollisionSide(live.GetComponent<Collider2D>()!));
        Assert.Equal(0, used);
    }

    [Theory]
    [InlineData(120f, 0f)]
    [InlineData(-120f, 0f)]
    [InlineData(0f, -90f)]
    [InlineData(0f, 90f)]
    [InlineData(90f, 60f)]
    public void A_moving_platform_carries_the_blob_standing_on_it(float vx, float vy)
    {
        var world = BlobRig.CreateWorld();
        var platform = BlobRig.Box(world, -100f, -20f, 300f, 20f);
        var body = BlobRig.Blob(world, 20f, 0f, gravity: -3000f);
        BlobRig.Settle(world, body, 10);
        // Zeroing the velocity on contact stops gravity from building up in the resting blob, so
        // the distance checked below is the platform's doing.
        body.CollisionEvent += (c, t, h) => body.Velocity = Vector3.Zero;
        platform.MovingPlatform = true;
        platform.Velocity = new Vector3(vx, vy, 0f);
        var start = body.Position();
        world.Frames(30);

        var moved = body.Position() - start;
        // 30 frames are half a second, so a speed of 120 must carry the blob 60 units.
        Assert.Equal(vx / 2f, moved.x, 1);
        Assert.Equal(vy / 2f, moved.y, 1);
        Assert.True(body.Grounded);
        float top = platform.Transform.Position.y + 20f;
        // The chosen contour point is on the blob's underside and must still lie on the platform's
        // top face.
        Assert.Equal(top, body.Transform.TransformPoint(body.ColliderPoints[8 + 4].ContourPoint).y, 1);
    }

    [Fact]
    public void A_rider_is_found_beside_the_platform_and_pushed_by_what_exceeds_the_gap()
    {
        var world = BlobRig.CreateWorld();
        BlobRig.Box(world, -300f, -100f, 800f, 100f, name: "Ground");
        var pusher = BlobRig.Box(world, -53f, 0f, 50f, 80f, name: "Pusher");
        var body = BlobRig.Blob(world, 0f, 0f);
        world.Frames(1);
        // The pusher's right face is at -53 + 50 = -3 and the blob begins at 0. Of a move of 10,
        // the first 3 close the gap and the remaining 7 push the blob, which moves first because
        // it is in the way.
        pusher.CalculatePlayerMovement(new Vector3(10f, 0f, 0f));
        var rider = pusher.PlayerMovement;
        Assert.Same(body.Transform, rider.Transform);
        Assert.True(rider.MoveBeforePlatform);
        Assert.Equal(7f, rider.Displacement.x, 3);
    }

    /// <summary>
    /// The platform spans 0 to 100 by 0 to 40, so x 100 and y 40 put the blob flush on the right
    /// and top faces. At y 200 it is clear of every face, which gives UNKNOWN.
    /// </summary>
    [Theory]
    [InlineData(-60f, 10f, COLLISIONSIDE.LEFT)]
    [InlineData(100f, 10f, COLLISIONSIDE.RIGHT)]
    [InlineData(20f, 40f, COLLISIONSIDE.TOP)]
    [InlineData(20f, -60f, COLLISIONSIDE.BOTTOM)]
    [InlineData(20f, 200f, COLLISIONSIDE.UNKNOWN)]
    public void The_collision_side_is_the_face_the_other_collider_lies_against(float x, float y, COLLISIONSIDE side)
    {
        var world = BlobRig.CreateWorld();
        var platform = BlobRig.Box(world, 0f, 0f, 100f, 40f);
        var body = BlobRig.Blob(world, x, y);
        world.Frames(1);
        Assert.Equal(side, platform.GetCollisionSide(body.Owner.GetComponent<PolygonCollider2D>()!));
        Assert.Equal(COLLISIONTYPE.PLATFORM, platform.GetCollisionType());
    }
    // Obstacles about a 100 by 40 probe at the origin whose rows reach 10 past its faces: beyond the reach, just
    // inside it, beside the row's last ray, between two rays, overlapping the probe, and a trigger across the row.
    [Theory]
    [InlineData(0f, 60f, 100f, 10f, false)]
    [InlineData(0f, 49f, 100f, 10f, false)]
    [InlineData(98.5f, 41f, 5f, 5f, false)]
    [InlineData(99.5f, 41f, 5f, 5f, false)]
    [InlineData(40f, 41f, 2f, 5f, false)]
    [InlineData(-20f, 30f, 50f, 30f, false)]
    [InlineData(-50f, 45f, 200f, 2f, true)]
    [InlineData(-50f, -9f, 200f, 60f, false)]
    public void A_probe_row_answers_as_its_rays_cast_one_by_one(float x, float y, float w, float h, bool trigger)
    {
        var world = BlobRig.CreateWorld();
        var platform = BlobRig.Box(world, 0f, 0f, 100f, 40f);
        var other = BlobRig.Box(world, x, y, w, h, name: "Other");
        world.Frames(1);
        other.GetComponent<PolygonCollider2D>()!.IsTrigger = trigger;
        AssertRowsAnswerAsEachRay(world, platform, 10f);
    }

    // A few obstacles strewn about probes of several sizes: beside some rays, between others, across the row's end.
    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    public void A_probe_row_among_strewn_obstacles_answers_as_its_rays_cast_one_by_one(int seed)
    {
        // A fixed seed makes a failing scene repeatable. The scenes depend on the order of the
        // draws, so adding or moving one changes all that follow.
        var rng = new Random(seed);
        for (int round = 0; round < 6; round++)
        {
            var world = BlobRig.CreateWorld();
            float pw = 40f + 260f * rng.NextSingle(), ph = 30f + 150f * rng.NextSingle();
            var platform = BlobRig.Box(world, 0f, 0f, pw, ph);
            int obstacles = 1 + rng.Next(5);
            // Corners fall from 30 before the platform to 30 past its far side. Sides run from 0.5
            // to 12.5, so a small obstacle can slip between two rays.
            for (int k = 0; k < obstacles; k++)
                BlobRig.Box(world, -30f + (pw + 60f) * rng.NextSingle(), -30f + (ph + 60f) * rng.NextSingle(), 0.5f + 12f * rng.NextSingle(),
                    0.5f + 12f * rng.NextSingle(), name: "Other");
            world.Frames(1);
            AssertRowsAnswerAsEachRay(world, platform, 2f + 20f * rng.NextSingle());
        }
    }

    // The row as the probe lays it out, every ray cast: the nearest hit on anything but the platform's own collider.
    // Each of the probe's four rows, reaching this far past its faces, against its rays cast one by one.
    private static void AssertRowsAnswerAsEachRay(EngineWorld world, Platform platform, float reach)
    {
        var probe = platform.RaycastStuff!;
        probe.CalculateRaySpacing();
        int mask = LayerMask.GetMask("Platform");
        foreach (var d in new[] { new Vector3(0f, reach, 0f), new Vector3(0f, -reach, 0f), new Vector3(reach, 0f, 0f), new Vector3(-reach, 0f, 0f) })
        {
            bool vertical = d.x == 0f;
            var row = vertical ? probe.VerticalCollisionDetection(d, mask, false) : probe.HorizontalCollisionDetection(d, mask, false);
            var expected = CastEachRay(world, platform, probe, vertical, vertical ? d.y : d.x, mask);
            // Compared without tolerance, so the row must reach exactly the same numbers as the
            // single casts. When no ray hits, the expected value is the default hit, and the row
            // must also return a null collider and zero distance.
            Assert.Equal(expected.Collider, row.Collider);
            Assert.Equal(expected.Distance, row.Distance);
            Assert.Equal(expected.Point, row.Point);
        }
    }

    private static RaycastHit2D CastEachRay(EngineWorld world, Platform platform, RaycastCollisionDetection probe, bool vertical, float move, int mask)
    {
        var own = platform.GetComponent<PolygonCollider2D>();
        var b = own!.Bounds;
        // Shrinks the box by the skin width on each side, so the rays start inside the platform's
        // faces.
        b.Expand(-2f * probe.SkinWidth);
        float s = Scalar.Sign(move);
        int count = vertical ? probe.VerticalRayCount : probe.HorizontalRayCount;
        float spacing = vertical ? probe.VerticalRaySpacing : probe.HorizontalRaySpacing;
        var dir = vertical ? new Vector2(0f, s) : new Vector2(s, 0f);
        // Room for eight hits on a ray; the strewn scenes hold at most five obstacles plus the
        // platform's own collider.
        var hits = new RaycastHit2D[8];
        RaycastHit2D best = default;
        for (int r = 0; r < count; r++)
        {
            var origin = vertical
                ? new Vector2(b.Min.x + r * spacing, s < 0f ? b.Min.y : b.Max.y)
                : new Vector2(s < 0f ? b.Min.x : b.Max.x, b.Min.y + r * spacing);
            // Adding the skin width makes up for the inset start, so the ray still reaches the
            // full move past the face.
            int n = world.Physics.RaycastAll(origin, dir, hits, MathF.Abs(move) + probe.SkinWidth, mask);
            for (int i = 0; i < n; i++)
            {
                // The rays start inside the platform, so its own collider can come up among the
                // hits and must be passed over.
                if (ReferenceEquals(hits[i].Collider, own))
                    continue;
                // An empty hit counts as false, so the first hit found is always taken. The strict
                // comparison keeps the earlier ray on a tie, which decides the Point that is
                // compared.
                if (!best || hits[i].Distance < best.Distance)
                    best = hits[i];
                // Stopping at the first foreign hit relies on RaycastAll listing the hits nearest
                // first.
                break;
            }
        }
        return best;
    }
}
