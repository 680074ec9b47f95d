/*
 * Builds an infected tree portal in code and checks how its slots, infection thresholds, border
 * colour and glow respond to collectibles brought, to a state set at once and to a new infection.
 * The nested Tree owns the world: its constructor wires the portal while inactive, activates it
 * and has it collect its branches; a test then calls the portal and steps frames.
 * SetInfectionStatus shows its result without a frame, while UpdateInfectionStatus sends carriers
 * and needs frames to finish. The later tests cover essences, the final world, a hub portal and a
 * door.
 */
using Dentro.Engine;
using Dentro.Engine.Core;
using Dentro.Engine.Physics2D;
using Dentro.Engine.Rendering;
using static Dentro.Game.Tests.Adventure.AdventureFixture;
using EngineWorld = Dentro.Engine.Core.World;

namespace Dentro.Game.Tests.Adventure;

/// <summary>The infected tree portal's heal, its state at once, its infection again, and its companions.</summary>
public class TreePortalTests
{
    private static readonly Color Infected = new(0.4f, 0.2f, 0.5f);
    private static readonly Color Cured = new(1f, 0.5f, 0.7f);
    private static readonly Color EssenceTint = new(0.2f, 0.9f, 0.3f);

    /// <summary>
    /// Owns the world and the objects in it, so disposing the tree ends the whole set-up. A test
    /// can ask for fewer branches than the collectible counts it passes, to reach the case of
    /// missing slots.
    /// </summary>
    private sealed class Tree : IDisposable
    {
        public Tree(int branches = 5, bool dressing = true)
        {
            World = AdventureFixture.World();
            var o = World.CreateObject("Tree Portal");
            // The object stays inactive until colours, templates, branches and dressing are in
            // place, so the portal is never activated half wired.
            o.SetActive(false);
            var box = o.AddComponent<BoxCollider2D>();
            box.Size = new Vector2(100f, 100f);
            box.IsTrigger = true;
            // The two borders are not handed to the portal, yet Ring and the swirly border are
            // read from it later. It takes them from this hierarchy, so the names and the nesting
            // belong to the set-up.
            var layout = World.CreateObject("Portal");
            layout.Transform.SetParent(o.Transform);
            SpriteObject(World, "CollectibleSlotBorder", layout.Transform, Vector3.Zero).GetComponent<SpriteRenderer>()!.Color = Infected;
            SpriteObject(World, "SwirlyBorder", layout.Transform, Vector3.Zero).GetComponent<SpriteRenderer>()!.Color = Infected;
            var marker = World.CreateObject("Collectible_Overworld");
            marker.Transform.SetParent(layout.Transform);
            var holder = World.CreateObject("Holder");
            holder.Transform.SetParent(marker.Transform);
            var sparks = World.CreateObject("Sparks");
            sparks.Transform.SetParent(holder.Transform);
            sparks.AddComponent<ParticleSystem>();

            Portal = o.AddComponent<InfectedTreePortal>();
            Portal._infectedColor = Infected;
            Portal._curedColor = Cured;
            // At 60 frames a second these times come to 30 and 15 frames. The 60-frame waits in
            // the tests outlast both together, and a 20-frame wait ends in the middle of the
            // animation; longer times here would break those checks.
            Portal.BranchAnimationTime = 0.5f;
            Portal.BranchAnimationWaitTime = 0.25f;
            Portal._collectibleLifeGiver = LifeGiverTemplate(World);
            Portal._collectibleEssence = EssenceTemplate(World);
            // Counts how often the portal reports filled slots, so a test can tell one report for
            // a whole heal from one for each carrier.
            Portal.OnEnterCollectibleSlots.Add(() => Raised++);
            // Index i here is also the slot index the portal uses: with one collectible brought
            // before, the next goes to Branches[1].
            for (int i = 0; i < branches; i++)
                Branches.Add(Branch(World, o.Transform, i));
            var glow = SpriteObject(World, "Glow", o.Transform, Vector3.Zero);
            Glow = glow.AddComponent<GlowController>();
            Portal._glowController = Glow;
            if (dressing)
            {
                // The dressing is an object of its own, not a child of the portal, so its parts
                // are found only through the _portalDressing reference.
                var dress = World.CreateObject("Dressing");
                Parts.Add(InfectionTests.Infected(World, 1f, null, dress.Transform));
                Parts.Add(InfectionTests.Infected(World, 1f, null, dress.Transform));
                Portal._portalDressing = dress;
            }
            o.SetActive(true);
            // One frame lets the activated components start. The search for branches comes after
            // everything has been created, because what it finds is what later calls heal or
            // infect.
            World.Frames(1);
            Portal.FindCollectibleBranches();
        }

