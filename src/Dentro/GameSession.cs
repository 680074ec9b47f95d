using System.Globalization;
using Dentro.Engine.Content;
using Dentro.Engine.Core;
using Dentro.Engine.Interface;
using Dentro.Game;
using Dentro.Skia;
using World = Dentro.Engine.Core.World;

namespace Dentro;

/// <summary>
/// One run of the game, whatever the host: a world over the content folder with its scenes registered.
/// Hosts feed input, call <see cref="Frame"/> with the frame time and draw; nothing here knows about windows.
/// </summary>
internal sealed class GameSession : IDisposable
{
    private readonly CultureInfo _culture;

    private GameSession(World world, ContentLibrary content, SkiaArt art, CultureInfo culture)
    {
        World = world;
        Content = content;
        Art = art;
        _culture = culture;
    }

    /// <summary>For a session made on another thread: makes the calling thread's culture and current world the session's.</summary>
    public void MoveToThisThread()
    {
        CultureInfo.CurrentCulture = _culture;
        CultureInfo.CurrentUICulture = _culture;
        World.MakeCurrent();
    }

    /// <summary>The pictures, drawn for the run's screen size when the session was made.</summary>
    public SkiaArt Art { get; }

    public World World { get; }

    public ContentLibrary Content { get; }

    /// <summary>Makes the world and registers the content's scenes. Throws <see cref="ContentException"/> for unreadable content.</summary>
    /// <summary>The screen sizes the game's screen chooser offers.</summary>
    internal static readonly Resolution[] OfferedSizes = [new(960, 540), new(1280, 720), new(1600, 900), new(1920, 1080)];

    public static GameSession Create(RunOptions options, bool logToConsole, bool headless = false)
    {
        // The font and the names of the component types take a while the first time and nothing here needs them
        // yet: they are made on other threads meanwhile (whoever needs one first waits for it).
        ThreadPool.UnsafeQueueUserWorkItem(_ => _ = SkiaTextMetrics.Default, null);
        var culture = options.Culture is null ? CultureInfo.InvariantCulture : CultureInfo.GetCultureInfo(options.Culture);
        CultureInfo.CurrentCulture = culture;
        CultureInfo.CurrentUICulture = culture;
        string root = options.ContentRoot ?? ContentLibrary.FindRoot() ?? throw new ContentException("No content folder with a build.json was found next to the program or above the current directory.");
        var content = new ContentLibrary(root);
        // The atlases are read back from the cache (or drawn) beside the rest of the start and the first scene: of
        // what the first frame needs they take longest. A scene that needs one before it is ready waits for it
        // while loading, so no picture is drawn during play. Headless runs play one scene or level and read only
        // the atlases it asks for: all of them are some 22 MiB, half of it for scenes such a run never opens.
        var art = SkiaArt.Install(content, options.Height, options.ArtCacheFolder);
        if (!headless)
            art.StartLoading();
        GameInfo.RegisterTypes(content.Types);
        ThreadPool.UnsafeQueueUserWorkItem(types => types.Prepare(), content.Types, preferLocal: false);
        var world = new World(new WorldOptions
        {
            DataFolder = options.DataFolder,
            Seed = options.Seed,
            LogToConsole = logToConsole,
            // Headless runs repeat frame for frame: video frames and downloads are waited for.
            WaitForBackgroundWork = headless,
        });
        world.Content = content;
        DownloadAsset.Configure(world, options.HintVideos, options.AllowHttp);
        // Both hosts measure text with the real font, so layouts match between headless runs and the window.
        SkiaBackend.Install(world, root);
        // The development screenshot key writes through the same renderer as the hosts.
        ScreenCapture.Writer = file =>
        {
            using var renderer = new SkiaRenderer();
            renderer.SaveJpeg(world, file, HostHooks.ShotWidth, HostHooks.ShotHeight);
        };
        content.RegisterScenes(world);
        world.MakeCurrent();
        return new GameSession(world, content, art, culture);
    }

    /// <summary>Asks for the first scene: a named one, the gameplay scene for a chosen level, or the first of the build list.</summary>
    /// <returns>An error message, or null.</returns>
    public string? Begin(RunOptions options)
    {
        // Both hosts offer the same screen sizes, and the screen chooser starts at the size the host shows (set
        // before the first scene), so it reads alike headless and in the window.
        var settings = World.ScreenSettings;
        settings.SetAvailableResolutions(OfferedSizes);
        var shown = new Resolution(World.Rendering.ScreenWidth, World.Rendering.ScreenHeight);
        if (shown.Width > 0 && shown.Height > 0)
        {
            Offer(settings, shown);
            if (settings.CurrentResolution != shown)
                settings.SetResolution(shown.Width, shown.Height, settings.FullScreen);
        }
        if (options.Level is int level)
        {
            World.Preferences.SetInt(StringHelper.ChoosenLevelId, level - 1);
            return World.Scenes.LoadScene("GamePlay") ? null : "the content has no GamePlay scene";
        }
        if (options.Scene is string name)
            return World.Scenes.GetBuildIndex(name) < 0 ? $"unknown scene {name}" : World.Scenes.LoadScene(name) ? null : $"unknown scene {name}";
        return World.Scenes.SceneCountInBuild == 0 ? "the build list is empty" : World.Scenes.LoadScene(0) ? null : "the first scene could not load";
    }

    /// <summary>
    /// Adds the size the game is shown at to the sizes on offer when it is not one of them (a window opened at another
    /// size), smallest first: the screen chooser starts at the offered size equal to the screen's, else at the
    /// largest, which would switch such a window to that one as soon as the chooser starts.
    /// </summary>
    internal static void Offer(ScreenSettings settings, Resolution size)
    {
        var offered = settings.Resolutions;
        if (offered.Contains(size))
            return;
        settings.SetAvailableResolutions(offered.Append(size).OrderBy(r => (long)r.Width * r.Height).ThenBy(r => r.Width));
    }

    public void Frame(float dt) => World.Step(dt);

    public void Dispose()
    {
        World.Log.Flush();
        World.Preferences.Save();
        World.Dispose();
        // The pictures' pixels live outside the collected heap: an ended run kept its 20 to 50 MB until a collection
        // happened to finalize them.
        Art.Dispose();
    }
}
