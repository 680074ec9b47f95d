/*
 * Checks how infection levels become the "_Threshold" value of a sprite's material, and how portal
 * branches and slot swirls build on that. Helpers create an infected sprite and read its threshold
 * back, so most tests set or animate a level, step frames and compare the number. Material
 * ownership matters throughout: sprites may share one material, and a write reaches each sprite
 * that still uses it. Expected values follow from 60 frames per second and a straight-line curve.
 */
using Dentro.Engine;
using Dentro.Engine.Core;
using Dentro.Engine.Rendering;
using static Dentro.Game.Tests.Adventure.AdventureFixture;
using EngineWorld = Dentro.Engine.Core.World;

namespace Dentro.Game.Tests.Adventure;

/// <summary>The infected sprites' threshold, the stage change of a group, portal branches and slot swirls.</summary>
public class InfectionTests
{
    /// <summary>
    /// Slope 1 from (0, 0) to (1, 1): the curve returns the elapsed fraction itself, so halfway
    /// through an animation is halfway between its levels.
    /// </summary>
    private static readonly AnimationCurve Linear = new(new Keyframe(0f, 0f, 1f, 1f), new Keyframe(1f, 1f, 1f, 1f));

    /// <summary>
    /// The full level is written before the world is stepped. Passing one material to several calls
    /// makes the sprites share that instance; leaving it out gives each its own.
    /// </summary>
    internal static Infection Infected(EngineWorld world, float full, Material? material = null, Transform? parent = null)
    {
        var o = SpriteObject(world, "Infected", parent, Vector3.Zero);
        o.GetComponent<SpriteRenderer>()!.SharedMaterial = material ?? new Material("Custom/Infection");
        var infection = o.AddComponent<Infection>();
        infection._initialInfection = full;
        return infection;
    }

    /// <summary>
    /// Reads the material the sprite uses now. For sprites that share one, this is whatever was
    /// written last, whichever sprite wrote it.
    /// </summary>
    private static float Threshold(Infection i) => i.SpriteRenderer!.SharedMaterial!.GetFloat("_Threshold");

    /// <summary>
    /// The level is clamped to 0 to 1 and multiplied by the sprite's full infection of 0.8: 0.5
    /// gives 0.4, while 2 counts as 1 and gives 0.8.
    /// </summary>
    [Theory]
    [InlineData(0.5f, 0.4f)]
    [InlineData(1f, 0.8f)]
    [InlineData(2f, 0.8f)]
    [InlineData(0f, 0f)]
    [InlineData(-1f, 0f)]
    public void The_level_scales_to_the_sprite_s_full_infection_and_is_clamped(float level, float threshold)
    {
        using var world = World();
        var infection = Infected(world, 0.8f);

        infection.SetInfection(level);

        Assert.Equal(threshold, Threshold(infection), 5);
    }

    [Fact]
    public void Sprites_sharing_a_material_share_one_threshold_until_one_takes_its_own()
    {
        using var world = World();
        var shared = new Material("Custom/Infection");
        var a = Infected(world, 1f, shared);
        var b = Infected(world, 0.5f, shared);
        var mask = new Texture2D(4, 4);
        a._transitionMask = mask;

        a.SetInfection(1f);
        // Both calls write to the same material, so the second wins: 1 × 0.5 = 0.5 is then read
        // through the first sprite too.
        b.SetInfection(1f);
        Assert.Equal(0.5f, Threshold(a));

        // This call gives the first sprite its own copy, including falloff and mask. The next
        // write by the second sprite therefore changes only the shared material.
        a.UpdateShaderProperties(0.7f);
        b.SetInfection(0f);
        var own = a.SpriteRenderer!.SharedMaterial!;
        Assert.NotSame(shared, own);
        Assert.Equal((0.7f, 0.08f), (own.GetFloat("_Threshold"), own.GetFloat("_Falloff")));
        Assert.Same(mask, own.GetTexture("_TransitionMask"));
        Assert.Equal(0f, shared.GetFloat("_Threshold"));
    }

