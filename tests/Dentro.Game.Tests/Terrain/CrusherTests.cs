using Dentro.Engine;
using Dentro.Engine.Core;
using Dentro.Engine.Physics2D;
using Dentro.Engine.Tests;
using Dentro.Game.Tests.Controller;
using Dentro.Game.Tests.Player;
using EngineWorld = Dentro.Engine.Core.World;

namespace Dentro.Game.Tests.Terrain;

/// <summary>The crusher's cycle (shake, slam, pause, return), where it stops, and what it does to the blob.</summary>
public sealed class CrusherTests
{
    private static Squasher Crusher(EngineWorld world, float x, float y, float w, float h, Vector3 slam,
        float acceleration = 1200f, float vibrate = 0.5f, float pause = 0.3f, Vector2 shake = default, float shakeSpeed = 0f)
    {
        var o = world.CreateObject("Crusher");
        o.SetActive(false);
        o.Layer = Layers.Platform;
        o.Tag = "Platform";
        o.Transform.Position = new Vector3(x, y, 0f);
        o.Transform.LocalScale = new Vector3(w, h, 1f);
        var c = o.AddComponent<Squasher>();
        c.MovingPlatform = true;
        c.ObstacleLayers = Layers.GetMask("Platform");
        c.SlamVelocity = slam;
        c.Acceleration = acceleration;
        c.VibrateDuration = vibrate;
        c.SlamPauseTime = pause;
        c.ShakeMagnitude = shake;
        c.ShakeSpeed = shakeSpeed;
        c.LaunchSpeed = 1500f;
        o.SetActive(true);
        return c;
    }

    private static void Step(EngineWorld world, int frames = 1)
    {
        for (int i = 0; i < frames; i++)
            world.Step(BlobRig.Frame);
    }

    // Frames until the crusher is in the state (at most limit).
    private static int Until(EngineWorld world, Squasher c, Squasher.SquasherState state, int limit = 600)
    {
        for (int i = 0; i < limit; i++)
        {
            if (c.CurrentState == state)
                return i;
            Step(world);
        }
        throw new Xunit.Sdk.XunitException($"the crusher never reached {state} (it is {c.CurrentState})");
    }

    [Theory]
    [InlineData(0f, -300f, 0f, 200f)]   // falls onto a floor whose top is y 200
    [InlineData(0f, 300f, 0f, 900f)]    // rises into a ceiling whose bottom is y 900
    [InlineData(300f, 0f, 800f, 0f)]    // slides right into a wall whose face is x 800
    [InlineData(-300f, 0f, -300f, 0f)]  // slides left into a wall whose face is x -300
    public void It_shakes_then_slams_with_growing_speed_stops_at_the_obstacle_face_pauses_and_returns(float vx, float vy, float wallX, float floorY)
    {
        var world = BlobRig.CreateWorld();
        if (vy < 0f)
            BlobRig.Box(world, -500f, floorY - 100f, 1200f, 100f);
        else if (vy > 0f)
            BlobRig.Box(world, -500f, floorY, 1200f, 100f);
        else if (vx > 0f)
            BlobRig.Box(world, wallX, 300f, 100f, 400f);
        else
            BlobRig.Box(world, wallX - 100f, 300f, 100f, 400f);
        var c = Crusher(world, 0f, 500f, 100f, 100f, new Vector3(vx, vy, 0f));
        var rest = new Vector3(0f, 500f, 0f);

        int shaking = Until(world, c, Squasher.SquasherState.SLAM);
        Assert.InRange(shaking, 29, 31);

        // Speed grows by the acceleration along the slam until the face meets the obstacle.
        var speeds = new List<float>();
        while (c.CurrentState == Squasher.SquasherState.SLAM)
        {
            Step(world);
            speeds.Add(c.Velocity.Magnitude);
        }
        Assert.True(speeds.Count > 5);
        Assert.Equal(300f + 1200f * BlobRig.Frame * 2f, speeds[1], 1f);
        Assert.Equal(Squasher.SquasherState.PULL_BACK, c.CurrentState);
        var p = c.Transform.Position;
        if (vy < 0f)
            Assert.Equal(floorY, p.y, 1e-3f);
        else if (vy > 0f)
            Assert.Equal(floorY, p.y + 100f, 1e-3f);
        else if (vx > 0f)
            Assert.Equal(wallX, p.x + 100f, 1e-3f);
        else
            Assert.Equal(wallX, p.x, 1e-3f);

        // The pause holds it still, then it returns until it is within a unit of the rest position (its last move
        // may carry it past) and shakes again; the next slam starts from the rest position itself.
        Step(world, 17);
        Assert.Equal(p, c.Transform.Position);
        float lastMove = 0f;
        while (c.CurrentState == Squasher.SquasherState.PULL_BACK)
        {
            lastMove = c.Velocity.Magnitude * BlobRig.Frame;
            Step(world);
        }
        Assert.Equal(Squasher.SquasherState.VIBRATE, c.CurrentState);
        Assert.Equal(0f, c.Velocity.Magnitude, 1e-3f);
        var back = new Vector3(-vx, -vy, 0f).Normalized;
        float along = Vector3.Dot(c.Transform.Position - rest, back);
        Assert.InRange(along, -1f, lastMove);
        Assert.True(along > 0f, $"these returns end past the rest, at {c.Transform.Position}");
        Until(world, c, Squasher.SquasherState.SLAM);
        Assert.Equal(rest, c.Transform.Position);
    }

