using Dentro.Engine.CameraFollow;
using Dentro.Engine.Scenes;

namespace Dentro.Game;

/// <summary>
/// Follows the player through the adventure flow's scenes: it keeps the world being played and a summary of the
/// scene the player came from, brings the player out of a world hub's beginning vine portal, saves after each scene
/// load, keeps each adventure level's record in the active world so that its progress lasts across scenes, answers
/// questions about those records and resets a level to its active checkpoint behind a fade. It acts only while the
/// game manager's state is other than <see cref="GameState.NewGame"/>, so in the level-select flow it only records
/// the names of unloaded scenes. To hear a scene unload it must outlive the scene: it sits beside the adventure
/// flow's kept game manager.
/// </summary>
public class WorldManager : Singleton<WorldManager>
{
    public const string StartSceneName = "GAME STARTS HERE";
    public const string LogosSceneName = "Logos";
    public const string LanguageSceneName = "LanguageSelection";
    public const string OverworldSceneName = "Overworld Major";
    public const string SquishTutorialSceneName = "SquishCreationTutorial";
    public const string EndingSceneName = "EndingPrototype";
    public const float ResetFadeTime = 0.4f;
    public const float ResetGlideTime = 1.2f;

    /// <summary>The world being played, taken from the saved game.</summary>
    public World? ActiveWorld;

    /// <summary>Whether every infected tree portal was cured when last asked.</summary>
    public bool LastOverworldMinorCured;

    private bool _checkLevelNavigation;
    private int _portalType;
    private BaseLevelData _prevLevelState = new();
    private Level? _levelRecord;
    private string? _levelRecordScene;

    private readonly List<ZoomZone> _zoomZones = [];
    private Action<Scene, LoadSceneMode>? _onLoaded;
    private Action<Scene>? _onUnloaded;
    private Action? _onLoad;
    private Action<string>? _onExit;
    private GameManager? _hookedGame;

    /// <summary>True while a checkpoint reset of this manager runs.</summary>
    public bool ResetingObjects { get; private set; }

    /// <summary>The summary of the previous scene.</summary>
    public BaseLevelData PreviousLevelState => _prevLevelState;

    /// <summary>A request to bring the player out of a portal after the next scene load is pending.</summary>
    public bool IsNavigationPending => _checkLevelNavigation;

    /// <summary>The portal type of the pending request (a <see cref="PortalType"/>).</summary>
    public int PendingPortalType => _portalType;

    protected override void Initialize()
    {
        base.Initialize();
        if (!IsRegisteredInstance)
            return;
        _prevLevelState.Name = string.Empty;
    }

    protected override void Start() => ResetActiveWorld();

    protected override void OnEnable()
    {
        _onLoaded ??= LevelFinishedLoading;
        _onUnloaded ??= LevelUnloaded;
        _onLoad ??= OnLoad;
        _onExit ??= SceneExit;
        World.Scenes.SceneLoaded += _onLoaded;
        World.Scenes.SceneUnloaded += _onUnloaded;
        var game = GameManager.Instance;
        if (game == null)
            return;
        game.OnStartExistingGame += _onLoad;
        game.OnExitScene += _onExit;
        _hookedGame = game;
    }

    protected override void OnDisable()
    {
        World.Scenes.SceneLoaded -= _onLoaded;
        World.Scenes.SceneUnloaded -= _onUnloaded;
        if (_hookedGame == null)
            return;
        _hookedGame.OnStartExistingGame -= _onLoad;
        _hookedGame.OnExitScene -= _onExit;
        _hookedGame = null;
    }

    /// <summary>The saved game's last active world becomes the active one (none for the Crystal world).</summary>
    public void ResetActiveWorld()
    {
        var game = GameManager.Instance;
        if (game != null)
            ActiveWorld = game.SavedGameData.GetWorld(game.SavedGameData.LastActiveWorld);
    }

