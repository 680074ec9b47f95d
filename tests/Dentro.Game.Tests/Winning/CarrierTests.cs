/*
 * Tests the flight of Collectible_TreeLifeGiver by stepping a world by hand, a sixtieth of a
 * second at a time, and reading positions, callbacks and scales between the steps. Each test
 * starts level 0 through GamePlayFixture, builds its carriers with MakeCarrier and, where it needs
 * a flight, sets them off with SetupLifeGiver. The level manager and the HUD are reached through
 * their static Instance, so the world has to be started first. Steered and unsteered carriers move
 * by different rules, which is why the same 2000 gives different flights.
 */
using Dentro.Engine;
using Dentro.Engine.Core;
using Dentro.Engine.Rendering;
using Dentro.Game.Tests.Foundation;
using EngineWorld = Dentro.Engine.Core.World;

namespace Dentro.Game.Tests.Winning;

/// <summary>The life-giver's set-ups, its steered and approach flights, its arrival and its turn back.</summary>
public class CarrierTests
{
    private const float Frame = 1f / 60f;

    /// <summary>
    /// A carrier like the templates: two children switched off, the first holding three particle systems (trail,
    /// trail, glow); the second trail's colour is exactly white, so it keeps it.
    /// </summary>
    private static Collectible_TreeLifeGiver MakeCarrier(EngineWorld world, Vector3 at, bool steered)
    {
        var o = world.CreateObject("Carrier");
        o.Transform.Position = at;
        o.AddComponent<SpriteRenderer>();
        // The tests address children by index, so this object must stay child 0 and the light
        // child 1. Under it the systems are 0 (red), 1 (white) and 2 (blue).
        var trails = world.CreateObject("Trails");
        trails.Transform.SetParent(o.Transform, false);
        foreach (var (name, color) in new[] { ("trail", Color.Red), ("white", Color.White), ("glow", Color.Blue) })
        {
            var p = world.CreateObject(name);
            p.Transform.SetParent(trails.Transform, false);
            p.AddComponent<ParticleSystem>().StartColor = color;
        }
        trails.SetActive(false);
        var light = world.CreateObject("Light");
        light.Transform.SetParent(o.Transform, false);
        light.SetActive(false);
        var carrier = o.AddComponent<Collectible_TreeLifeGiver>();
        carrier.CurveMovement = steered;
        return carrier;
    }

    /// <summary>
    /// Relies on the child order MakeCarrier sets up. It walks transforms, so it also finds systems
    /// on switched-off objects.
    /// </summary>
    private static ParticleSystem Trail(Collectible_TreeLifeGiver c, int i) =>
        c.Transform.GetChild(0).GetChild(i).Owner.GetComponent<ParticleSystem>()!;

    [Fact]
    public void Without_steering_a_factor_of_2000_is_at_its_goal_after_its_first_step()
    {
        using var world = GamePlayFixture.StartLevel(0);
        var carrier = MakeCarrier(world, new Vector3(-400f, 0f, 0f), steered: false);
        int arrivals = 0;

        // The goal is about 728 units away (700 across, 200 up), while 2000 units a second would
        // cover only 33 in a step. Arriving at once shows that the unsteered value is no speed
        // limit. The goal's z of 5 must not be taken over: the carrier ends at z 0.
        carrier.SetupLifeGiver(new Vector3(300f, 200f, 5f), 2000f, true, -1, Color.Green, () => arrivals++, false);
        Assert.False(carrier.Transform.GetChild(0).Owner.ActiveSelf, "the flight starts in the next frame");
        world.Step(Frame);

        Assert.Equal(new Vector3(300f, 200f, 0f), carrier.Transform.Position);
        Assert.True(carrier.HasArrived);
        Assert.Equal(1, arrivals);
        Assert.True(carrier.Transform.GetChild(0).Owner.ActiveSelf && carrier.Transform.GetChild(1).Owner.ActiveSelf);
        Assert.False(Trail(carrier, 0).IsPlaying);
        Assert.False(Trail(carrier, 2).Emission.Enabled);
        world.Step(Frame);
        Assert.Equal(1, arrivals);
    }

    [Fact]
    public void A_steered_carrier_starts_from_a_standstill_speeds_up_and_curls_in()
    {
        using var world = GamePlayFixture.StartLevel(0);
        var carrier = MakeCarrier(world, new Vector3(-600f, -300f, 0f), steered: true);
        var goal = new Vector3(400f, 300f, 0f);
        carrier.SetupLifeGiver(goal, 2000f, true, -1, Color.Green, null, false);

        world.Step(Frame);
        Assert.Equal(new Vector3(-600f, -300f, 0f), carrier.Transform.Position);
        var steps = new List<float>();
        Vector3 last = carrier.Transform.Position;
        for (int i = 0; i < 300 && !carrier.HasArrived; i++)
        {
            world.Step(Frame);
            steps.Add(Vector3.Distance(last, carrier.Transform.Position));
            last = carrier.Transform.Position;
        }

        Assert.True(carrier.HasArrived);
        Assert.True(steps[1] > steps[0] && steps[5] > steps[1], "it accelerates as its heading grows");
        // For a steered carrier 2000 is a limit in units a second: 2000 / 60 gives 33.3 a step,
        // and the 0.01 absorbs float rounding.
        Assert.True(steps.Max() <= 2000f * Frame + 0.01f);
        Assert.True(Vector3.Distance(carrier.Transform.Position, goal) < 2f);
    }

