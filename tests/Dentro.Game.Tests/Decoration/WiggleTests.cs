/*
 * Checks how a decorative plant swings: what sets it going (the player, an air current, a particle
 * or a direct trigger), how its amplitude follows a decaying goal, and when it is held still or
 * switched off. Tests that need the player use a PlayerRig and move it from far away onto the
 * plant; the others step a world without one. A plant draws its own start size around the
 * configured one, so expected goals are built from StartWiggleSize as read after the first frames,
 * not from the configured number.
 */
using Dentro.Engine;
using Dentro.Engine.Physics2D;
using Dentro.Engine.Rendering;
using Dentro.Game.Tests.Controller;

namespace Dentro.Game.Tests.Decoration;

public class WiggleTests
{
    [Theory]
    [InlineData(3f, false, 1.5f)]
    [InlineData(3f, true, 3f)]
    [InlineData(10f, false, 1f)]
    [InlineData(10f, true, 2f)]
    public void The_player_sets_a_plant_going_small_plants_harder_and_a_dash_doubles_it(float size, bool dashing, float factor)
    {
        using var rig = new PlayerRig();
        // An unseen plant has its component and collider switched off, which would keep the
        // contact from registering, so visibility is forced.
        rig.World.Rendering.ForceAllVisible = true;
        rig.Place(-400f, 0f);
        var plant = DressingFixture.Plant(rig.World, 200f, 24f, p =>
        {
            p.StartWiggleSize = size;
            p.DashDecayMod = 1f;
        });
        rig.Step(2);
        Assert.False(plant.IsWiggling);
        // The drawn size lies between 0.85 and 1.25 times the configured one, 2.55 to 3.75 for 3.
        // The last check therefore multiplies this plant's own size.
        Assert.InRange(plant.StartWiggleSize, size * 0.85f, size * 1.25f);

        if (dashing)
            rig.Player.ChangeMovementState(MOVEMENTSTATE.DASHING);
        rig.Place(180f, 0f);
        rig.Step(3);

        Assert.True(plant.IsWiggling);
        Assert.Equal(plant.StartWiggleSize * factor, plant.GoalWiggle, 3);
    }

    [Fact]
    public void A_dash_contact_keeps_the_dash_decay_until_the_next_walk_contact_or_trigger()
    {
        using var rig = new PlayerRig();
        rig.World.Rendering.ForceAllVisible = true;
        rig.Place(-400f, 0f);
        var plant = DressingFixture.Plant(rig.World, 200f, 24f, p => p.PercDecay = 0.9f);
        rig.Step(2);

        rig.Player.ChangeMovementState(MOVEMENTSTATE.DASHING);
        rig.Place(180f, 0f);
        rig.Step(3);
        Assert.Equal(0.99f, plant.PercDecay);

        rig.Place(-400f, 0f);
        // The steps spent far away end the first contact, so the walk that follows counts as a new
        // one. Neither leaving nor the change of state resets the decay.
        rig.Step(30);
        rig.Player.ChangeMovementState(MOVEMENTSTATE.NORMAL);
        Assert.Equal(0.99f, plant.PercDecay);
        rig.Place(180f, 0f);
        rig.Step(3);
        Assert.Equal(0.9f, plant.PercDecay);

        plant.PercDecay = 0.5f;
        // The trigger brings back 0.9, not the 0.5 just written: the plant remembers its
        // configured decay apart from the current one.
        plant.TriggerWiggle(0f);
        Assert.Equal(0.9f, plant.PercDecay);
    }

    [Fact]
    public void A_swing_grows_toward_its_decaying_goal_stays_within_it_and_dies_out_about_the_rest_angle()
    {
        using var world = DressingFixture.World();
        var plant = DressingFixture.Plant(world, 0f, 0f, p => p.PercDecay = 0.9f);
        // Set before the first frame, because the plant takes its rest angle from the transform as
        // it starts.
        plant.Transform.LocalEulerAngles = new Vector3(0f, 0f, 30f);
        world.Frames(1);
        Assert.Equal(30f, plant._startAngle, 3);

        plant.TriggerWiggle(2f);
        float goal = plant.StartWiggleSize + 2f, current = 0f;
        for (int frame = 0; frame < 40; frame++)
        {
            world.Frames(1);
            // The order matters: the amplitude moves a tenth of the way to the old goal, and then
            // the goal decays. From a goal of 10 the amplitude goes 1, then 1 + (9 - 1) x 0.1 =
            // 1.8, while the goal goes 9, then 8.1.
            current += (goal - current) * 0.1f;
            goal *= 0.9f;
            Assert.Equal(goal, plant.GoalWiggle, 3);
            Assert.Equal(current, plant.CurrentWiggle, 3);
            // DeltaAngle gives the signed shortest turn, so a reading of 350 against 30 counts as
            // -40, not 320.
            float swing = Scalar.DeltaAngle(30f, plant.Transform.LocalEulerAngles.z);
            Assert.InRange(swing, -current - 1e-3f, current + 1e-3f);
        }

        world.Frames(600);
        Assert.Equal(30f, plant.Transform.LocalEulerAngles.z, 2);
        // The flag stays set after the swing has faded, so it cannot be used to tell whether a
        // plant still visibly moves.
        Assert.True(plant.IsWiggling);
    }

