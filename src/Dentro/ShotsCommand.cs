using System.Globalization;
using Dentro.Engine;
using Dentro.Engine.Content;
using Dentro.Engine.Storage;
using Dentro.Game;
using Dentro.Skia;
using SkiaSharp;

namespace Dentro;

/// <summary>
/// `dentro shots --out DIR`: draws each world's look (level 2 themed by each of the five worlds), the home screen,
/// the in-level view with its interface (also at 960x540) and the pause, hint and result panels, writes each as a
/// picture, and lays them side by side with their names in "contact-sheet.png". The atlases are written too ("atlas-NAME.png"), for checking the art itself.
/// </summary>
internal static class ShotsCommand
{
    private const int Columns = 4;
    private const int TileWidth = 480;
    private const int TileHeight = 270;
    private const int Caption = 34;
    private const int ShowcaseLevel = 2;

    // Level 2's dent: the blob on the soft floor it has just dented, beside hard walls.
    private const string ShowcaseScript = "scripts/level2-dent.txt";

    // Level 1 won; its result panel is open and counted by frame 620.
    private const string WinScript = "scripts/level-01.txt";

    // Panels are opened this many frames before the shot, so their opening animation has ended.
    private const int OpenFrames = 40;

    public static int Run(string[] args, TextWriter output)
    {
        if (args.Contains("--levels"))
            return LevelSheet.Run(args, output);
        string? folder = null;
        for (int i = 0; i < args.Length; i++)
        {
            if (args[i] == "--out" && i + 1 < args.Length)
                folder = args[++i];
            else
            {
                output.WriteLine($"dentro shots: unknown option {args[i]}");
                return 2;
            }
        }
        if (folder is null)
        {
            output.WriteLine("dentro shots: --out DIR is needed");
            return 2;
        }
        Directory.CreateDirectory(folder);
        var tiles = new List<(string Name, SKImage Image)>();
        try
        {
            for (int w = 0; w < 5; w++)
                tiles.Add(($"World {w + 1}", Shoot(folder, $"world-{w + 1}.png", options => options.Level = ShowcaseLevel, 200, w, output, ShowcaseScript)));
            tiles.Add(("Home", Shoot(folder, "home.png", options => options.Scene = "StartGame", 90, null, output)));
            tiles.Add(("Level 1 and HUD", Shoot(folder, "hud.png", options => options.Level = 1, 90, null, output)));
            tiles.Add(("HUD at 960x540", Shoot(folder, "hud-960.png", options => options.Level = 1, 200, null, output, size: (960, 540))));
            tiles.Add(("Pause panel", Shoot(folder, "pause.png", options => options.Level = 1, 200, null, output, open: OpenPause)));
            tiles.Add(("Hint panel", Shoot(folder, "hint.png", options => options.Level = 1, 200, null, output, open: OpenHint)));
            tiles.Add(("Result panel", Shoot(folder, "result.png", options => options.Level = 1, 620, null, output, WinScript)));
            tiles.Add(("Skins 0-10 in world 1's colour", Skins(folder)));
            WriteAtlases(folder, output);
            var sheet = Path.Combine(folder, "contact-sheet.png");
            WriteSheet(sheet, tiles);
            output.WriteLine($"contact sheet {sheet}");
        }
        catch (ContentException e)
        {
            output.WriteLine($"dentro shots: {e.Message}");
            return 3;
        }
        finally
        {
            foreach (var (_, image) in tiles)
                image.Dispose();
        }
        return 0;
    }

    // One screen after the given number of frames, written at 1280x720 (or the given size); the world theme w replaces
    // the level's own; a panel to show is opened shortly before the shot.
    private static SKImage Shoot(string folder, string file, Action<RunOptions> choose, int frames, int? w, TextWriter output, string? script = null,
        (int Width, int Height)? size = null, Action? open = null)
    {
        var scratch = Path.Combine(Path.GetTempPath(), "dentro-shots-" + Guid.NewGuid().ToString("N"));
        var (width, height) = size ?? (HostHooks.ShotWidth, HostHooks.ShotHeight);
        var options = new RunOptions { DataFolder = scratch, Width = width, Height = height };
        choose(options);
        try
        {
            using var session = GameSession.Create(options, logToConsole: false);
            var world = session.World;
            world.Input.ScreenWidth = world.Rendering.ScreenWidth = width;
            world.Input.ScreenHeight = world.Rendering.ScreenHeight = height;
            var input = script is not null && session.Content.TryReadText(script, out var text) ? Engine.Interface.InputScript.Parse(text) : null;
            if (session.Begin(options) is { } problem)
                throw new ContentException(problem);
            for (int i = 0; i < frames; i++)
            {
                input?.Feed(world.Input, i + 1);
                if (open is not null && i == frames - OpenFrames)
                    open();
                session.Frame(HeadlessHost.FrameTime);
                if (w is int theme && i == 1)
                    Theme(theme);
            }
            using var renderer = new SkiaRenderer();
            var path = Path.Combine(folder, file);
            renderer.SavePng(world, path, width, height);
            output.WriteLine($"screenshot {path}");
            using var bitmap = renderer.Render(world, width, height);
            return SKImage.FromBitmap(bitmap.Copy());
        }
        finally
        {
            if (Directory.Exists(scratch))
                Directory.Delete(scratch, recursive: true);
        }
    }

