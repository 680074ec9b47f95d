/*
 * Exercises the end of an adventure level in a world built in code and advanced with Frames. The
 * first tests fill a PuzzleManager through Registry and check its puzzles, observers and carriers.
 * The later ones share the Seal fixture, which loads a scene, places the player and builds a level
 * end held shut by a breakable block. Breaking the block, or calling EndLevel, leads to the next
 * scene in build order, or to a quit request after the last.
 */
using Dentro.Engine;
using Dentro.Engine.Core;
using Dentro.Engine.Interface;
using Dentro.Engine.Physics2D;
using static Dentro.Game.Tests.Adventure.AdventureFixture;
using EngineWorld = Dentro.Engine.Core.World;

namespace Dentro.Game.Tests.Adventure;

/// <summary>The puzzle registry (records, observers, counts, carriers to a portal) and the adventure level's seal.</summary>
public class LevelEndTests
{
    private static CollectibleBehaviour Collectible(EngineWorld world, Vector3 at, string name = "Collectible")
    {
        var o = world.CreateObject(name);
        o.Transform.Position = at;
        return o.AddComponent<CollectibleBehaviour>();
    }

    /// <summary>
    /// Adds the manager while its object is inactive, so configure can set fields such as
    /// PuzzleObserver before activation. Collectibles that should count towards TotalCollectibles
    /// are created before this call.
    /// </summary>
    private static PuzzleManager Registry(EngineWorld world, Action<PuzzleManager>? configure = null)
    {
        var o = world.CreateObject("Puzzles");
        o.SetActive(false);
        var registry = o.AddComponent<PuzzleManager>();
        configure?.Invoke(registry);
        o.SetActive(true);
        return registry;
    }

    [Fact]
    public void Puzzles_are_added_and_removed_from_the_end_by_number()
    {
        using var world = World();
        var registry = Registry(world);

        registry.RemovePuzzle();
        Assert.Equal((0, 0), (registry.Puzzles.Count, registry.PuzzleNo));
        registry.AddPuzzle(new Vector2(10f, 20f));
        registry.AddPuzzle(new Vector2(30f, 40f));
        registry.RemovePuzzle();

        var only = Assert.Single(registry.Puzzles);
        Assert.Equal(("Puzzle 0", new Vector3(10f, 20f, 0f), false), (only.PuzzleName, only.Position, only.IsUnlocked));
        Assert.Equal(1, registry.PuzzleNo);
    }

    [Fact]
    public void The_registry_counts_the_collectibles_and_is_found_or_reported_missing()
    {
        using var world = World();
        Assert.Null(PuzzleManager.Instance);
        Assert.Contains(world.Log.Lines, l => l.Level == LogLevel.Warning && l.Text == "No PuzzleManager in scene");
        Collectible(world, Vector3.Zero);
        Collectible(world, Vector3.One);

        var registry = Registry(world);

        Assert.Same(registry, PuzzleManager.Instance);
        Assert.Equal(2, registry.TotalCollectibles);
    }

    [Fact]
    public void Each_observer_watches_its_puzzle_and_the_nearest_collectible_and_unlocks_it_on_entry()
    {
        using var world = World();
        // Two collectibles lie exactly 100 from the first puzzle at the origin; the tie goes to
        // the one created first.
        var first = Collectible(world, new Vector3(100f, 0f, 0f), "First");
        Collectible(world, new Vector3(-100f, 0f, 0f), "Equally near");
        var far = Collectible(world, new Vector3(1000f, 500f, 0f), "Far");
        var template = world.CreateTemplateObject("Observer");
        var box = template.AddComponent<BoxCollider2D>();
        box.Size = new Vector2(200f, 200f);
        box.IsTrigger = true;
        template.AddComponent<Puzzleopticon>();
        var registry = Registry(world, r => r.PuzzleObserver = template);
        registry.AddPuzzle(Vector2.Zero);
        registry.AddPuzzle(new Vector2(1000f, 400f));
        // Set before GenerateObservers, which picks the collectibles: the search starts from
        // (1000, 400) plus (0, 100), the very spot where Far stands.
        registry.Puzzles[1].CollectibleSearchOffset = new Vector3(0f, 100f, 0f);

        registry.GenerateObservers();

        var eyes = registry.Observers.Select(o => o.GetComponent<Puzzleopticon>()!).ToArray();
        Assert.Equal([first.Owner, far.Owner], eyes.Select(e => e.CollectibleObserved));
        Assert.Equal([0, 1], eyes.Select(e => e.IndexInObservorList));
        Assert.Same(registry.Puzzles[0], eyes[0].PuzzleObserved);

        // The 200-unit trigger round the origin reaches from -100 to 100, so the blob enters the
        // first observer's box only and the second puzzle stays locked.
        Blob(world, new Vector3(-30f, -30f, 0f));
        world.Frames(2);
        Assert.Equal([true, false], registry.Puzzles.Select(p => p.IsUnlocked));
    }