    [Theory]
    [InlineData(80f, 200f)]
    [InlineData(200f, 80f)]
    public void A_steered_carrier_whose_curl_circles_its_goal_still_arrives(float x, float y)
    {
        // From a standstill these goals put the carrier on a loop around them that never comes within the arrival
        // distance: a taken coin that never counts. The step that would carry it past its goal ends on it instead.
        using var world = GamePlayFixture.StartLevel(0);
        var carrier = MakeCarrier(world, Vector3.Zero, steered: true);
        var goal = new Vector3(x, y, 0f);
        int arrivals = 0;
        carrier.SetupLifeGiver(goal, 2000f, true, -1, Color.Green, () => arrivals++, false);

        // Two seconds at most, so a carrier that keeps circling fails the assertion below instead
        // of hanging the test.
        for (int i = 0; i < 120 && !carrier.HasArrived; i++)
            world.Step(Frame);

        Assert.True(carrier.HasArrived);
        Assert.Equal(1, arrivals);
        Assert.Equal(goal, carrier.Transform.Position);
    }

    [Fact]
    public void The_arrival_action_comes_before_the_slot_pulse_and_only_a_slot_target_pulses()
    {
        using var world = GamePlayFixture.StartLevel(0);
        var hud = UIManager.Instance!;
        var slot = hud.Slots[0].Transform;
        float seen = 0f;
        var toSlot = MakeCarrier(world, Vector3.Zero, steered: false);
        // The callback samples the slot's scale at the moment of arrival. Reading 0.6 there and
        // 0.9 after the same step proves the order: the action first, then the pulse.
        toSlot.SetupLifeGiver(hud.GetWorldSpaceTarget(0), 2000f, true, 0, Color.Green, () => seen = slot.LocalScale.x, false);

        world.Step(Frame);

        Assert.Equal(0.6f, seen, 4);
        Assert.Equal(0.9f, slot.LocalScale.x, 2);
        Assert.NotNull(hud.PulseTween);

        // After 2.5 seconds the pulse has settled, at 0.7 and not at the 0.6 from before it, so
        // 0.7 is the value the cases below must leave unchanged.
        world.Step(Frame * 150);
        Assert.Equal(0.7f, slot.LocalScale.x, 3);
        // Two arrivals that must not pulse: slot index -1 without PassDataOnArrival, and index 0
        // with it. The second shows that a valid index alone is not enough.
        foreach (var passData in new[] { false, true })
        {
            var fixedGoal = MakeCarrier(world, Vector3.Zero, steered: false);
            fixedGoal.PassDataOnArrival = passData;
            fixedGoal.SetupLifeGiver(new Vector3(10f, 10f, 0f), 2000f, true, passData ? 0 : -1, Color.Green, null, false);
            world.Step(Frame);
            Assert.True(fixedGoal.HasArrived);
            Assert.Equal(0.7f, slot.LocalScale.x, 3);
        }
    }

    [Fact]
    public void A_frozen_carrier_turned_back_waits_half_a_second_then_closes_15_percent_a_frame()
    {
        using var world = GamePlayFixture.StartLevel(0);
        var carrier = MakeCarrier(world, new Vector3(100f, 0f, 0f), steered: true);
        int arrivals = 0;
        carrier.SetupLifeGiver(new Vector3(900f, 0f, 0f), 2000f, true, -1, Color.Green, () => arrivals++, true);
        world.Step(Frame);
        world.Step(Frame);
        carrier.PauseTween();
        var frozenAt = carrier.Transform.Position;

        carrier.UpdateGoalPositionForReturn(new Vector3(-500f, 0f, 0f));
        // 29 frames are 0.483 s, one frame short of the half second, so the carrier must still
        // stand where it froze, although its layer and sorting order have already changed.
        for (int i = 0; i < 29; i++)
            world.Step(Frame);
        Assert.Equal(frozenAt, carrier.Transform.Position);
        Assert.Equal(Layers.BlackOverlay, carrier.Owner.Layer);
        Assert.Equal(7002, Trail(carrier, 0).SortingOrder);

        // Two more steps carry it past the wait, so both distances are measured while it is
        // closing in. A frame leaves 85 percent of the way: of 500 units, 425 remain.
        world.Step(Frame);
        world.Step(Frame);
        float before = Vector3.Distance(carrier.Transform.Position, new Vector3(-500f, 0f, 0f));
        world.Step(Frame);
        float after = Vector3.Distance(carrier.Transform.Position, new Vector3(-500f, 0f, 0f));
        Assert.Equal(before * 0.85f, after, 2);

        for (int i = 0; i < 120 && !carrier.HasArrived; i++)
            world.Step(Frame);
        Assert.True(carrier.HasArrived);
        Assert.Equal(1, arrivals);
    }