    [Fact]
    public void An_animation_waits_then_follows_its_curve_and_ends_exactly_on_the_new_level()
    {
        using var world = World();
        var infection = Infected(world, 1f);
        // A value no animation from 1 to 0 can produce, so finding it unchanged proves that
        // nothing is written during the delay.
        infection.SpriteRenderer!.SharedMaterial!.SetFloat("_Threshold", 7f);
        world.Frames(1);

        infection.StartInfectionAnimation(1f, 0f, 2f, 0.5f, Linear);
        // The 0.5 s delay is 30 frames, so 29 stay inside it. After 61 more, 90 frames or 1.5 s
        // have passed: 1 s into a 2 s animation, hence about 0.5. The last 62 go past the end at
        // frame 150.
        world.Frames(29);
        Assert.Equal(7f, Threshold(infection));
        world.Frames(61);
        Assert.InRange(Threshold(infection), 0.45f, 0.55f);
        world.Frames(62);

        Assert.Equal(0f, Threshold(infection));
        Assert.False(infection.IsAnimating);
    }

    [Fact]
    public void A_new_animation_replaces_the_running_one_from_the_start_it_is_given()
    {
        using var world = World();
        var infection = Infected(world, 1f);
        world.Frames(1);
        infection.StartInfectionAnimation(1f, 0f, 1f, 0f, Linear);
        world.Frames(30);
        Assert.InRange(Threshold(infection), 0.4f, 0.6f);

        // The new run begins at the 0 it is given, not at the 0.5 reached so far. Two frames of 60
        // raise it to about 0.03; a blend from the old value would fail the range.
        infection.StartInfectionAnimation(0f, 1f, 1f, 0f, Linear);
        world.Frames(2);
        Assert.InRange(Threshold(infection), 0f, 0.05f);
        world.Frames(70);
        Assert.Equal(1f, Threshold(infection));
    }

    [Fact]
    public void A_stage_change_animates_each_sprite_s_own_copy_and_ends_on_its_last_frame()
    {
        using var world = World();
        var shared = new Material("Custom/Infection");
        shared.SetFloat("_Threshold", 1f);
        var group = world.CreateObject("Group");
        Infected(world, 1f, shared, group.Transform);
        Infected(world, 1f, shared, group.Transform);
        // The component is added after the children, and one frame lets it collect their two
        // sprite renderers.
        var effect = group.AddComponent<InfectionShaderEffect>();
        effect.AnimCurve = Linear;
        world.Frames(1);
        Assert.Equal(2, effect._infectedObjectsSprites.Count);

        effect.ChangeInfectionStage(0f, 0.5f);
        world.Frames(40);

        var first = effect._infectedObjectsSprites[0].SharedMaterial!;
        var second = effect._infectedObjectsSprites[1].SharedMaterial!;
        Assert.NotSame(shared, first);
        Assert.Equal(1f, shared.GetFloat("_Threshold"));
        float last = first.GetFloat("_Threshold");
        // The stage change does not snap to its target: after 0.5 s it stops on the last frame's
        // value, slightly above 0. One frame of 30 is worth about 0.033, which fits the range.
        Assert.InRange(last, 0.0001f, 0.05f);
        Assert.Equal(last, second.GetFloat("_Threshold"));

        effect.HardChange(0.25f);
        Assert.Equal((0.25f, 0.25f), (first.GetFloat("_Threshold"), second.GetFloat("_Threshold")));
    }

    /// <summary>
    /// The limit is exclusive: 0.09 sways, exactly 0.1 does not.
    /// </summary>
    [Theory]
    [InlineData(0.09f, true)]
    [InlineData(0.1f, false)]
    public void A_nearly_healed_plant_sways_and_an_infected_one_stands_still(float level, bool sways)
    {
        using var world = World();
        var infection = Infected(world, 1f);
        var bob = infection.Owner.AddComponent<UtilityBobAttributes>();
        // Starts from the opposite value, so the test passes only if the call really sets the
        // flag.
        bob.BobAngle = !sways;

        infection.UpdateSwaying(level);

        Assert.Equal(sways, bob.BobAngle);
    }

