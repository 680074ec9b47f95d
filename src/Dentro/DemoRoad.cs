using System.Globalization;
using Dentro.Engine.Content;
using Dentro.Engine.Core;
using Dentro.Engine.Interface;
using Dentro.Game;
using Dentro.Skia;
using World = Dentro.Engine.Core.World;

namespace Dentro;

/// <summary>
/// The headless demo: the game from its first scene along the main road, as a player would go: the level list,
/// level 1 played by its recorded script, the result panel, next, and level 2 played by its script. Taps land on
/// the on-screen buttons as a finger would; each stage waits for the screen it needs and gives up, saying which,
/// when that never comes. Screenshots go to a folder, one every second and one per stage.
/// </summary>
internal sealed class DemoRoad : IDisposable
{
    private const int StageLimit = 1500;

    private readonly GameSession _session;
    private readonly TextWriter _output;
    private readonly string _folder;
    private readonly SkiaRenderer _renderer = new();
    private InputScript? _script;
    private long _scriptStart;
    private long _frame;

    private DemoRoad(GameSession session, string folder, TextWriter output)
    {
        _session = session;
        _folder = folder;
        _output = output;
    }

    private World World => _session.World;

    /// <returns>0 when the whole road was played, 1 when a stage never came.</returns>
    public static int Run(string folder, int seed, TextWriter output)
    {
        Directory.CreateDirectory(folder);
        string data = Path.Combine(Path.GetTempPath(), "dentro-demo-data-" + Guid.NewGuid().ToString("N"));
        var options = new RunOptions { DataFolder = data, Seed = seed, ArtCacheFolder = Dentro.Skia.SkiaArt.DefaultCacheFolder() };
        try
        {
            using var session = GameSession.Create(options, logToConsole: false, headless: true);
            using var road = new DemoRoad(session, folder, output);
            return road.Play(options);
        }
        catch (ContentException e)
        {
            output.WriteLine($"dentro: {e.Message}");
            return 3;
        }
        finally
        {
            if (Directory.Exists(data))
                Directory.Delete(data, recursive: true);
        }
    }

    private int Play(RunOptions options)
    {
        World.Log.LineWritten += line => _output.WriteLine(line.ToString());
        World.Input.ScreenWidth = World.Rendering.ScreenWidth = HostHooks.ShotWidth;
        World.Input.ScreenHeight = World.Rendering.ScreenHeight = HostHooks.ShotHeight;
        if (_session.Begin(options) is string problem)
        {
            _output.WriteLine($"dentro: {problem}");
            return 2;
        }
        if (!Stage("the home screen", () => PlayButton() is { ActiveInHierarchy: true } && CurtainUp(), "home"))
            return 1;
        Tap(PlayButton()!);
        if (!PlayLevel(1))
            return 1;
        var next = SettingPanel.Instance!.resultPanel!.Transform.Find("Box/Next Button");
        if (next is null || !Stage("the next button", () => next.LocalScale.x >= 1f, "result"))
            return 1;
        Tap(next.Owner);
        if (!PlayLevel(2))
            return 1;
        _output.WriteLine($"demo: the main road was played in {_frame} frames; screenshots are in {_folder}");
        return 0;
    }

    // The home scene's play button: the button around the label that shows the next level.
    private SceneObject? PlayButton()
    {
        var home = World.FindFirst<StartGameScene>();
        if (home == null || home.levelText == null || home.levelText.Transform.Parent is not { } parent)
            return null;
        return parent.Owner;
    }

    private static bool CurtainUp()
    {
        var curtain = Transition.Instance;
        return Transition.canClickButton && (curtain == null || curtain.tween == null || !curtain.tween.ActiveSelf);
    }

    // A level starts once the curtain is up; its script then plays until the result panel opens.
    private bool PlayLevel(int number)
    {
        if (!Stage($"level {number}", () => LevelManager.Instance is { } l && l.LevelNumber == number && CurtainUp(), $"level-{number}"))
            return false;
        string? root = ContentLibrary.FindRoot();
        string path = root is null ? string.Empty : Path.Combine(root, "scripts", string.Create(CultureInfo.InvariantCulture, $"level-{number:00}.txt"));
        if (!File.Exists(path))
        {
            _output.WriteLine($"demo: no script {path}");
            return false;
        }
        _script = InputScript.Parse(File.ReadAllText(path));
        _scriptStart = _frame;
        bool won = Stage($"the result of level {number}", () => SettingPanel.Instance is { } p && p.resultPanel != null && p.resultPanel.ActiveSelf, $"level-{number}-won");
        _script = null;
        return won;
    }

    private bool Stage(string what, Func<bool> reached, string shot)
    {
        for (int i = 0; i < StageLimit; i++)
        {
            Step();
            if (reached())
            {
                _output.WriteLine($"demo: {what} after {_frame} frames");
                Save(shot);
                return true;
            }
        }
        _output.WriteLine($"demo: stopped, {what} did not come within {StageLimit} frames");
        Save("stopped");
        return false;
    }

    private void Tap(SceneObject element)
    {
        var at = element.GetComponent<RectTransform>()!.ScreenRect.Center;
        World.Input.Enqueue(InputEvent.Down(at.x, at.y));
        Step();
        World.Input.Enqueue(InputEvent.Up(at.x, at.y));
        Step();
    }

    private void Step()
    {
        _frame++;
        _script?.Feed(World.Input, _frame - _scriptStart);
        _session.Frame(HeadlessHost.FrameTime);
        if (_frame % 60 == 0)
            Save(string.Create(CultureInfo.InvariantCulture, $"road-{_frame:D6}"));
    }

    private void Save(string name)
    {
        string path = Path.Combine(_folder, name + ".png");
        try
        {
            _renderer.SavePng(World, path, HostHooks.ShotWidth, HostHooks.ShotHeight);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _output.WriteLine($"dentro: cannot write screenshot {path}: {e.Message}");
        }
    }

    public void Dispose() => _renderer.Dispose();
}
