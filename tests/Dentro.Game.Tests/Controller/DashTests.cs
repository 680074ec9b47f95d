/*
 * Drives a player rig through dashes and checks their distance, speed, duration, refusal, retry
 * and rearming. Most tests place the blob in mid-air at height 500, press a dash with PressDash or
 * through the rig's input, and step frames. RunMotion then collects the anchor for each frame of
 * the motion proper, stopping at the buffer that follows it. At 60 frames a second and a speed of
 * 300 a full step is 5 units, which is where the expected frame counts come from.
 */
using Dentro.Engine;
using Dentro.Game;

namespace Dentro.Game.Tests.Controller;

public class DashTests
{
    private const float Speed = 300f; // MoveForce × the shape's dash modifier 1

    /// <summary>
    /// Points the joystick and holds the dash button without stepping, so the dash begins only in a
    /// later rig.Step. Any direction with y at exactly 0 counts as horizontal, and its x then picks
    /// right or left.
    /// </summary>
    private static void PressDash(PlayerRig rig, Vector3 dir)
    {
        var j = rig.Joystick!;
        if (dir.y == 0f)
            j.SetInputVector(dir.x > 0f);
        else
            j.SetInputVectorTopDown(dir.y > 0f);
        j.SetButtonDash(true);
    }

    /// <summary>Steps until the dash motion has ended; returns the anchor after each motion frame.</summary>
    private static List<Vector3> RunMotion(PlayerRig rig, int limit = 400)
    {
        // The frame that ends the motion is left out of the list, so the last anchor is that of
        // the last motion frame. The list is empty if no dash starts in the first step, and holds
        // limit entries if the motion outlasts the limit.
        var anchors = new List<Vector3>();
        for (int i = 0; i < limit; i++)
        {
            rig.Step();
            if (rig.Player.CurrentMovementState != MOVEMENTSTATE.DASHING || rig.Player.InDashBuffer)
                break;
            anchors.Add(rig.Anchor);
        }
        return anchors;
    }

    [Theory]
    [InlineData(1f, 0f, 120f)]
    [InlineData(-1f, 0f, 120f)]
    [InlineData(0f, 1f, 120f)]
    [InlineData(0f, -1f, 120f)]
    public void A_dash_ends_its_motion_exactly_on_its_end_point_along_its_axis(float x, float y, float distance)
    {
        using var rig = new PlayerRig(gravity: -3000f);
        rig.Place(0f, 500f);
        var dir = new Vector3(x, y, 0f);
        var start = rig.Anchor;
        PressDash(rig, dir);

        // A distance of 120 at 5 a frame takes about 24 frames, which is the middle of the range
        // allowed below.
        var anchors = RunMotion(rig);

        // The dash starts in the frame of the press; its start point is where the anchor was then.
        Assert.InRange(anchors.Count, 20, 30);
        var last = anchors[^1];
        var before = anchors[^2];
        if (x != 0f)
        {
            Assert.Equal(start.x + x * distance, last.x, 1e-3f);
            Assert.Equal(before.y, last.y, 1e-3f); // nothing across the axis in the last frame
        }
        else
        {
            Assert.Equal(start.y + y * distance, last.y, 1e-3f);
            Assert.Equal(before.x, last.x, 1e-3f);
        }
        // One dash in any direction spends all three permissions, not just its own.
        Assert.False(rig.Player.CanSideDash || rig.Player.CanDashUp || rig.Player.CanDownDash);
    }

