using Dentro.Engine.Audio;
using Dentro.Engine.Core;
using Dentro.Engine.Interface;
using Dentro.Engine.Media;
using Dentro.Game.Tests.Foundation;
using EngineWorld = Dentro.Engine.Core.World;

namespace Dentro.Game.Tests.HintVideo;

/// <summary>
/// The gameplay fixture with the long-lived hint-video object (video player, sound, downloader, video manager with
/// its display) and the control and level panels, pointed at a loopback server's scenario.
/// </summary>
internal sealed class HintVideoWorld : IDisposable
{
    public HintVideoWorld(LoopbackServer server, string scenario, bool waitForBackgroundWork = true)
    {
        var options = WorldOptions.ForTests() with { WaitForBackgroundWork = waitForBackgroundWork };
        World = GamePlayFixture.CreateWorld(options, null, 1, 4, 5, 6);
        DownloadAsset.Configure(World, server.BaseFor(scenario), allowPlainHttp: true);

        var root = World.CreateObject("HintVideo");
        root.SetActive(false);
        Player = root.AddComponent<VideoPlayer>();
        Player.AudioOutput = root.AddComponent<AudioSource>();
        Downloader = root.AddComponent<DownloadAsset>();
        Video = root.AddComponent<YoutubeVideoManager>();
        Display = World.CreateObject("Display");
        Display.Transform.SetParent(root.Transform);
        var screen = World.CreateObject("Screen");
        screen.Transform.SetParent(Display.Transform);
        Video._videoPlayer = Player;
        Video.video = Display;
        Video.screen = screen.AddComponent<Image>();
        Video.notice = screen.AddComponent<UiLabel>();
        root.SetActive(true);

        var panels = World.CreateObject("Panels");
        Controls = panels.AddComponent<PanelButton>();
        Panel = panels.AddComponent<SettingPanel>();
        World.KeepAcrossLoads(panels);
    }

    public EngineWorld World { get; }

    public VideoPlayer Player { get; }

    public DownloadAsset Downloader { get; }

    public YoutubeVideoManager Video { get; }

    public SceneObject Display { get; }

    public PanelButton Controls { get; }

    public SettingPanel Panel { get; }

    public string Folder => Path.Combine(World.Files.Root, DownloadAsset.FolderName);

    public string StoredPath(int level) => Path.Combine(Folder, DownloadAsset.FileNameOf(level));

    public bool HintButtonShown => UIManager.Instance!.buttonHint!.ActiveSelf;

    /// <summary>Loads the gameplay scene on the level of that 1-based number and runs its start.</summary>
    public void Visit(int level)
    {
        World.Preferences.SetInt(StringHelper.ChoosenLevelId, level - 1);
        GamePlayFixture.StartGamePlay(World);
    }

    /// <summary>Waits for the running downloads, then runs a frame so their routines finish on the main thread.</summary>
    public void FinishDownloads()
    {
        foreach (var task in Downloader.Running.Values.ToArray())
            Assert.True(task.Wait(TimeSpan.FromSeconds(30)), "a download did not finish");
        World.Step(1f / 60f);
    }

    public void Frames(int n)
    {
        for (int i = 0; i < n; i++)
            World.Step(1f / 60f);
    }

    public void Dispose() => World.Dispose();
}
