/*
 * Drives Character2DPhysics.Move directly, one displacement at a time, and checks where the blob
 * ends and which collision events it raised. A test first builds boxes or ramps around a blob 60
 * units wide and high whose lower left corner starts at the given point, then runs at least one
 * frame so that the ground check has been made before Move is called. That check decides whether a
 * move follows the ground rules or the airborne ones. Tests that look at events attach a Recorder
 * just before the move.
 */
using Dentro.Engine;
using Dentro.Engine.Physics2D;

namespace Dentro.Game.Tests.Player;

/// <summary>The swept move: ground walks, walls, slopes, airborne cuts and the order of its collision events.</summary>
public sealed class MoveTests
{
    private sealed class Recorder
    {
        public readonly List<(Collider2D Collider, RaycastHit2D Hit)> Hits = [];

        /// <summary>
        /// Hits are kept in the order they are raised, starting from construction. Create it after
        /// settling, or contacts from the settling frames would be counted as results of the move.
        /// </summary>
        public Recorder(Character2DPhysics body) => body.CollisionEvent += (c, trigger, hit) => Hits.Add((c, hit));
    }

    private static (Dentro.Engine.Core.World World, Character2DPhysics Body) OnGround(int n = 3)
    {
        var world = BlobRig.CreateWorld();
        // The ground's top is at -100 + 100 = 0, exactly under the blob's bottom row, so the tests
        // can read positions as distances moved.
        BlobRig.Box(world, -500f, -100f, 1200f, 100f, name: "Ground");
        var body = BlobRig.Blob(world, 0f, 0f, n);
        BlobRig.Settle(world, body, 2);
        return (world, body);
    }

    [Fact]
    public void A_zero_move_does_nothing_and_raises_nothing()
    {
        var (_, body) = OnGround();
        var events = new Recorder(body);
        var before = body.Position();
        body.Move(Vector3.Zero);
        Assert.Equal(before, body.Position());
        Assert.Empty(events.Hits);
    }

    [Theory]
    [InlineData(0.9f, 0f)]
    [InlineData(1.5f, 1.5f)]
    [InlineData(-12f, -12f)]
    public void A_ground_walk_shorter_than_one_unit_moves_nothing(float dx, float moved)
    {
        var (_, body) = OnGround();
        float x = body.Position().x;
        body.Move(new Vector3(dx, 0f, 0f));
        Assert.Equal(moved, body.Position().x - x, 4);
        Assert.Equal(0f, body.Position().y, 4);
    }

    [Theory]
    [InlineData(7f, 20f, 7f)]
    [InlineData(0.5f, 20f, 0f)]
    [InlineData(30f, 20f, 20f)]
    public void A_ground_walk_stops_with_the_leading_side_on_the_wall(float gap, float dx, float moved)
    {
        // The blob's right side is at x = 60, so the wall stands gap units ahead of it. A gap of 7
        // cuts a walk of 20 down to 7. A gap of 0.5 cuts it below one unit, so nothing moves, yet
        // the hit is still reported.
        var (world, body) = OnGround();
        var wall = BlobRig.Box(world, 60f + gap, 0f, 40f, 300f, name: "Wall");
        var events = new Recorder(body);
        body.Move(new Vector3(dx, 0f, 0f));
        Assert.Equal(moved, body.Position().x, 3);
        if (gap < dx)
        {
            var (c, hit) = Assert.Single(events.Hits);
            Assert.Same(wall.GetComponent<PolygonCollider2D>(), c);
            // The ray's distance includes the skin it crosses before leaving the blob's side, so
            // SkinWidth is taken off to get the visible gap.
            Assert.Equal(gap, hit.Distance - body.SkinWidth, 3);
        }
        else
        {
            Assert.Empty(events.Hits);
        }
    }

    [Theory]
    [InlineData(3f)]
    [InlineData(8f)]
    [InlineData(40f)]
    public void A_ground_walk_into_a_wall_the_side_reaches_into_backs_out_of_it(float depth)
    {
        var (world, body) = OnGround();
        // With depth 8 the wall's face is at 52 and the blob's side at 60. Although each step asks
        // for 2 to the right, the blob ends at x = -8, flush with the face. The repeated steps
        // also show that it stays there instead of drifting on.
        BlobRig.Box(world, 60f - depth, 0f, 100f, 300f, name: "Wall");
        for (int step = 0; step < 20; step++)
            body.Move(new Vector3(2f, 0f, 0f));
        Assert.Equal(-depth, body.Position().x, 3);
    }

