/*
 * Checks how the world manager carries state from one scene to the next: where the player comes
 * out, when the game is saved, which level record is kept and how a reset runs. Trip registers
 * three scenes built in code, loads the first and adds a game manager and a world manager that
 * survive later loads. A test sets the game state or a navigation request first and then calls
 * Load, because the managers act on those when the scene has loaded. Scene objects such as the
 * player are made anew by a load and have to be fetched again.
 */
using Dentro.Engine;
using Dentro.Engine.CameraFollow;
using Dentro.Engine.Core;
using Dentro.Engine.Physics2D;
using Dentro.Engine.Rendering;
using Dentro.Engine.Scenes;
using static Dentro.Game.Tests.Adventure.AdventureFixture;
using EngineWorld = Dentro.Engine.Core.World;

namespace Dentro.Game.Tests.Adventure;

/// <summary>The world manager across scene loads: idle in a new game, hub arrivals, navigation requests, level records and resets.</summary>
public class WorldNavigationTests
{
    private static readonly Vector3 VinePortal = new(300f, 100f, 0f);

    /// <summary>A world with the adventure scenes built in code and, kept across loads, a game manager with the world manager.</summary>
    private sealed class Trip : IDisposable
    {
        public Trip(GameState state = GameState.Playing)
        {
            World = AdventureFixture.World();
            World.Scenes.AddToBuild("Overworld Major", "Scenes/Overworld Major", static (w, _) => Player(w));
            World.Scenes.AddToBuild("Cuddly World", "Scenes/Cuddly World", static (w, _) => Hub(w));
            World.Scenes.AddToBuild("1 Glade", "Scenes/1 Glade", static (w, _) => Glade(w));
            // Index 0 is the scene added first, Overworld Major, so a trip starts in the overworld
            // and the next load unloads it.
            Assert.True(World.Scenes.LoadScene(0));
            World.Frames(1);
            var keeper = World.CreateObject("Adventure");
            // Inactive until both managers are attached and StartsChosenLevel is off, so neither
            // is activated with the other missing.
            keeper.SetActive(false);
            Game = keeper.AddComponent<GameManager>();
            Game.StartsChosenLevel = false;
            Worlds = keeper.AddComponent<WorldManager>();
            keeper.SetActive(true);
            // Without this the managers would go with the first scene, and nothing could be
            // compared across a load.
            World.KeepAcrossLoads(keeper);
            // For NewGame no change is made, so the game manager keeps the state it starts in.
            if (state != GameState.NewGame)
                Game.ChangeState(state);
            World.Frames(1);
        }

        public EngineWorld World { get; }

        public GameManager Game { get; }

        public WorldManager Worlds { get; }

        /// <summary>
        /// Looked up on every use, because a load replaces the player; a reference held from before
        /// would point to a destroyed object.
        /// </summary>
        public CharacterBehaviour Blob => CharacterBehaviour.Instance!;

        /// <summary>
        /// The two frames after the load let the new scene's components start and the manager
        /// finish the arrival before a test looks.
        /// </summary>
        public void Load(string scene)
        {
            Assert.True(World.Scenes.LoadScene(scene));
            World.Frames(2);
        }

        /// <summary>
        /// Counts save lines over the whole life of the world's log, so an expected 1 also means
        /// that the set-up saved nothing.
        /// </summary>
        public int Saves => World.Log.Lines.Count(static l => l.Text.Contains("GAME SAVED", StringComparison.Ordinal));

        /// <summary>
        /// Null as long as no portal has brought the player out, which makes it the sign of an
        /// arrival.
        /// </summary>
        public SceneObject? Scaler => World.Find(LevelPortalBehaviour.ScalerObjectName);

        public void Dispose() => World.Dispose();
    }

    /// <summary>
    /// Scenes call this for themselves, as the camera and the player do not outlive a load.
    /// </summary>
    private static CharacterBehaviour Player(EngineWorld world)
    {
        var camera = world.CreateObject("Main Camera");
        camera.Tag = Camera.MainCameraTag;
        camera.AddComponent<Camera>().OrthographicSize = 540f;
        camera.AddComponent<CameraRig>();
        camera.AddComponent<CameraBehaviour>();
        var blob = Blob(world, Vector3.Zero);
        var anchor = world.CreateObject("Anchor");
        anchor.Transform.SetParent(blob.Transform);
        var player = blob.AddComponent<CharacterBehaviour>();
        player.PlayerAnchor = anchor.Transform;
        return player;
    }

