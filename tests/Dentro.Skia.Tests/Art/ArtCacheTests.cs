/*
 * Exercises the disk cache for drawn pictures, and the loading of atlases in the background, on a
 * small set of art held in memory. Opening that art makes a new world, so several openings on one
 * folder act as separate runs of the program: the first writes the files and later ones read them.
 * Tests alter or replace the files between runs and compare pixels and sprite rectangles with art
 * drawn without a cache, or with an earlier run. Two tests look at the world's log instead, where
 * a problem must appear once.
 */
using Dentro.Engine;
using Dentro.Engine.Content;
using Dentro.Engine.Core;
using Dentro.Engine.Interface;
using Dentro.Engine.Rendering;

namespace Dentro.Skia.Tests.Art;

/// <summary>Pictures kept on disk between runs, and atlases drawn on a background thread: the same pixels, and every problem still logged.</summary>
public sealed class ArtCacheTests : IDisposable
{
    /// <summary>
    /// One atlas that draws and one whose only picture cannot, kept apart so that a test meets the
    /// problem only when it loads the broken one. The terrain tile is in neither and is loaded as a
    /// texture of its own.
    /// </summary>
    private const string Manifest = """
        { "cameraSize": 300, "canvasHeight": 1080, "atlases": {
            "level": { "space": "world", "sprites": { "a": "level/a.svg", "b": "level/b.svg" } },
            "broken": { "space": "world", "sprites": { "bad": "level/bad.svg" } } } }
        """;

    private const string Ring = "<svg xmlns=\"http://www.w3.org/2000/svg\" width=\"40\" height=\"30\"><circle cx=\"20\" cy=\"15\" r=\"12\" fill=\"none\" stroke=\"#3366CC\" stroke-width=\"5\"/></svg>";
    private const string Bar = "<svg xmlns=\"http://www.w3.org/2000/svg\" width=\"50\" height=\"12\"><rect width=\"50\" height=\"12\" rx=\"4\" fill=\"#E07020\" opacity=\"0.6\"/></svg>";

