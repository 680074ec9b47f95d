/*
 * Checks the timing and speed of the player's jump on a PlayerRig: presses go in through the
 * joystick, the rig is stepped at 1/60 s, and the body's velocity is read back. Gravity is zero
 * unless a test asks for it, so a speed changes only when the jump code changes it. A take-off
 * gives 250 upward, and several tests therefore take a speed above 200 as proof of a jump.
 */
using Dentro.Engine;
using Dentro.Engine.Core;
using Dentro.Game;

namespace Dentro.Game.Tests.Controller;

public class JumpTests
{
    /// <summary>
    /// A platform whose dent is set by hand, so a test needs no dash to make one. It reports the
    /// same push-out whatever onlyWalls says; pointing right, it makes +x the direction of the side
    /// jump.
    /// </summary>
    private sealed class DentedBlock : DeformablePlatform
    {
        public Vector3 PushOut = Vector3.Right * 30f;

        public void DentOn(COLLISIONSIDE side) => _currentDeformedSide = side;

        public override Vector3 FindPlayerInDeformation(bool onlyWalls) => PushOut;
    }

    [Fact]
    public void A_held_jump_accelerates_until_the_rise_reaches_the_height_cap()
    {
        using var rig = new PlayerRig(setUp: (_, input) => input.MaxJumpHeight = 20f);
        rig.StandOnFloor();
        rig.Joystick!.SetButtonJump(true);
        rig.Step();
        Assert.True(rig.Input.HasJumped);
        // Takes the first frame's movement back off to get the height before take-off: at 250 per
        // second that is about 4.2 units.
        float start = rig.Player.Transform.Position.y - rig.Body.Velocity.y / 60f;

        var speeds = new List<float> { rig.Body.Velocity.y };
        // The count limit keeps a hold that never ends from looping forever.
        while (rig.Input.CanHoldJump && speeds.Count < 30)
        {
            rig.Step();
            speeds.Add(rig.Body.Velocity.y);
        }

        Assert.Equal(250f, speeds[0], 1e-3f);   // the take-off sets the speed after the frame's hold
        // The hold adds 50 per second squared, about 0.83 each frame. The last pair is left out
        // because the hold ends in that frame and adds nothing.
        for (int i = 1; i < speeds.Count - 1; i++)
            Assert.Equal(speeds[i - 1] + 50f / 60f, speeds[i], 1e-3f);
        Assert.Equal(speeds[^2], speeds[^1]);                 // the hold ended at the cap
        // Height is gained in steps of over 4 units, so the rise passes the cap of 20 before the
        // hold stops; the upper bound leaves room for that. The button flag is also cleared
        // without any release from the test.
        Assert.InRange(rig.Player.Transform.Position.y - start, 20f, 30f);
        Assert.False(rig.Joystick.buttonJumpIsPress);
    }

    [Fact]
    public void A_held_jump_restarts_its_landing_wait_each_frame_without_allocating()
    {
        // The cap is far above what the nine stepped frames can climb, roughly 40 units, so the
        // hold lasts through the whole measurement.
        using var rig = new PlayerRig(setUp: (_, input) => input.MaxJumpHeight = 400f);
        rig.StandOnFloor();
        rig.Joystick!.SetButtonJump(true);
        rig.Step(3);
        Assert.True(rig.Input.CanHoldJump);
        Assert.False(rig.Body.Grounded);

        // The least of a few runs: the runtime may allocate once on this thread while it swaps in optimised code.
        long least = long.MaxValue;
        for (int i = 0; i < 3; i++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            rig.Step(2);
            least = Math.Min(least, GC.GetAllocatedBytesForCurrentThread() - before);
        }
        Assert.True(rig.Input.CanHoldJump);
        Assert.Equal(0, least);
    }

    [Fact]
    public void Releasing_the_jump_ends_the_hold()
    {
        using var rig = new PlayerRig();
        rig.StandOnFloor();
        rig.Joystick!.SetButtonJump(true);
        rig.Step(2);
        rig.Joystick.SetButtonJump(false);
        rig.Step();
        // Read after the step that sees the release. With no gravity, an unchanged speed over the
        // next frames means the hold has stopped adding to it.
        float v = rig.Body.Velocity.y;
        rig.Step(3);
        Assert.False(rig.Input.CanHoldJump);
        Assert.Equal(v, rig.Body.Velocity.y);
    }

    /// <summary>
    /// At 60 frames a second the rows are about 0.17, 0.27, 0.37 and 0.5 s in the air. They keep
    /// clear of the limit at 18 frames, where rounding could decide.
    /// </summary>
    [Theory]
    [InlineData(10, true)]
    [InlineData(16, true)]
    [InlineData(22, false)]
    [InlineData(30, false)]
    public void Leaving_the_ground_leaves_a_grace_window_of_three_tenths_of_a_second(int framesAirborne, bool jumps)
    {
        using var rig = new PlayerRig();
        DevKeys(rig); // in play the jump gate closes in the air; with dev keys the press reaches the grace rule
        var floor = rig.StandOnFloor();
        EngineObject.Destroy(floor.Owner); // the ground goes: airborne without having jumped
        rig.Step(framesAirborne);

        rig.Joystick!.SetButtonJump(true);
        rig.Step();

        Assert.Equal(jumps, rig.Input.HasJumped);
        Assert.Equal(jumps, rig.Body.Velocity.y > 200f);
    }