    [Fact]
    public void A_vertical_shake_stays_in_its_box_and_the_next_slam_starts_from_the_rest_position()
    {
        var world = BlobRig.CreateWorld();
        BlobRig.Box(world, -500f, -100f, 1200f, 100f);
        var c = Crusher(world, 0f, 500f, 100f, 100f, new Vector3(0f, -300f, 0f), vibrate: 1f, shake: new Vector2(0f, 10f), shakeSpeed: 120f);
        float low = float.MaxValue, high = float.MinValue;
        while (c.CurrentState == Squasher.SquasherState.VIBRATE)
        {
            Step(world);
            var p = c.Transform.Position;
            Assert.Equal(0f, p.x);
            low = MathF.Min(low, p.y);
            high = MathF.Max(high, p.y);
        }
        // It turns at the first step past a bound, 2 units a frame.
        Assert.InRange(high, 505f, 507.1f);
        Assert.InRange(low, 493f, 495f);
        Step(world);
        Assert.Equal(500f - (300f + 1200f * BlobRig.Frame) * BlobRig.Frame, c.Transform.Position.y, 1e-2f);
    }

    [Fact]
    public void A_crusher_flush_against_a_wall_still_shakes()
    {
        var world = BlobRig.CreateWorld();
        BlobRig.Box(world, 100f, 300f, 100f, 600f);
        var c = Crusher(world, 0f, 500f, 100f, 100f, new Vector3(0f, -300f, 0f), vibrate: 1f, shake: new Vector2(0f, 10f), shakeSpeed: 120f);
        Step(world, 10);
        Assert.NotEqual(500f, c.Transform.Position.y);
    }

    [Fact]
    public void A_falling_crusher_squashes_a_blob_on_a_hard_floor_flat_and_presses_it_without_sinking_into_the_floor()
    {
        using var rig = new PlayerRig(gravity: -3000f);
        rig.StandOnFloor(0f, 0f);
        var c = Crusher(rig.World, -30f, 300f, 120f, 100f, new Vector3(0f, -300f, 0f), vibrate: 0.1f, pause: 0.4f);
        Until(rig.World, c, Squasher.SquasherState.PULL_BACK);

        Assert.Equal(SHAPE.Flat, rig.Player.SquashStates.CurrentState.Shape);
        rig.Step(10);
        float flat = rig.Player.SquashStates.CurrentState.Size.y;
        // Pressed onto the flattened blob, whose bottom is still on the floor.
        Assert.InRange(c.Transform.Position.y, flat - 1f, flat + 6f);
        Assert.InRange(rig.Anchor.y, -1f, 1f);
        Assert.False(rig.Player.IsDead);

        Until(rig.World, c, Squasher.SquasherState.VIBRATE);
        Assert.True(c.Transform.Position.y > 299f);
    }

    [Fact]
    public void A_sliding_crusher_pins_the_blob_on_a_hard_wall_long_and_frozen()
    {
        using var rig = new PlayerRig(gravity: -3000f);
        rig.StandOnFloor(0f, 0f);
        rig.Hard(PlayerRig.Size + 2f, 0f, 100f, 400f);
        var c = Crusher(rig.World, -400f, 0f, 100f, 120f, new Vector3(600f, 0f, 0f), vibrate: 0.1f);
        Until(rig.World, c, Squasher.SquasherState.PULL_BACK);

        Assert.Equal(SHAPE.Long, rig.Player.SquashStates.CurrentState.Shape);
        Assert.Equal(MOVEMENTSTATE.FROZEN, rig.Player.CurrentMovementState);
        Assert.True(c.Transform.Position.x + 100f <= rig.Anchor.x + 1f, "the crusher stops at the blob");
    }