    // The HUD's pause button and hint button, pressed as a player would.
    private static void OpenPause()
    {
        var panel = PanelButton.Instance;
        if (panel != null)
            panel.Pause();
    }

    private static void OpenHint()
    {
        var panel = PanelButton.Instance;
        if (panel != null)
            panel.ButtonHint();
    }

    // The level is world 1's; the sheet shows it as each world would theme it, the blob's colour included.
    private static void Theme(int w)
    {
        var game = GameManager.Instance;
        if (game == null)
            return;
        game.ApplyWorldTheme(w);
        var blob = CharacterBehaviour.Instance;
        if (blob != null && blob.DrawCharacter is { } draw && w < game.worldColor.Count)
        {
            draw.MainColor = game.worldColor[w];
            draw.ResetColor();
        }
    }

    // The eleven skins as the blob wears them: each picture multiplied by the first world's colour.
    private static SKImage Skins(string folder)
    {
        string root = ContentLibrary.FindRoot() ?? throw new ContentException("no content folder");
        using var bitmap = new SKBitmap(HostHooks.ShotWidth, HostHooks.ShotHeight);
        using (var canvas = new SKCanvas(bitmap))
        {
            canvas.Clear(new SKColor(0xF1, 0xDD, 0xF6));
            using var paint = new SKPaint { ColorFilter = SKColorFilter.CreateBlendMode(new SKColor(0xFF, 0x8F, 0xB8), SKBlendMode.Modulate) };
            for (int i = 0; i <= 10; i++)
            {
                var bytes = File.ReadAllBytes(Path.Combine(root, "art", "skins", $"skin-{i:00}.svg"));
                using var picture = SvgPicture.TryParse(bytes, out var size, out _);
                if (picture is null)
                    continue;
                canvas.Save();
                canvas.Translate(60 + i % 6 * 200, 120 + i / 6 * 300);
                canvas.Scale(150 / size.Width, 150 / size.Height);
                canvas.DrawPicture(picture, paint);
                canvas.Restore();
            }
        }
        using var image = SKImage.FromBitmap(bitmap);
        using var data = image.Encode(SKEncodedImageFormat.Png, 100);
        AtomicFile.WriteAllBytes(Path.Combine(folder, "skins.png"), data.AsSpan());
        return SKImage.FromBitmap(bitmap.Copy());
    }

    private static void WriteAtlases(string folder, TextWriter output)
    {
        string root = ContentLibrary.FindRoot() ?? throw new ContentException("no content folder");
        var art = SkiaArt.Install(new ContentLibrary(root), HostHooks.ShotHeight);
        foreach (var entry in art.Manifest.Atlases)
        {
            var atlas = art.GetAtlas(entry.Name);
            if (atlas is null || art.AtlasPng(entry.Name) is not { } png)
                continue;
            var path = Path.Combine(folder, $"atlas-{entry.Name}.png");
            AtomicFile.WriteAllBytes(path, png);
            output.WriteLine(string.Create(CultureInfo.InvariantCulture, $"atlas {path} {atlas.Texture.Width}x{atlas.Texture.Height}, {atlas.Count} sprites"));
        }
    }

    private static void WriteSheet(string path, List<(string Name, SKImage Image)> tiles)
    {
        int rows = (tiles.Count + Columns - 1) / Columns;
        int width = Columns * TileWidth + (Columns + 1) * 12, height = rows * (TileHeight + Caption) + (rows + 1) * 12;
        using var bitmap = new SKBitmap(width, height);
        using (var canvas = new SKCanvas(bitmap))
        {
            canvas.Clear(new SKColor(0x24, 0x20, 0x33));
            using var font = new SKFont(SkiaFonts.Default, 22f);
            using var text = new SKPaint { Color = SKColors.White, IsAntialias = true };
            var sampling = new SKSamplingOptions(SKFilterMode.Linear, SKMipmapMode.Linear);
            for (int i = 0; i < tiles.Count; i++)
            {
                float x = 12 + i % Columns * (TileWidth + 12), y = 12 + i / Columns * (TileHeight + Caption + 12);
                using var scaled = tiles[i].Image.ToRasterImage();
                canvas.DrawImage(scaled, SKRect.Create(x, y, TileWidth, TileHeight), sampling);
                canvas.DrawText(tiles[i].Name, x + 4, y + TileHeight + 25, SKTextAlign.Left, font, text);
            }
        }
        using var image = SKImage.FromBitmap(bitmap);
        using var data = image.Encode(SKEncodedImageFormat.Png, 100);
        AtomicFile.WriteAllBytes(path, data.AsSpan());
    }
}
