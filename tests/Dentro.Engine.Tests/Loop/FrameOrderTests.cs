/*
 * Checks how a world orders its systems, which phases it calls them at, and what time each phase
 * receives. Small recording systems append a line to a static log whenever they run, and the tests
 * compare that log with the expected sequence. Since the log is shared, a test that reads it must
 * clear it first. GetSystem makes a system on first request, and its declared order then decides
 * its place. Other tests cover gravity from the options, refused step settings and scene unload
 * notices.
 */
using Dentro.Engine.Audio;
using Dentro.Engine.Core;
using Dentro.Engine.Interface;
using Dentro.Engine.Loop;
using Dentro.Engine.Physics2D;
using Dentro.Engine.Rendering;
using Dentro.Engine.Tweening;

namespace Dentro.Engine.Tests.Loop;

public class FrameOrderTests
{
    /// <summary>
    /// Static because the world constructs the recorders, leaving the test no instance to pass a
    /// list through. Tests of one xUnit class do not run in parallel, so they can share it.
    /// </summary>
    private static readonly List<string> s_log = [];

    private abstract class Recorder(World world, int order) : WorldSystem(world, order)
    {
        /// <summary>
        /// Logs type, phase and time with up to four decimals. The invariant culture keeps the
        /// decimal point the same on every machine.
        /// </summary>
        public override void Run(FramePhase phase, float dt) =>
            s_log.Add(string.Create(System.Globalization.CultureInfo.InvariantCulture, $"{GetType().Name} {phase} {dt:0.####}"));
    }

    private sealed class Early(World world) : Recorder(world, 50);

    private sealed class Late(World world) : Recorder(world, 900);

    // Called at the phases it names only; the type derived from it names none, so it is called at every phase.
    [RunsIn(FramePhase.Input, FramePhase.Draw)]
    private class Named(World world) : Recorder(world, 600);

    /// <summary>
    /// The phase attribute is looked up on the exact type, so deriving from a limited system does
    /// not carry the limit over.
    /// </summary>
    private sealed class NamedWider(World world) : Named(world);

    // Acts at no phase; hears only scene unloads.
    private sealed class Passive(World world) : WorldSystem(world, 500)
    {
        public override void OnSceneUnloaded(Dentro.Engine.Scenes.Scene scene) => s_log.Add("Passive unloaded " + scene.Name);
    }

    [Fact]
    public void Systems_run_by_their_declared_order_whichever_was_made_first()
    {
        var made = new List<Type[]>();
        foreach (var reversed in new[] { false, true })
        {
            using var world = TestWorld.Create();
            // Reading a property is what brings the system into being, so the order of this list
            // is the order of creation. The second pass reverses it.
            Action[] touch =
            [
                () => _ = world.Input, () => _ = world.InterfaceEvents, () => _ = world.Physics, () => _ = world.Tweens,
                () => _ = world.Rendering, () => _ = world.Interface, () => _ = world.Audio,
            ];
            if (reversed)
                Array.Reverse(touch);
            foreach (var t in touch)
                t();
            made.Add(world.Systems.Select(s => s.GetType()).ToArray());
            Assert.Equal(world.Systems.OrderBy(s => s.Order).Select(s => s.GetType()), made[^1]);
        }
        Assert.Equal(made[0], made[1]);
        // The mixer and screen settings are left out of this literal list; the two checks above
        // still cover their places.
        Assert.Equal(
            [typeof(PhysicsWorld), typeof(InputSystem), typeof(InterfaceEvents), typeof(TweenSystem), typeof(RenderWorld), typeof(InterfaceSystem)],
            made[0].Where(t => t != typeof(AudioMixer) && t != typeof(ScreenSettings)));
    }

