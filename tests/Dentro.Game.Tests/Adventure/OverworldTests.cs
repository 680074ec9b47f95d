/*
 * Tests the overworld: the tree whose nodes show which levels are healed, the collectible markers,
 * and the areas that send the player to another scene. Tree tests use the Map fixture, which puts
 * levels into the GameManager's saved data and builds the tree inactive; a test makes its last
 * settings, calls Start, then asks the tree to reveal, heal or infect. Entrance tests use Journey,
 * which moves a blob in and out of a trigger and counts scene exits. Both fixtures own their world
 * and dispose it.
 */
using Dentro.Engine;
using Dentro.Engine.Core;
using Dentro.Engine.Physics2D;
using Dentro.Engine.Rendering;
using static Dentro.Game.Tests.Adventure.AdventureFixture;
using EngineWorld = Dentro.Engine.Core.World;

namespace Dentro.Game.Tests.Adventure;

/// <summary>The overworld's tree (level ids, reveal, healing, shrine icons), its collectible markers and its entrances.</summary>
public class OverworldTests
{
    /// <summary>
    /// Infected and Cured are given to the tree as its colours. Untouched is neither: each node
    /// sprite starts with it, so finding it later shows that the tree has left that node alone.
    /// </summary>
    private static readonly Color Infected = new(0.4f, 0.2f, 0.5f);
    private static readonly Color Cured = new(1f, 0.5f, 0.7f);
    private static readonly Color Untouched = new(0.1f, 0.1f, 0.1f);

    /// <summary>
    /// Reading stops at the first character that is not a digit, so "1-2" gives 1. The result is 0
    /// when no digit comes first, and also for 99999999999, which is beyond the int maximum of
    /// 2147483647.
    /// </summary>
    [Theory]
    [InlineData("3 Glade", 3)]
    [InlineData("1-2", 1)]
    [InlineData("10 Falls", 10)] // the whole leading number: a tenth level is not the first
    [InlineData("42", 42)]
    [InlineData("Glade 1", 0)]
    [InlineData("", 0)]
    [InlineData("99999999999 Far", 0)]
    public void A_level_s_id_is_the_number_its_name_begins_with(string name, int id) =>
        Assert.Equal(id, OverworldMajorTree.GetLevelIdFromName(name));

    [Fact]
    public void Levels_are_found_by_name_and_by_node_index()
    {
        var world = new World(WorldType.Cuddly);
        // Node indices start at 0 and ids at 1, so index 9 asks for id 10, and index 4 for id 5,
        // which no level has. "1 Glade" and "1 Again" share id 1; the earlier in the list is
        // returned.
        world.Levels.AddRange([new Level("1 Glade", 1, 0), new Level("10 Falls", 1, 0), new Level("1 Again", 1, 0)]);

        Assert.Same(world.Levels[1], OverworldMajorTree.GetLevelByName("10 Falls", world));
        Assert.Null(OverworldMajorTree.GetLevelByName("2 Nowhere", world));
        Assert.Same(world.Levels[0], OverworldMajorTree.GetLevelByIndex(world.Levels, 0));
        Assert.Same(world.Levels[1], OverworldMajorTree.GetLevelByIndex(world.Levels, 9));
        Assert.Null(OverworldMajorTree.GetLevelByIndex(world.Levels, 4));
    }

    /// <summary>
    /// A game with the given saved levels and a tree in which node i stands for level id i + 1. The
    /// tree stays inactive until Start, so tests can still change nodes and icons.
    /// </summary>
    private sealed class Map : IDisposable
    {
        public Map(int nodes, params Level[] levels)
        {
            World = AdventureFixture.World();
            var keeper = World.CreateObject("GameManager");
            keeper.SetActive(false);
            Game = keeper.AddComponent<GameManager>();
            Game.StartsChosenLevel = false;
            keeper.SetActive(true);
            Game.SavedGameData.CuddlyWorld.Levels.AddRange(levels);
            var o = World.CreateObject("Tree");
            o.SetActive(false);
            Tree = o.AddComponent<OverworldMajorTree>();
            Tree._curedColor = Cured;
            Tree._infectedColor = Infected;
            Tree.HealingAnimationTime = 0.5f;
            Tree.levelNodes = [.. Enumerable.Range(0, nodes).Select(i => Node(i))];
            // One fully infected part hangs below the tree. Its _Threshold later tells how far
            // healing has gone: 1 is infected, 0 healed.
            Part = InfectionTests.Infected(World, 1f, null, o.Transform);
            Part.SetInfection(1f);
        }

