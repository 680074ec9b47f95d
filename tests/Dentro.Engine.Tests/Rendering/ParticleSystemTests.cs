/*
 * Drives particle systems through world frames, or through Simulate with a chosen step, and checks
 * how many particles live, where they are and whether the system plays or emits. The tests start
 * from Make, which gives thirty particles a second living one second each, and change what they
 * need before stepping. A frame lasts a sixtieth of a second, so thirty frames yield fifteen
 * particles, and the expected counts follow from that. Two tests instead work out the kept box,
 * and in one of them the whole step, a second time and demand equal results.
 */
using System.Runtime.InteropServices;
using Dentro.Engine.Core;
using Dentro.Engine.Rendering;

namespace Dentro.Engine.Tests.Rendering;

public class ParticleSystemTests
{
    /// <summary>
    /// AutoPlay keeps its default, so the system is already playing when it is returned; tests that
    /// need an empty or still system must stop it or switch its emission off. Left running, it
    /// levels out at 30 × 1 = 30 live particles.
    /// </summary>
    private static ParticleSystem Make(World w, string name = "ps", Transform? parent = null)
    {
        var o = w.CreateObject(name);
        if (parent is not null)
            o.Transform.SetParent(parent);
        var ps = o.AddComponent<ParticleSystem>();
        ps.StartLifetime = 1f;
        ps.Emission.RateOverTime = 30f;
        return ps;
    }

    [Fact]
    public void Emission_at_any_rate_is_bounded_per_frame_by_the_room_left()
    {
        // At 2^31 a second the debt passed 2^24 in one frame, where taking one off leaves it as it was: the frame
        // never ended. The world is stepped on a worker so a frame that never ends fails the test instead of it.
        using var w = TestWorld.Create();
        var ps = Make(w);
        // One frame of a sixtieth adds about 35.8 million to the debt, past 2^24 = 16,777,216,
        // above which a float can no longer count in ones.
        ps.Emission.RateOverTime = 2147483648f;
        ps.MaxParticles = 100;
        int count = -1;
        // A background thread does not keep the test process alive if its loop never ends. The
        // count is read after a successful Join, so the worker's write is visible by then.
        var frames = new Thread(() =>
        {
            w.Frames(10);
            count = ps.ParticleCount;
        }) { IsBackground = true };
        frames.Start();

        Assert.True(frames.Join(TimeSpan.FromSeconds(20)), "ten frames did not end");
        // Ten frames are a sixth of a second, far less than the lifetime, so no particle has died
        // and the cap is met exactly.
        Assert.Equal(100, count);
    }

    [Fact]
    public void A_lifetime_set_after_loading_has_its_room_taken_when_the_system_plays()
    {
        // As a stream sized to its area in play: stopped, given four times the lifetime, then played. Two worlds: the
        // first only readies the code.
        long bytes = 0;
        // Each round overwrites the figure, so only the second round's allocation is judged.
        for (int round = 0; round < 2; round++)
        {
            using var w = TestWorld.Create();
            var ps = Make(w);
            w.Frames(1);
            ps.Stop(true, true);
            ps.StartLifetime = 4f;
            ps.Play();

            // 240 frames are four seconds, the time the system needs to fill from empty to 30 × 4
            // = 120. The filling itself is therefore inside the measured span, and any growth of
            // the storage would show.
            bytes = SteadyAllocation.Of(() => w.Frames(240), attempts: 1);
            Assert.Equal(120, ps.ParticleCount);
        }

        Assert.Equal(0, bytes);
    }

    [Fact]
    public void AutoPlayEmitsAtTheRateAndParticlesDieAtTheirLifetime()
    {
        using var w = TestWorld.Create();
        var ps = Make(w);
        Assert.True(ps.IsPlaying && ps.IsEmitting);

        w.Frames(30);
        Assert.Equal(15, ps.ParticleCount);

        w.Frames(60);
        // A second of emission at 30 a second, each living one second.
        Assert.Equal(30, ps.ParticleCount);

        // A plain stop ends emission but leaves the live particles to play out. The youngest still
        // has about sixty frames to live, hence 61, and the system counts as playing until the
        // last one is gone.
        ps.Stop();
        Assert.True(ps.IsPlaying);
        Assert.False(ps.IsEmitting);
        w.Frames(61);
        Assert.Equal(0, ps.ParticleCount);
        Assert.False(ps.IsPlaying);
    }

