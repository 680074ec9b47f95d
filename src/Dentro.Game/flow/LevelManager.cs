using System.Globalization;
using System.Text.Json;
using Dentro.Engine.CameraFollow;
using Dentro.Engine.Storage;

namespace Dentro.Game;

/// <summary>
/// The manager on the root of every level template. It builds the level's progress record from the template's
/// element lists, numbers the element records, restores what they say is done, hides coins taken earlier, sets
/// up the hint video, starts the player's arrival, keeps the coin reward of the play and writes the
/// level-progress file when the game saves.
/// </summary>
public partial class LevelManager : Singleton<LevelManager>
{
    /// <summary>The life-giver now flying, or null.</summary>
    public Collectible_TreeLifeGiver? CurrentLifeGiver { get; set; }

    public List<int> listCacheIndexCoin = [];
    public List<Coin> listIndexCoin = [];

    /// <summary>The level-progress file, appended to the persistent data folder.</summary>
    public const string SaveFilePath = "/Data";

    /// <summary>The adventure flow's first world, whose checkpoints keep no hint-video records.</summary>
    public const string AdventureFirstWorld = "World-1-0";

    public List<CollectibleBehaviour> TheCollectibles = [];
    public List<CheckpointBehaviour> checkPoints = [];
    public List<ButtonLevelElement> TheButtons = [];
    public List<BreakablePlatform> BreakablePlatforms = [];
    public List<SecretShrine> SecretShrines = [];
    public List<BreakableCritters> BreakableCritters = [];
    public List<WallPainting> WallPaintings = [];

    public Level LevelData = new();

    /// <summary>The records the level-progress file holds.</summary>
    public List<Level> data = [];

    // One writer for the process (made at the first save), so a level's first save does not make its buffers.
    private static readonly Lock s_saveGate = new();
    private static JsonHelper.ListWriter<Level>? s_saveWriter;
    private string? _saveRoot;
    private BackgroundFile? _saveFile;

    public SwirlUIBehaviour? swirlyUI;

    /// <summary>
    /// The text of this level's tip card (levels 5, 6, 30, 60, 71, 96, 100 and 101 show one); empty shows the card's
    /// own label from the gameplay scene. Each level writes its own, so a card speaks of the level it opens in.
    /// </summary>
    public string TipCardText = string.Empty;

    private List<CheckpointBehaviour> _checkpoints = [];
    private LevelPortalBehaviour? _entryPortal;
    private LevelPortalBehaviour? _endingPortal;

    /// <summary>Sum of the coin rewards of this play.</summary>
    public int coinEarn;

    /// <summary>Coins picked up in this play.</summary>
    public int coinCount;

    /// <summary>The 1-based level number ("ChoosenLevelId" + 1), as used in preference keys and file names.</summary>
    public int LevelNumber { get; private set; }

    private string LevelSuffix => LevelNumber.ToString(CultureInfo.InvariantCulture);

    /// <summary>Full path of the level-progress file.</summary>
    public string SaveFileFullPath => World.Files.Root + SaveFilePath;

    public bool PlayHasPassedIntro
    {
        get => LevelData.HasPlayerPassedIntro;
        set => LevelData.HasPlayerPassedIntro = value;
    }

    /// <summary>The first active checkpoint, or null.</summary>
    public CheckpointBehaviour? ActiveCheckpoint
    {
        get
        {
            foreach (var c in _checkpoints)
                if (c != null && c.IsActive)
                    return c;
            return null;
        }
    }

    protected override void Initialize()
    {
        base.Initialize();
        if (!IsRegisteredInstance)
            return;
        LevelNumber = GameManager.ReadLevelIndex(World.Preferences) + 1;
        DVBridge.LoadPlayLevel(LevelSuffix);
        World.FindAll(listIndexCoin);
        ReadCoinCache();
        foreach (int taken in listCacheIndexCoin)
            foreach (var coin in listIndexCoin)
                if (coin != null && coin.Transform.SiblingIndex == taken)
                    coin.Owner.SetActive(false);
        SetUpHintVideo();
    }

    private void ReadCoinCache()
    {
        string key = StringHelper.CrystalCache + LevelSuffix;
        if (!World.Preferences.HasKey(key))
            return;
        var skipped = new SkippedItems();
        foreach (var piece in World.Preferences.GetString(key).Split('-', StringSplitOptions.RemoveEmptyEntries))
        {
            if (int.TryParse(piece, NumberStyles.Integer, CultureInfo.InvariantCulture, out int index))
                listCacheIndexCoin.Add(index);
            else
                skipped.Add($"\"{piece}\"");
        }
        skipped.Warn($"{key}: skipped pieces that are not coin indices");
    }