    /// <summary>
    /// The slot flag chooses between the two looks only if both are present. With one missing, the
    /// sprite already on the renderer stays, though the flag still decides whether the slot is
    /// active.
    /// </summary>
    [Theory]
    [InlineData(true, true, "with slot")]
    [InlineData(false, true, "without slot")]
    [InlineData(true, false, "given")]
    [InlineData(false, false, "given")]
    public void A_branch_picks_its_look_by_its_slot_flag_only_when_it_has_both_looks(bool collectible, bool hasBothLooks, string look)
    {
        using var world = World();
        var o = SpriteObject(world, "Branch", null, Vector3.Zero, new Sprite(new Texture2D(2, 2), new Rect(0, 0, 2, 2), Vector2.Zero) { Name = "given" });
        o.SetActive(false);
        var slot = SpriteObject(world, "Slot", o.Transform, new Vector3(5f, 7f, 0f));
        var branch = o.AddComponent<PortalBranch>();
        branch.IsCollectibleBranch = collectible;
        branch._collectibleBranch = new Sprite(new Texture2D(2, 2), new Rect(0, 0, 2, 2), Vector2.Zero) { Name = "with slot" };
        if (hasBothLooks)
            branch._nonCollectibleBranch = new Sprite(new Texture2D(2, 2), new Rect(0, 0, 2, 2), Vector2.Zero) { Name = "without slot" };
        // Moved after the slot was attached at (5, 7), so the reported slot position must be in
        // world space: 100 + 5 = 105. It is also valid when the slot is inactive.
        o.Transform.Position = new Vector3(100f, 0f, 0f);
        o.SetActive(true);
        world.Frames(1);

        Assert.Equal(look, o.GetComponent<SpriteRenderer>()!.Sprite!.Name);
        Assert.Equal(collectible, slot.ActiveSelf);
        Assert.Equal(new Vector3(105f, 7f, 0f), branch.CollectibleSlotPostion);
    }

    [Fact]
    public void A_branch_heals_with_its_secondary_branches()
    {
        using var world = World();
        var own = Infected(world, 1f);
        var secondary = Infected(world, 0.5f);
        var branch = own.Owner.AddComponent<PortalBranch>();
        branch.SecondaryBranches = [secondary];

        // The argument is the infection level to set, so 1 means fully infected despite the
        // method's name. Each sprite scales it by its own full level: 1 and 0.5.
        branch.Disinfect(1f);
        Assert.Equal((1f, 0.5f), (Threshold(own), Threshold(secondary)));

        branch.AnimateInfection(1f, 0f, 0.2f, 0f, Linear);
        // The animation takes 0.2 s, or 12 frames, so 20 are enough for both sprites to finish.
        world.Frames(20);
        Assert.Equal((0f, 0f), (Threshold(own), Threshold(secondary)));
    }

    [Fact]
    public void A_slot_swirl_leaves_its_parent_in_place_and_turns_to_its_collected_colour()
    {
        using var world = World();
        var parent = world.CreateObject("Branch");
        parent.Transform.Position = new Vector3(50f, 20f, 0f);
        var slot = world.CreateObject("Slot");
        slot.SetActive(false);
        slot.Transform.SetParent(parent.Transform);
        slot.Transform.LocalPosition = new Vector3(10f, 0f, 0f);
        var swirl = SpriteObject(world, "Swirl", slot.Transform, Vector3.Zero).GetComponent<SpriteRenderer>()!;
        swirl.Color = Color.Black;
        var behaviour = slot.AddComponent<PortalCollectibleBehaviour>();
        behaviour.CollectedColor = Color.Red;
        behaviour.AnimCurve = Linear;
        slot.SetActive(true);
        world.Frames(1);
        // The slot detaches itself when it starts but keeps its world position, 50 + 10 = 60, so
        // later moves of the branch no longer carry it.
        Assert.Null(slot.Transform.Parent);
        Assert.Equal(new Vector3(60f, 20f, 0f), slot.Transform.Position);

        behaviour.AnimatedActivate(0.5f);
        // Half of the 30-frame animation: the colour is about midway, yet the slot already counts
        // as collected.
        world.Frames(15);
        Assert.True(behaviour.Collected);
        Assert.InRange(swirl.Color.r, 0.3f, 0.7f);
        world.Frames(30);
        // The range allows the animation to end just short of full red, while the immediate
        // activation below has to set the exact colour without a frame passing.
        Assert.InRange(swirl.Color.r, 0.95f, 1f);

        swirl.Color = Color.Black;
        behaviour.Activate();
        Assert.Equal(Color.Red, swirl.Color);
    }
}
