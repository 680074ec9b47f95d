using System.Globalization;
using Dentro.Engine;
using Dentro.Engine.Content;
using Dentro.Engine.Core;
using Dentro.Engine.Interface;
using Dentro.Engine.Physics2D;
using Dentro.Game;
using World = Dentro.Engine.Core.World;

namespace Dentro.Gates;

/// <summary>
/// One headless play of a level from a fresh data folder, stepped as `dentro run` steps it (exactly 1/60 s a frame,
/// nothing drawn). Whatever the play switches off is switched off in every copy of the level as soon as the copy is
/// made, before its first step (a fall without a checkpoint reloads the level, so a copy may come more than once).
/// It watches what a gate asks about: whether the level was won, the blob's progress (new places, coins, checkpoints,
/// open doors) and whether the blob has left the level.
/// </summary>
internal sealed class LevelPlay : IDisposable
{
    /// <summary>Side of the cells the blob's progress counts, the blob's own size.</summary>
    public const float CellSize = 60f;

    /// <summary>The blob may fly this far above the level's top (gravity brings it back).</summary>
    public const float OpenTop = 1000f;

    private readonly GameSession _session;
    private readonly string _data;
    private readonly IReadOnlyList<NeedKind> _off;
    private readonly HashSet<long> _cells = [];
    private readonly List<Door> _doors = [];
    private LevelManager? _manager;
    private CheckpointBehaviour? _checkpoint;
    private int _coinsTaken;
    private int _doorsOpen;
    private int _boundsFrame;
    private Bounds _bounds;
    private bool _hasBounds;

    private LevelPlay(GameSession session, string data, IReadOnlyList<NeedKind> off)
    {
        _session = session;
        _data = data;
        _off = off;
    }

    public World World => _session.World;

    /// <summary>Frames stepped so far; the first frame is 1.</summary>
    public int Frame { get; private set; }

    /// <summary>The level's result panel is open.</summary>
    public bool Won { get; private set; }

    /// <summary>The last frame that brought progress: a new cell, a coin, another checkpoint or another open door.</summary>
    public int LastProgress { get; private set; }

    /// <summary>Frames since the last progress, counting only those in which the game ran (not stood still under a card).</summary>
    public int SinceProgress { get; private set; }

    /// <summary>Frames in a row the game has stood still (time scale 0: a card, a hint or a panel open).</summary>
    public int FrozenFor { get; private set; }

    /// <summary>Cells the blob has been in.</summary>
    public int CellsVisited => _cells.Count;

    public int Errors { get; private set; }

    /// <summary>The first error line logged ("error at frame N: ..."), or null.</summary>
    public string? FirstError { get; private set; }

    /// <summary>What kept the play from going on (a missing level, the game leaving the level), or null.</summary>
    public string? Problem { get; private set; }

    /// <summary>Where and when the blob first left the level, or null while it never has.</summary>
    public string? Left { get; private set; }

    /// <summary>Checks the blob stays inside the box of the level's colliders (a margin above it is open).</summary>
    public bool WatchLeaving { get; init; }

    /// <summary>The level shows a tip card 4 s in, which stops the game until its OK button is tapped.</summary>
    public bool HasTipCard { get; private set; }

    /// <summary>The level holds a text hint, which stops the game until Return (or its button) closes it.</summary>
    public bool HasTextHint { get; private set; }

    /// <summary>Copies of the level made so far (1 after the first frame, one more for every reload).</summary>
    public int LevelCopies { get; private set; }

    /// <summary>Opens the level and steps its first frame (the level is made at its end and switched off at once).</summary>
    public static LevelPlay Open(PlaySetup setup)
    {
        ArgumentNullException.ThrowIfNull(setup);
        string data = Path.Combine(Path.GetTempPath(), "dentro-gate-" + Guid.NewGuid().ToString("N"));
        var options = new RunOptions
        {
            Level = setup.Level,
            DataFolder = data,
            ContentRoot = setup.ContentRoot,
            Seed = setup.Seed,
            ArtCacheFolder = setup.ArtCache,
        };
        GameSession session;
        try
        {
            session = GameSession.Create(options, logToConsole: false, headless: true);
        }
        catch
        {
            DeleteFolder(data);
            throw;
        }
        var play = new LevelPlay(session, data, setup.Off) { WatchLeaving = setup.WatchLeaving };
        var world = session.World;
        world.Log.LineWritten += line =>
        {
            if (line.Level != LogLevel.Error)
                return;
            play.Errors++;
            play.FirstError ??= string.Create(CultureInfo.InvariantCulture, $"error at frame {line.Frame}: {line.Text}");
        };
        world.Input.ScreenWidth = world.Rendering.ScreenWidth = HostHooks.ShotWidth;
        world.Input.ScreenHeight = world.Rendering.ScreenHeight = HostHooks.ShotHeight;
        play.Problem = session.Begin(options);
        if (play.Problem is null)
            play.Step();
        return play;
    }