    /// <summary>
    /// Position, trigger box and type are set while the object is inactive, so the portal knows its
    /// type when it is activated. The return type is the base class, and a caller that needs
    /// members of T has to cast.
    /// </summary>
    private static LevelPortalBehaviour Portal<T>(EngineWorld world, string name, Vector3 at, PortalType type) where T : LevelPortalBehaviour, new()
    {
        var o = world.CreateObject(name);
        o.SetActive(false);
        o.Transform.Position = at;
        var box = o.AddComponent<BoxCollider2D>();
        box.Size = new Vector2(100f, 100f);
        box.IsTrigger = true;
        var portal = o.AddComponent<T>();
        portal.Type = type;
        o.SetActive(true);
        return portal;
    }

    /// <summary>
    /// Offers two arrivals far apart, one of type BEGINNING and one of type END, so the final
    /// position tells which of them was used.
    /// </summary>
    private static void Hub(EngineWorld world)
    {
        Player(world);
        Portal<TreePortal>(world, "Vine Portal", VinePortal, PortalType.BEGINNING);
        Portal<LevelPortalBehaviour>(world, "Way Back", new Vector3(-500f, 0f, 0f), PortalType.END);
    }

    private static void Glade(EngineWorld world)
    {
        Player(world);
        var level = world.CreateObject("Level");
        // The level manager must have its collectibles before it is activated, since its record is
        // built from them; here that makes a total of 1.
        level.SetActive(false);
        var collectible = world.CreateObject("Collectible");
        collectible.Transform.SetParent(level.Transform);
        collectible.Transform.Position = new Vector3(800f, 0f, 0f);
        var manager = level.AddComponent<LevelManager>();
        manager.TheCollectibles = [collectible.AddComponent<CollectibleBehaviour>()];
        level.SetActive(true);
    }

    /// <summary>
    /// The request made before the load is still pending afterwards, which shows that the arrival
    /// was skipped. Leaving the overworld is recorded all the same, both as the previous level and
    /// as the last overworld scene in the saved data.
    /// </summary>
    [Fact]
    public void In_a_new_game_a_load_changes_and_saves_nothing_but_an_unload_is_recorded()
    {
        using var t = new Trip(GameState.NewGame);
        t.Worlds.CheckLevelNavigation(PortalType.END);

        t.Load("Cuddly World");

        Assert.Equal(0, t.Saves);
        Assert.False(t.Blob.Hidden);
        Assert.Null(t.Scaler);
        Assert.True(t.Worlds.IsNavigationPending);
        Assert.Equal("Overworld Major", t.Worlds.PreviousLevelState.Name);
        Assert.Equal("Overworld Major", t.Game.SavedGameData.LastOverworldSceneData.Name);
    }

    [Fact]
    public void The_start_scene_in_an_existing_game_refreshes_the_world_and_summary_without_a_save()
    {
        using var world = World();
        world.Scenes.AddToBuild(WorldManager.StartSceneName, "Scenes/Start", static (_, _) => { });
        Assert.True(world.Scenes.LoadScene(0));
        world.Frames(1);
        var keeper = world.CreateObject("Adventure");
        keeper.SetActive(false);
        var game = keeper.AddComponent<GameManager>();
        game.StartsChosenLevel = false;
        var worlds = keeper.AddComponent<WorldManager>();
        keeper.SetActive(true);
        // Differs from the Cuddly world that the other tests find active, so the check below shows
        // that the choice is read from the saved data.
        game.SavedGameData.LastActiveWorld = WorldType.Swamp;
        game.ChangeState(GameState.ExistingGame);

        // Called by hand, because the managers were created after the scene had loaded and did not
        // see that load.
        worlds.LevelFinishedLoading(world.Scenes.ActiveScene, LoadSceneMode.Single);

        // The same object, not a copy: what is changed in the active world is changed in the saved
        // data too.
        Assert.Same(game.SavedGameData.SwampWorld, worlds.ActiveWorld);
        Assert.Same(game.SavedGameData.LastOverworldSceneData, worlds.PreviousLevelState);
        Assert.DoesNotContain(world.Log.Lines, l => l.Text.Contains("GAME SAVED", StringComparison.Ordinal));
        Assert.Contains(world.Log.Lines, l => l.Level == LogLevel.Error && l.Text == "level finished loading");
    }