    /// <summary>A scene has loaded: outside a new game, the hub arrival, the level's record, the save and a pending navigation.</summary>
    public void LevelFinishedLoading(Scene scene, LoadSceneMode mode)
    {
        ArgumentNullException.ThrowIfNull(scene);
        var game = GameManager.Instance;
        if (game == null || game.CurrentState == GameState.NewGame || scene.Name.Contains("Credits", StringComparison.Ordinal))
            return;
        string n = World.Scenes.ActiveScene.Name;
        var s = game.CurrentState;
        if (s == GameState.ExistingGame)
        {
            Log.Error("level finished loading");
            ActiveWorld = game.SavedGameData.GetWorld(game.SavedGameData.LastActiveWorld);
            _prevLevelState = game.SavedGameData.LastOverworldSceneData;
        }
        if (n == StartSceneName)
            return;
        if (!n.Contains(OverworldSceneName, StringComparison.Ordinal))
        {
            if (n.Contains("World", StringComparison.Ordinal))
                StartAtOverworldVinePortal();
            else if (n == SquishTutorialSceneName && s != GameState.ExistingGame)
                LoadOverworldMinor(true);
        }
        KeepLevelRecord(n);
        game.Save();
        if (_checkLevelNavigation)
            LevelNavigation();
    }

    // A level of the active world keeps one record across visits: a known level gives its elements the stored
    // records (the level manager restores them when it starts), a new one adds its record to the world. The
    // overworld and the hubs are no levels of a world, whatever manager they hold.
    private void KeepLevelRecord(string sceneName)
    {
        _levelRecord = null;
        _levelRecordScene = null;
        var level = LevelManager.Instance;
        if (level == null || ActiveWorld == null || sceneName.Contains("World", StringComparison.Ordinal)
            || sceneName.Contains(OverworldSceneName, StringComparison.Ordinal))
            return;
        var stored = GetLevel(sceneName);
        if (stored != null && !ReferenceEquals(stored, level.LevelData))
        {
            level.LevelData = stored;
            level.SetUpLevelData();
        }
        else if (stored == null)
        {
            level.LevelData.Name = sceneName;
            ActiveWorld.Levels.Add(level.LevelData);
        }
        _levelRecord = level.LevelData;
        _levelRecordScene = sceneName;
    }

    /// <summary>Hides the player at the hub's beginning vine portal with the camera on it; outside an existing game the player comes out of it.</summary>
    public void StartAtOverworldVinePortal()
    {
        var game = GameManager.Instance;
        var state = game != null ? game.CurrentState : GameState.NewGame;
        var portal = FindBeginningVinePortal();
        if (portal == null)
            return;
        CameraBehaviour.RemoveAllCameraTargets();
        CameraBehaviour.SetCameraPosition(portal.ColliderCentre);
        LoadOverworldMinor(false);
        if (state == GameState.ExistingGame)
            return;
        var player = CharacterBehaviour.Instance;
        if (player != null)
            player.Show();
        portal.EntrySequence(true);
    }

    /// <summary>Without <paramref name="spawnPlayer"/> the player is hidden; with it nothing visible happens.</summary>
    public void LoadOverworldMinor(bool spawnPlayer)
    {
        if (spawnPlayer)
            return;
        var player = CharacterBehaviour.Instance;
        if (player != null)
            player.Hide();
    }

    /// <summary>The first tree portal of type <see cref="PortalType.BEGINNING"/> in the loaded scenes, or null.</summary>
    public TreePortal? FindBeginningVinePortal()
    {
        foreach (var portal in World.FindAll<TreePortal>())
            if (portal.Type == PortalType.BEGINNING)
                return portal;
        return null;
    }

    /// <summary>Asks for the player to come out of a portal of <paramref name="type"/> after the next scene load.</summary>
    public void CheckLevelNavigation(PortalType type)
    {
        _checkLevelNavigation = true;
        _portalType = (int)type;
    }

