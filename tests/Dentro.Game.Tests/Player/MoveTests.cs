using Dentro.Engine;
using Dentro.Engine.Physics2D;

namespace Dentro.Game.Tests.Player;

/// <summary>The swept move: ground walks, walls, slopes, airborne cuts and the order of its collision events.</summary>
public sealed class MoveTests
{
    private sealed class Recorder
    {
        public readonly List<(Collider2D Collider, RaycastHit2D Hit)> Hits = [];

        public Recorder(Character2DPhysics body) => body.CollisionEvent += (c, trigger, hit) => Hits.Add((c, hit));
    }

    private static (Dentro.Engine.Core.World World, Character2DPhysics Body) OnGround(int n = 3)
    {
        var world = BlobRig.CreateWorld();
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
        var (world, body) = OnGround();
        var wall = BlobRig.Box(world, 60f + gap, 0f, 40f, 300f, name: "Wall");
        var events = new Recorder(body);
        body.Move(new Vector3(dx, 0f, 0f));
        Assert.Equal(moved, body.Position().x, 3);
        if (gap < dx)
        {
            var (c, hit) = Assert.Single(events.Hits);
            Assert.Same(wall.GetComponent<PolygonCollider2D>(), c);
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
        BlobRig.Box(world, 62f, -200f, 40f, 600f, PlatformType.ONE_WAY);
        var body = BlobRig.Blob(world, 0f, 0f);
        world.Frames(1);
        body.Move(new Vector3(10f, -5f, 0f));
        Assert.Equal(10f, body.Position().x, 3);
    }

    [Fact]
    public void A_move_blocked_both_ways_reports_the_vertical_hit_first()
    {
        var world = BlobRig.CreateWorld();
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
        Assert.Equal(10f * MathF.Cos(30f * Scalar.Deg2Rad), moved.x, 2);
        Assert.Equal(10f * MathF.Sin(30f * Scalar.Deg2Rad), moved.y, 2);
    }
}
