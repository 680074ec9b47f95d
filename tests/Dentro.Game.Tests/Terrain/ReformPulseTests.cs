/*
 * Drives a reform pulse in a bare test world and checks the growth of its circle and its cooldown.
 * A helper builds the world and the pulse; each test then calls Pulse and steps whole frames of
 * 1/60 s, so times turn into step counts. Pulse takes the first step of both timers inside the
 * call, which is why values read straight after it are already one frame on.
 */
using Dentro.Engine;
using Dentro.Engine.Core;
using Dentro.Engine.Physics2D;
using EngineWorld = Dentro.Engine.Core.World;

namespace Dentro.Game.Tests.Terrain;

/// <summary>The reform pulse's growth and its cooldown, started again and again as a held reset button does.</summary>
public sealed class ReformPulseTests
{
    private const float Frame = 1f / 60f;

    private static (EngineWorld World, ReformPulseBehaviour Pulse, CircleCollider2D Circle) NewPulse()
    {
        var world = new EngineWorld(WorldOptions.ForTests());
        var o = world.CreateObject("Reform Pulse");
        var circle = o.AddComponent<CircleCollider2D>();
        circle.IsTrigger = true;
        var pulse = o.AddComponent<ReformPulseBehaviour>();
        pulse.MaxRadius = 300f;
        pulse.PulseTime = 0.5f;
        pulse.PulseCooldownTime = 1f;
        world.Step(Frame);
        return (world, pulse, circle);
    }

    private static void Steps(EngineWorld world, int n)
    {
        for (int i = 0; i < n; i++)
            world.Step(Frame);
    }

    [Fact]
    public void A_pulse_grows_over_its_time_and_vanishes_and_its_cooldown_counts_down_making_nothing_the_second_time()
    {
        var (world, pulse, circle) = NewPulse();
        using var _ = world;
        long used = 0;
        for (int round = 0; round < 2; round++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            pulse.Pulse();
            float cooldown = pulse.CooldownLeft;
            bool on = circle.Enabled;
            float grown = pulse.Transform.LocalScale.x;
            Steps(world, 15);
            float half = pulse.Transform.LocalScale.x;
            // 16 more steps make 31, one past the 30 frames of growth; the 30 after that make 61,
            // past the 60 frames of cooldown.
            Steps(world, 16);
            float gone = pulse.Transform.LocalScale.x;
            bool off = !circle.Enabled;
            Steps(world, 30);
            float left = pulse.CooldownLeft;
            // The first round may still allocate, so just the second is measured, and the reading
            // is taken before the asserts so that their own allocations stay out of it.
            if (round == 1)
                used = GC.GetAllocatedBytesForCurrentThread() - before;

            Assert.Equal(1f - Frame, cooldown, 5);       // the cooldown's first step is taken with the pulse's
            Assert.True(on);
            Assert.Equal(0f, grown);                     // the first step lays the pulse at no size
            // 15 of the 30 frames in 0.5 s give 1 − 2^−5 = 0.96875, so the scale is 290.625 at
            // half time.
            Assert.Equal(300f * (1f - MathF.Pow(2f, -10f * 15f * Frame / 0.5f)), half, 2);
            Assert.Equal(0f, gone);
            Assert.True(off);
            Assert.True(left <= 0f);
        }
        Assert.Equal(0, used);
    }

    [Fact]
    public void A_pulse_started_while_the_last_cooldown_still_runs_has_both_count_the_one_timer_down()
    {
        var (world, pulse, _) = NewPulse();
        using var w = world;
        pulse.Pulse();
        Steps(world, 10);
        pulse.Pulse();                                   // the earlier cooldown is not stopped
        float start = pulse.CooldownLeft;
        Steps(world, 10);
        // Two countdowns take ten frames each off the one value, so 20 frames go in ten steps.
        Assert.Equal(start - 20f * Frame, pulse.CooldownLeft, 4);
        Steps(world, 40);
        Assert.True(pulse.CooldownLeft <= 0f);
        pulse.Pulse();
        float alone = pulse.CooldownLeft;
        Steps(world, 10);
        Assert.Equal(alone - 10f * Frame, pulse.CooldownLeft, 4);   // once both have ended, one counts again
    }
}
