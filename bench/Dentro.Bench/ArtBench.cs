using System.Diagnostics;
using Dentro.Engine.Content;
using Dentro.Engine.Rendering;
using Dentro.Skia;
using SkiaSharp;

namespace Dentro.Bench;

/// <summary>
/// Loading the art: every atlas of the manifest and every texture the gameplay scene names, drawn from SVG at
/// 1280x720 (a fresh library each run, so nothing is cached), with the texture memory it takes; a frame of
/// level 2 drawn with its tiled platforms, soft block, skin and backdrop; and level 1's interface drawn on its own,
/// in play and with the pause panel open.
/// </summary>
internal sealed class ArtBench : IBench
{
    private static readonly string[] Textures =
    [
        "art/terrain/tile-world1.svg", "art/terrain/tile-world2.svg", "art/terrain/tile-world3.svg",
        "art/terrain/tile-world4.svg", "art/terrain/tile-world5.svg", "art/terrain/soft-bubbles.svg",
        "art/skins/skin-00.svg", "art/skins/skin-01.svg", "art/skins/skin-02.svg", "art/skins/skin-03.svg",
        "art/skins/skin-04.svg", "art/skins/skin-05.svg", "art/skins/skin-06.svg", "art/skins/skin-07.svg",
        "art/skins/skin-08.svg", "art/skins/skin-09.svg", "art/skins/skin-10.svg",
    ];

    public string Name => "art";

    public void Run(BenchTable table)
    {
        string? root = ContentLibrary.FindRoot();
        if (root is null)
        {
            table.Add("art load", double.NaN, "ms", "no content folder");
            return;
        }
        // The first load also pays for loading the SVG library's code; the figure is a warm one.
        Load(root, out _);
        var times = new double[5];
        long bytes = 0;
        for (int i = 0; i < times.Length; i++)
            times[i] = Load(root, out bytes);
        Array.Sort(times);
        table.Add("art load at 1280x720 (all atlases and textures)", times[times.Length / 2], "ms", "target 300 ms");
        table.Add("art texture memory", bytes / (1024.0 * 1024.0), "MB");

        using var folder = new BenchDataFolder();
        string data = folder.Path;
        var options = new RunOptions { Level = 2, DataFolder = data };
        using var session = GameSession.Create(options, logToConsole: false);
        session.World.Rendering.ScreenWidth = 1280;
        session.World.Rendering.ScreenHeight = 720;
        if (session.Begin(options) is string problem)
        {
            table.Add("level 2 draw", double.NaN, "ms", problem);
            return;
        }
        for (int i = 0; i < 120; i++)
            session.Frame(HeadlessHost.FrameTime);
        using var renderer = new SkiaRenderer();
        table.Measure("level 2 draw with its art at 1280x720", 120, () => renderer.Render(session.World, 1280, 720), warmup: 10, unit: "ms");
        Interface(table);
    }

    // The interface alone over level 1 after the arrival (HUD, touch controls, counter), then with the pause panel open.
    private static void Interface(BenchTable table)
    {
        using var folder = new BenchDataFolder();
        string data = folder.Path;
        var options = new RunOptions { Level = 1, DataFolder = data };
        using var session = GameSession.Create(options, logToConsole: false);
        var world = session.World;
        world.Input.ScreenWidth = world.Rendering.ScreenWidth = 1280;
        world.Input.ScreenHeight = world.Rendering.ScreenHeight = 720;
        if (session.Begin(options) is string problem)
        {
            table.Add("level 1 interface draw", double.NaN, "ms", problem);
            return;
        }
        for (int i = 0; i < 200; i++)
            session.Frame(HeadlessHost.FrameTime);
        // The blurred backdrop is a canvas too, but it belongs to the world's picture: leave it out here.
        var backdrop = world.Find("Backdrop");
        if (backdrop != null)
            backdrop.SetActive(false);
        using var ui = new SkiaInterfaceRenderer();
        using var bitmap = new SKBitmap(new SKImageInfo(1280, 720, SKColorType.Bgra8888, SKAlphaType.Premul));
        using var canvas = new SKCanvas(bitmap);
        table.Measure("level 1 interface draw at 1280x720 (HUD, controls, counter)", 300, () => ui.Render(world, canvas, 1280, 720), warmup: 30);
        var panel = Dentro.Game.PanelButton.Instance;
        if (panel != null)
            panel.Pause();
        for (int i = 0; i < 40; i++)
            session.Frame(HeadlessHost.FrameTime);
        table.Measure("level 1 interface draw at 1280x720 with the pause panel open", 300, () => ui.Render(world, canvas, 1280, 720), warmup: 30);
    }

    private static double Load(string root, out long bytes)
    {
        var watch = Stopwatch.StartNew();
        var content = new ContentLibrary(root);
        var art = SkiaArt.Install(content, 720);
        art.LoadAll();
        foreach (var path in Textures)
            content.Load<Texture2D>(path);
        watch.Stop();
        bytes = art.TextureBytes;
        return watch.Elapsed.TotalMilliseconds;
    }
}