        public EngineWorld World { get; }

        public InfectedTreePortal Portal { get; }

        public List<PortalBranch> Branches { get; } = [];

        public List<Infection> Parts { get; } = [];

        public GlowController Glow { get; }

        public int Raised { get; private set; }

        /// <summary>
        /// Reads the infection as the material shows it: 1 is fully infected, 0 is healed. Branches
        /// of one tree report different values, so the material must not be shared between them.
        /// </summary>
        public static float Threshold(Infection i) => i.SpriteRenderer!.SharedMaterial!.GetFloat("_Threshold");

        /// <summary>
        /// Relies on the slot being the branch's first child; an essence clone hangs beside it on
        /// the branch and must not come before it.
        /// </summary>
        public Color Slot(int i) => Branches[i].Transform.GetChild(0).Owner.GetComponent<SpriteRenderer>()!.Color;

        public Color Ring => Portal._portalBorder!.Color;

        /// <summary>
        /// Finds the carriers made for a heal. The template holds the same component but is not
        /// found here, as the tests for an empty list show.
        /// </summary>
        public List<Collectible_TreeLifeGiver> Flying() => World.FindAll<Collectible_TreeLifeGiver>();

        public bool HasEssence(int i) => Branches[i].Transform.Find(InfectedTreePortal.EssenceCloneName) is not null;

        public void Dispose() => World.Dispose();
    }

    private static SceneObject LifeGiverTemplate(EngineWorld world)
    {
        var t = world.CreateTemplateObject("Life Giver");
        t.AddComponent<Collectible_TreeLifeGiver>();
        var p = world.CreateObject("Trail");
        p.Transform.SetParent(t.Transform);
        p.AddComponent<ParticleSystem>().StartColor = Color.Blue;
        return t;
    }

    /// <summary>
    /// Nests a white particle system under a blue one, so that a test can see the blue one take the
    /// cured colour while the white one keeps its own.
    /// </summary>
    private static SceneObject EssenceTemplate(EngineWorld world)
    {
        var t = world.CreateTemplateObject("CollectibleEssence");
        var child = world.CreateObject("Glow");
        child.Transform.SetParent(t.Transform);
        child.AddComponent<ParticleSystem>().StartColor = Color.Blue;
        var white = world.CreateObject("White");
        white.Transform.SetParent(child.Transform);
        white.AddComponent<ParticleSystem>().StartColor = Color.White;
        return t;
    }

    private static PortalBranch Branch(EngineWorld world, Transform parent, int i)
    {
        var infection = InfectionTests.Infected(world, 1f, null, parent);
        var o = infection.Owner;
        o.Name = "Branch " + i;
        // Spreads the branches 100 apart, from x = -200 for index 0 to x = 200 for index 4, so
        // that the goal positions of two carriers differ and a wrong slot shows.
        o.Transform.LocalPosition = new Vector3(-200f + 100f * i, 300f, 0f);
        // Starts from threshold 1, the value an untouched branch is expected to keep.
        infection.SetInfection(1f);
        var slot = SpriteObject(world, "Slot", o.Transform, new Vector3(0f, 40f, 0f));
        slot.GetComponent<SpriteRenderer>()!.Color = Infected;
        // The inner sprite starts fully transparent; filling the slot turns it white while the
        // slot itself takes the cured colour.
        SpriteObject(world, "Inner", slot.Transform, Vector3.Zero).GetComponent<SpriteRenderer>()!.Color = Color.Clear;
        var branch = o.AddComponent<PortalBranch>();
        branch.IsCollectibleBranch = true;
        return branch;
    }