    /// <summary>Steps one frame with the input queued so far, then looks at the level.</summary>
    public void Step()
    {
        Frame++;
        _session.Frame(HeadlessHost.FrameTime);
        if (Frame > 1 && World.Scenes.ActiveScene.Name != "GamePlay")
        {
            Problem ??= $"the game left the level for {World.Scenes.ActiveScene.Name}";
            return;
        }
        var manager = LevelManager.InstanceIn(World);
        if (manager is null)
            return;
        if (!ReferenceEquals(manager, _manager))
            Arrive(manager);
        if (!_hasBounds && Frame >= _boundsFrame)
        {
            // After the copy's first step, when every piece has laid out its collider.
            _bounds = LevelBounds(manager.Owner, solidOnly: false);
            _hasBounds = true;
        }
        Won = GameProbe.LevelWon(World);
        if (World.Time.TimeScale == 0f)
            FrozenFor++;
        else
        {
            FrozenFor = 0;
            SinceProgress++;
        }
        Watch(manager);
    }

    /// <summary>Feeds the script's events due by this frame (frame 1's reach the game with frame 2's) and steps.</summary>
    public void Step(InputScript script)
    {
        ArgumentNullException.ThrowIfNull(script);
        HeadlessHost.FeedScript(script, World, Frame + 1);
        Step();
    }

    private void Arrive(LevelManager manager)
    {
        _manager = manager;
        if (LevelCopies++ == 0)
        {
            var panel = SettingPanel.InstanceIn(World);
            HasTipCard = panel is not null && panel.HasTutorialCard(GameManager.ReadLevelIndex(World.Preferences), out _);
            HasTextHint = World.FindAll<TurorialText>(includeInactive: true).Count > 0;
        }
        foreach (var kind in _off)
            SwitchOff.Apply(World, kind);
        _doors.Clear();
        World.FindAll(_doors);
        _checkpoint = null;
        _coinsTaken = 0;
        _doorsOpen = 0;
        _hasBounds = false;
        _boundsFrame = Frame + 2;
    }

    private void Watch(LevelManager manager)
    {
        if (BlobCentre(World) is not Vector2 centre)
            return;
        long cell = ((long)MathF.Floor(centre.x / CellSize) << 32) ^ (uint)(int)MathF.Floor(centre.y / CellSize);
        bool progress = _cells.Add(cell);
        if (manager.coinCount != _coinsTaken)
        {
            _coinsTaken = manager.coinCount;
            progress = true;
        }
        var checkpoint = manager.ActiveCheckpoint;
        if (!ReferenceEquals(checkpoint, _checkpoint))
        {
            _checkpoint = checkpoint;
            progress = true;
        }
        int open = 0;
        foreach (var door in _doors)
            if (door != null && door.IsOpen)
                open++;
        if (open != _doorsOpen)
        {
            _doorsOpen = open;
            progress = true;
        }
        if (progress)
        {
            LastProgress = Frame;
            SinceProgress = 0;
        }
        if (WatchLeaving && Left is null && _hasBounds && !Won && !Inside(_bounds, centre))
        {
            Left = string.Create(CultureInfo.InvariantCulture,
                $"the blob left the level at frame {Frame}: centre ({centre.x:0}, {centre.y:0}), level x {_bounds.Min.x:0}..{_bounds.Max.x:0}, y {_bounds.Min.y:0}..{_bounds.Max.y:0}");
        }
    }

    /// <summary>The coins taken in the running level and the coins it holds.</summary>
    public (int Taken, int Coins) Coins => GameProbe.Coins(World);

    /// <summary>The box around the colliders of the level but the player's: every one, or only those that stop the blob.</summary>
    internal static Bounds LevelBounds(SceneObject levelRoot, bool solidOnly)
    {
        var colliders = new List<Collider2D>();
        levelRoot.GetComponentsInChildren(colliders);
        int platform = Layers.NameToLayer("Platform");
        bool any = false;
        Bounds box = default;
        foreach (var c in colliders)
        {
            if (!c.Enabled || c.Owner.GetComponentInParent<CharacterBehaviour>() != null)
                continue;
            if (solidOnly && (c.IsTrigger || c.Layer != platform))
                continue;
            if (!any)
                box = c.Bounds;
            else
                box.Encapsulate(c.Bounds);
            any = true;
        }
        return box;
    }

    /// <summary>The middle of the blob's body in the world, from its contour; null while there is no blob.</summary>
    internal static Vector2? BlobCentre(World world)
    {
        var player = CharacterBehaviour.InstanceIn(world);
        if (player == null || player.PhysicsBody is not { } body || body.ColliderPoints.Length == 0)
            return null;
        return (Vector2)player.Transform.TransformPoint(body.GetCenterOfMass());
    }

    internal static bool Inside(Bounds b, Vector2 p) =>
        p.x >= b.Min.x && p.x <= b.Max.x && p.y >= b.Min.y && p.y <= b.Max.y + OpenTop;

    public void Dispose()
    {
        try
        {
            _session.Dispose();
        }
        finally
        {
            DeleteFolder(_data);
        }
    }

    private static void DeleteFolder(string path)
    {
        try
        {
            if (Directory.Exists(path))
                Directory.Delete(path, recursive: true);
        }
        catch (IOException)
        {
            // A scratch folder under the temporary folder; the system clears it in time.
        }
    }
}