    [Fact]
    public void After_the_motion_one_stop_frame_at_full_speed_then_the_buffer_then_normal()
    {
        using var rig = new PlayerRig(gravity: -3000f);
        rig.Place(0f, 500f);
        PressDash(rig, Vector3.Right);
        RunMotion(rig);

        // The stop frame: the blob leaves with the full dash speed along the axis.
        Assert.True(rig.Player.InDashBuffer);
        Assert.Equal(Speed, rig.Body.Velocity.x, 1e-3f);
        // The direction is released so that held input plays no part in the buffer frames counted
        // next.
        rig.Joystick!.ResetInputVector();

        int bufferFrames = 0;
        // The cap of 100 turns a buffer that never ends into a failed assertion instead of a hang.
        while (rig.Player.CurrentMovementState == MOVEMENTSTATE.DASHING && bufferFrames < 100)
        {
            rig.Step();
            bufferFrames++;
        }
        Assert.Equal(MOVEMENTSTATE.NORMAL, rig.Player.CurrentMovementState);
        // The buffer of 0.3 seconds is 18 frames; the tolerance of two and a half frames lets it
        // last up to 20.
        Assert.InRange(bufferFrames * PlayerRig.Frame, 0.3f, 0.3f + 2.5f * PlayerRig.Frame);
    }

    [Fact]
    public void A_dash_whose_steps_land_exactly_on_its_end_point_stops_there()
    {
        // On the ground 120 is exactly 24 steps of 5: the step onto the end point is the last.
        using var rig = new PlayerRig(gravity: -3000f);
        rig.StandOnFloor();
        var start = rig.Anchor;
        rig.Input.DashRight();

        var anchors = RunMotion(rig);

        Assert.Equal(start.x + 120f, anchors[^1].x, 1e-3f);
        Assert.True(rig.Player.InDashBuffer);
        // Thirty frames are half a second, enough to outlast the 0.3 second buffer.
        rig.Step(30);
        Assert.Equal(MOVEMENTSTATE.NORMAL, rig.Player.CurrentMovementState);
    }

    [Fact]
    public void Water_halves_the_dash_speed_but_not_its_distance()
    {
        // Measures the same dash out of water in a rig of its own, as the baseline for the wet
        // one.
        int DryFrames()
        {
            using var rig = new PlayerRig();
            rig.Place(0f, 500f);
            PressDash(rig, Vector3.Right);
            return RunMotion(rig).Count;
        }

        using var wet = new PlayerRig();
        wet.Place(0f, 500f);
        wet.Player.InWater = true;
        var start = wet.Anchor;
        PressDash(wet, Vector3.Right);
        var anchors = RunMotion(wet);

        Assert.Equal(start.x + 120f, anchors[^1].x, 1e-3f);
        // Half of 300 over 60 frames is a step of 2.5 units.
        Assert.Equal(Speed / 2f / 60f, anchors[1].x - anchors[0].x, 1e-3f);
        // If the dry dash takes 24 frames, the wet one must take 46 to 50.
        Assert.InRange(anchors.Count, 2 * DryFrames() - 2, 2 * DryFrames() + 2);
        Assert.Equal(Speed / 2f, wet.Body.Velocity.x, 1e-3f); // the stop frame is halved too
    }

    [Fact]
    public void A_dash_that_never_reaches_its_end_stops_after_three_seconds()
    {
        using var rig = new PlayerRig(setUp: (p, _) => p.SquashStates = LongDashes());
        rig.Place(0f, 500f);
        PressDash(rig, Vector3.Right);

        // The limit of 400 frames is over six seconds, so the motion has to end by itself well
        // before the loop does.
        var anchors = RunMotion(rig, 400);

        Assert.InRange(anchors.Count * PlayerRig.Frame, CharacterBehaviour.MAX_DASH_TIME, CharacterBehaviour.MAX_DASH_TIME + 0.05f);
    }

    [Fact]
    public void A_dash_carried_past_its_end_point_still_ends_by_the_time_limit()
    {
        using var rig = new PlayerRig();
        rig.Place(0f, 500f);
        PressDash(rig, Vector3.Right);
        rig.Step(3);
        // Something carries the blob far past the end point before the motion could stop.
        rig.Player.Transform.Position += new Vector3(500f, 0f, 0f);

        var anchors = RunMotion(rig, 400);

        // Shows that the loop ended because the motion did, not because its 400 frames ran out.
        Assert.True(rig.Player.InDashBuffer || rig.Player.CurrentMovementState == MOVEMENTSTATE.NORMAL);
        // The three frames stepped before RunMotion belong to the same dash, so they are added to
        // its time.
        Assert.InRange((anchors.Count + 3) * PlayerRig.Frame, CharacterBehaviour.MAX_DASH_TIME - 0.05f, CharacterBehaviour.MAX_DASH_TIME + 0.05f);
    }