    /// <summary>
    /// The random part gives each test case a folder to itself, since xUnit makes a new instance
    /// per case; cases cannot read each other's files.
    /// </summary>
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "dentro-art-cache-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        if (Directory.Exists(_folder))
            Directory.Delete(_folder, recursive: true);
    }

    /// <summary>
    /// The ring can be swapped for an edited one while everything else stays equal, so a difference
    /// in the atlas comes from that edit. The broken picture is an unclosed tag, which no XML
    /// reader can parse.
    /// </summary>
    private static Dictionary<string, string> Files(string a = Ring) => new()
    {
        ["art/art.json"] = Manifest,
        ["art/level/a.svg"] = a,
        ["art/level/b.svg"] = Bar,
        ["art/level/bad.svg"] = "<svg",
        ["art/terrain/tile.svg"] = Bar,
    };

    private (World World, ContentLibrary Content, SkiaArt Art) Open(Dictionary<string, string> files, string? cache)
    {
        var world = new World(WorldOptions.ForTests());
        world.MakeCurrent();
        var content = ContentLibrary.FromMemory(files);
        world.Content = content;
        return (world, content, SkiaBackend.Install(world, content, 720, cache));
    }

    /// <summary>
    /// Copies the pixels out, four bytes each, so they can still be compared after the world that
    /// owns the texture is disposed.
    /// </summary>
    private static unsafe byte[] PixelsOf(Texture2D texture)
    {
        var texels = SkiaTextures.ImageFor(texture)!.Texels;
        return new ReadOnlySpan<byte>(texels.Pixels, texels.Width * texels.Height * 4).ToArray();
    }

    /// <summary>
    /// One whole run: a new world, the atlas and the tile loaded, their pixels copied, the world
    /// disposed. With a null cache it gives the reference that cached runs are held against.
    /// </summary>
    private (byte[] Atlas, Rect[] Sprites, byte[] Tile) Draw(Dictionary<string, string> files, string? cache)
    {
        var (world, content, _) = Open(files, cache);
        using (world)
        {
            var atlas = content.Load<UiAtlas>("art/atlas/level")!;
            var tile = content.Load<Texture2D>("art/terrain/tile.svg")!;
            return (PixelsOf(atlas.Texture), [atlas.GetSprite("a")!.Rect, atlas.GetSprite("b")!.Rect], PixelsOf(tile));
        }
    }

    [Fact]
    public void Pictures_read_back_from_the_cache_are_the_pictures_drawn_and_a_damaged_file_is_drawn_again()
    {
        var drawn = Draw(Files(), cache: null);
        var first = Draw(Files(), _folder);
        var files = Directory.GetFiles(_folder, "*.bin");
        Assert.Equal(2, files.Length); // the atlas and the tile
        var again = Draw(Files(), _folder);

        foreach (var run in new[] { first, again })
        {
            Assert.Equal(drawn.Atlas, run.Atlas);
            Assert.Equal(drawn.Sprites, run.Sprites);
            Assert.Equal(drawn.Tile, run.Tile);
        }

        foreach (var file in files)
        {
            var bytes = File.ReadAllBytes(file);
            // XOR with a value that has bits set changes the byte whatever it was.
            bytes[^7] ^= 0x5A; // a pixel no longer matches its checksum
            File.WriteAllBytes(file, bytes);
        }
        // One of the two files is also cut to 100 bytes, so the run below meets a file that is too
        // short and one of full length with a wrong byte.
        File.WriteAllBytes(files[0], File.ReadAllBytes(files[0])[..100]);
        var mended = Draw(Files(), _folder);
        Assert.Equal(drawn.Atlas, mended.Atlas);
        Assert.Equal(drawn.Tile, mended.Tile);
        // The mended run must also have stored a good file again, which this further run depends
        // on.
        Assert.Equal(drawn.Atlas, Draw(Files(), _folder).Atlas);
        Assert.Empty(Directory.GetFiles(_folder, "*.tmp"));
    }

    // In a cached atlas file the layout follows a 48-byte header, six numbers a sprite: its size in picture units
    // (two floats), its size in pixels and its place on the page.
    private const int LayoutAt = 48;

    /// <summary>
    /// The first argument counts from 0 through the first sprite's six numbers: 0 and 1 are its
    /// size in units, 2 and 3 its size in pixels, 4 and 5 its x and y on the page.
    /// </summary>
    [Theory]
    [InlineData(4, 100_000)]       // placed far off the page
    [InlineData(5, -3)]            // above the page
    [InlineData(2, 1)]             // a size the scale does not give
    [InlineData(0, 0x7FC00000)]    // a size in units that is not a number
    public void A_cached_atlas_whose_layout_is_damaged_beside_intact_pixels_is_drawn_again(int number, int value)
    {
        var drawn = Draw(Files(), cache: null);
        Draw(Files(), _folder);
        string file = Directory.GetFiles(_folder, "atlas-level-*.bin")[0];
        var bytes = File.ReadAllBytes(file);
        // What is left after the header and the page's pixels is layout, in 4-byte numbers; two
        // sprites give 12.
        var layout = new int[(bytes.Length - LayoutAt - PageBytes(bytes)) / 4];
        for (int i = 0; i < layout.Length; i++)
            layout[i] = System.Buffers.Binary.BinaryPrimitives.ReadInt32LittleEndian(bytes.AsSpan(LayoutAt + i * 4));
        // A blank page stored with the right layout is read back as it is: the file is taken when it holds together.
        WriteBlankPage(file, bytes, layout);
        // Proves that a file made by WriteBlankPage is accepted, blank pixels and all. Without
        // this, the last part of the test could pass because such files were refused for some
        // other reason.
        Assert.NotEqual(drawn.Atlas, Draw(Files(), _folder).Atlas);

        // Damaged in place beside intact pixels: the checksum covers the layout.
        Draw(Files(), cache: _folder + "-other");
        File.Copy(Directory.GetFiles(_folder + "-other", "atlas-level-*.bin")[0], file, overwrite: true);
        Directory.Delete(_folder + "-other", recursive: true);
        bytes = File.ReadAllBytes(file);
        System.Buffers.Binary.BinaryPrimitives.WriteInt32LittleEndian(bytes.AsSpan(LayoutAt + number * 4), value);
        File.WriteAllBytes(file, bytes);
        Assert.Equal(drawn.Sprites, Draw(Files(), _folder).Sprites);

        // Written whole with a checksum that holds: the layout is checked against the page and the scale.
        layout[number] = value;
        WriteBlankPage(file, bytes, layout);
        var again = Draw(Files(), _folder);
        Assert.Equal(drawn.Sprites, again.Sprites);
        Assert.Equal(drawn.Atlas, again.Atlas);
    }

    /// <summary>
    /// Writes a transparent page through the cache itself, so its checksum fits whatever layout is
    /// given. The page size and the 16-byte key (bytes 8 to 23) come from the old file, and the
    /// name is cut at its last dash: atlas-level-x.bin gives atlas-level. The new file therefore
    /// answers the same lookup.
    /// </summary>
    private void WriteBlankPage(string file, byte[] bytes, int[] layout)
    {
        using var page = new SkiaSharp.SKBitmap(new SkiaSharp.SKImageInfo(Width(bytes), Height(bytes), SkiaSharp.SKColorType.Bgra8888, SkiaSharp.SKAlphaType.Premul));
        page.Erase(SkiaSharp.SKColors.Transparent);
        string name = Path.GetFileName(file);
        Assert.True(new ArtCache(_folder).Write(name[..name.LastIndexOf('-')], bytes[8..24], page, layout));
    }

    /// <summary>
    /// In the header the width follows the key at byte 24 and the height comes at 28, both
    /// little-endian.
    /// </summary>
    private static int Width(byte[] file) => System.Buffers.Binary.BinaryPrimitives.ReadInt32LittleEndian(file.AsSpan(24));

    private static int Height(byte[] file) => System.Buffers.Binary.BinaryPrimitives.ReadInt32LittleEndian(file.AsSpan(28));

    private static int PageBytes(byte[] file) => Width(file) * Height(file) * 4;

    [Fact]
    public unsafe void A_page_checked_a_step_at_a_time_reads_back_every_pixel_and_a_pixel_damaged_in_a_middle_step_is_a_miss()
    {
        // Some 2.7 steps of pixels, each pixel its own: the pages handed back after each step are read in again whole.
        const int width = 1000, height = 730;
        // The page is 2,920,000 bytes. Should the step grow until two of them cover it, the damage
        // below would no longer fall in a middle step, and this line says so.
        Assert.True((long)width * height * 4 > 2L * ArtCache.CheckStep);
        using var page = new SkiaSharp.SKBitmap(new SkiaSharp.SKImageInfo(width, height, SkiaSharp.SKColorType.Bgra8888, SkiaSharp.SKAlphaType.Premul));
        var written = page.GetPixelSpan();
        for (int i = 0; i < written.Length; i += 4)
        {
            // The product wraps at 32 bits and scatters the bytes. Pixel 1 gives 0x9E3779B1: alpha
            // is 0x9E with its lowest bit set, 0x9F, and the colour bytes B1, 79 and 37 become 9F,
            // 79 and 37, as a premultiplied colour may not exceed its alpha.
            uint n = (uint)(i / 4) * 2654435761u;
            byte alpha = (byte)(n >> 24 | 1);
            written[i] = (byte)Math.Min(alpha, (byte)n);
            written[i + 1] = (byte)Math.Min(alpha, (byte)(n >> 8));
            written[i + 2] = (byte)Math.Min(alpha, (byte)(n >> 16));
            written[i + 3] = alpha;
        }
        byte[] expected = written.ToArray();
        byte[] key = new byte[16];
        key[3] = 7;
        var cache = new ArtCache(_folder);
        int[] layout = [1, 2, 3];
        Assert.True(cache.Write("atlas-steps", key, page, layout));

        // Reading twice shows that the first read left the file whole. Each image is disposed
        // before the next read, and before the file is overwritten below.
        for (int run = 0; run < 2; run++)
        {
            Assert.True(cache.TryRead("atlas-steps", key, out var numbers, out var image));
            using (image)
            {
                Assert.Equal(layout, numbers);
                using var pixmap = image!.PeekPixels();
                Assert.Equal(expected, new ReadOnlySpan<byte>((void*)pixmap.GetPixels(), expected.Length).ToArray());
            }
        }

        string file = Directory.GetFiles(_folder, "atlas-steps-*.bin")[0];
        var bytes = File.ReadAllBytes(file);
        // The header and the three layout numbers take 60 bytes, so this lands 12,285 bytes into
        // the second step of pixels.
        bytes[ArtCache.CheckStep + 12345] ^= 0x10;
        File.WriteAllBytes(file, bytes);
        Assert.False(cache.TryRead("atlas-steps", key, out _, out var damaged));
        Assert.Null(damaged);
    }

    [Fact]
    public void An_edited_picture_is_drawn_afresh_and_replaces_its_old_file_and_any_file_left_half_written()
    {
        var before = Draw(Files(), _folder);
        File.WriteAllText(Directory.GetFiles(_folder, "atlas-level-*.bin")[0] + ".123.abc.tmp", "a run stopped mid-write");
        var edited = Files(Ring.Replace("#3366CC", "#CC3366", StringComparison.Ordinal));
        var after = Draw(edited, _folder);

        Assert.NotEqual(before.Atlas, after.Atlas);
        Assert.Equal(Draw(edited, cache: null).Atlas, after.Atlas);
        // The pattern has no extension, so it counts the old picture's file and the planted
        // half-written one too; only the new file may be left.
        Assert.Single(Directory.GetFiles(_folder, "atlas-level-*"));
    }

    [Fact]
    public void An_atlas_read_back_keeps_its_pixels_while_another_run_replaces_its_file()
    {
        var drawn = Draw(Files(), _folder);
        // Read back from the file, which the image goes on reading from while it lives.
        var (world, content, _) = Open(Files(), _folder);
        using (world)
        {
            var atlas = content.Load<UiAtlas>("art/atlas/level")!;
            var edited = Files(Ring.Replace("#3366CC", "#CC3366", StringComparison.Ordinal));
            // A second run on the same folder, with the first world still open, replaces the file
            // under the atlas that was read from it.
            Assert.NotEqual(drawn.Atlas, Draw(edited, _folder).Atlas);
            Assert.Single(Directory.GetFiles(_folder, "atlas-level-*"));
            Assert.Equal(drawn.Atlas, PixelsOf(atlas.Texture));
        }
    }

    [Fact]
    public void Atlases_drawn_on_the_background_thread_log_their_problems_once_into_the_world_that_takes_them()
    {
        var (world, content, art) = Open(Files(), _folder);
        using (world)
        {
            // The loads below may find the background thread anywhere in its work; whichever side
            // draws the broken atlas, its problem must reach the log exactly once.
            art.StartLoading();
            var atlas = content.Load<UiAtlas>("art/atlas/broken")!;
            // A picture that cannot be drawn still leaves a sprite under its name, so those who
            // look it up do not get null.
            Assert.NotNull(atlas.GetSprite("bad"));
            content.Load<UiAtlas>("art/atlas/level");
            art.LoadAll();

            var line = Assert.Single(world.Log.Lines);
            Assert.Equal(LogLevel.Error, line.Level);
            Assert.Contains("content/art/level/bad.svg could not be drawn", line.Text, StringComparison.Ordinal);
        }
        // A later run logs it again: a picture with problems is never read back from the cache.
        var (next, nextContent, _) = Open(Files(), _folder);
        using (next)
        {
            nextContent.Load<UiAtlas>("art/atlas/broken");
            Assert.Single(next.Log.Lines);
        }
    }

    [Fact]
    public void A_manifest_that_cannot_be_read_is_logged_once_by_the_first_load_and_pictures_still_draw_alone()
    {
        var files = Files();
        // Cut off in the middle of a list, so the JSON cannot be parsed. Two loads follow to show
        // that the second does not log the problem again.
        files["art/art.json"] = "{ \"atlases\": [";
        var (world, content, art) = Open(files, _folder);
        using (world)
        {
            art.StartLoading();
            Assert.NotNull(content.Load<Sprite>("art/level/a.svg"));
            content.Load<Texture2D>("art/terrain/tile.svg");

            var line = Assert.Single(world.Log.Lines);
            Assert.Equal(LogLevel.Error, line.Level);
            Assert.StartsWith("content/art/art.json: ", line.Text, StringComparison.Ordinal);
            Assert.EndsWith("; drawing pictures without atlases", line.Text, StringComparison.Ordinal);
            Assert.Empty(art.Manifest.Atlases);
        }
    }
}
