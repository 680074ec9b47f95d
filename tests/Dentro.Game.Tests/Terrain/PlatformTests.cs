using Dentro.Engine;
using Dentro.Engine.Physics2D;
using Dentro.Game.Tests.Player;

namespace Dentro.Game.Tests.Terrain;

/// <summary>The platform base: probe ray counts, the per-frame move with its rider, and the collision side.</summary>
public sealed class PlatformTests
{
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
        Assert.Equal(h - 4f, probe.HorizontalRaySpacing * (horizontal - 1), 3);
    }

    [Fact]
    public void A_platform_that_is_not_moving_stays_whatever_its_velocity()
    {
        var world = BlobRig.CreateWorld();
        var platform = BlobRig.Box(world, 0f, 0f, 100f, 20f);
        platform.Velocity = new Vector3(300f, 300f, 0f);
        world.Frames(30);
        Assert.Equal(Vector3.Zero, platform.Transform.Position);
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
        body.CollisionEvent += (c, t, h) => body.Velocity = Vector3.Zero;
        platform.MovingPlatform = true;
        platform.Velocity = new Vector3(vx, vy, 0f);
        var start = body.Position();
        world.Frames(30);

        var moved = body.Position() - start;
        Assert.Equal(vx / 2f, moved.x, 1);
        Assert.Equal(vy / 2f, moved.y, 1);
        Assert.True(body.Grounded);
        float top = platform.Transform.Position.y + 20f;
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
        pusher.CalculatePlayerMovement(new Vector3(10f, 0f, 0f));
        var rider = pusher.PlayerMovement;
        Assert.Same(body.Transform, rider.Transform);
        Assert.True(rider.MoveBeforePlatform);
        Assert.Equal(7f, rider.Displacement.x, 3);
    }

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
}
