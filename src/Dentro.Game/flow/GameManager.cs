using System.Globalization;
using Dentro.Engine.Scenes;

namespace Dentro.Game;

/// <summary>
/// The gameplay scene's manager. Initialising it starts the level: the chosen level's template is instantiated
/// under <see cref="levelParent"/> and the scene is themed by the level's world (index / 30). It offers the
/// cross-part notifications, pause, saving, pooled hit effects and the per-world tables other parts read.
/// </summary>
public partial class GameManager : Singleton<GameManager>
{
    /// <summary>Levels of this edition; each world holds 30 of them.</summary>
    public const int LevelCount = 150;

    public const int LevelsPerWorld = 30;

    /// <summary>Resource path of a level's template without the 1-based level number.</summary>
    public const string LevelTemplatePrefix = "Level/Level ";

    public bool IsPaused { get; private set; }

    public bool DidStartNewGame { get; private set; }

    /// <summary>Developer mode: some sounds muted, controls usable behind the curtain's click guard.</summary>
    public bool ALLOW_DEV_KEYS;

    /// <summary>The adventure flow's game save.</summary>
    public GameData SavedGameData = new();

    public string LoadFileName = string.Empty;

    /// <summary>True while a scene change runs; <see cref="Pause"/> is ignored meanwhile.</summary>
    public bool LoadingScene;

    public bool SkipIntro;

    public bool IsSaveFileCorrupted;

    public bool RestartingScene;

    private EnumStateMachine<GameState>? _stateMachine;

    public Action? OnStartExistingGame;
    public Action<bool>? OnPause;
    public Action? OnCollectedCollectible;
    public Action<string>? OnExitScene;
    public Action<string>? OnTransitionScene;
    public Action? OnFinishedSceneTransition;
    public Action? ResetSituation;

    /// <summary>Parent of the instantiated level template.</summary>
    public Transform? levelParent;

    /// <summary>Loads and themes the chosen level when the manager initialises; the adventure flow's scenes hold their own and clear it.</summary>
    public bool StartsChosenLevel = true;

    /// <summary>Pre-placed, inactive bullet-hit effects.</summary>
    public List<SceneObject> effectBulletHit = [];

    /// <summary>Pre-placed, inactive bubble-pop effects.</summary>
    public List<SceneObject> effectBubblePop = [];

    /// <summary>Platform colour by world.</summary>
    public List<Color> worldColor = [];

    /// <summary>Inactive background decoration by world.</summary>
    public List<SceneObject> bgDecoWorld = [];

    /// <summary>Sprite names of the blurred backdrop by world.</summary>
    public List<string> blurDecoNames = [];

    /// <summary>Colour of rounded platforms, door switches and doors by world.</summary>
    public List<Color> roundedPlaformColor = [];

    public SettingPanel? _settingPanel;

    /// <summary>The scene's level panels: the one set in the scene, else the registered one; null without any.</summary>
    public SettingPanel? settingPanel => _settingPanel != null ? _settingPanel : SettingPanel.Instance;

    /// <summary>The 0-based index of the level this manager started, after clamping.</summary>
    public int LevelIndex { get; private set; }

    /// <summary>The world of the started level (index / 30).</summary>
    public int WorldIndex => LevelIndex / LevelsPerWorld;

    public GameState CurrentState => _stateMachine is null ? default : _stateMachine.CurrentState;

    protected override void Initialize()
    {
        base.Initialize();
        if (!IsRegisteredInstance)
            return;
        Time.TargetFrameRate = 60;
        SetupNewGame();
        FindBlackOverlay();
        BuildStateMachine();
        HideCursor();
    }

    protected override void OnEnable() => World.Scenes.SceneLoaded += OnLevelLoaded;

    protected override void OnDisable() => World.Scenes.SceneLoaded -= OnLevelLoaded;

    protected override void Update()
    {
        if (_stateMachine is not null)
            _stateMachine.Step();
    }

    private void SetupNewGame()
    {
        if (!StartsChosenLevel)
        {
            LevelIndex = ReadLevelIndex(World.Preferences);
            return;
        }
        if (levelParent != null)
            for (int i = levelParent.ChildCount - 1; i >= 0; i--)
                Destroy(levelParent.GetChild(i).Owner);

        LevelIndex = ReadLevelIndex(World.Preferences);
        string path = LevelTemplatePrefix + (LevelIndex + 1).ToString(CultureInfo.InvariantCulture);
        var template = World.Content.LoadTemplate(World, path);
        if (template is null)
        {
            Log.Error($"Level template \"{path}\" is missing; returning to {StringHelper.StartSceneName}");
            World.Scenes.LoadScene(StringHelper.StartSceneName);
            return;
        }
        World.Instantiate(template, levelParent);
        ApplyWorldTheme(WorldIndex);
    }

    /// <summary>The stored "ChoosenLevelId" (default 0), clamped to 0..149 with a warning.</summary>
    public static int ReadLevelIndex(Dentro.Engine.Storage.Preferences preferences)
    {
        ArgumentNullException.ThrowIfNull(preferences);
        int index = preferences.GetInt(StringHelper.ChoosenLevelId, 0);
        int clamped = Math.Clamp(index, 0, LevelCount - 1);
        if (clamped != index)
            Log.Warning($"{StringHelper.ChoosenLevelId} {index} is outside 0..{LevelCount - 1}; using {clamped}");
        return clamped;
    }