    [Fact]
    public void SameSeedGivesTheSameParticles()
    {
        using var w = TestWorld.Create();
        // Neither system is given a seed, so the two must agree by default, even under different
        // names.
        var a = Make(w, "a");
        var b = Make(w, "b");
        w.Frames(20);

        var pa = new Particle[64];
        var pb = new Particle[64];
        int na = a.GetParticles(pa), nb = b.GetParticles(pb);
        Assert.Equal(na, nb);
        Assert.True(na > 0);
        Assert.Equal(pa.AsSpan(0, na).ToArray(), pb.AsSpan(0, nb).ToArray());
        // Keeps the comparison from passing on particles that all sit at the origin.
        Assert.Contains(pa.Take(na), p => p.Position != Vector3.Zero);
    }

    [Fact]
    public void NonLoopingSystemStopsEmittingAfterItsDuration()
    {
        using var w = TestWorld.Create();
        var ps = Make(w);
        ps.Looping = false;
        ps.Duration = 0.5f;
        // Outlives the sixty frames, so the live count equals everything emitted: 0.5 s × 30 = 15.
        ps.StartLifetime = 10f;

        w.Frames(60);

        Assert.False(ps.IsEmitting);
        Assert.Equal(15, ps.ParticleCount);
    }

    [Fact]
    public void A_burst_that_switches_itself_off_plays_again_each_time_it_is_switched_on()
    {
        using var w = TestWorld.Create();
        var ps = Make(w);
        ps.Looping = false;
        ps.Duration = 0.1f;
        ps.StartLifetime = 0.25f;
        ps.Emission.RateOverTime = 100f;
        ps.StopAction = ParticleStopAction.Disable;
        var plain = Make(w, "plain");
        plain.Looping = false;
        plain.Duration = 0.1f;
        plain.StartLifetime = 0.25f;

        // Emission takes 0.1 s and the last particle 0.25 s more, about 21 frames in all, so both
        // systems have finished. Only the one with the stop action has switched its object off.
        w.Frames(30);
        Assert.False(ps.Owner.ActiveSelf);
        Assert.True(plain.Owner.ActiveSelf);

        ps.Owner.SetActive(true);
        Assert.True(ps.IsPlaying);
        w.Frames(3);
        Assert.True(ps.ParticleCount > 0);
        w.Frames(30);
        Assert.False(ps.Owner.ActiveSelf);

        // Without the stop action a finished system stays finished when its object is switched on again.
        plain.Owner.SetActive(false);
        plain.Owner.SetActive(true);
        Assert.False(plain.IsPlaying);
    }

    [Fact]
    public void SetParticlesReplacesTheLiveOnesAndVelocityOverLifetimeMovesThem()
    {
        using var w = TestWorld.Create();
        var ps = Make(w);
        ps.AutoPlay = false;
        // Empties the system and ends its emission, so the count of one after half a second of
        // simulation shows that SetParticles resumes play without resuming emission.
        ps.Stop(clear: true);
        ps.VelocityOverLifetime.Enabled = true;
        ps.VelocityOverLifetime.X = AnimationCurve.Constant(0, 1, 6f);

        // The second particle has no lifetime left and is dropped, which leaves one.
        ps.SetParticles([
            new Particle { Position = new Vector3(1, 2, 0), Velocity = new Vector3(0, 60, 0), StartLifetime = 2, RemainingLifetime = 2, Size = 1, Color = Color.Red },
            new Particle { StartLifetime = 1, RemainingLifetime = 0 },
        ]);
        Assert.Equal(1, ps.ParticleCount);
        Assert.True(ps.IsPlaying);

        // The curve's 6 adds to the particle's own velocity: x goes 1 + 6 × 0.5 = 4 and y goes 2 +
        // 60 × 0.5 = 32. The box is that point widened by the size in x and y only.
        ps.Simulate(0.5f);
        Span<Particle> buffer = stackalloc Particle[4];
        Assert.Equal(1, ps.GetParticles(buffer));
        Assert.Equal(new Vector3(4, 32, 0), buffer[0].Position);
        Assert.Equal(1.5f, buffer[0].RemainingLifetime);
        Assert.Equal(new Bounds(new Vector3(4, 32, 0), new Vector3(1, 1, 0)), ps.Bounds);
    }