        public EngineWorld World { get; }

        public GameManager Game { get; }

        public OverworldMajorTree Tree { get; }

        public Infection Part { get; }

        public Color NodeColor(int i) => Tree.levelNodes[i].spriteRenderers[0].Color;

        private OverworldMajorTree.LevelNode Node(int i)
        {
            var sprite = SpriteObject(World, "Node " + i, null, Vector3.Zero).GetComponent<SpriteRenderer>()!;
            sprite.Color = Untouched;
            return new OverworldMajorTree.LevelNode { spriteRenderers = [sprite] };
        }

        /// <summary>
        /// Ends the set-up. Reveal and healing are called after it, when the tree is active and has
        /// gathered its infected parts.
        /// </summary>
        public void Start()
        {
            Tree.Owner.SetActive(true);
            Tree.SetInfectedParts();
            World.Frames(1);
        }

        public void Dispose() => World.Dispose();
    }

    private static Level Done(string name) => Collected(new Level(name, 2, 0), 2);

    /// <summary>
    /// Changes the level passed in and returns the same one, so the call fits inside an argument
    /// list. The count must not exceed the level's collectibles, or the index fails.
    /// </summary>
    private static Level Collected(Level level, int count)
    {
        for (int i = 0; i < count; i++)
            level.Collectibles[i].Collected = true;
        return level;
    }

    [Fact]
    public void The_reveal_stops_at_the_first_level_not_fully_collected()
    {
        // Glade has 2 of 2, Grove 1 of 2. The walk ends at Grove, so Falls is neither coloured nor
        // flagged as revealed although it is complete.
        using var m = new Map(3, Done("1 Glade"), Collected(new Level("2 Grove", 2, 0), 1), Done("3 Falls"));
        m.Start();

        m.Tree.RevealCompletedLevels();

        Assert.Equal([Cured, Untouched, Untouched], [m.NodeColor(0), m.NodeColor(1), m.NodeColor(2)]);
        var levels = m.Game.SavedGameData.CuddlyWorld.Levels;
        Assert.Equal([true, false, false], levels.Select(l => l.HasRevealedCompletionToPlayer));
        Assert.Contains(m.World.Log.Lines, l => l.Text == "1 Glade : 0");
    }

    [Fact]
    public void Levels_without_a_node_are_skipped_without_stopping_the_reveal()
    {
        // "Intro" has id 0 and "9 Far" would need node 8 in a tree of two, so neither has a node.
        // Far has nothing collected, yet does not stop the walk, and Grove still colours node 1.
        // No level matches node 0.
        using var m = new Map(2, Done("Intro"), Collected(new Level("9 Far", 1, 0), 0), Done("2 Grove"));
        m.Start();

        m.Tree.RevealCompletedLevels();

        Assert.Equal([Untouched, Cured], [m.NodeColor(0), m.NodeColor(1)]);
    }

    [Fact]
    public void Healing_after_the_reveal_blends_only_what_was_not_revealed()
    {
        using var m = new Map(4, Done("1 Glade"), Collected(new Level("2 Grove", 1, 0), 0), Done("3 Falls"));
        m.Tree.levelNodes[2].IsLevel = false;
        m.Start();
        m.Tree.RevealCompletedLevels();

        // Blended nodes jump to Infected at once and turn to Cured from there. Node 0 is left out
        // as already revealed. Node 1 has an incomplete level and node 2 is no level; both blend.
        // Node 3 has no saved level and is passed over. The 40 frames outlast the healing time of
        // 0.5 s.
        m.Tree.DisinfectTree();
        Assert.Equal([Cured, Infected, Infected, Untouched], [m.NodeColor(0), m.NodeColor(1), m.NodeColor(2), m.NodeColor(3)]);
        m.World.Frames(40);

        Assert.Equal([Cured, Cured, Cured, Untouched], [m.NodeColor(0), m.NodeColor(1), m.NodeColor(2), m.NodeColor(3)]);
        Assert.Equal(0f, m.Part.SpriteRenderer!.SharedMaterial!.GetFloat("_Threshold"));
    }

