using Dentro.Engine;
using Dentro.Engine.Content;
using Dentro.Engine.Core;
using Dentro.Engine.Interface;
using EngineWorld = Dentro.Engine.Core.World;

namespace Dentro.Game.Tests.Winning;

/// <summary>
/// A headless run of the real content, started in a level as `dentro run --level N` starts it (no loader, no
/// curtain), with its own data folder, a 1280x720 screen, an optional input script and fixed 1/60 s frames.
/// </summary>
internal sealed class LevelRun : IDisposable
{
    private readonly GameSession _session;
    private readonly string _folder;
    private InputScript? _script;
    private long _scriptStart;

    private LevelRun(GameSession session, string folder)
    {
        _session = session;
        _folder = folder;
    }

    public EngineWorld World => _session.World;

    /// <summary>Frames stepped so far (the first is 1).</summary>
    public long Frame { get; private set; }

    public static string ScriptPath(int level) =>
        Path.Combine(ContentLibrary.FindRoot()!, "scripts", $"level-{level:00}.txt");

    public static LevelRun Start(int level, string? script = null, Action<EngineWorld>? beforeBegin = null) =>
        Start(new RunOptions { Level = level }, script, beforeBegin);

    /// <summary>A run started in a named scene, as `dentro run --scene NAME` starts it.</summary>
    public static LevelRun StartScene(string scene, Action<EngineWorld>? beforeBegin = null) =>
        Start(new RunOptions { Scene = scene }, null, beforeBegin);

    /// <summary>
    /// A run from the first scene of the build list, as a player starts the game, over a data folder that may hold
    /// a save already (it is deleted with the run).
    /// </summary>
    public static LevelRun StartGame(string dataFolder, Action<EngineWorld>? beforeBegin = null) =>
        Start(new RunOptions { DataFolder = dataFolder }, null, beforeBegin);

    private static LevelRun Start(RunOptions options, string? script, Action<EngineWorld>? beforeBegin)
    {
        string folder = options.DataFolder ??= Path.Combine(Path.GetTempPath(), "dentro-win-" + Guid.NewGuid().ToString("N"));
        var session = GameSession.Create(options, logToConsole: false);
        var run = new LevelRun(session, folder);
        var world = session.World;
        world.Input.ScreenWidth = world.Rendering.ScreenWidth = 1280;
        world.Input.ScreenHeight = world.Rendering.ScreenHeight = 720;
        beforeBegin?.Invoke(world);
        Assert.Null(session.Begin(options));
        if (script is not null)
            run.Play(InputScript.Parse(script));
        return run;
    }

    /// <summary>Replays a script from the next frame on (its frame 1 is the next frame, or 1 + <paramref name="framesPlayed"/>).</summary>
    public void Play(InputScript script, int framesPlayed = 0)
    {
        _script = script;
        _scriptStart = Frame - framesPlayed;
    }

    /// <summary>Frames from the level's start until its entry portal's arrival is over (buttons and camera back).</summary>
    public static readonly int ArrivalFrames = (int)MathF.Ceiling(LevelPortalBehaviour.SequenceTime * 60f) + 2;

    /// <summary>Steps through the arrival at the entry portal.</summary>
    public void StepPastArrival() => Step(ArrivalFrames);

    public void Step(int frames = 1)
    {
        for (int i = 0; i < frames; i++)
        {
            Frame++;
            _script?.Feed(World.Input, Frame - _scriptStart);
            _session.Frame(1f / 60f);
        }
    }

    /// <summary>Steps until the condition holds (checked after each frame); false when it never did within the limit.</summary>
    public bool StepUntil(Func<bool> condition, int maxFrames)
    {
        for (int i = 0; i < maxFrames; i++)
        {
            Step();
            if (condition())
                return true;
        }
        return false;
    }

    /// <summary>A finger down and up on the centre of an interface element, one frame apart.</summary>
    public void Tap(SceneObject element)
    {
        var at = ScreenCentre(element);
        World.Input.Enqueue(InputEvent.Down(at.x, at.y));
        Step();
        World.Input.Enqueue(InputEvent.Up(at.x, at.y));
        Step();
    }

    public static Vector2 ScreenCentre(SceneObject element) => element.GetComponent<RectTransform>()!.ScreenRect.Center;

    public void Dispose()
    {
        _session.Dispose();
        if (Directory.Exists(_folder))
            Directory.Delete(_folder, recursive: true);
    }
}