    /// <summary>
    /// The level is one minus the collected share: 1 of 5 gives 0.8, and two more make 3 of 5,
    /// which gives 0.4.
    /// </summary>
    [Fact]
    public void Healing_two_of_five_after_one_fills_slots_one_and_two_and_blends_point_eight_to_point_four()
    {
        using var t = new Tree();
        t.Portal.SetInfectionStatus(1, 5, false);
        Assert.Equal(0.8f, t.Glow.Alpha, 5);

        t.Portal.UpdateInfectionStatus(1, 2, 5);
        var flying = t.Flying();
        Assert.Equal(2, flying.Count);
        // Slot 0 belongs to the collectible brought earlier, so the two carriers head for slots 1
        // and 2, in that order.
        Assert.Equal(new[] { t.Branches[1].CollectibleSlotPostion, t.Branches[2].CollectibleSlotPostion }, flying.Select(f => f.GoalPosition));

        Assert.True(t.World.FramesUntil(() => flying.All(f => f.HasArrived), 300), "both carriers arrive");
        Assert.Equal((Cured, Color.White), (t.Slot(1), t.Branches[1].Transform.GetChild(0).GetChild(0).Owner.GetComponent<SpriteRenderer>()!.Color));
        Assert.True(t.HasEssence(1) && t.HasEssence(2) && !t.HasEssence(3));
        var essence = t.Branches[2].Transform.Find(InfectedTreePortal.EssenceCloneName)!.GetChild(0);
        Assert.Equal(Cured, essence.Owner.GetComponent<ParticleSystem>()!.StartColor);
        Assert.Equal(Color.White, essence.GetChild(0).Owner.GetComponent<ParticleSystem>()!.StartColor);

        t.World.Frames(60);
        // Branches heal completely one by one, so branch 3 is still at 1, whereas the dressing
        // parts share the overall level and stop near 0.4.
        Assert.Equal((0f, 0f, 1f), (Tree.Threshold(t.Branches[1].Infection!), Tree.Threshold(t.Branches[2].Infection!), Tree.Threshold(t.Branches[3].Infection!)));
        Assert.All(t.Parts, p => Assert.InRange(Tree.Threshold(p), 0.38f, 0.42f));
        Assert.InRange(t.Glow.Alpha, 0.38f, 0.45f);
        // The ring does not blend with the level: at 3 of 5 it keeps the infected colour, and the
        // portal is not cured.
        Assert.Equal(Infected, t.Ring);
        Assert.False(t.Portal.Cured);
        // Two carriers arrived, but the event was raised once for the heal.
        Assert.Equal(1, t.Raised);
    }

    /// <summary>
    /// With 4 of 5 in place the last one brings the level to 0, which is the case that also
    /// recolours the borders and sets Cured.
    /// </summary>
    [Fact]
    public void Healing_the_last_collectible_turns_the_rings_and_cures_the_portal_at_the_end()
    {
        using var t = new Tree();
        t.Portal.SetInfectionStatus(4, 5, false);

        t.Portal.UpdateInfectionStatus(4, 1, 5);
        // All is also true for an empty list, so this wait ends whether arrived carriers stay in
        // the world or are removed.
        Assert.True(t.World.FramesUntil(() => t.Flying().All(f => f.HasArrived), 300));
        t.World.Frames(20);
        // Twenty frames after the arrival the ring is already changing but Cured is still false:
        // the flag follows the animation and does not lead it.
        Assert.False(t.Portal.Cured);
        Assert.NotEqual(Infected, t.Ring);
        t.World.Frames(40);

        Assert.Equal(Cured, t.Ring);
        Assert.Equal(Cured, t.Portal._swirlyPortalBorder!.Color);
        Assert.True(t.Portal.Cured);
        Assert.Equal(1, t.Raised);
    }

