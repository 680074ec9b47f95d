/*
 * Checks the damped spring step in Spring and the conversion of SpringIdentity values into omega
 * and zeta. The step is implicit: the new velocity depends on the new position, so both must be
 * solved together. The scalar step is held to worked numbers, the vector step to the scalar one,
 * and the AnimationPoint step to a twin that is given its time explicitly. That last test must
 * step a world first, because the overload without a time argument takes the frame time from
 * there.
 */
using Dentro.Engine;
using Dentro.Engine.Core;
using Dentro.Game;
using EngineWorld = Dentro.Engine.Core.World;

namespace Dentro.Game.Tests.Foundation;

public class SpringTests
{
    [Fact]
    public void Default_preset_converts_to_the_stated_omega_and_zeta()
    {
        var preset = new SpringIdentity();
        float omega = SpringIdentity.FrequencyToOmega(preset.Frequency);
        float zeta = SpringIdentity.DecayToZeta(preset.PercentageDecay, preset.TimeDecay, omega);

        // The expected omega is 4 pi. A decay of 1 leaves the amplitude as it was, which is why it
        // must give a zeta of exactly 0.
        Assert.Equal(12.566371f, omega);
        Assert.Equal(0.0483163f, zeta, 1e-7f);
        Assert.Equal(0f, SpringIdentity.DecayToZeta(1f, preset.TimeDecay, omega));
    }

    /// <summary>
    /// Putting x' into the velocity equation gives v' = (v + dt omega² (xt - x)) / (1 + 2 zeta
    /// omega dt + omega² dt²). Here that is (2 + 4) / (1 + 0.2 + 0.04) = 4.83871, and x' = 1 + 0.02
    /// * 4.83871 = 1.0967742.
    /// </summary>
    [Fact]
    public void Step_gives_the_exact_float_result_and_solves_the_implicit_system()
    {
        float v = 2f;
        float x = Spring.SpringLerp(1f, ref v, 3f, 0.5f, 10f, 0.02f);

        Assert.Equal(1.0967742f, x);
        Assert.Equal(4.83871f, v);
        // x' = x + dt v' and v' = v + dt (-2 zeta omega v' - omega² (x' - xt))
        Assert.Equal(1f + 0.02f * v, x, 1e-6f);
        Assert.Equal(2f + 0.02f * (-2f * 0.5f * 10f * v - 100f * (x - 3f)), v, 1e-5f);
    }

    [Theory]
    [InlineData(1f, 2f, 3f, 0f)]   // dt 0: nothing moves
    [InlineData(3f, 0f, 3f, 0.02f)] // at rest on the target: stays
    public void Step_leaves_position_and_velocity_unchanged(float x0, float v0, float target, float dt)
    {
        float v = v0;
        float x = Spring.SpringLerp(x0, ref v, target, 0.3f, 12f, dt);
        Assert.Equal(x0, x);
        Assert.Equal(v0, v);

        var vel = new Vector3(v0, v0, v0);
        var p = Spring.Vector3SpringLerp(new Vector3(x0, x0, x0), ref vel, new Vector3(target, target, target), 0.3f, 12f, dt);
        Assert.Equal(new Vector3(x0, x0, x0), p);
        Assert.Equal(new Vector3(v0, v0, v0), vel);
    }

    [Fact]
    public void Vector_step_keeps_axes_apart_and_matches_the_scalar_step()
    {
        var vel = Vector3.Zero;
        // X and y start on their targets without velocity, so they must stay exactly there while z
        // has 4 to travel; any mixing of axes would move them.
        var p = Spring.Vector3SpringLerp(new Vector3(1f, 2f, 3f), ref vel, new Vector3(1f, 2f, 7f), 0.2f, 9f, 0.02f);
        Assert.Equal(1f, p.x);
        Assert.Equal(2f, p.y);
        Assert.Equal(0f, vel.x);
        Assert.Equal(0f, vel.y);

        float vz = 0f;
        float z = Spring.SpringLerp(3f, ref vz, 7f, 0.2f, 9f, 0.02f);
        Assert.Equal(z, p.z);
        Assert.Equal(vz, vel.z);
    }

    [Fact]
    public void Animation_point_step_uses_the_frame_time_and_touches_only_position_and_velocity()
    {
        using var world = new EngineWorld(WorldOptions.ForTests());
        world.Step(1f / 60f);
        // BendyPosition gets a value unlike the constructor's, so that a step which wrote to it
        // would show.
        var point = new AnimationPoint(new Vector3(1f, 1f, 0f)) { BendyPosition = new Vector3(5f, 5f, 5f) };
        var twin = new AnimationPoint(new Vector3(1f, 1f, 0f));

        var result = Spring.SpringAnimationPoint(point, new Vector3(4f, -2f, 0f), 0.1f, 12f);
        Spring.SpringAnimationPoint(twin, new Vector3(4f, -2f, 0f), 0.1f, 12f, 1f / 60f);

        Assert.Equal(result, point.AnimationPosition);
        Assert.Equal(twin.AnimationPosition, point.AnimationPosition);
        Assert.Equal(twin.SpringVelocity, point.SpringVelocity);
        Assert.NotEqual(Vector3.Zero, point.SpringVelocity);
        Assert.Equal(new Vector3(1f, 1f, 0f), point.OriginalPosition);
        Assert.Equal(new Vector3(1f, 1f, 0f), point.StaticPosition);
        Assert.Equal(new Vector3(5f, 5f, 5f), point.BendyPosition);
    }
}