    /// <summary>
    /// The camera goes to the vine portal and one save is made in both states. Only in ExistingGame
    /// does the player stay hidden, with no scaler, until the game resumes.
    /// </summary>
    [Theory]
    [InlineData(GameState.ExistingGame, true)]
    [InlineData(GameState.Playing, false)]
    public void A_hub_puts_the_camera_on_its_vine_portal_and_brings_the_player_out_unless_the_game_resumes(GameState state, bool hidden)
    {
        using var t = new Trip(state);

        t.Load("Cuddly World");

        Assert.Equal(hidden, t.Blob.Hidden);
        Assert.Equal(hidden, t.Scaler == null);
        var camera = CameraBehaviour.Current!.Rig;
        Assert.Equal(VinePortal.x, camera.Transform.Position.x, 1);
        Assert.Equal(VinePortal.y, camera.Transform.Position.y, 1);
        Assert.Equal(1, t.Saves);
    }

    [Fact]
    public void Resuming_an_existing_game_out_of_the_overworld_shows_the_player_at_the_vine_portal()
    {
        using var t = new Trip(GameState.ExistingGame);
        t.Load("Cuddly World");
        Assert.True(t.Blob.Hidden);

        // Makes the overworld the place the player came from, then resumes. No frame follows, so
        // the state change itself has to show the player.
        t.Worlds.SetUpOldLevelState(new Level("Overworld Major", 0, 0));
        t.Game.ChangeState(GameState.Playing);

        Assert.False(t.Blob.Hidden);
        Assert.NotNull(t.Scaler);
    }

    [Fact]
    public void A_navigation_request_without_a_portal_type_waits_and_one_with_a_type_is_served_once()
    {
        using var t = new Trip();
        // An UNKNOWN request survives two loads without moving the player; the later END request
        // takes its place and is cleared by the next load.
        t.Worlds.CheckLevelNavigation(PortalType.UNKNOWN);
        t.Load("Overworld Major");
        t.Load("Overworld Major");
        Assert.True(t.Worlds.IsNavigationPending);
        Assert.Null(t.Scaler);

        t.Worlds.CheckLevelNavigation(PortalType.END);
        t.Load("Cuddly World");

        Assert.False(t.Worlds.IsNavigationPending);
        // The ending portal's arrival came last: the blob grows out beside it.
        var scaler = t.Blob.Transform.Parent!;
        // The portal stands at (-500, 0) and the player comes out 30 to the left and 30 below, at
        // (-530, -30), as a child of the scaler.
        Assert.Equal((LevelPortalBehaviour.ScalerObjectName, new Vector3(-530f, -30f, 0f)), (scaler.Owner.Name, scaler.Position));
    }

    /// <summary>
    /// With no infected portal in the scene the answer is true, since nothing is left uncured;
    /// adding an uncured one turns it to false.
    /// </summary>
    [Fact]
    public void The_minor_overworld_is_cured_when_no_infected_portal_is_left_uncured()
    {
        using var t = new Trip();
        t.Load("Cuddly World");
        Assert.True(t.Worlds.HasOverworldMinorBeenCured());
        Assert.Contains(t.World.Log.Lines, l => l.Text == "HasOverworldMinorBeenCured: True");

        var portal = Portal<InfectedTreePortal>(t.World, "Infected", Vector3.Zero, PortalType.UNKNOWN);
        Assert.False(t.Worlds.HasOverworldMinorBeenCured());
        ((InfectedTreePortal)portal).Cured = true;
        // The return value is dropped on purpose of the next check: the property holds the result
        // of the latest call and does not follow the portal by itself.
        t.Worlds.HasOverworldMinorBeenCured();

        Assert.True(t.Worlds.LastOverworldMinorCured);
    }