    private void SetUpHintVideo()
    {
        if (LevelNumber < 5)
            return;
        string fileName = DownloadAsset.FileNameOf(LevelNumber);
        if (DownloadAsset.StoredVideo(World, LevelNumber) is { } path)
        {
            DownloadAsset.SetUpStoredVideo(World, LevelNumber, path);
            Log.Info("Hint video at hand: " + path);
        }
        else
        {
            var downloader = DownloadAsset.Instance;
            if (downloader != null)
                downloader.DowloadAsset(fileName);
        }
    }

    protected override void Start()
    {
        Time.TargetFrameRate = 60;
        CreateLevelData();
        swirlyUI = World.FindFirst<SwirlUIBehaviour>();
        if (swirlyUI != null)
        {
            swirlyUI.SetUpCollectibles(LevelData.Collectibles.Count);
            swirlyUI.UpdateCollectibles(LevelData);
        }
        var hud = UIManager.Instance;
        if (hud != null)
        {
            hud.SetupCollectibleUI(LevelData.Collectibles.Count);
            hud.UpdateLevelCollectiblesUI(LevelData);
        }
        SetUpLevelState();
        World.FindAll(_checkpoints);
        _entryPortal = FindPortal(PortalType.BEGINNING);
        _endingPortal = FindPortal(PortalType.END);
        var game = GameManager.Instance;
        if (game == null || game.CurrentState != GameState.ExistingGame)
            LevelNavigation();
        else
            FocusCameraAtEntryPortal();
        SaveFile();
        // The writer, and room for this level's record, which the first save in play adds.
        s_saveWriter ??= new();
        data.EnsureCapacity(data.Count + 1);
    }

    private LevelPortalBehaviour? FindPortal(PortalType type)
    {
        foreach (var p in World.FindAll<LevelPortalBehaviour>())
            if (p.Type == type)
                return p;
        return null;
    }

    // The elements' records in list order, each numbered with its index.
    private static List<TRecord> Numbered<TElement, TRecord>(List<TElement> elements, Func<TElement, TRecord> record, Action<TRecord, int> number)
    {
        var list = new List<TRecord>(elements.Count);
        for (int i = 0; i < elements.Count; i++)
        {
            var r = record(elements[i]);
            number(r, i);
            list.Add(r);
        }
        return list;
    }

    /// <summary>Rebuilds <see cref="LevelData"/> from the element lists; each element's record gets its list index as ID.</summary>
    public void CreateLevelData()
    {
        LevelData.Name = World.Scenes.ActiveScene.Name;
        LevelData.Collectibles = Numbered(TheCollectibles, static e => e.Collectible, static (r, i) => r.ID = i);
        LevelData.VideoHints = new List<VideoHint>(checkPoints.Count);
        LevelData.Buttons = Numbered(TheButtons, static e => e.Button, static (r, i) => r.ID = i);
        LevelData.Breakables = Numbered(BreakablePlatforms, static e => e.Breakable, static (r, i) => r.ID = i);
        LevelData.Secrets = Numbered(SecretShrines, static e => e.Secret, static (r, i) => r.ID = i);
        LevelData.Critters = Numbered(BreakableCritters, static e => e.Critter, static (r, i) => r.ID = i);
        LevelData.Paintings = Numbered(WallPaintings, static e => e.Painting, static (r, i) => r.ID = i);
        // The adventure flow's first world lists no hint records.
        if (LevelData.Name != AdventureFirstWorld)
            foreach (var c in checkPoints)
                LevelData.VideoHints.Add(c.VideoHint);
        LevelData.InfectionLevel = 1f;
    }

    /// <summary>Restores the elements whose records say they are done.</summary>
    private void SetUpLevelState()
    {
        for (int i = 0; i < TheCollectibles.Count && i < LevelData.Collectibles.Count; i++)
            if (LevelData.Collectibles[i].Collected)
                TheCollectibles[i].SetCollectStatus();
        if (LevelData.Name != AdventureFirstWorld)
            for (int i = 0; i < checkPoints.Count && i < LevelData.VideoHints.Count; i++)
                checkPoints[i].VideoHint = LevelData.VideoHints[i];
        for (int i = 0; i < TheButtons.Count; i++)
        {
            TheButtons[i].SetUp();
            if (i < LevelData.Buttons.Count && LevelData.Buttons[i].HasOpened)
                TheButtons[i].OpenDoor(false);
        }
        for (int i = 0; i < BreakablePlatforms.Count && i < LevelData.Breakables.Count; i++)
            if (LevelData.Breakables[i].Destroyed)
                BreakablePlatforms[i].Break();
        foreach (var s in SecretShrines)
            if (s.IsFound)
                s.Find(false);
        foreach (var c in BreakableCritters)
            if (c.IsBroken)
                c.BreakCritter(false);
        foreach (var p in WallPaintings)
            if (p.IsFound)
                p.Find(false);
    }

