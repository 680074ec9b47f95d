using System.Globalization;
using Dentro.Engine;
using Dentro.Engine.Content;
using Dentro.Engine.Physics2D;
using Dentro.Engine.Storage;
using Dentro.Game;
using Dentro.Skia;
using SkiaSharp;

namespace Dentro;

/// <summary>
/// `dentro shots --levels --out DIR`: every level that exists, just after its arrival, framed whole by the camera
/// and drawn without the interface, laid out in one picture "levels.png" with the level numbers, so a world's levels
/// can be looked at side by side.
/// </summary>
internal static class LevelSheet
{
    public const string FileName = "levels.png";
    public const int TileWidth = 480;
    public const int TileHeight = 270;
    public const int Columns = 6;
    public const int Caption = 30;
    public const int Gap = 10;

    // The blob is out of the entry portal by then (the arrival takes 2.15 s).
    private const int ArrivalFrames = 140;

    public static readonly SKColor Background = new(0x24, 0x20, 0x33);

    public static int Run(string[] args, TextWriter output)
    {
        string? folder = null;
        for (int i = 0; i < args.Length; i++)
        {
            if (args[i] == "--out" && i + 1 < args.Length)
                folder = args[++i];
            else if (args[i] != "--levels")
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
        string? root = ContentLibrary.FindRoot();
        if (root is null)
        {
            output.WriteLine("dentro shots: no content folder with a build.json was found");
            return 3;
        }
        try
        {
            var levels = Write(root, folder, ArrivalFrames);
            output.WriteLine(string.Create(CultureInfo.InvariantCulture, $"level sheet {Path.Combine(folder, FileName)}, {levels.Count} levels"));
            return 0;
        }
        catch (ContentException e)
        {
            output.WriteLine($"dentro shots: {e.Message}");
            return 3;
        }
    }

    /// <summary>Draws the sheet of every level of the content into the folder; returns the levels drawn, in sheet order.</summary>
    public static List<int> Write(string contentRoot, string folder, int frames)
    {
        var levels = VerifyHost.Levels(contentRoot);
        Directory.CreateDirectory(folder);
        var tiles = new SKImage?[levels.Count];
        try
        {
            // Each level runs in a world of its own, so they are drawn side by side.
            Parallel.For(0, levels.Count, new ParallelOptions { MaxDegreeOfParallelism = Math.Max(1, Environment.ProcessorCount / 2) },
                i => tiles[i] = Shoot(contentRoot, levels[i], frames));
            WriteSheet(Path.Combine(folder, FileName), levels, tiles);
        }
        finally
        {
            foreach (var tile in tiles)
                tile?.Dispose();
        }
        return levels;
    }

    /// <summary>The sheet's size for a number of tiles.</summary>
    public static (int Width, int Height) SheetSize(int tiles)
    {
        int rows = Math.Max(1, (tiles + Columns - 1) / Columns);
        return (Columns * TileWidth + (Columns + 1) * Gap, rows * (TileHeight + Caption) + (rows + 1) * Gap);
    }

    /// <summary>Where tile i lies on the sheet (its picture, without the caption).</summary>
    public static SKRectI TileRect(int i)
    {
        int x = Gap + i % Columns * (TileWidth + Gap), y = Gap + i / Columns * (TileHeight + Caption + Gap);
        return SKRectI.Create(x, y, TileWidth, TileHeight);
    }

    private static SKImage Shoot(string contentRoot, int level, int frames)
    {
        var scratch = Path.Combine(Path.GetTempPath(), "dentro-levels-" + Guid.NewGuid().ToString("N"));
        var options = new RunOptions { Level = level, DataFolder = scratch, ContentRoot = contentRoot, Width = TileWidth, Height = TileHeight };
        try
        {
            using var session = GameSession.Create(options, logToConsole: false, headless: true);
            var world = session.World;
            world.Input.ScreenWidth = world.Rendering.ScreenWidth = TileWidth;
            world.Input.ScreenHeight = world.Rendering.ScreenHeight = TileHeight;
            if (session.Begin(options) is { } problem)
                throw new ContentException(problem);
            for (int f = 0; f < frames; f++)
                session.Frame(HeadlessHost.FrameTime);
            FrameWholeLevel(world);
            session.Frame(HeadlessHost.FrameTime);
            // The level alone: the interface would cover a quarter of a small tile.
            foreach (var canvas in world.FindAll<Engine.Interface.Canvas>())
                canvas.Owner.SetActive(false);
            using var renderer = new SkiaRenderer();
            using var bitmap = renderer.Render(world, TileWidth, TileHeight);
            return SKImage.FromBitmap(bitmap.Copy());
        }
        finally
        {
            if (Directory.Exists(scratch))
                Directory.Delete(scratch, recursive: true);
        }
    }

    // The camera holds the box around the level's solid pieces, with a small margin.
    private static void FrameWholeLevel(Engine.Core.World world)
    {
        var manager = LevelManager.InstanceIn(world);
        var camera = world.FindFirst<CameraBehaviour>();
        if (manager is null || camera is null)
            return;
        var colliders = new List<Collider2D>();
        manager.Owner.GetComponentsInChildren(colliders);
        bool any = false;
        Bounds box = default;
        foreach (var c in colliders)
        {
            if (c.IsTrigger || c.Owner.GetComponentInParent<CharacterBehaviour>() != null)
                continue;
            if (!any)
                box = c.Bounds;
            else
                box.Encapsulate(c.Bounds);
            any = true;
        }
        if (!any)
            return;
        float aspect = (float)TileWidth / TileHeight;
        float size = MathF.Max(box.Size.y * 0.5f, box.Size.x * 0.5f / aspect) * 1.04f;
        camera.Rig.TakeControl(new Vector2(box.center.x, box.center.y), size);
    }

    private static void WriteSheet(string path, List<int> levels, SKImage?[] tiles)
    {
        var (width, height) = SheetSize(levels.Count);
        using var bitmap = new SKBitmap(width, height);
        using (var canvas = new SKCanvas(bitmap))
        {
            canvas.Clear(Background);
            using var font = new SKFont(SkiaFonts.Default, 20f);
            using var text = new SKPaint { Color = SKColors.White, IsAntialias = true };
            for (int i = 0; i < levels.Count; i++)
            {
                var rect = TileRect(i);
                if (tiles[i] is { } tile)
                    canvas.DrawImage(tile, rect.Left, rect.Top, new SKSamplingOptions(SKFilterMode.Nearest));
                canvas.DrawText(string.Create(CultureInfo.InvariantCulture, $"Level {levels[i]}"), rect.Left + 4, rect.Bottom + 22, SKTextAlign.Left, font, text);
            }
        }
        using var image = SKImage.FromBitmap(bitmap);
        using var data = image.Encode(SKEncodedImageFormat.Png, 100);
        AtomicFile.WriteAllBytes(path, data.AsSpan());
    }
}