    [Fact]
    public void Infecting_the_tree_blends_every_node_back_and_healing_at_once_cures_it()
    {
        using var m = new Map(2);
        m.Start();
        // Heal colours both nodes within the call, with no frame run and no saved levels, whereas
        // the blend of InfectTree needs frames.
        m.Tree.Heal();
        Assert.Equal([Cured, Cured], [m.NodeColor(0), m.NodeColor(1)]);

        m.Tree.InfectTree();
        m.World.Frames(40);

        Assert.Equal([Infected, Infected], [m.NodeColor(0), m.NodeColor(1)]);
        Assert.Equal(1f, m.Part.SpriteRenderer!.SharedMaterial!.GetFloat("_Threshold"));
    }

    [Fact]
    public void The_tree_opens_its_door_and_a_tree_without_one_does_nothing()
    {
        using var m = new Map(1);
        m.Start();
        // DoorToUnlock is still null here, and the call has to return quietly.
        m.Tree.UnlockDoor(true);
        var o = m.World.CreateObject("Door");
        o.AddComponent<BoxCollider2D>().Size = new Vector2(50f, 240f);
        m.Tree.DoorToUnlock = o.AddComponent<Door>();
        m.World.Frames(1);

        m.Tree.UnlockDoor(true);

        Assert.True(m.Tree.DoorToUnlock.IsOpen);
        Assert.False(o.GetComponent<BoxCollider2D>()!.Enabled);
    }

    [Fact]
    public void Shrine_icons_show_found_shrines_and_a_level_without_one_is_reported()
    {
        var found = new Level("1 Glade", 1, 0);
        found.Secrets.Add(new Findable { Found = true });
        var notFound = new Level("2 Grove", 1, 0);
        notFound.Secrets.Add(new Findable());
        using var m = new Map(0, found, notFound, new Level("3 Bare", 1, 0));
        // Icon 0 will start hidden and icon 1 shown, the reverse of what their levels call for, so
        // both must be switched. Icon 2's level has no secret: an error is logged and the icon
        // stays on. Icon 3's level does not exist, and its icon ends up off. The list is set
        // before Start, which applies it.
        var icons = Enumerable.Range(0, 4).Select(i => m.World.CreateObject("Icon " + i)).ToArray();
        icons[1].SetActive(true);
        string[] names = ["1 Glade", "2 Grove", "3 Bare", "4 Missing"];
        m.Tree.shrineIcons = [.. names.Select((n, i) => new OverworldMajorTree.ShrineIcon { LevelName = n, FoundGameObject = icons[i] })];
        icons[0].SetActive(false);

        m.Start();

        Assert.Equal([true, false, true, false], icons.Select(i => i.ActiveSelf));
        Assert.Contains(m.World.Log.Lines, l => l.Level == LogLevel.Error && l.Text == "3 Bare has no secret!");
    }

    [Theory]
    [InlineData(true, true, 1f, 0f)]
    [InlineData(true, false, 0f, 1f)]
    public void A_marker_shows_its_particles_in_the_colour_of_its_state_except_white_ones(bool enabled, bool collected, float red, float green)
    {
        using var world = World();
        var o = SpriteObject(world, "Marker", null, Vector3.Zero);
        o.SetActive(false);
        var coloured = world.CreateObject("Coloured");
        coloured.Transform.SetParent(o.Transform);
        var tinted = coloured.AddComponent<ParticleSystem>();
        // Blue is neither state's colour, so finding it right after the property changes shows
        // that the tint waits for the next frame. The white system keeps its colour, but is hidden
        // like the other when Enabled goes off.
        tinted.StartColor = Color.Blue;
        var white = world.CreateObject("White");
        white.Transform.SetParent(o.Transform);
        white.AddComponent<ParticleSystem>().StartColor = Color.White;
        var marker = o.AddComponent<OverworldCollectible>();
        marker.CollectedColor = Color.Red;
        marker.UnlockedColor = Color.Green;
        o.SetActive(true);
        world.Frames(1);
        Assert.False(o.GetComponent<SpriteRenderer>()!.Enabled);

        marker.Enabled = enabled;
        marker.IsCollected = collected;
        Assert.Equal(Color.Blue, tinted.StartColor);
        world.Frames(1);
        Assert.Equal((red, green), (tinted.StartColor.r, tinted.StartColor.g));
        Assert.Equal(Color.White, white.GetComponent<ParticleSystem>()!.StartColor);

        marker.Enabled = false;
        world.Frames(1);
        Assert.False(coloured.ActiveSelf || white.ActiveSelf);
    }