    [Fact]
    public void Nothing_brought_makes_no_carrier_and_raises_nothing()
    {
        using var t = new Tree();
        // Set to true beforehand, so the false result below shows that the call works the flag out
        // again even when nothing is brought; 3 of 5 is not cured.
        t.Portal.Cured = true;

        t.Portal.UpdateInfectionStatus(3, 0, 5);
        t.World.Frames(60);

        Assert.Empty(t.Flying());
        Assert.False(t.Portal.Cured);
        Assert.Equal(0, t.Raised);
    }

    /// <summary>
    /// No frame runs between the call and the checks, so slots, thresholds, ring and glow must be
    /// final on return. The flag decides only whether the event is raised; the visible state is the
    /// same in both cases.
    /// </summary>
    [Theory]
    [InlineData(false, 0)]
    [InlineData(true, 1)]
    public void The_state_at_once_fills_every_slot_and_raises_only_when_asked(bool executeEvents, int raised)
    {
        using var t = new Tree();

        t.Portal.SetInfectionStatus(5, 5, executeEvents);

        Assert.True(Enumerable.Range(0, 5).All(i => t.HasEssence(i) && t.Slot(i) == Cured));
        Assert.All(t.Branches, b => Assert.Equal(0f, Tree.Threshold(b.Infection!)));
        Assert.Equal((Cured, 0f), (t.Ring, t.Glow.Alpha));
        Assert.True(t.Portal.Cured);
        Assert.Equal(raised, t.Raised);
        Assert.Empty(t.Flying());
    }

    /// <summary>
    /// The number of filled slots follows the collected count but stops at the branches there are,
    /// and the level stays at 0 or above. For 2 of 4, integer division would give a share of 0 and
    /// so a level of 1 in place of 0.5.
    /// </summary>
    [Theory]
    [InlineData(0, 0, 0, 0f)] // a tree without collectibles is healed, not NaN
    [InlineData(7, 5, 5, 0f)] // more collected than branches: the slots there are, healed
    [InlineData(2, 4, 2, 0.5f)] // floating-point division
    public void Odd_counts_give_a_sound_level(int collected, int total, int filled, float level)
    {
        using var t = new Tree();

        t.Portal.SetInfectionStatus(collected, total, true);

        Assert.Equal(filled, Enumerable.Range(0, 5).Count(t.HasEssence));
        Assert.Equal(level, t.Glow.Alpha, 5);
        // Cured goes with a level of exactly 0, which includes the tree that has no collectibles.
        Assert.Equal(level == 0f, t.Portal.Cured);
        Assert.Equal(level, InfectedTreePortal.InfectionLevel(collected, total), 5);
    }

    /// <summary>
    /// Slots 1, 2 and 3 are due but only 0 and 1 exist, so one carrier flies. The level still comes
    /// from the counts, 1 + 3 of 4, so the portal is cured although slots are missing, and a
    /// warning is logged.
    /// </summary>
    [Fact]
    public void A_heal_past_the_last_branch_flies_only_to_the_slots_there_are()
    {
        using var t = new Tree(branches: 2);

        t.Portal.UpdateInfectionStatus(1, 3, 4);

        Assert.Single(t.Flying());
        Assert.True(t.World.FramesUntil(() => t.Raised == 1, 300));
        Assert.True(t.Portal.Cured);
        Assert.Contains(t.World.Log.Lines, l => l.Level == LogLevel.Warning && l.Text.Contains("2 slots", StringComparison.Ordinal));
    }