    [Fact]
    public void Only_the_level_managers_own_carrier_lets_go_of_it_when_it_arrives()
    {
        using var world = GamePlayFixture.StartLevel(0);
        var level = LevelManager.Instance!;
        var collectibleCarrier = MakeCarrier(world, Vector3.Zero, steered: true);
        // At 200 units a second the carrier covers no more than about 3.3 of its 5000 units in the
        // single step below, so it is still under way when the coin's carrier arrives.
        collectibleCarrier.SetupLifeGiver(new Vector3(5000f, 0f, 0f), 200f, true, -1, Color.Green, null, false);
        level.CurrentLifeGiver = collectibleCarrier;
        var coinCarrier = MakeCarrier(world, Vector3.Zero, steered: false);
        coinCarrier.SetupLifeGiver(new Vector3(50f, 0f, 0f), 2000f, true, -1, Color.Green, null, false);

        world.Step(Frame);

        Assert.True(coinCarrier.HasArrived);
        Assert.Same(collectibleCarrier, level.CurrentLifeGiver);
        level.PauseLifeGiver();
        Assert.Equal(0f, collectibleCarrier.Speed);
    }

    [Fact]
    public void Colouring_spares_white_and_switched_off_particle_systems_and_sorting_orders_add_up()
    {
        using var world = GamePlayFixture.StartLevel(0);
        var carrier = MakeCarrier(world, Vector3.Zero, steered: false);
        // The holder starts switched off. Turning it on leaves the glow as the one system that is
        // off, so its unchanged blue can be put down to that.
        carrier.Transform.GetChild(0).Owner.SetActive(true);
        Trail(carrier, 2).Owner.SetActive(false);

        carrier.SetUpColour(Color.Yellow, collected: true);
        // The value is added to the order already there: two calls take it from 0 to 7002 and then
        // to 14004.
        carrier.SetParticleSystemSortingOrder(7002);
        carrier.SetParticleSystemSortingOrder(7002);

        Assert.Equal(Color.Yellow, Trail(carrier, 0).StartColor);
        Assert.Equal(Color.White, Trail(carrier, 1).StartColor);
        Assert.Equal(Color.Blue, Trail(carrier, 2).StartColor);
        Assert.Equal(14004, Trail(carrier, 0).SortingOrder);
        carrier.UnlockedColor = Color.Gray;
        carrier.SetUpColour(Color.Yellow, collected: false);
        Assert.Equal(Color.Gray, Trail(carrier, 0).StartColor);
        Assert.Equal(Color.Yellow, carrier.CollectedColor);
    }

    [Fact]
    public void An_arrived_carrier_removes_itself_ten_seconds_later()
    {
        using var world = GamePlayFixture.StartLevel(0);
        var carrier = MakeCarrier(world, Vector3.Zero, steered: false);
        carrier.SetupLifeGiver(new Vector3(10f, 0f, 0f), 2000f, true, -1, Color.Green, null, false);
        world.Step(Frame);

        // 590 frames are 9.83 s and the 12 after them make 10.03 s, so the removal must fall
        // inside that short window. A destroyed owner converts to false.
        for (int i = 0; i < 590; i++)
            world.Step(Frame);
        Assert.True(carrier.Owner);
        for (int i = 0; i < 12; i++)
            world.Step(Frame);
        Assert.False(carrier.Owner);
    }

    [Fact]
    public void A_second_carrier_flight_allocates_nothing_from_setting_off_to_its_arrival()
    {
        using var world = GamePlayFixture.StartLevel(0);
        // Made before play, as a level's spare carriers are.
        var carriers = new List<Collectible_TreeLifeGiver>();
        for (int i = 0; i < 4; i++)
            carriers.Add(MakeCarrier(world, new Vector3(-400f, 0f, 0f), steered: i % 2 == 0));
        int arrivals = 0;
        Action arrived = () => arrivals++;
        int next = 0;
        // Each call uses up one carrier, so four calls are the limit before the index runs past
        // the list. Carriers 0 and 2 are steered, 1 and 3 are not. The arrival delegate is created
        // once outside, because a capturing lambda made in here would itself allocate.
        void Flight()
        {
            var carrier = carriers[next++];
            carrier.SetupLifeGiver(new Vector3(300f, 200f, 0f), 600f, true, -1, Color.Green, arrived, false);
            for (int f = 0; f < 240 && !carrier.HasArrived; f++)
                world.Step(Frame);
            world.Step(Frame);
        }

        // An unmeasured flight comes first, so that one-time costs such as JIT compilation are not
        // counted against the later ones.
        Flight();
        Assert.Equal(1, arrivals);
        long bytes = Dentro.Engine.Tests.SteadyAllocation.Of(Flight);
        Assert.True(bytes == 0, $"{bytes} bytes over a flight");
        Assert.Equal(next, arrivals);
    }
}