    /// <summary>
    /// The box kept by the step's pass and by each birth is the one the live particles give afresh, through deaths,
    /// births in the step and between steps, replaced particles, clears and stops.
    /// </summary>
    [Fact]
    public void Kept_particle_bounds_equal_bounds_worked_out_afresh()
    {
        using var w = TestWorld.Create();
        var ps = Make(w);
        ps.AutoPlay = false;
        ps.StartLifetime = 0.6f;
        ps.StartSpeed = 40f;
        ps.Emission.RateOverTime = 90f;
        ps.Shape.Length = 300f;
        ps.RandomBetweenTwoColors = true;
        ps.VelocityOverLifetime.Enabled = true;
        ps.VelocityOverLifetime.X = AnimationCurve.EaseInOut(0f, -30f, 1f, 50f);
        ps.Transform.Rotation = Quaternion.Euler(0f, 0f, 160f);
        ps.Play();
        // One action runs before each step, in turn, so 140 steps go through the seven twenty
        // times. Changing StartSize after an Emit lets births of different sizes share a box.
        Action[] between =
        [
            () => { },
            () => ps.Emit(5),
            () => ps.SetParticles([new Particle { Position = new Vector3(-7, 3, 1), StartLifetime = 1, RemainingLifetime = 1, Size = 9 }]),
            () => ps.Clear(),
            () => { ps.Emit(2); ps.StartSize = 3f; },
            () => ps.Stop(clear: true),
            () => ps.Play(),
        ];
        for (int step = 0; step < 140; step++)
        {
            between[step % between.Length]();
            // Checked before the step as well as after it, because births and replacements between
            // steps must already be in the box without a pass over the particles.
            Check();
            ps.Simulate(1f / 60f);
            Check();
        }

        void Check()
        {
            bool any = ps.TryGetLocalBounds(out var kept);
            Assert.Equal(ps.ParticleCount > 0, any);
            if (!any)
                return;
            ps.Gather(out var min, out var max, out float size);
            var fresh = default(Bounds);
            fresh.SetMinMax(min, max);
            // Expand adds the largest size to the whole width, so half of it lands on each side; z
            // stays as it is.
            fresh.Expand(new Vector3(size, size, 0f));
            Assert.Equal((fresh.center.x, fresh.center.y, fresh.center.z), (kept.center.x, kept.center.y, kept.center.z));
            Assert.Equal((fresh.extents.x, fresh.extents.y, fresh.extents.z), (kept.extents.x, kept.extents.y, kept.extents.z));
        }
    }