    private sealed class Journey : IDisposable
    {
        public Journey()
        {
            World = AdventureFixture.World();
            World.Scenes.AddToBuild("Overworld Major", "Scenes/Overworld Major", static (_, _) => { });
            World.Scenes.AddToBuild("Cuddly World", "Scenes/Cuddly World", static (_, _) => { });
            Assert.True(World.Scenes.LoadScene(0));
            World.Frames(1);
            var keeper = World.CreateObject("GameManager");
            keeper.SetActive(false);
            Game = keeper.AddComponent<GameManager>();
            Game.StartsChosenLevel = false;
            keeper.SetActive(true);
            // The manager has to outlive the scene change under test; its OnExitScene event is
            // what Changes counts.
            World.KeepAcrossLoads(keeper);
            Game.OnExitScene += _ => Changes++;
            Blob = AdventureFixture.Blob(World, new Vector3(2000f, 0f, 0f));
            Player = Blob.AddComponent<CharacterBehaviour>();
        }

        public EngineWorld World { get; }

        public GameManager Game { get; }

        public SceneObject Blob { get; }

        public CharacterBehaviour Player { get; }

        public int Changes { get; private set; }

        /// <summary>
        /// The area is already active when it is returned, so callers fill in its target
        /// afterwards, before running a frame. Its trigger reaches from -50 to 50 round the origin.
        /// </summary>
        public T Area<T>() where T : Behaviour, new()
        {
            var o = World.CreateObject(typeof(T).Name);
            o.SetActive(false);
            var box = o.AddComponent<BoxCollider2D>();
            box.Size = new Vector2(100f, 100f);
            box.IsTrigger = true;
            var area = o.AddComponent<T>();
            o.SetActive(true);
            return area;
        }

        /// <summary>In and out of the area at the origin, twice, before the fade has ended.</summary>
        public void TouchTwice()
        {
            // Two frames at each place let the entry and the exit register, which makes the second
            // pass a fresh entry.
            for (int i = 0; i < 2; i++)
            {
                Blob.Transform.Position = new Vector3(-30f, -30f, 0f);
                World.Frames(2);
                Blob.Transform.Position = new Vector3(2000f, 0f, 0f);
                World.Frames(2);
            }
        }

        public void Dispose() => World.Dispose();
    }

    [Fact]
    public void An_entrance_loads_its_hub_once_however_often_it_is_touched_during_the_fade()
    {
        using var j = new Journey();
        // 1 is the build index of "Cuddly World". The second entry must not raise OnExitScene
        // again, so Changes stays at 1.
        j.Area<OverworldMinorEntrance>().SceneToLoad = 1;

        j.TouchTwice();

        Assert.Equal(1, j.Changes);
        Assert.True(j.World.FramesUntil(() => j.World.Scenes.ActiveScene.Name == "Cuddly World", 200));
    }

    [Fact]
    public void The_level_end_trigger_sends_the_player_on_once_and_clears_only_the_first_world_when_asked()
    {
        using var j = new Journey();
        var data = j.Game.SavedGameData;
        // Both worlds get a level, so a reset that went too far would show: CuddlyWorld is emptied
        // while SwampWorld keeps its "1 Bog".
        data.CuddlyWorld.Levels.Add(new Level("1 Glade", 1, 0));
        data.SwampWorld.Levels.Add(new Level("1 Bog", 1, 0));
        var trigger = j.Area<EndLevelTrigger>();
        trigger.GoToScene = "Cuddly World";
        trigger.resetLevelData = true;

        j.TouchTwice();

        Assert.Equal(1, j.Changes);
        Assert.False(j.Player.HasControl);
        Assert.Empty(data.CuddlyWorld.Levels);
        Assert.Single(data.SwampWorld.Levels);
        Assert.True(j.World.FramesUntil(() => j.World.Scenes.ActiveScene.Name == "Cuddly World", 200));
    }
}