    private void LevelNavigation()
    {
        if (World.Preferences.GetString(StringHelper.Transition, string.Empty) != "end")
        {
            FocusCameraAtEntryPortal();
            if (_entryPortal != null)
                _entryPortal.EntrySequence(true);
        }
        else
        {
            World.Preferences.SetString(StringHelper.Transition, string.Empty);
            FocusCameraAtPortal(_endingPortal);
            if (_endingPortal != null)
                _endingPortal.EntrySequence(true);
        }
        var active = ActiveCheckpoint;
        if (active != null)
            active.IsActive = false;
        var player = CharacterBehaviour.Instance;
        if (player != null)
            player.Show();
    }

    private void FocusCameraAtEntryPortal() => PlaceCameraAt(_entryPortal);

    private void FocusCameraAtPortal(LevelPortalBehaviour? portal)
    {
        if (portal != null)
            Log.Info("Focusing: " + portal + " " + portal.Name + " " + portal.Type);
        PlaceCameraAt(portal);
    }

    /// <summary>The camera drops every target and jumps to the centre of the portal's collider; nothing without a portal.</summary>
    public static void PlaceCameraAt(LevelPortalBehaviour? portal)
    {
        if (portal == null)
            return;
        CameraBehaviour.RemoveAllCameraTargets();
        CameraBehaviour.SetCameraPosition(portal.ColliderCentre);
    }

    /// <summary>Recomputes the infection value; starts the HUD celebration when everything is collected.</summary>
    public void CollectibleCollected()
    {
        int total = LevelData.Collectibles.Count;
        int collected = LevelData.Collectibles.Count(c => c.Collected);
        LevelData.InfectionLevel = 1f - (float)collected / total;
        if (!HasCollectedAll())
            return;
        var hud = UIManager.Instance;
        if (hud != null)
            StartRoutine(hud.CelebratePulseUINodes());
    }

    public bool HasCollectedAll() => LevelData.Collectibles.Count(c => c.Collected) == LevelData.Collectibles.Count;

    /// <summary>
    /// A taking counts now: the running level's progress is updated first, then the game saved, so the file holds
    /// the new values. The collectible and its checkpoint both commit through here.
    /// </summary>
    public static void CommitTaking()
    {
        var level = Instance;
        if (level != null)
            level.CollectibleCollected();
        var game = GameManager.Instance;
        if (game != null)
            game.Save();
    }

    /// <summary>A coin reached the HUD: 8 to 12 coins go to the wallet, counted without sound.</summary>
    public void AddCoin()
    {
        int reward = GameplayRandom.Of(World).Range(8, 13);
        var wallet = CoinController.Instance;
        if (wallet != null)
            wallet.CountGoldOnChange(wallet.Coin, wallet.Coin + reward, true);
        coinEarn += reward;
        coinCount += 1;
    }

    public void CollectAll()
    {
        foreach (var c in TheCollectibles)
            c.Collect(true);
    }

    public void PauseLifeGiver()
    {
        if (CurrentLifeGiver != null)
            CurrentLifeGiver.PauseTween();
    }

    /// <summary>
    /// Sends the life-giver in flight back to the collectible of the active checkpoint's puzzle area (the object
    /// that holds both); nothing without a carrier, an active checkpoint or a collectible there.
    /// </summary>
    public void ReturnCurrentLifeGiver()
    {
        if (CurrentLifeGiver == null)
            return;
        var checkpoint = ActiveCheckpoint;
        if (checkpoint == null)
            return;
        // The collectible sits beside the checkpoint's own parent, so a look under that parent alone never finds it.
        var area = checkpoint.PuzzleArea;
        var collectible = area is null ? null : area.Owner.GetComponentInChildren<CollectibleBehaviour>();
        if (collectible == null)
            return;
        CurrentLifeGiver.UpdateGoalPositionForReturn(collectible.Transform.Position);
    }