    /// <summary>
    /// Seeded drops stepped by the system against the step written out plainly (the age, each curve's own evaluation
    /// times the multiplier, the move, the box by Vector3.Min and Max): positions, lifetimes and the kept box agree bit
    /// for bit, for every kind of drift curve, with signed zeros in the places and drops dying on the way.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    public void A_step_moves_drops_as_the_plain_step_does_bit_for_bit(int drift)
    {
        using var w = TestWorld.Create();
        var ps = Make(w);
        ps.AutoPlay = false;
        ps.Emission.Enabled = false;
        var vol = ps.VelocityOverLifetime;
        // Case 0 leaves the drift off, so the curves it gets from the last arm go unused. The
        // others cover a level curve beside an empty one, an eased and a sloping one, a single key
        // beside a line that starts at 0.2 and ends at 0.8 (so ages outside the keys occur) under
        // a negative multiplier, and a curve of three keys.
        vol.Enabled = drift > 0;
        (vol.X, vol.Y, vol.Multiplier) = drift switch
        {
            1 => (new AnimationCurve(new Keyframe(0f, -131.25f), new Keyframe(1f, -131.25f)), new AnimationCurve(), 1f),
            2 => (AnimationCurve.EaseInOut(0f, -30f, 1f, 50f), new AnimationCurve(new Keyframe(0f, 0f), new Keyframe(1f, -170f)), 0.7f),
            3 => (new AnimationCurve(new Keyframe(0.3f, 4f)), AnimationCurve.Linear(0.2f, 9f, 0.8f, -3f), -2.5f),
            _ => (new AnimationCurve(new Keyframe(0f, 1f, 0f, 3f), new Keyframe(0.4f, -2f, 1f, -1f), new Keyframe(1f, 6f)), new AnimationCurve(), 1f),
        };
        var rnd = new SeededRandom(40 + drift);
        var drops = new Particle[300];
        // Negative zero equals zero in an ordinary comparison, so it is planted here for the byte
        // comparison below to tell apart. Remaining lifetimes start anywhere from 1% to 100% of
        // the full one, which spreads the deaths over the steps.
        for (int i = 0; i < drops.Length; i++)
        {
            float life = rnd.Range(0.05f, 2f);
            drops[i] = new Particle
            {
                Position = new Vector3(i % 7 == 0 ? -0f : rnd.Range(-2000f, 2000f), i % 11 == 0 ? 0f : rnd.Range(-900f, 900f), i % 2 == 0 ? -0f : 0f),
                Velocity = new Vector3(rnd.Range(-200f, 200f), i % 5 == 0 ? -0f : rnd.Range(-1100f, 100f), 0f),
                Size = rnd.Range(1f, 40f),
                StartLifetime = life,
                RemainingLifetime = life * rnd.Range(0.01f, 1f),
            };
        }
        ps.SetParticles(drops);
        var plain = new List<Particle>(drops);
        for (int step = 0; step < 90 && plain.Count > 0; step++)
        {
            float dt = step % 3 == 0 ? 1f / 60f : rnd.Range(0.001f, 0.05f);
            ps.Simulate(dt);
            var min = new Vector3(float.PositiveInfinity, float.PositiveInfinity, float.PositiveInfinity);
            var max = new Vector3(float.NegativeInfinity, float.NegativeInfinity, float.NegativeInfinity);
            float size = 0f;
            // The index moves on only past a survivor. When a drop dies the last one takes its
            // slot and has not been stepped yet: of A, B, C, D with B dying, D is stepped next at
            // index 1. The system must fill gaps in the same way, since the lists are compared in
            // order.
            for (int i = 0; i < plain.Count;)
            {
                var p = plain[i];
                // The age moves on before the curve is read, so the drift is that of the end of
                // the step.
                p.RemainingLifetime -= dt;
                if (p.RemainingLifetime <= 1e-4f)
                {
                    plain[i] = plain[^1];
                    plain.RemoveAt(plain.Count - 1);
                    continue;
                }
                // The drift goes into a local copy; the stored velocity stays unchanged, or the
                // drift would pile up from step to step.
                var v = p.Velocity;
                if (vol.Enabled)
                    v += vol.Evaluate(p.NormalizedAge);
                p.Position += v * dt;
                plain[i] = p;
                min = Vector3.Min(min, p.Position);
                max = Vector3.Max(max, p.Position);
                size = MathF.Max(size, p.Size);
                i++;
            }
            // Comparing raw bytes covers the particle's every field and the sign of zero.
            Assert.True(MemoryMarshal.AsBytes(ps.LiveParticles).SequenceEqual(MemoryMarshal.AsBytes(CollectionsMarshal.AsSpan(plain))), $"step {step}");
            // With no drop left there is no box, and min and max are still infinite.
            if (plain.Count == 0)
                break;
            Assert.True(ps.TryGetLocalBounds(out var kept));
            var expected = default(Bounds);
            expected.SetMinMax(min, max);
            expected.Expand(new Vector3(size, size, 0f));
            Assert.True(SameBits.Of(expected, kept), $"box at step {step}");
        }
    }

    [Fact]
    public void PlayStopAndClearReachChildSystemsWhenAsked()
    {
        using var w = TestWorld.Create();
        var root = Make(w, "root");
        var child = Make(w, "child", root.Transform);
        var grandchild = Make(w, "grandchild", child.Transform);
        root.Stop(clear: true);
        Assert.False(grandchild.IsPlaying);

        root.Play(withChildren: false);
        Assert.False(child.IsPlaying);
        // The root is already playing, yet the call must still reach the two stopped systems below
        // it.
        root.Play();
        Assert.True(child.IsPlaying && grandchild.IsPlaying);

        w.Frames(10);
        root.Clear(withChildren: false);
        Assert.Equal(0, root.ParticleCount);
        Assert.True(grandchild.ParticleCount > 0);
    }

    [Fact]
    public void MaxParticlesCapsEmission()
    {
        using var w = TestWorld.Create();
        var ps = Make(w);
        ps.MaxParticles = 5;
        // Emit obeys the cap too: 5 of the 20 are born, and none dies in the ten frames that
        // follow, so the rate finds no room.
        ps.Emit(20);
        w.Frames(10);
        Assert.Equal(5, ps.ParticleCount);
    }
}