    [Theory]
    [InlineData(5, true)]
    [InlineData(30, false)]
    public void An_airborne_press_is_taken_on_landing_within_three_tenths_of_a_second(int framesBeforeLanding, bool jumps)
    {
        // A dry run with the same gravity and height counts the frames until landing, so the press
        // can be timed back from it. The rig below must go through the same set-up steps for the
        // count to fit.
        int FramesToLand()
        {
            using var dry = new PlayerRig(gravity: -3000f);
            dry.StandOnFloor();
            dry.Place(0f, 600f);
            int n = 0;
            while (!dry.Body.Grounded && n < 200)
            {
                dry.Step();
                n++;
            }
            return n;
        }

        int land = FramesToLand();
        using var rig = new PlayerRig(gravity: -3000f);
        DevKeys(rig);
        rig.StandOnFloor();
        rig.Input.HasJumped = true; // no grace jump in the air
        rig.Place(0f, 600f);
        rig.Step(land - framesBeforeLanding - 2);
        rig.Joystick!.SetButtonJump(true);
        rig.Step();
        // Released before landing, so a jump on landing can only come from the remembered press.
        rig.Joystick.SetButtonJump(false);

        bool jumped = false;
        for (int i = 0; i < framesBeforeLanding + 20; i++)
        {
            rig.Step();
            // Collected over all frames because gravity takes 50 off the speed each frame, and a
            // take-off at 250 is soon no longer above 200.
            jumped |= rig.Body.Velocity.y > 200f;
        }
        Assert.Equal(jumps, jumped);
    }

    [Fact]
    public void In_the_air_the_jump_gate_refuses_presses()
    {
        using var rig = new PlayerRig();
        var floor = rig.StandOnFloor();
        EngineObject.Destroy(floor.Owner);
        rig.Step(2);

        rig.Joystick!.SetButtonJump(true);
        rig.Step();

        Assert.False(rig.Joystick.canClickJump);
        Assert.False(rig.Input.HasJumped);
    }

    private static void DevKeys(PlayerRig rig) =>
        rig.World.CreateObject("GameManager").AddComponent<GameManager>().ALLOW_DEV_KEYS = true;

    [Fact]
    public void A_released_air_press_does_not_jump_again_by_itself_on_a_later_landing()
    {
        // A hop of half a second: longer than the 0.3 s an air press waits for a landing.
        using var rig = new PlayerRig(gravity: -1000f);
        rig.StandOnFloor();
        rig.Joystick!.SetButtonJump(true);
        rig.Step(2);
        rig.Joystick.SetButtonJump(false);

        int takeOffs = 0;
        // Starts from the speed of the hop under way, so only a new crossing from 200 or less to
        // above it counts as a take-off.
        float last = rig.Body.Velocity.y;
        for (int i = 0; i < 120; i++)
        {
            rig.Step();
            if (rig.Body.Velocity.y > 200f && last <= 200f)
                takeOffs++;
            last = rig.Body.Velocity.y;
        }
        Assert.Equal(0, takeOffs);
        Assert.True(rig.Body.Grounded);
    }

    /// <summary>
    /// The push is 500, and the stick held the same way, to the right, cuts it to 300. No stick or
    /// the opposite way leaves it whole.
    /// </summary>
    [Theory]
    [InlineData(1, 300f)]    // stick toward the push: 60 %
    [InlineData(0, 500f)]
    [InlineData(-1, 500f)]
    public void A_jump_in_a_side_dent_pushes_out_along_it(int stick, float push)
    {
        using var rig = new PlayerRig();
        var block = rig.Box<DentedBlock>(-200f, -100f, 400f, 100f, PlatformType.DEFORM);
        rig.Hard(-200f, PlayerRig.Size + 60f, 400f, 40f); // the dent's roof, within reach of the probe
        rig.Step();
        block.DentOn(COLLISIONSIDE.LEFT);
        rig.Place(0f, 0f);
        rig.Step();
        if (stick != 0)
            rig.Joystick!.SetInputVector(stick > 0);

        rig.Joystick!.SetButtonJump(true);
        rig.Step();

        Assert.Equal(push, rig.Input.ExternalForceMaxSpeed, 1e-3f);
        Assert.Equal(push, rig.Body.Velocity.x, 1f);
        Assert.False(rig.Input.PlayerControl);
        // Control stays off for 11 more frames and is back after 13, which puts the lock at about
        // 0.2 s.
        rig.Step(11);
        Assert.False(rig.Input.PlayerControl);
        rig.Step(2);
        Assert.True(rig.Input.PlayerControl);
    }

    [Fact]
    public void Without_a_dent_or_a_roof_a_jump_is_straight()
    {
        using var rig = new PlayerRig();
        var block = rig.Box<DentedBlock>(-200f, -100f, 400f, 100f, PlatformType.DEFORM);
        rig.Step();
        // The block is dented as in the test above; what is left out is the roof, and that alone
        // makes the jump go straight up and keep control.
        block.DentOn(COLLISIONSIDE.LEFT);
        rig.Place(0f, 0f);
        rig.Step();

        rig.Joystick!.SetButtonJump(true);
        rig.Step();

        Assert.Equal(0f, rig.Body.Velocity.x);
        Assert.True(rig.Input.PlayerControl);
    }
}