    [Fact]
    public void Infecting_again_blends_everything_back_and_takes_the_essences()
    {
        using var t = new Tree();
        t.Portal.SetInfectionStatus(5, 5, false);

        t.Portal.AnimateInfecting();
        // Cured drops in the call itself, before any frame, while colours, thresholds and essences
        // need the animation to run.
        Assert.False(t.Portal.Cured);
        t.World.Frames(60);

        Assert.True(Enumerable.Range(0, 5).All(i => !t.HasEssence(i) && t.Slot(i) == Infected));
        Assert.Equal(Infected, t.Ring);
        Assert.All(t.Parts, p => Assert.Equal(1f, Tree.Threshold(p)));
        Assert.All(t.Branches, b => Assert.Equal(1f, Tree.Threshold(b.Infection!)));
    }

    [Fact]
    public void The_general_parts_leave_out_the_collectible_branches_and_need_a_dressing()
    {
        using var t = new Tree();
        // A child of the portal, not of the branch, so it is only the branch's SecondaryBranches
        // list that keeps it out of the general parts.
        var secondary = InfectionTests.Infected(t.World, 1f, null, t.Portal.Transform);
        t.Branches[0].SecondaryBranches = [secondary];
        var plain = InfectionTests.Infected(t.World, 1f, null, t.Portal.Transform);

        t.Portal.FindCollectibleBranches();
        Assert.Equal(t.Branches, t.Portal.PortalBranches);
        // The order counts in this comparison: dressing parts first, then the plain infection
        // under the portal.
        Assert.Equal([.. t.Parts, plain], t.Portal._infectedObjects);

        t.Portal._portalDressing = null;
        t.Portal.FindCollectibleBranches();
        // Without a dressing the list is emptied, although the plain infection is still under the
        // portal.
        Assert.Empty(t.Portal._infectedObjects);
    }

    [Fact]
    public void An_essence_grows_out_and_follows_its_waypoints_then_stops_and_reports()
    {
        using var world = World();
        var o = world.CreateObject("Essence");
        o.SetActive(false);
        var sparks = world.CreateObject("Sparks");
        sparks.Transform.SetParent(o.Transform);
        sparks.Transform.LocalScale = new Vector3(2f, 2f, 2f);
        var ps = sparks.AddComponent<ParticleSystem>();
        var a = world.CreateObject("A").Transform;
        a.Position = new Vector3(100f, 0f, 0f);
        var b = world.CreateObject("B").Transform;
        b.Position = new Vector3(100f, 200f, 0f);
        var essence = o.AddComponent<TreeEssence>();
        essence._wayPoints = [a, b];
        int ended = 0;
        essence.OnEndPath.Add(() => ended++);
        o.SetActive(true);
        // Activation shrinks the child to zero and remembers its scale of 2, which FollowPath puts
        // back. The scale must therefore be set before the object is activated.
        Assert.Equal(Vector3.Zero, sparks.Transform.LocalScale);
        world.Frames(1);

        essence.FollowPath(0.5f, true, "unused");
        Assert.Equal(new Vector3(2f, 2f, 2f), sparks.Transform.LocalScale);
        // Forty frames are about 0.67 s, enough for 0.5 s over the whole path but not for 0.5 s on
        // each of the two legs.
        world.Frames(40);

        Assert.Equal(new Vector3(100f, 200f, 0f), o.Transform.Position);
        Assert.False(ps.IsEmitting);
        Assert.Equal(1, ended);
    }