    /// <summary>Death: respawn at the active checkpoint, else destroy the player and reload the scene.</summary>
    public void ResetLevelState()
    {
        var game = GameManager.Instance;
        if (game == null)
            return;
        var checkpoint = ActiveCheckpoint;
        if (checkpoint != null)
        {
            StartRoutine(game.FadeOutFadeIn(checkpoint, false));
            return;
        }
        SwitchOffZoomZones();
        DestroyPlayer();
        game.GoToScene(World.Scenes.ActiveScene.BuildIndex);
    }

    /// <summary>Settings-panel reset: to the active checkpoint with every block reformed, else reload the scene.</summary>
    public void ResetLevelSituration()
    {
        var game = GameManager.Instance;
        var checkpoint = ActiveCheckpoint;
        if (checkpoint != null && game != null)
        {
            StartRoutine(game.FadeOutFadeIn(checkpoint, true));
            return;
        }
        SwitchOffZoomZones();
        DestroyPlayer();
        var curtain = Transition.Instance;
        if (curtain != null)
            curtain.FadeInOutLoadScene(World.Scenes.ActiveScene.Name, null);
        else
            World.Scenes.LoadScene(World.Scenes.ActiveScene.Name);
    }

    // The camera must not zoom while the level fades out behind it.
    private void SwitchOffZoomZones()
    {
        foreach (var zone in World.FindAll<ZoomZone>(includeInactive: true))
        {
            zone.Enabled = false;
            zone.StopAllRoutines();
        }
    }

    private void DestroyPlayer()
    {
        var player = World.FindWithTag(GameTags.Player);
        if (player != null)
            Destroy(player);
    }

    /// <summary>Puts <see cref="LevelData"/> into <see cref="data"/> (replacing the record of the same name) and rewrites the file.</summary>
    public void SaveData()
    {
        int k = -1;
        for (int i = 0; i < data.Count; i++)
            if (data[i].Name == LevelData.Name)
            {
                k = i;
                break;
            }
        if (k >= 0)
            data[k] = LevelData;
        else
            data.Add(LevelData);
        WriteData();
    }

    /// <summary>Reads the level-progress file; the record named like the active scene becomes <see cref="LevelData"/>.</summary>
    public void LoadData()
    {
        ReadData();
        // Room for this level's record, which the first save in play may add.
        data.EnsureCapacity(data.Count + 1);
    }

    private void ReadData()
    {
        string path = SaveFileFullPath;
        if (!World.Files.Exists(path))
        {
            WriteData();
            return;
        }
        Level[] read;
        try
        {
            read = JsonHelper.FromJson<Level>(World.Files.ReadAllText(path));
            CheckRecords(read);
        }
        catch (Exception e) when (e is JsonException or InvalidDataException or IOException or UnauthorizedAccessException)
        {
            // The next save replaces it, so a copy is kept aside first.
            Log.Error($"Level-progress file {path} is unreadable, ignoring it: {e.Message}");
            KeepAside(path);
            return;
        }
        data = [.. read];
        var name = World.Scenes.ActiveScene.Name;
        var match = data.Find(l => l is not null && l.Name == name);
        if (match is not null)
        {
            LevelData = match;
            return;
        }
        WriteData();
    }

    // What the writer could not write back, or the elements could not use: an infinite number (1e39 reads as
    // infinity and made every later save throw), a null record, a null list or a null entry of one.
    private static void CheckRecords(Level[] records)
    {
        for (int r = 0; r < records.Length; r++)
        {
            var level = records[r] ?? throw new InvalidDataException($"record {r} is null");
            if (!float.IsFinite(level.InfectionLevel))
                throw new InvalidDataException($"record {r} has InfectionLevel {level.InfectionLevel}");
            if (level.Name is null)
                throw new InvalidDataException($"record {r} has no Name");
            CheckList(level.Collectibles, r, nameof(Level.Collectibles));
            CheckList(level.VideoHints, r, nameof(Level.VideoHints));
            CheckList(level.Buttons, r, nameof(Level.Buttons));
            CheckList(level.Breakables, r, nameof(Level.Breakables));
            CheckList(level.Secrets, r, nameof(Level.Secrets));
            // An absent painting list is rebuilt from the level's paintings when the record is used.
            if (level.Paintings is not null)
                CheckList(level.Paintings, r, nameof(Level.Paintings));
            CheckList(level.Critters, r, nameof(Level.Critters));
        }
    }