    [Fact]
    public void A_level_keeps_its_record_in_the_active_world_across_a_visit_elsewhere()
    {
        using var t = new Trip();
        t.Load("1 Glade");
        var level = LevelManager.Instance!;
        var record = level.LevelData;
        Assert.Same(record, Assert.Single(t.Worlds.ActiveWorld!.Levels));
        Assert.Equal("1 Glade", record.Name);
        // Set on the record's own collectible, so it must still be there after the level manager
        // has been replaced.
        level.TheCollectibles[0].Collectible.Collected = true;

        t.Load("Cuddly World");
        var summary = t.Worlds.PreviousLevelState;
        // One of one collected gives an infection level of 1 - 1/1 = 0, worked out when the level
        // is left and written to the record as well.
        Assert.Equal(("1 Glade", 1, 1, 0f), (summary.Name, summary.NumCollected, summary.TotalCollectibles, summary.InfectionLevel));
        Assert.Equal(0f, record.InfectionLevel);

        t.Load("1 Glade");
        var again = LevelManager.Instance!;
        // The manager is new but takes up the old record, found by the scene's name; a second
        // record would lose what was collected.
        Assert.NotSame(level, again);
        Assert.Same(record, again.LevelData);
        Assert.Same(record.Collectibles[0], again.TheCollectibles[0].Collectible);
        Assert.True(again.TheCollectibles[0].Collectible.Collected);
        Assert.Single(t.Worlds.ActiveWorld!.Levels);
        Assert.Same(t.Game.SavedGameData.CuddlyWorld, t.Worlds.ActiveWorld);
    }

    /// <summary>
    /// Clearing a level that is not there changes nothing and does not throw. ClearLevels empties
    /// the existing list, so the reference held here sees the change.
    /// </summary>
    [Fact]
    public void Level_queries_read_and_edit_the_active_world()
    {
        using var t = new Trip();
        var levels = t.Worlds.ActiveWorld!.Levels;
        levels.AddRange([new Level("1 Glade", 0, 0), new Level("2 Grove", 0, 0)]);

        Assert.True(t.Worlds.HasLevel("2 Grove"));
        Assert.Null(t.Worlds.GetLevel("3 Falls"));
        t.Worlds.ClearLevel("3 Falls");
        t.Worlds.ClearLevel("1 Glade");
        Assert.Equal(["2 Grove"], levels.Select(l => l.Name));
        t.Worlds.ClearLevels();
        Assert.Empty(levels);
    }

    [Fact]
    public void A_reset_fades_to_the_active_checkpoint_and_without_one_reloads_the_scene()
    {
        using var t = new Trip();
        t.Load("Cuddly World");
        var area = t.World.CreateObject("Area");
        var puzzle = t.World.CreateObject("Puzzle");
        puzzle.Transform.SetParent(area.Transform);
        var spawn = t.World.CreateObject("Spawn");
        spawn.Transform.Position = new Vector3(-200f, 50f, 0f);
        var checkpoint = t.World.CreateObject("Checkpoint");
        checkpoint.Transform.SetParent(puzzle.Transform);
        var c = checkpoint.AddComponent<CheckpointBehaviour>();
        c.PlayerSpawnPoint = spawn.Transform;
        t.World.Frames(1);
        c.IsActive = true;

        // With an active checkpoint the reset works inside the running scene: ten frames in it is
        // still going, and it ends by itself within 120.
        t.Worlds.ResetLevel();
        t.World.Frames(10);
        Assert.True(t.Worlds.ResetingObjects);
        Assert.True(t.World.FramesUntil(() => !t.Worlds.ResetingObjects, 120));
        Assert.Equal("Cuddly World", t.World.Scenes.ActiveScene.Name);

        c.IsActive = false;
        // Keeps the old player object. Once the scene is being reloaded, the engine's comparison
        // treats a destroyed object as equal to null although the C# reference is still set.
        var player = t.Blob.Owner;
        t.Worlds.ResetLevel();
        t.World.Frames(1);
        Assert.True(player == null);
        // The instance is empty between the two scenes, so this waits for the player that the
        // reloaded hub creates.
        Assert.True(t.World.FramesUntil(() => CharacterBehaviour.Instance != null, 200), "the hub loads again");
    }
}