    [Theory]
    [InlineData(0.2f, true)]
    [InlineData(0.4f, false)]
    public void A_refused_side_dash_is_retried_for_three_tenths_of_a_second(float rearmAfter, bool dashes)
    {
        using var rig = new PlayerRig();
        rig.Place(0f, 500f);
        // With every permission withdrawn the press below is refused, which is what starts the
        // retry period.
        rig.Player.CanSideDash = rig.Player.CanDashUp = rig.Player.CanDownDash = false;
        PressDash(rig, Vector3.Left);
        rig.Step();
        Assert.Equal(MOVEMENTSTATE.NORMAL, rig.Player.CurrentMovementState);

        // The cases become 12 and 24 frames, on either side of the 18 frames that make 0.3
        // seconds.
        int frames = (int)MathF.Round(rearmAfter * 60f);
        rig.Step(frames);
        rig.Player.ResetDashStates();
        rig.Step(2);

        Assert.Equal(dashes, rig.Player.CurrentMovementState == MOVEMENTSTATE.DASHING);
        // The retried dash keeps the direction of the refused press.
        if (dashes)
            Assert.True(rig.Player.DashVelocity.x < 0f);
    }

    [Fact]
    public void A_refused_dash_retried_again_and_again_makes_nothing()
    {
        using var rig = new PlayerRig();
        int dashed = 0;
        void Retry()
        {
            rig.Place(0f, 500f);
            // Ends the dash left by the previous run, so each run starts from the same state.
            rig.Player.ChangeMovementState(MOVEMENTSTATE.NORMAL);
            rig.Player.CanSideDash = rig.Player.CanDashUp = rig.Player.CanDownDash = false;
            rig.Input.DashRight();
            rig.Step(3);
            rig.Player.ResetDashStates();
            rig.Step();
            if (rig.Player.CurrentMovementState == MOVEMENTSTATE.DASHING)
                dashed++;
        }
        // The first run happens outside the measurement, so one-time allocations are not counted.
        Retry();
        Assert.Equal(0, Dentro.Engine.Tests.SteadyAllocation.Of(Retry));
        // One dash comes from the direct run and one from the measured run, so the zero above
        // covers a retry that really dashed.
        Assert.Equal(2, dashed);
    }

    [Fact]
    public void A_down_dash_on_the_ground_does_nothing_and_is_not_retried()
    {
        using var rig = new PlayerRig();
        rig.StandOnFloor();
        rig.Input.DashDown();
        rig.Step(3);
        Assert.Equal(MOVEMENTSTATE.NORMAL, rig.Player.CurrentMovementState);
        // The permission is still there, so the ignored press did not spend it.
        Assert.True(rig.Player.CanDownDash);
    }

    [Fact]
    public void A_buffered_dash_waits_for_control()
    {
        using var rig = new PlayerRig();
        rig.Place(0f, 500f);
        rig.Player.CanSideDash = rig.Player.CanDashUp = rig.Player.CanDownDash = false;
        rig.Input.DashRight();
        rig.Player.HasControl = false;
        // Dashing is permitted again here, which leaves the missing control as the only thing
        // holding the dash back.
        rig.Player.ResetDashStates();
        rig.Step(5);
        Assert.Equal(MOVEMENTSTATE.NORMAL, rig.Player.CurrentMovementState);

        // Five frames are about 0.08 seconds, so the refused press is still within its retry
        // period.
        rig.Player.HasControl = true;
        rig.Step();
        Assert.Equal(MOVEMENTSTATE.DASHING, rig.Player.CurrentMovementState);
    }