    /// <summary>Themes the scene by world w: music, decoration, backdrop and the platform materials (the contact sheet calls it too).</summary>
    internal void ApplyWorldTheme(int w)
    {
        PlayWorldMusic(w);
        if (TryWorldEntry(bgDecoWorld, w, nameof(bgDecoWorld), out var deco) && deco != null)
            deco.SetActive(true);
        ApplyWorldLook(w);
    }

    /// <summary>Entry w of a per-world table; false with a warning when the table is too short.</summary>
    private static bool TryWorldEntry<TItem>(List<TItem>? table, int w, string name, out TItem? item)
    {
        if (table is not null && w < table.Count)
        {
            item = table[w];
            return true;
        }
        Log.Warning($"GameManager.{name} has no entry for world {w}");
        item = default;
        return false;
    }

    // Engine pieces fill these in their own files: music, backdrop sprite and material tints, the screen
    // overlay, the cursor and the tween library.
    partial void PlayWorldMusic(int w);

    partial void ApplyWorldLook(int w);

    partial void FindBlackOverlay();

    partial void HideCursor();

    partial void KillAllTweens();

    private void BuildStateMachine()
    {
        _stateMachine = new EnumStateMachine<GameState>();
        _stateMachine.AddState(GameState.NewGame, EnterNewGame, static () => { }, ExitNewGame);
        _stateMachine.AddState(GameState.ExistingGame, static () => { }, static () => { }, ExitExistingGame);
        _stateMachine.AddState(GameState.Playing, static () => { }, static () => { });
        _stateMachine.AddState(GameState.Paused, static () => { }, static () => { }, static () => { });
        _stateMachine.AddState(GameState.Logos, EnterLogos);
    }

    private void EnterNewGame()
    {
        DidStartNewGame = true;
        var worlds = WorldManager.Instance;
        if (worlds != null)
            worlds.ResetActiveWorld();
    }

    private void ExitNewGame() => CameraBehaviour.AddPlayerToCamera();

    private void ExitExistingGame()
    {
        IsPaused = false;
        OnStartExistingGame?.Invoke();
    }

    private void EnterLogos()
    {
        if (string.IsNullOrEmpty(SavedGameData.LastScene))
            World.CreateObject("IntroMusic");
        World.Scenes.LoadScene("Logos");
    }

    private void OnLevelLoaded(Scene scene, LoadSceneMode mode)
    {
        if (scene.Name == "GAME STARTS HERE")
        {
            Load();
            return;
        }
        if (CurrentState == GameState.Logos || scene.Name.Contains("Language", StringComparison.Ordinal) || scene.Name.Contains("Credits", StringComparison.Ordinal))
            return;
    }

    /// <summary>Logs the save and rewrites the level-progress file when a level manager exists.</summary>
    public void Save()
    {
        Log.Info("<color=yellow>GAME SAVED</color>");
        var level = LevelManager.Instance;
        if (level != null)
            level.SaveData();
    }

    /// <summary>
    /// Flips the pause and the time scale; unless intro, also changes the state and raises <see cref="OnPause"/>.
    /// Ignored while a scene change runs.
    /// </summary>
    public void Pause(bool intro)
    {
        if (LoadingScene)
            return;
        IsPaused = !IsPaused;
        Time.TimeScale = IsPaused ? 0f : 1f;
        if (intro)
            return;
        ChangeState(IsPaused ? GameState.Paused : GameState.Playing);
        OnPause?.Invoke(IsPaused);
    }

    public void ChangeState(GameState s)
    {
        if (_stateMachine is not null)
            _stateMachine.ChangeState(s);
    }

    public void CollectibleCollected() => OnCollectedCollectible?.Invoke();

    public void StartNewGame()
    {
        DidStartNewGame = true;
        KillAllTweens();
    }

    public void ExistingGamePause() => IsPaused = true;

    public void StartExitingGame() => OnStartExistingGame?.Invoke();

    public void Quit()
    {
        Log.Info("QUIT GAME!");
        World.Quit();
    }

    /// <summary>Shows the first inactive bullet-hit effect at (pos, 0); nothing when all are in use.</summary>
    public void PlayEffectBulletHit(Vector2 pos) => PlayPooled(effectBulletHit, pos);

    /// <summary>Shows the first inactive bubble-pop effect at (pos, 0); nothing when all are in use.</summary>
    public void PlayEffectBubblePop(Vector2 pos) => PlayPooled(effectBubblePop, pos);

    private static void PlayPooled(List<SceneObject> pool, Vector2 pos)
    {
        foreach (var effect in pool)
        {
            if (effect == null || effect.ActiveInHierarchy)
                continue;
            effect.Transform.Position = new Vector3(pos.x, pos.y, 0f);
            effect.SetActive(true);
            return;
        }
    }

    public void FoundSecret()
    {
    }

    public void FoundPainting()
    {
    }

    public void FlyingCritterDestroyed()
    {
    }
}