    [Theory]
    [InlineData(2f)]
    [InlineData(-2f)]
    public void A_blob_inside_a_thick_block_does_not_back_out_through_it(float dx)
    {
        var (world, body) = OnGround();
        BlobRig.Box(world, -300f, -50f, 600f, 300f, name: "Block");
        for (int step = 0; step < 20; step++)
            body.Move(new Vector3(dx, 0f, 0f));
        // Its rays all start inside: backing out by SkinWidth a step once carried it through the block.
        Assert.Equal(0f, body.Position().x, 3);
    }

    [Theory]
    [InlineData(0.2f, 0f)]
    [InlineData(2f, 2f)]
    [InlineData(50f, 10f)]
    public void An_airborne_sideways_cut_below_three_tenths_stops_x_and_keeps_y(float gap, float moved)
    {
        // No ground exists here, so the airborne rules apply. A gap of 0.2 is under their smaller
        // limit of 0.3 and gives no sideways movement, a gap of 2 is used in full, and a gap of 50
        // leaves all 10 units. The fall of 5 must come through in each case.
        var world = BlobRig.CreateWorld();
        BlobRig.Box(world, 60f + gap, -200f, 40f, 600f, name: "Wall");
        var body = BlobRig.Blob(world, 0f, 0f);
        world.Frames(1);
        body.Move(new Vector3(10f, -5f, 0f));
        Assert.Equal(moved, body.Position().x, 3);
        Assert.Equal(-5f, body.Position().y, 3);
    }

    [Fact]
    public void An_airborne_sideways_move_passes_one_way_platforms()
    {
        var world = BlobRig.CreateWorld();
        // The wall is 2 units ahead, close enough that a hard one would cut the move to 2.
        BlobRig.Box(world, 62f, -200f, 40f, 600f, PlatformType.ONE_WAY);
        var body = BlobRig.Blob(world, 0f, 0f);
        world.Frames(1);
        body.Move(new Vector3(10f, -5f, 0f));
        Assert.Equal(10f, body.Position().x, 3);
    }

    /// <summary>
    /// A diagonal move ends where its horizontal and vertical parts, each worked out in full, put the blob: beside
    /// walls, one-way walls, ledges and blocks, and a floor under the leading row that turns the move flatter onto a
    /// block beside the leading side.
    /// </summary>
    [Theory]
    [InlineData(10f, -10f, "64 50 100 200")]
    [InlineData(10f, -10f, "62 -40 40 40")]
    [InlineData(10f, -10f, "62 -200 40 600 one-way")]
    [InlineData(10f, -10f, "64 -200 40 600")]
    [InlineData(9f, -13f, "63.3 -200 40 600")]
    [InlineData(-9f, 13f, "-43.7 -200 40 600")]
    [InlineData(10f, -10f, "30 -30 20 25")]
    [InlineData(-10f, 10f, "-50 62 45 40")]
    [InlineData(-8f, -12f, "-45 -200 40 600")]
    [InlineData(12f, 7f, "500 500 10 10")]
    [InlineData(10f, -10f, "-100 -105 158 100", "66 5 6 3")]
    [InlineData(-10f, -10f, "2 -105 158 100", "-12 5 6 3")]
    public void An_airborne_move_ends_where_its_two_parts_worked_out_alone_put_it(float dx, float dy, params string[] boxes)
    {
        var d = new Vector3(dx, dy, 0f);
        var moved = Airborne(boxes);
        moved.Move(d);
        var alone = Airborne(boxes);
        var start = alone.Transform.Position;
        // Both parts work on the same vector by reference, the horizontal one first, so the
        // vertical one receives the already shortened x. Keep this order; the result is compared
        // without a tolerance.
        var parts = d;
        alone.AerialHorizontalCollisionDetection(ref parts);
        alone.AerialVerticalCollisionDetection(ref parts);
        Assert.Equal(start + parts, moved.Transform.Position);

        static Character2DPhysics Airborne(string[] boxes)
        {
            var world = BlobRig.CreateWorld();
            foreach (var box in boxes)
            {
                // A box is written as x, y, width and height; a fifth word of any kind makes it
                // one-way. The invariant culture keeps "63.3" readable on machines that use a
                // decimal comma.
                var f = box.Split(' ');
                float F(int i) => float.Parse(f[i], System.Globalization.CultureInfo.InvariantCulture);
                BlobRig.Box(world, F(0), F(1), F(2), F(3), f.Length > 4 ? PlatformType.ONE_WAY : PlatformType.HARD);
            }
            var body = BlobRig.Blob(world, 0f, 0f);
            world.Frames(1);
            return body;
        }
    }