    [Theory]
    [InlineData(true, MOVEMENTSTATE.NORMAL, true)]
    [InlineData(false, MOVEMENTSTATE.NORMAL, false)]
    [InlineData(true, MOVEMENTSTATE.FROZEN, false)]
    [InlineData(true, MOVEMENTSTATE.DASHING, false)]
    public void A_swipe_dashes_only_where_the_dash_button_would(bool control, MOVEMENTSTATE state, bool dashes)
    {
        using var rig = new PlayerRig();
        rig.Place(0f, 500f);
        rig.Player.HasControl = control;
        // For this case a real upward dash is started and the permissions are given back, so a
        // refusal can only come from the dash under way.
        if (state == MOVEMENTSTATE.DASHING)
        {
            rig.Input.DashUp();
            rig.Step();
            rig.Player.ResetDashStates();
        }
        else
        {
            rig.Player.ChangeMovementState(state);
        }
        // The velocity is compared because the state is already DASHING in one case; an accepted
        // swipe to the right would replace the upward velocity.
        var before = rig.Player.DashVelocity;

        rig.Input.ButtonDashClicked(new Vector2(80f, 10f));

        Assert.Equal(dashes, rig.Player.DashVelocity != before);
    }

    [Theory]
    [InlineData(50f, 50f, 0f, 1f)]     // equal extents dash vertically
    [InlineData(60f, -20f, 1f, 0f)]
    [InlineData(-60f, 59f, -1f, 0f)]
    [InlineData(0f, -70f, 0f, -1f)]
    public void A_swipe_dashes_along_its_major_axis(float dx, float dy, float x, float y)
    {
        using var rig = new PlayerRig();
        rig.Place(0f, 500f);

        // No step follows, because an accepted swipe starts the dash within the call itself.
        rig.Input.ButtonDashClicked(new Vector2(dx, dy));

        Assert.Equal(MOVEMENTSTATE.DASHING, rig.Player.CurrentMovementState);
        Assert.Equal(new Vector3(x, y, 0f) * Speed, rig.Player.DashVelocity);
    }

    [Fact]
    public void A_dash_landing_on_the_ground_rearms_after_the_cooldown()
    {
        using var rig = new PlayerRig(gravity: -3000f, setUp: (p, _) => p.DashCooldownTime = 0.5f);
        rig.StandOnFloor();
        rig.Place(0f, 60f);
        PressDash(rig, Vector3.Down);
        // Falling 60 at 5 a frame takes about 12 of these 20 frames, so the 30 frame cooldown is
        // still running afterwards.
        rig.Step(20);
        Assert.True(rig.Body.Grounded);
        Assert.False(rig.Player.CanSideDash);

        rig.Step(30);
        Assert.True(rig.Player.CanSideDash && rig.Player.CanDashUp && rig.Player.CanDownDash);
    }

    /// <summary>
    /// Makes the normal shape's side dash 100000 long, over 330 seconds at speed 300, so only the
    /// time limit can end it.
    /// </summary>
    private static SquashStateEngine LongDashes()
    {
        var t = ShapeTableTests.Table();
        var normal = t.Normal;
        normal.HorizontalDashDistance = 100000f;
        return new SquashStateEngine(t.Flat, normal, t.Long);
    }

    [Fact]
    public void Turning_dashing_off_for_a_while_comes_back_on_and_allocates_nothing_the_first_time()
    {
        using var rig = new PlayerRig();
        rig.StandOnFloor();
        rig.Step(3);
        // Warm the tween pool with a sequence of its own, so only what turning dashing off makes is counted.
        rig.World.Tweens.Sequence().AppendInterval(0.01f);
        // Two frames outlast the 0.01 second interval, so the warming sequence can finish before
        // the measurement.
        rig.Step(2);

        // Only the TurnOffDashing call stands between the two readings, so stepping and assertions
        // add nothing to the count.
        long before = GC.GetAllocatedBytesForCurrentThread();
        rig.Player.TurnOffDashing(0.1f);
        long made = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.False(rig.Player.AllowDashing);
        // Twelve frames are 0.2 seconds, past the 0.1 for which dashing is off.
        rig.Step(12);
        Assert.True(rig.Player.AllowDashing);
        Assert.Equal(0, made);
    }
}