    private static void CheckList<T>(List<T>? list, int record, string name) where T : class
    {
        if (list is null)
            throw new InvalidDataException($"record {record} has a null {name}");
        foreach (var item in list)
            if (item is null)
                throw new InvalidDataException($"record {record} has a null entry in {name}");
    }

    private void KeepAside(string path)
    {
        try
        {
            string? copy = UnreadableFiles.KeepAside(World.Files.GetFullPath(path));
            if (copy is not null)
                Log.Warning($"Level-progress file {path} is kept aside as {copy}");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"Level-progress file {path} could not be kept aside: {e.Message}");
        }
    }

    // The bytes go to the disk on another thread: a save in play (a taking, a checkpoint) neither allocates nor waits
    // for the disk. A failed write is logged at the next save.
    private void WriteData()
    {
        lock (s_saveGate)
            SaveFile().Write((s_saveWriter ??= new()).Write(data));
    }

    // The progress file's writer, kept; made when the level starts, so the first save in play makes nothing.
    private BackgroundFile SaveFile()
    {
        if (_saveFile is null || !ReferenceEquals(_saveRoot, World.Files.Root))
        {
            _saveRoot = World.Files.Root;
            _saveFile = World.Files.InBackground(SaveFileFullPath, "Level-progress file");
        }
        return _saveFile;
    }

    /// <summary>Gives the elements the records of a loaded <see cref="LevelData"/>.</summary>
    public void SetUpLevelData()
    {
        for (int i = 0; i < TheCollectibles.Count && i < LevelData.Collectibles.Count; i++)
        {
            TheCollectibles[i].Collectible.ID = i;
            TheCollectibles[i].Collectible = LevelData.Collectibles[i];
        }
        for (int i = 0; i < TheButtons.Count && i < LevelData.Buttons.Count; i++)
        {
            TheButtons[i].Button.ID = i;
            TheButtons[i].Button = LevelData.Buttons[i];
        }
        for (int i = 0; i < BreakablePlatforms.Count && i < LevelData.Breakables.Count; i++)
        {
            BreakablePlatforms[i].Breakable.ID = i;
            BreakablePlatforms[i].Breakable = LevelData.Breakables[i];
        }
        for (int i = 0; i < SecretShrines.Count && i < LevelData.Secrets.Count; i++)
            SecretShrines[i].Secret = LevelData.Secrets[i];
        for (int i = 0; i < BreakableCritters.Count && i < LevelData.Critters.Count; i++)
            BreakableCritters[i].Critter = LevelData.Critters[i];
        if (LevelData.Paintings is null)
        {
            LevelData.Paintings = [];
            for (int i = 0; i < WallPaintings.Count; i++)
            {
                WallPaintings[i].Painting.ID = i;
                LevelData.Paintings.Add(WallPaintings[i].Painting);
            }
        }
        for (int i = 0; i < WallPaintings.Count && i < LevelData.Paintings.Count; i++)
            WallPaintings[i].Painting = LevelData.Paintings[i];
        if (LevelData.Name != AdventureFirstWorld)
            for (int i = 0; i < checkPoints.Count && i < LevelData.VideoHints.Count; i++)
                checkPoints[i].VideoHint = LevelData.VideoHints[i];
        LevelData.InfectionLevel = 1f;
    }

    /// <summary>Stores "LevelStatus" + the active scene's name = the checkpoint's position in <see cref="checkPoints"/>.</summary>
    public void SaveCheckPoint(CheckpointBehaviour c)
    {
        int k = checkPoints.IndexOf(c);
        if (k >= 0)
            World.Preferences.SetInt(StringHelper.LevelStatus + World.Scenes.ActiveScene.Name, k);
    }

    public void PreSave()
    {
        var active = ActiveCheckpoint;
        if (active != null)
            active.CheckForSetInStoneCollectable();
    }

    public void LoadLevelData() => CreateLevelData();

    /// <summary>Fills the element lists with every such component in the loaded scenes.</summary>
    public void FindPersistance()
    {
        World.FindAll(TheCollectibles);
        World.FindAll(TheButtons);
        FindBreakablePlatforms();
        FindSecrets();
        FindCritters();
        FindWallPaintings();
    }

    public void FindWallPaintings() => World.FindAll(WallPaintings);

    public void FindBreakablePlatforms() => World.FindAll(BreakablePlatforms);

    public void FindSecrets() => World.FindAll(SecretShrines);

    public void FindCritters() => World.FindAll(BreakableCritters);
}