    [Fact]
    public void The_final_world_heals_into_its_real_platforms_and_closes_its_portal()
    {
        using var world = World();
        var heal = world.CreateObject("Heal").AddComponent<HealFinalWorld>();
        var hard = world.CreateObject("Hard");
        var real = world.CreateObject("Real");
        real.SetActive(false);
        var background = SpriteObject(world, "Background", null, Vector3.Zero).GetComponent<SpriteRenderer>()!;
        var trigger = world.CreateObject("Trigger").AddComponent<BoxCollider2D>();
        var pink = SpriteObject(world, "Pink", null, Vector3.Zero).GetComponent<SpriteRenderer>()!;
        var portal = world.CreateObject("Portal").Transform;
        (heal.HardPlatforms, heal.RealDeformPlatforms, heal.PortalBackground, heal.PortalTriggerCollider) = ([hard], [real], background, trigger);
        (heal.TurnToPinkSprites, heal.HealColor, heal.Portal) = ([pink], Cured, portal);

        // Both calls run side by side within the 70 frames; the checks below look at their joint
        // result.
        heal.Heal();
        heal.ShrinkPortal();
        world.Frames(70);

        Assert.Equal((false, true), (hard.ActiveSelf, real.ActiveSelf));
        Assert.Equal((Cured, Color.Black), (pink.Color, background.Color));
        Assert.False(trigger.Enabled);
        Assert.Equal(Vector3.Zero, portal.LocalScale);
    }

    [Fact]
    public void A_hub_portal_shows_what_was_brought_from_its_level_and_heals_with_what_was_collected_since()
    {
        using var t = new Tree(branches: 3);
        var worlds = t.World.CreateObject("Worlds").AddComponent<WorldManager>();
        var glade = new Level("1 Glade", 3, 0);
        // Three cases in one level: collectible 0 was collected and already brought, 1 was
        // collected but not yet brought, and 2 was not collected.
        glade.Collectibles[0].Collected = glade.Collectibles[0].Revealed = true;
        glade.Collectibles[1].Collected = true;
        worlds.ActiveWorld = new Dentro.Game.World(WorldType.Cuddly) { Levels = [glade] };
        t.World.Frames(1);

        // Added only after the active world holds a level of this name, since the link looks its
        // level up there by LevelName.
        var link = t.Portal.Owner.AddComponent<TreePortalLevel>();
        link.LevelName = "1 Glade";
        link.HealDelay = 0.5f;
        t.World.Frames(1);
        Assert.True(t.HasEssence(0) && !t.HasEssence(1));
        Assert.Empty(t.Flying());
        // Revealed is set before the carrier flies, so the collectible counts as brought even if
        // the flight has not begun.
        Assert.True(glade.Collectibles[1].Revealed, "counted as brought at once");
        Assert.False(glade.Collectibles[2].Revealed);

        // The delay of 0.5 s is 30 frames, so after 40 the carrier for slot 1 is on its way.
        t.World.Frames(40);
        Assert.Single(t.Flying());
        Assert.True(t.World.FramesUntil(() => t.Raised == 1, 300));
        Assert.True(t.HasEssence(1) && !t.HasEssence(2));
        // Two of three brought leaves a level of 1 - 2/3, about 0.33.
        Assert.InRange(t.Glow.Alpha, 0.3f, 0.36f);
        Assert.False(t.Portal.Cured);
    }

    [Fact]
    public void The_door_of_a_cured_portal_opens_two_seconds_later_and_only_once()
    {
        using var t = new Tree();
        var o = t.World.CreateObject("Door");
        o.AddComponent<BoxCollider2D>().Size = new Vector2(50f, 240f);
        var door = o.AddComponent<Door>();
        // The trigger is given no portal; it has to find the one in the world by itself.
        var opener = o.AddComponent<DoorPortalDisinfectedTrigger>();
        t.World.Frames(30);
        Assert.False(door.IsOpen);

        t.Portal.SetInfectionStatus(5, 5, false);
        // 115 frames are about 1.92 s and ten more make 2.08 s, so the two checks enclose the
        // two-second delay.
        t.World.Frames(115);
        Assert.False(door.IsOpen);
        t.World.Frames(10);
        Assert.True(door.IsOpen);
        Assert.True(opener.HasTriggered);

        door.Reset();
        t.Portal.AnimateInfecting();
        // Gives the trigger a frame in which the portal is infected, so the second cure is a real
        // change. The door then stays shut for more than three seconds because the trigger has
        // fired before.
        t.World.Frames(1);
        t.Portal.SetInfectionStatus(5, 5, false);
        t.World.Frames(200);
        Assert.False(door.IsOpen);
    }
}