    [Fact]
    public void A_crusher_that_meets_a_step_and_the_blob_on_it_stops_at_the_step_and_freezes_the_blob_standing_there()
    {
        // The blob stands on the step's front edge: in the same frame the crusher's rays meet the step and the blob.
        // The blob is not wedged in anything (it only stands on the step), so it is pushed and frozen, not carried.
        using var rig = new PlayerRig(gravity: -3000f);
        rig.StandOnFloor(0f, 0f);
        rig.Hard(200f, 0f, 400f, 50f);
        rig.Place(200f, 50f);
        rig.Step(5);
        var c = Crusher(rig.World, -300f, 0f, 100f, 200f, new Vector3(900f, 0f, 0f), vibrate: 0.1f);
        Until(rig.World, c, Squasher.SquasherState.PULL_BACK);

        Assert.Equal(200f, c.Transform.Position.x + 100f, 1e-3f);
        Assert.Equal(MOVEMENTSTATE.FROZEN, rig.Player.CurrentMovementState);
        Assert.True(rig.Anchor.x >= 200f - 1e-3f);
    }

    [Fact]
    public void A_blob_wedged_in_the_way_is_carried_to_the_step_and_still_frozen_and_squashed_on_the_wall_behind_it()
    {
        // As above, but a solid piece off the blob's layers sits inside the blob, so it counts as wedged: the crusher
        // carries it, and the blob contact of the same frame freezes it and squashes it long on the hard wall.
        using var rig = new PlayerRig(gravity: -3000f);
        rig.StandOnFloor(0f, 0f);
        rig.Hard(200f, 0f, 400f, 50f);
        rig.Hard(200f + PlayerRig.Size + 2f, 50f, 100f, 300f);
        rig.Place(200f, 50f);
        rig.Step(5);
        rig.Hard(210f, 60f, 20f, 20f).Owner.Layer = 0;
        var c = Crusher(rig.World, -300f, 0f, 100f, 200f, new Vector3(900f, 0f, 0f), vibrate: 0.1f);
        Until(rig.World, c, Squasher.SquasherState.PULL_BACK);

        Assert.Equal(MOVEMENTSTATE.FROZEN, rig.Player.CurrentMovementState);
        Assert.Equal(SHAPE.Long, rig.Player.SquashStates.CurrentState.Shape);
    }

    [Fact]
    public void A_blob_riding_the_return_is_launched_at_the_top_once_and_a_reset_puts_the_crusher_back()
    {
        using var rig = new PlayerRig(gravity: -3000f);
        rig.Hard(-500f, -100f, 1200f, 100f);
        var c = Crusher(rig.World, -50f, 200f, 150f, 60f, new Vector3(0f, -300f, 0f), vibrate: 0.1f, pause: 0.2f);
        Until(rig.World, c, Squasher.SquasherState.PULL_BACK);
        rig.Place(0f, c.Transform.Position.y + 60f);
        rig.Step(3);
        Assert.True(rig.Body.Grounded);

        Until(rig.World, c, Squasher.SquasherState.VIBRATE);
        Assert.True(c.LaunchedPlayer);
        // Launched at 1500, less this frame's gravity.
        Assert.Equal(1500f - 3000f * PlayerRig.Frame, rig.Body.Velocity.y, 1f);
        Assert.False(rig.Input.CanHoldJump);
        rig.Step();
        Assert.False(c.LaunchedPlayer);

        Until(rig.World, c, Squasher.SquasherState.PULL_BACK);
        c.Reset();
        Assert.Equal(new Vector3(-50f, 200f, 0f), c.Transform.Position);
        Assert.Equal(Squasher.SquasherState.VIBRATE, c.CurrentState);
        rig.Step();
        Assert.Equal(Squasher.SquasherState.VIBRATE, c.CurrentState);
    }

    [Fact]
    public void A_cycle_allocates_nothing()
    {
        var world = BlobRig.CreateWorld();
        BlobRig.Box(world, -500f, -100f, 1200f, 100f);
        var c = Crusher(world, 0f, 300f, 100f, 100f, new Vector3(0f, -300f, 0f), vibrate: 0.2f, shake: new Vector2(4f, 4f), shakeSpeed: 60f);
        Step(world, 200);
        long bytes = SteadyAllocation.Of(() => Step(world, 300));
        Assert.Equal(0, bytes);
        _ = c;
    }
}