    /// <summary>Serves the pending request: the first portal of its type plays the arrival. A request for no type stays pending.</summary>
    public void LevelNavigation()
    {
        if (_portalType == 0)
            return;
        foreach (var portal in World.FindAll<LevelPortalBehaviour>())
        {
            if ((int)portal.Type != _portalType)
                continue;
            portal.EntrySequence(true);
            break;
        }
        _checkLevelNavigation = false;
        _portalType = 0;
    }

    /// <summary>An existing game resumes: the player shows, and out of the overworld it comes out of the beginning vine portal.</summary>
    public void OnLoad()
    {
        var player = CharacterBehaviour.Instance;
        if (player != null)
            player.Show();
        if (_prevLevelState.Name != OverworldSceneName)
            return;
        var portal = FindBeginningVinePortal();
        if (portal != null)
            portal.EntrySequence(true);
    }

    /// <summary>A scene has gone, in any state: its name becomes the previous scene's, unless the scene was restarted.</summary>
    public void LevelUnloaded(Scene scene)
    {
        ArgumentNullException.ThrowIfNull(scene);
        string name = scene.Name;
        if (name is StartSceneName or LogosSceneName or LanguageSceneName)
            return;
        var game = GameManager.Instance;
        bool restarting = game != null && game.RestartingScene;
        if (!restarting)
        {
            if (_levelRecord != null && _levelRecordScene == name)
                LeaveLevel(_levelRecord);
            _prevLevelState.Name = name;
            if (game != null)
                game.SavedGameData.LastOverworldSceneData.Name = name;
        }
        if (name == SquishTutorialSceneName && game != null && !game.DidStartNewGame)
        {
            game.SavedGameData.HasGoneThroughSquishCreation = !game.SkipIntro;
            game.SkipIntro = false;
        }
    }

    // The level just left: its record's infection level as it was left, and the previous-scene summary from it.
    private void LeaveLevel(Level record)
    {
        int collected = record.Collectibles.Count(static c => c is { Collected: true });
        record.InfectionLevel = InfectedTreePortal.InfectionLevel(collected, record.Collectibles.Count);
        SetUpOldLevelState(record);
        _levelRecord = null;
        _levelRecordScene = null;
    }

    /// <summary>Writes one debug line naming the kind of scene the player is going to.</summary>
    public void SceneExit(string goingToScene)
    {
        goingToScene ??= string.Empty;
        if (goingToScene == OverworldSceneName)
            Log.Info("Exiting to the overworld: " + goingToScene);
        else if (goingToScene.Contains("World", StringComparison.Ordinal))
            Log.Info("Exiting to a world hub: " + goingToScene);
        else if (goingToScene is SquishTutorialSceneName or EndingSceneName)
            Log.Info("Exiting to a story scene: " + goingToScene);
        else
            Log.Info("Exiting to a level: " + goingToScene);
    }

    /// <summary>The previous-scene summary from a level record.</summary>
    public void SetUpOldLevelState(Level levelData)
    {
        ArgumentNullException.ThrowIfNull(levelData);
        _prevLevelState.Name = levelData.Name;
        _prevLevelState.NumCollected = levelData.Collectibles.Count(static c => c is { Collected: true });
        _prevLevelState.CollectablesRevealed = levelData.Collectibles.Count(static c => c is { Revealed: true });
        _prevLevelState.TotalCollectibles = levelData.Collectibles.Count;
        _prevLevelState.InfectionLevel = levelData.InfectionLevel;
    }

    public bool HasLevel(string name) => GetLevel(name) != null;

    /// <summary>The first record of the active world with that name, or null.</summary>
    public Level? GetLevel(string name)
    {
        if (ActiveWorld == null)
            return null;
        foreach (var level in ActiveWorld.Levels)
            if (level != null && level.Name == name)
                return level;
        return null;
    }

    public void ClearLevel(string name)
    {
        var level = GetLevel(name);
        if (level != null)
            ActiveWorld!.Levels.Remove(level);
    }