    [Fact]
    public void A_move_blocked_both_ways_reports_the_vertical_hit_first()
    {
        var world = BlobRig.CreateWorld();
        // The floor's top is at -3 and cuts the fall to 3. The ledge's face at x = 64 is 4 ahead
        // of the blob's side and starts at height 50, so it meets the side's top 10 units and cuts
        // x to 4.
        var floor = BlobRig.Box(world, -200f, -103f, 500f, 100f, name: "Floor");
        // A ledge that only the upper right of the blob meets on its way down.
        var ledge = BlobRig.Box(world, 64f, 50f, 100f, 200f, name: "Ledge");
        var body = BlobRig.Blob(world, 0f, 0f);
        world.Frames(1);
        var events = new Recorder(body);
        body.Move(new Vector3(10f, -10f, 0f));
        Assert.Equal(4f, body.Position().x, 3);
        Assert.Equal(-3f, body.Position().y, 3);
        Assert.Equal(2, events.Hits.Count);
        Assert.Same(floor.GetComponent<PolygonCollider2D>(), events.Hits[0].Collider);
        Assert.Same(ledge.GetComponent<PolygonCollider2D>(), events.Hits[1].Collider);
    }

    [Theory]
    [InlineData(PlatformType.HARD, -3f)]
    [InlineData(PlatformType.ONE_WAY, -3f)]
    [InlineData(PlatformType.ONE_WAY, -20f)]
    public void Falling_lands_on_platforms_unless_a_ray_starts_inside_a_one_way_one(PlatformType type, float top)
    {
        var world = BlobRig.CreateWorld();
        // For top = -20 the box is made 40 higher, so its real upper edge is at 20, above the
        // blob's bottom row. Rays that start inside a one-way platform ignore it, and the blob
        // falls the full 10.
        BlobRig.Box(world, -200f, top - 100f, 500f, 100f + (top < -10f ? 40f : 0f), type);
        var body = BlobRig.Blob(world, 0f, 0f);
        world.Frames(1);
        body.Move(new Vector3(0f, -10f, 0f));
        bool inside = top + (top < -10f ? 40f : 0f) > 0f;
        Assert.Equal(inside ? -10f : top, body.Position().y, 3);
    }

    [Fact]
    public void Rising_passes_one_way_platforms_and_stops_under_solid_ones()
    {
        var world = BlobRig.CreateWorld();
        BlobRig.Box(world, -200f, 65f, 500f, 20f, PlatformType.ONE_WAY);
        BlobRig.Box(world, -200f, 200f, 500f, 20f);
        var body = BlobRig.Blob(world, 0f, 0f);
        world.Frames(1);
        body.Move(new Vector3(0f, 30f, 0f));
        Assert.Equal(30f, body.Position().y, 3);
        // The blob now spans 30 to 90 and still straddles the one-way platform at 65 to 85, so
        // this move also starts inside it. The solid underside at 200 stops the 60-high blob at
        // 200 - 60 = 140.
        body.Move(new Vector3(0f, 200f, 0f));
        Assert.Equal(140f, body.Position().y, 3);
    }

    [Theory]
    [InlineData(30f, false)]
    [InlineData(60f, true)]
    public void A_ground_walk_passes_walkable_slopes_and_stops_at_steep_ones(float angle, bool stopped)
    {
        var (world, body) = OnGround();
        BlobRig.Ramp(world, 61f, 0f, angle, 300f);
        var events = new Recorder(body);
        body.Move(new Vector3(40f, 0f, 0f));
        Assert.Equal(stopped, events.Hits.Count == 1);
        // The lowest right-side point meets the ramp first.
        float h = body.ColliderPoints[11].ContourPoint.y;
        // The ramp begins at x = 61, 1 unit ahead of the side, and reaches height h another h /
        // tan(angle) further on. That sum is how far the side point at height h travels before
        // touching it.
        float expected = stopped ? 1f + h / MathF.Tan(angle * Scalar.Deg2Rad) : 40f;
        Assert.Equal(expected, body.Position().x, 3);
    }

    [Fact]
    public void A_ground_walk_on_a_walkable_slope_is_turned_along_it_with_its_length()
    {
        var world = BlobRig.CreateWorld();
        BlobRig.Ramp(world, -400f, -300f, 30f, 1000f);
        var body = BlobRig.Blob(world, 0f, 20f, gravity: -3000f);
        BlobRig.Settle(world, body);
        Assert.True(body.Grounded);
        var before = body.Position();
        body.Move(new Vector3(10f, 0f, 0f));
        var moved = body.Position() - before;
        // The 10 units are kept as length along the slope: 10 * cos 30° = 8.66 across and 10 * sin
        // 30° = 5 up.
        Assert.Equal(10f * MathF.Cos(30f * Scalar.Deg2Rad), moved.x, 2);
        Assert.Equal(10f * MathF.Sin(30f * Scalar.Deg2Rad), moved.y, 2);
    }
}