    [Fact]
    public void Each_phase_gets_the_fixed_step_or_the_scaled_frame_time()
    {
        s_log.Clear();
        using var world = new World(WorldOptions.ForTests() with { FixedStep = 0.01f, MaxFixedStepsPerFrame = 2 });
        world.GetSystem<Late>();
        world.GetSystem<Early>();
        world.Time.TimeScale = 0.5f;
        world.Step(0.05f); // 0.025 s of game time: two fixed steps of 0.01

        // Frame phases get 0.05 * 0.5 = 0.025, while the fixed phase gets the unscaled step of
        // 0.01. The systems take turns within each fixed step; one does not run both its steps
        // before the other.
        Assert.Equal(
        [
            "Early Input 0.025", "Late Input 0.025",
            "Early AfterFixedStep 0.01", "Late AfterFixedStep 0.01",
            "Early AfterFixedStep 0.01", "Late AfterFixedStep 0.01",
            "Early Tweens 0.025", "Late Tweens 0.025",
            "Early Draw 0.025", "Late Draw 0.025",
            "Early EndOfFrame 0.025", "Late EndOfFrame 0.025",
        ], s_log);
        Assert.Equal(2, world.Time.FixedStepCount);

        // A long frame runs at most the step limit and drops the rest.
        world.Step(1f);
        // One second at half speed would need about 50 steps; the limit allows two, so the count
        // goes from 2 to 4.
        Assert.Equal(4, world.Time.FixedStepCount);
    }

    [Fact]
    public void A_system_naming_its_phases_is_called_at_those_only()
    {
        s_log.Clear();
        using var world = new World(WorldOptions.ForTests() with { FixedStep = 0.01f, MaxFixedStepsPerFrame = 2 });
        world.GetSystem<NamedWider>();
        world.GetSystem<Named>();
        world.Step(0.01f);

        // Both systems have order 600, so the one requested first runs first. The frame of 0.01 s
        // holds exactly one fixed step.
        Assert.Equal(
        [
            "NamedWider Input 0.01", "Named Input 0.01",
            "NamedWider AfterFixedStep 0.01", "NamedWider Tweens 0.01",
            "NamedWider Draw 0.01", "Named Draw 0.01", "NamedWider EndOfFrame 0.01",
        ], s_log);
    }

    [Fact]
    public void Gravity_comes_from_the_options()
    {
        using var world = new World(WorldOptions.ForTests() with { Gravity = new Vector2(0f, -100f) });
        var body = world.CreateObject("b").AddComponent<VelocityBody2D>();
        body.GravityScale = 1f;
        world.Step(0.02f);
        Assert.Equal(new Vector2(0f, -100f), world.Physics.Gravity);
        // Gravity of -100 over 0.02 s gives a velocity of -2.
        Assert.Equal(-2f, body.Velocity.y, 4);
    }

    /// <summary>
    /// NaN needs a row of its own because comparisons such as step &lt;= 0 are false for it. The
    /// last row has a usable step and fails on the step limit alone.
    /// </summary>
    [Theory]
    [InlineData(0f, 5)]
    [InlineData(-0.02f, 5)]
    [InlineData(float.NaN, 5)]
    [InlineData(float.PositiveInfinity, 5)]
    [InlineData(0.02f, 0)]
    public void Unusable_step_settings_are_refused_when_the_world_is_made(float step, int maxSteps) =>
        Assert.Throws<ArgumentOutOfRangeException>(() => new World(WorldOptions.ForTests() with { FixedStep = step, MaxFixedStepsPerFrame = maxSteps }));

    [Fact]
    public void A_system_acting_at_no_phase_still_hears_scene_unloads()
    {
        s_log.Clear();
        using var world = TestWorld.Create();
        world.Scenes.AddToBuild("First", "scenes/First.json", (w, scene) => w.CreateObject(scene.Name + "Root"));
        world.Scenes.AddToBuild("Second", "scenes/Second.json", (w, scene) => w.CreateObject(scene.Name + "Root"));
        world.GetSystem<Late>();
        world.GetSystem<Passive>();
        world.Scenes.LoadScene("First");
        world.Step(TestWorld.Frame);
        // Drops what loading the first scene logged, so the checks below see the change to the
        // second scene alone.
        s_log.Clear();
        world.Scenes.LoadScene("Second");
        world.Step(TestWorld.Frame);

        Assert.Contains("Passive unloaded First", s_log);
        // The time is cut off at the last space and repeats are merged, since a frame may hold
        // several fixed steps. Late sorts after Passive, so this also shows that the idle system
        // does not stop the phases reaching those behind it.
        Assert.Equal(["Late Input", "Late AfterFixedStep", "Late Tweens", "Late Draw", "Late EndOfFrame"],
            s_log.Where(l => l.StartsWith("Late", StringComparison.Ordinal)).Select(l => l[..l.LastIndexOf(' ')]).Distinct());
    }
}