    [Fact]
    public void Collected_puzzles_lock_and_send_carriers_from_their_slots_to_the_portal()
    {
        using var world = World();
        var hud = world.CreateObject("HUD");
        hud.SetActive(false);
        var ui = hud.AddComponent<UIManager>();
        var bar = world.CreateObject("Bar");
        bar.Transform.SetParent(hud.Transform);
        ui.PanelParent = bar.Transform;
        var slot = world.CreateTemplateObject("Slot");
        slot.AddComponent<Image>();
        ui.UICollectible = slot;
        var carrier = world.CreateTemplateObject("Carrier");
        carrier.AddComponent<Collectible_TreeLifeGiver>();
        ui.LifeGiver = carrier;
        hud.SetActive(true);
        for (int i = 0; i < 3; i++)
            Collectible(world, new Vector3(i, 0f, 0f));
        var registry = Registry(world);
        Assert.Equal(3, ui.Slots.Count);
        // Nothing is collected yet, so no carrier sets out. The carrier template has the same
        // component but is not found by FindAll, so the single hit further down is a spawned copy.
        registry.SendCollectedToPortal(Vector3.Zero);
        Assert.Empty(world.FindAll<Collectible_TreeLifeGiver>());

        registry.AddPuzzle(Vector2.Zero);
        registry.AddPuzzle(Vector2.One);
        registry.Puzzles[0].IsCollected = true;
        registry.Puzzles[1].IsCollected = true;
        // Both puzzles get locked, but the one collected in the overworld sends no carrier: only
        // slot 0 is switched off.
        registry.Puzzles[1].CollectedInOverworld = true;
        registry.LockCollected();
        registry.SendCollectedToPortal(new Vector3(500f, 0f, 0f));

        Assert.Equal([true, true], registry.Puzzles.Select(p => p.CollectionLocked));
        Assert.Single(world.FindAll<Collectible_TreeLifeGiver>());
        Assert.Equal([false, true, true], ui.Slots.Select(s => s.Owner.ActiveSelf));
        Assert.Equal(2, new LevelPuzzlesHolder(registry.Puzzles, "Glade").GetCollectiblesFound());
        Assert.Empty(new LevelPuzzlesHolder(null, "none").LevelPuzzles);
    }

    /// <summary>
    /// Owns a world with a player to the left of a sealed level end. The constructor's numbers
    /// decide whether a next scene exists: active 1 of three scenes has one, active 1 of two has
    /// not.
    /// </summary>
    private sealed class Seal : IDisposable
    {
        public Seal(int scenes = 3, int active = 1)
        {
            World = AdventureFixture.World();
            for (int i = 0; i < scenes; i++)
            {
                // A for loop has one i for all its passes, so the builder captures a copy; run
                // after the loop, it would otherwise see the final value.
                int index = i;
                World.Scenes.AddToBuild("Scene " + i, "Scenes/" + i, (w, _) => w.CreateObject("In scene " + index));
            }
            Assert.True(World.Scenes.LoadScene(active));
            World.Frames(1);
            Blob = AdventureFixture.Blob(World, new Vector3(300f, 0f, 0f));
            Player = Blob.AddComponent<CharacterBehaviour>();
            Body = Blob.AddComponent<Character2DPhysics>();
            var o = World.CreateObject("Level End");
            // Kept inactive until box, holder and block are in place, because the level end is not
            // handed its seal and has to find it below itself.
            o.SetActive(false);
            o.Transform.Position = new Vector3(500f, 100f, 0f);
            o.AddComponent<BoxCollider2D>().Size = new Vector2(200f, 200f);
            var holder = World.CreateObject("Seal Holder");
            holder.Transform.SetParent(o.Transform);
            holder.Transform.LocalPosition = new Vector3(-100f, 0f, 0f);
            var block = World.CreateObject("Seal");
            block.Transform.SetParent(holder.Transform);
            Block = block.AddComponent<BreakablePlatform>();
            End = o.AddComponent<LevelElementLevelEnd>();
            o.SetActive(true);
            World.Frames(1);
        }

        public EngineWorld World { get; }

        public SceneObject Blob { get; }

        public CharacterBehaviour Player { get; }

        public Character2DPhysics Body { get; }

        public BreakablePlatform Block { get; }

        public LevelElementLevelEnd End { get; }

        public void Dispose() => World.Dispose();
    }

    [Fact]
    public void The_seal_moves_its_block_to_the_root_and_waits_for_the_break()
    {
        using var s = new Seal();

        Assert.Same(s.Block, s.End.Seal);
        // It is the holder that becomes a root object, keeping its world position of (500 - 100,
        // 100); the block stays its child.
        Assert.Null(s.Block.Transform.Parent!.Parent);
        Assert.Equal(new Vector3(400f, 100f, 0f), s.Block.Transform.Parent.Position);
        s.World.Frames(30);
        Assert.False(s.End.HasLocked);
        Assert.True(s.Player.HasControl);
    }

    [Fact]
    public void A_broken_seal_holds_the_player_and_loads_the_next_scene_two_seconds_later_once()
    {
        using var s = new Seal();
        s.Block.IsDestroyed = true;

        // Velocity is renewed each frame to show that the hold wins over it: the blob stays at
        // (470, 70), 30 short of the level end's (500, 100) on each axis. The load falls between
        // frames 100 and 130, a window around the two seconds.
        for (int i = 0; i < 100; i++)
        {
            s.Body.Velocity = new Vector3(500f, 0f, 0f);
            s.World.Frames(1);
            Assert.Equal(new Vector3(470f, 70f, 0f), s.Blob.Transform.Position);
            Assert.False(s.Player.HasControl);
        }
        Assert.Equal("Scene 1", s.World.Scenes.ActiveScene.Name);
        Assert.True(s.World.FramesUntil(() => s.World.Scenes.ActiveScene.Name == "Scene 2", 30));
        // Scene 2 is the last in the build, so ending the level a second time would ask to quit;
        // the extra frames show that this does not happen.
        s.World.Frames(200);
        Assert.Equal("Scene 2", s.World.Scenes.ActiveScene.Name);
        Assert.False(s.World.QuitRequested);
    }

    [Fact]
    public void Breaking_the_seal_of_the_last_scene_quits()
    {
        using var s = new Seal(scenes: 2, active: 1);

        // Called directly, with the block whole. Index 1 is the last of two scenes, so the quit
        // request is there without running a frame.
        s.End.EndLevel();

        Assert.True(s.World.QuitRequested);
    }
}
