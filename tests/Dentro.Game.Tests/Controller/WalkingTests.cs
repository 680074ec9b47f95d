/*
 * Checks how walking speed builds up, is capped, decays and reacts to a turn, using a player rig
 * stepped at 60 frames a second. Settings go in through the rig's setUp callback, the blob is put
 * on a floor when it needs ground, and the joystick then gives the direction. Damping is zeroed
 * where only acceleration is under test, so each expected speed comes from a single rule.
 */
using Dentro.Engine;
using Dentro.Game;

namespace Dentro.Game.Tests.Controller;

public class WalkingTests
{
    /// <summary>
    /// Each frame adds 300 / 60 = 5, so 30 frames give 150. Sixty frames would give 300 but stop at
    /// the cap of 200, or at 100 when the shape's modifier is 0.5.
    /// </summary>
    [Theory]
    [InlineData(30, 1f, 150f)]      // 300 units/s² for half a second
    [InlineData(60, 1f, 200f)]      // capped at MaxMoveSpeed
    [InlineData(60, 0.5f, 100f)]    // the shape's modifier scales the cap
    public void Walking_accelerates_by_the_move_force_up_to_the_shape_cap(int frames, float modifier, float speed)
    {
        using var rig = new PlayerRig(setUp: (p, input) =>
        {
            input.MaxMoveSpeed = 200f;
            input.GroundDamping = 0f;
            p.SquashStates = TableWithSpeed(modifier);
        });
        rig.StandOnFloor();
        rig.Joystick!.SetInputVector(true);

        rig.Step(frames);

        Assert.Equal(speed, rig.Input.PlayerHMoveSpeed, 1e-2f);
        Assert.Equal(speed, rig.Body.Velocity.x, 1e-2f);
        Assert.True(rig.Body.Grounded);
    }

    /// <summary>
    /// One call removes damping × mod / 60: with 600 that is 10, so -100 becomes -90 and 5 stops at
    /// 0 instead of -5. In the last case mod 3.5 makes it 35, which clears 20 where a mod of 1
    /// would leave 10. Off the floor the air damping of 1 is used instead.
    /// </summary>
    [Theory]
    [InlineData(true, 100f, 2f, 1f, 100f - 2f / 60f)]
    [InlineData(false, 100f, 2f, 1f, 100f - 1f / 60f)]
    [InlineData(true, -100f, 600f, 1f, -90f)]
    [InlineData(true, 5f, 600f, 1f, 0f)]        // never past zero
    [InlineData(true, -5f, 600f, 1f, 0f)]
    [InlineData(true, 20f, 600f, 3.5f, 0f)]
    public void Friction_shrinks_the_speed_by_the_damping_and_never_reverses_it(bool grounded, float speed, float groundDamping, float mod, float expected)
    {
        using var rig = new PlayerRig(setUp: (_, input) =>
        {
            input.GroundDamping = groundDamping;
            input.AirDamping = 1f;
        });
        if (grounded)
            rig.StandOnFloor();

        float result = rig.Input.ApplyFriction(speed, mod, true);

        Assert.Equal(expected, result, 1e-4f);
        Assert.True(result == 0f || MathF.Sign(result) == MathF.Sign(speed));
    }

    [Fact]
    public void Released_stick_slows_the_walk_to_rest_without_turning_back()
    {
        using var rig = new PlayerRig(setUp: (_, input) => input.GroundDamping = 600f);
        rig.StandOnFloor();
        // 95 is not a multiple of the 10 lost per frame, so the tenth frame would overshoot to -5
        // if the speed were not stopped at zero.
        rig.Input.PlayerHMoveSpeed = 95f;

        float last = 95f;
        for (int i = 0; i < 20; i++)
        {
            rig.Step();
            Assert.InRange(rig.Input.PlayerHMoveSpeed, 0f, last);
            last = rig.Input.PlayerHMoveSpeed;
        }
        Assert.Equal(0f, last);
        Assert.Equal(0f, rig.Body.Velocity.x);
    }

    [Theory]
    [InlineData(0.49f, 0)]
    [InlineData(0.5f, 1)]
    [InlineData(-0.5f, -1)]
    [InlineData(-0.49f, 0)]
    [InlineData(0f, 0)]
    public void Stick_input_counts_from_one_half(float x, int expected) =>
        Assert.Equal(expected, CharacterInput.GetHorizontalInput(x));

    [Fact]
    public void A_turn_damps_the_walking_speed_once()
    {
        using var rig = new PlayerRig(setUp: (_, input) =>
        {
            input.GroundDamping = 0f;
            input.ChangingDirectionModifierGround = 0.3f;
        });
        rig.StandOnFloor();
        rig.Joystick!.SetInputVector(true);
        // Forty frames at 5 each reach the cap of 200, so the turn starts from a known speed.
        rig.Step(40);
        float before = rig.Input.PlayerHMoveSpeed;
        Assert.Equal(200f, before, 1e-2f);

        rig.Joystick.SetInputVector(false);
        rig.Step();
        float afterTurn = rig.Input.PlayerHMoveSpeed;
        rig.Step();

        // The turning frame gives (200 - 5) × 0.3 = 58.5 and the next one 53.5, with no second
        // factor although the speed still points the old way.
        Assert.Equal((before - 5f) * 0.3f, afterTurn, 1e-3f);
        Assert.Equal(afterTurn - 5f, rig.Input.PlayerHMoveSpeed, 1e-3f);
    }

    private static SquashStateEngine TableWithSpeed(float modifier)
    {
        // The table hands out copies, so changing a record would not reach it; a new engine is
        // built from the edited one. Only Normal is changed, the shape the blob walks in here.
        var t = ShapeTableTests.Table();
        var flat = t.Flat;
        var normal = t.Normal;
        var @long = t.Long;
        normal.MovementSpeedModifier = modifier;
        return new SquashStateEngine(flat, normal, @long);
    }
}