    [Fact]
    public void A_plant_with_no_period_or_not_allowed_to_swing_never_leaves_its_rest_angle()
    {
        using var world = DressingFixture.World();
        var still = DressingFixture.Plant(world, 0f, 0f, p => p.TimeRange = Vector2.Zero);
        var held = DressingFixture.Plant(world, 100f, 0f, p => p.AllowWiggle = false);
        world.Frames(1);
        still.TriggerWiggle(20f);
        held.TriggerWiggle(20f);

        for (int i = 0; i < 30; i++)
        {
            world.Frames(1);
            // The exact comparison also fails on NaN, which a division by a zero period could
            // give.
            Assert.Equal(0f, still.Transform.LocalEulerAngles.z);
            Assert.Equal(0f, held.Transform.LocalEulerAngles.z);
        }
    }

    [Fact]
    public void An_air_current_keeps_restarting_the_swing_at_every_physics_step()
    {
        using var world = DressingFixture.World();
        var plant = DressingFixture.Plant(world, 0f, 0f, p => p.PercDecay = 0.5f);
        var air = world.CreateObject("Air Current");
        var box = air.AddComponent<BoxCollider2D>();
        box.Size = new Vector2(100f, 100f);
        box.IsTrigger = true;

        world.Frames(10);

        // Restarted at the frame's fixed steps, then decayed once by the frame's own step.
        Assert.True(plant.IsWiggling);
        // Left alone, ten decays at 0.5 would bring the goal down to a thousandth, so a value of
        // at least half proves the restarts.
        Assert.InRange(plant.GoalWiggle, plant.StartWiggleSize * 0.5f - 1e-3f, plant.StartWiggleSize + 1e-3f);
        Assert.True(plant.WindSet);
    }

    [Fact]
    public void A_particle_hit_restarts_a_small_swing_only_on_a_plant_at_rest()
    {
        using var world = DressingFixture.World(seed: 3);
        var resting = DressingFixture.Plant(world, 0f, 0f);
        var swinging = DressingFixture.Plant(world, 300f, 0f);
        world.Frames(1);
        swinging.TriggerWiggle(0f);
        foreach (float x in new[] { 0f, 300f })
        {
            var o = world.CreateObject("Drop");
            o.Transform.Position = new Vector3(x, 100f, 0f);
            // The half turn sends the particle downward; 100 units at 900 per second take about
            // 0.11 s, within the frames stepped below.
            o.Transform.LocalEulerAngles = new Vector3(0f, 0f, 180f);
            var ps = o.AddComponent<ParticleSystem>();
            ps.Shape.Enabled = false;
            ps.Emission.Enabled = false;
            ps.StartSpeed = 900f;
            ps.Collision.Enabled = true;
            ps.Collision.SendCollisionMessages = true;
            ps.Emit(1);
        }

        world.Frames(10);

        float full = resting.StartWiggleSize;
        Assert.True(resting.IsWiggling);
        Assert.InRange(resting.GoalWiggle, full * 0.01f - 1e-3f, full * 0.25f + 1e-3f);
        // A hit that counted would have replaced this full goal with at most a quarter of it.
        Assert.Equal(swinging.StartWiggleSize, swinging.GoalWiggle, 3);
    }

    [Fact]
    public void Start_amplitudes_are_kept_between_2_5_and_90_degrees_and_plants_share_one_flower_parent()
    {
        using var world = DressingFixture.World();
        var tiny = DressingFixture.Plant(world, 0f, 0f, p => { p.StartWiggleSize = 0.1f; p.unParentOnPlay = true; });
        var huge = DressingFixture.Plant(world, 50f, 0f, p => { p.StartWiggleSize = 500f; p.unParentOnPlay = true; });
        world.Frames(1);

        // Even after the random factor, 0.1 and 500 lie far outside the limits, so the clamped
        // sizes are exact.
        Assert.Equal(2.5f, tiny.StartWiggleSize);
        Assert.Equal(90f, huge.StartWiggleSize);
        var parent = LevelDressing_Wiggle.FlowerParent;
        Assert.NotNull(parent);
        Assert.Equal(LevelDressing_Wiggle.FlowerParentName, parent!.Name);
        Assert.Same(parent.Transform, tiny.Transform.Parent);
        Assert.Same(parent.Transform, huge.Transform.Parent);
        Assert.Equal(new Vector3(50f, 0f, 0f), huge.Transform.Position);
        Assert.True(tiny.GetComponent<Collider2D>()!.IsTrigger);
    }

    [Fact]
    public void An_unseen_plant_and_its_collider_are_switched_off_until_it_comes_into_view()
    {
        using var world = DressingFixture.World();
        // With visibility not forced and no camera in the world, nothing counts as seen.
        world.Rendering.ForceAllVisible = false;
        var plant = DressingFixture.Plant(world, 0f, 0f);
        world.Frames(2);
        Assert.False(plant.Enabled);
        Assert.False(plant.GetComponent<Collider2D>()!.Enabled);

        var cam = world.CreateObject("Camera");
        cam.Transform.Position = new Vector3(0f, 0f, -10f);
        cam.AddComponent<Camera>();
        world.Frames(1);
        // The plant's own component was off, so something else has to watch the view and switch it
        // on again.
        Assert.True(plant.Enabled);
        Assert.True(plant.GetComponent<Collider2D>()!.Enabled);
    }
}