    public void ClearLevels()
    {
        if (ActiveWorld != null)
            ActiveWorld.Levels.Clear();
    }

    /// <summary>True unless some infected tree portal of the loaded scenes is not cured; kept in <see cref="LastOverworldMinorCured"/>.</summary>
    public bool HasOverworldMinorBeenCured()
    {
        bool cured = true;
        foreach (var portal in World.FindAll<InfectedTreePortal>())
            cured &= portal.Cured;
        LastOverworldMinorCured = cured;
        Log.Info("HasOverworldMinorBeenCured: " + (cured ? "True" : "False"));
        return cured;
    }

    /// <summary>Back to the active checkpoint behind a fade; without one the player goes and the scene loads again.</summary>
    public void ResetLevel()
    {
        foreach (var c in World.FindAll<CheckpointBehaviour>())
        {
            if (!c.IsActive)
                continue;
            StartRoutine(FadeOutFadeIn(c));
            return;
        }
        var player = World.FindWithTag(GameTags.Player);
        if (player != null)
            Destroy(player);
        var game = GameManager.Instance;
        if (game != null)
            game.GoToScene(World.Scenes.ActiveScene.BuildIndex);
    }

    /// <summary>Routine: black over 0.4 s, the checkpoint's area reset, the HUD's slots, the zoom zones on, the player's glide to the spawn point, then clear again.</summary>
    public IEnumerator<Wait> FadeOutFadeIn(CheckpointBehaviour c)
    {
        ArgumentNullException.ThrowIfNull(c);
        var game = GameManager.Instance;
        ResetingObjects = true;
        if (game != null)
            yield return Wait.For(game.StartRoutine(game.FadeOut(ResetFadeTime, false, null)));
        c.ResetObjects();
        RefreshHudSlots();
        World.FindAll(_zoomZones, includeInactive: true);
        foreach (var zone in _zoomZones)
            zone.Enabled = true;
        var player = CharacterBehaviour.Instance;
        var spawn = c.PlayerSpawnPoint != null ? c.PlayerSpawnPoint.Position : c.Transform.Position;
        if (player != null)
            yield return Wait.For(player.GoToPoint(spawn, ResetGlideTime));
        c.SetPlayerAtCheckPoint();
        if (c.PuzzleArea is { } area)
            CameraBehaviour.SetImmediatelyToTrigger(area.Owner.GetComponentInChildren<ZoomZone>(), area.Owner.GetComponentInChildren<InfluenceZone>());
        ResetingObjects = false;
        if (game != null)
            game.StartRoutine(game.FadeIn(ResetFadeTime, false, null));
    }

    /// <summary>Routine without a checkpoint: black over 0.4 s, the HUD's slots, half a second, then clear again.</summary>
    public IEnumerator<Wait> FadeOutFadeInResettingNoCheckpoints()
    {
        var game = GameManager.Instance;
        ResetingObjects = true;
        if (game != null)
            yield return Wait.For(game.StartRoutine(game.FadeOut(ResetFadeTime, false, null)));
        RefreshHudSlots();
        yield return Wait.ForSeconds(0.5f);
        ResetingObjects = false;
        if (game != null)
            game.StartRoutine(game.FadeIn(ResetFadeTime, false, null));
    }

    private static void RefreshHudSlots()
    {
        var hud = UIManager.Instance;
        var level = LevelManager.Instance;
        if (hud != null && level != null)
            hud.UpdateLevelCollectiblesUI(level.LevelData);
    }

    /// <summary>Always none: the portals are not looked up by name.</summary>
    public InfectedTreePortal? FindTreePortal(string name) => null;

    public void SetInfectionStatusInOverworldMinor()
    {
    }

    public void UpdateInfectionStatusInOverworldMinor()
    {
    }

    public void StartOverworldMinorAmbience()
    {
    }
}
