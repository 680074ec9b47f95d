/*
 * Tests how SVG text becomes pixels, from single pictures up to whole atlases. The drawing tests
 * build a world over in-memory files with Library, load art through its ContentLibrary, and check
 * sizes or sample colours with PixelOf. The refusal tests skip the world and hand bytes straight
 * to SvgPicture.TryParse, expecting null and a problem text that contains a given fragment. The
 * last test checks AtlasPacker alone, on random sizes.
 */
using Dentro.Engine;
using Dentro.Engine.Content;
using Dentro.Engine.Core;
using Dentro.Engine.Interface;
using Dentro.Engine.Rendering;
using SkiaSharp;

namespace Dentro.Skia.Tests.Art;

/// <summary>SVG pictures drawn into textures and atlases: sizes, placeholders for bad pictures, and what is refused.</summary>
public class SvgArtTests
{
    private const string Square = "<svg xmlns=\"http://www.w3.org/2000/svg\" width=\"60\" height=\"30\"><rect width=\"60\" height=\"30\" fill=\"#00FF00\"/></svg>";

    /// <summary>
    /// Each space has its own scale: world art goes by cameraSize, half the view height in units,
    /// and interface art by canvasHeight. No test supplies level/gone.svg, so that entry stands for
    /// a missing file.
    /// </summary>
    private const string Manifest = """
        { "cameraSize": 300, "canvasHeight": 1080, "atlases": {
            "level": { "space": "world", "sprites": { "good": "level/good.svg", "broken": "level/broken.svg", "gone": "level/gone.svg" } },
            "ui": { "space": "ui", "sprites": { "button": { "file": "ui/button.svg", "border": [10, 10, 10, 10] } } } } }
        """;

    /// <summary>
    /// Paths in files are relative to art/. Every library gets the same manifest, so sprites whose
    /// files a test leaves out are still listed. The caller owns the returned world and must
    /// dispose it.
    /// </summary>
    private static (World World, ContentLibrary Content, SkiaArt Art) Library(int screenHeight, params (string Path, string Text)[] files)
    {
        var world = new World(WorldOptions.ForTests());
        world.MakeCurrent();
        var all = new Dictionary<string, string> { ["art/art.json"] = Manifest };
        foreach (var (path, text) in files)
            all["art/" + path] = text;
        var content = ContentLibrary.FromMemory(all);
        world.Content = content;
        return (world, content, SkiaBackend.Install(world, content, screenHeight));
    }

    /// <summary>
    /// Samples one pixel at a fraction of the way across and up the rectangle: (0.5, 0.5) is the
    /// middle and (0.05, 0.95) is close to the top left corner. Fractions must stay below 1, or the
    /// sample falls outside the rectangle.
    /// </summary>
    private static Color PixelOf(Texture2D texture, Rect rect, float fx, float fy)
    {
        var image = SkiaTextures.ImageFor(texture)!.Image;
        using var bitmap = SKBitmap.FromImage(image);
        // Sprite rectangles run from the bottom-left; image rows from the top.
        int x = (int)(rect.x + rect.width * fx), y = image.Height - 1 - (int)(rect.y + rect.height * fy);
        var c = bitmap.GetPixel(x, y);
        return new Color(c.Red / 255f, c.Green / 255f, c.Blue / 255f, c.Alpha / 255f);
    }

    [Fact]
    public void World_art_is_drawn_at_the_size_the_camera_shows_it_and_keeps_its_world_size()
    {
        // 720 pixels over a view 600 units high: 1.2 pixels a unit.
        var (world, content, _) = Library(720, ("level/good.svg", Square), ("level/alone.svg", Square));
        using (world)
        {
            // The manifest lists this path, so loading it gives a region of the shared atlas page,
            // as the Same check below confirms.
            var inAtlas = content.Load<Sprite>("art/level/good.svg")!;
            // 60 units x 1.2 = 72 pixels, and 30 x 1.2 = 36.
            Assert.Equal(72f, inAtlas.Rect.width);
            Assert.Equal(36f, inAtlas.Rect.height);
            // Bounds are in world units: 72 pixels / 1.2 gives back the 60 of the SVG, whatever
            // the screen height.
            Assert.Equal(60f, inAtlas.Bounds.Size.x, 3);
            Assert.Same(content.Load<UiAtlas>("art/atlas/level")!.Texture, inAtlas.Texture);
            Assert.Equal(Color.Green, PixelOf(inAtlas.Texture, inAtlas.Rect, 0.5f, 0.5f));

            // This path is in no atlas, so the picture gets a texture of its own, exactly its
            // drawn size with no page around it.
            var alone = content.Load<Texture2D>("art/level/alone.svg")!;
            Assert.Equal((72, 36), (alone.Width, alone.Height));
            Assert.Equal(30f, content.Load<Sprite>("art/level/alone.svg")!.Bounds.Size.y, 3);
        }
    }

    [Fact]
    public void Interface_art_keeps_its_canvas_size_and_its_nine_slice_border_at_any_screen()
    {
        var button = Square.Replace("width=\"60\" height=\"30\"", "width=\"120\" height=\"60\"", StringComparison.Ordinal);
        var (world, content, _) = Library(540, ("ui/button.svg", button));
        using (world)
        {
            var atlas = content.Load<UiAtlas>("art/atlas/ui")!;
            var sprite = atlas.GetSprite("button")!;
            // Half the reference height: half the pixels, the same canvas size.
            Assert.Equal(60f, sprite.Rect.width);
            // The border shrinks with the pixels: 10 x 540 / 1080 = 5. Left at 10, the corners
            // would take up twice their share of the button.
            Assert.Equal(new Vector4(5, 5, 5, 5), sprite.Border);
            var o = world.CreateObject("Button");
            var image = o.AddComponent<UiSprite>();
            image.Atlas = atlas;
            image.SpriteName = "button";
            image.FitToSpritePixels();
            // Fitting undoes the pixel scale: 60 pixels / 0.5 = 120 canvas units, the width
            // written in the SVG.
            Assert.Equal(new Vector2(120, 60), image.RectTransform.SizeDelta);
        }
    }

    [Fact]
    public void A_picture_that_cannot_be_read_is_logged_by_name_and_drawn_as_a_checker()
    {
        // Three kinds of failure: broken.svg stops in the middle of a tag, gone.svg is listed but
        // not supplied, and bad.svg is not XML and belongs to no atlas.
        var (world, content, art) = Library(720, ("level/good.svg", Square), ("level/broken.svg", "<svg xmlns=\"http://www.w3.org/2000/svg\" width=\"10\"><rect"),
            ("skins/bad.svg", "this is not a picture"));
        using (world)
        {
            // Makes the atlases report their bad pictures here, before any of them is asked for by
            // name.
            art.LoadAll();
            Assert.Contains(world.Log.Lines, l => l.Level == LogLevel.Error && l.Text.Contains("content/art/level/broken.svg could not be drawn", StringComparison.Ordinal));
            Assert.Contains(world.Log.Lines, l => l.Level == LogLevel.Error && l.Text.Contains("content/art/level/gone.svg could not be drawn (the file is missing)", StringComparison.Ordinal));
            foreach (var name in new[] { "broken", "gone" })
            {
                var sprite = art.GetAtlas("level")!.GetSprite(name)!;
                // The sample sits near the top left corner because a checker has more than one
                // colour; moving the point could land on another cell.
                Assert.Equal(Color.Magenta, PixelOf(sprite.Texture, sprite.Rect, 0.05f, 0.95f));
            }
            // The good picture next to them is untouched.
            var good = art.GetAtlas("level")!.GetSprite("good")!;
            Assert.Equal(Color.Green, PixelOf(good.Texture, good.Rect, 0.5f, 0.5f));

            // A bad picture outside the atlases still loads as a texture rather than null, marked
            // by IsPlaceholder.
            var texture = content.Load<Texture2D>("art/skins/bad.svg")!;
            Assert.True(texture.IsPlaceholder);
            Assert.Contains(world.Log.Lines, l => l.Level == LogLevel.Error && l.Text.Contains("art/skins/bad.svg", StringComparison.Ordinal));
            var image = SkiaTextures.ImageFor(texture)!.Image;
            Assert.Equal(Color.Magenta, PixelOf(texture, new Rect(0, 0, image.Width, image.Height), 0.01f, 0.99f));
        }
    }

    /// <summary>
    /// Each case pairs a picture with a fragment its refusal must contain. They cover links through
    /// xlink:href, href and a fill, a style sheet import, an entity declared in a DTD, a root that
    /// is not svg, and groups nested too deep.
    /// </summary>
    [Theory]
    [InlineData("<svg xmlns=\"http://www.w3.org/2000/svg\" xmlns:xlink=\"http://www.w3.org/1999/xlink\" width=\"8\" height=\"8\"><image xlink:href=\"file:///etc/passwd\" width=\"8\" height=\"8\"/></svg>", "file:///etc/passwd")]
    [InlineData("<svg xmlns=\"http://www.w3.org/2000/svg\" width=\"8\" height=\"8\"><image href=\"../../secret.png\" width=\"8\" height=\"8\"/></svg>", "../../secret.png")]
    [InlineData("<svg xmlns=\"http://www.w3.org/2000/svg\" width=\"8\" height=\"8\"><rect width=\"8\" height=\"8\" fill=\"url(http://example.org/p.svg#g)\"/></svg>", "http://example.org")]
    [InlineData("<svg xmlns=\"http://www.w3.org/2000/svg\" width=\"8\" height=\"8\"><style>@import url(other.css);</style></svg>", "style sheet")]
    [InlineData("<!DOCTYPE svg [<!ENTITY x SYSTEM \"file:///etc/passwd\">]><svg xmlns=\"http://www.w3.org/2000/svg\" width=\"8\" height=\"8\"><text>&x;</text></svg>", "DTD")]
    [InlineData("<html><body/></html>", "not <svg>")]
    [InlineData("<svg xmlns=\"http://www.w3.org/2000/svg\" width=\"8\" height=\"8\"><g><g><g><g><g><g><g><g><g><g><g><g><g><g><g><g><g><g><g><g><g><g><g><g><g><g><g><g><g><g><g><g><g><g><g><g><g><g><g><g><g><g><g><g><g><g><g><g><g><g><g><g><g><g><g><g><g><g><g><g><g><g><g><g><g><g><rect/></g></g></g></g></g></g></g></g></g></g></g></g></g></g></g></g></g></g></g></g></g></g></g></g></g></g></g></g></g></g></g></g></g></g></g></g></g></g></g></g></g></g></g></g></g></g></g></g></g></g></g></g></g></g></g></g></g></g></g></g></g></g></g></g></g></g></svg>", "nest deeper")]
    public void A_picture_that_reaches_outside_itself_is_refused(string svg, string why)
    {
        // A refusal is a null result with the reason in the last out argument, not an exception.
        Assert.Null(SvgPicture.TryParse(System.Text.Encoding.UTF8.GetBytes(svg), out _, out var problem));
        Assert.Contains(why, problem, StringComparison.OrdinalIgnoreCase);
    }

    /// <summary>
    /// The root element is left open, so whatever is built on this must add its own closing tag.
    /// </summary>
    private const string Head = "<svg xmlns=\"http://www.w3.org/2000/svg\" xmlns:xlink=\"http://www.w3.org/1999/xlink\" width=\"8\" height=\"8\">";

    // An SVG picture that reads a local file into its pixels, embedded as data.
    private static readonly string Nested = "data:image/svg+xml;base64," + Convert.ToBase64String(System.Text.Encoding.UTF8.GetBytes(
        "<svg xmlns=\"http://www.w3.org/2000/svg\" width=\"8\" height=\"8\"><image href=\"file:///etc/passwd\" width=\"8\" height=\"8\"/></svg>"));

    // Ten groups, each ten copies of the one before: ten thousand million rectangles from a kilobyte.
    private static string UseBomb()
    {
        // Group n stands for 10^n rectangles: g1 for 10, g2 for 100, g10 for 10,000,000,000. The
        // text itself holds only 114 elements, far below MaxElements, so only a count that follows
        // each use can refuse it.
        var sb = new System.Text.StringBuilder(Head).Append("<defs><rect id=\"g0\" width=\"1\" height=\"1\"/>");
        for (int level = 1; level <= 10; level++)
        {
            sb.Append("<g id=\"g").Append(level).Append("\">");
            for (int copy = 0; copy < 10; copy++)
                sb.Append("<use href=\"#g").Append(level - 1).Append("\"/>");
            sb.Append("</g>");
        }
        // Content of defs is not drawn by itself; this last use is what would set off the whole
        // expansion.
        return sb.Append("</defs><use href=\"#g10\"/></svg>").ToString();
    }

    /// <summary>
    /// The cases fall into three groups: SVG embedded as data, in mixed case or inside a fill;
    /// references spelled with CSS escapes, where u\72l means url; and pictures that grow too large
    /// or loop. Elements as written are limited to 10000, and the count with uses followed to
    /// 20000, hence the two different messages.
    /// </summary>
    public static TheoryData<string, string> Bombs => new()
    {
        { Head + "<image href=\"" + Nested + "\" width=\"8\" height=\"8\"/></svg>", "embeds \"data:image/svg+xml" },
        { Head + "<image xlink:href=\"DATA:IMAGE/SVG+XML,%3Csvg/%3E\" width=\"8\" height=\"8\"/></svg>", "embeds" },
        { Head + "<rect width=\"8\" height=\"8\" fill=\"url(" + Nested + ")\"/></svg>", "refers to \"data:image/svg+xml" },
        { Head + "<style>rect { fill: u\\72l(http://example.org/p.svg#g) }</style><rect width=\"8\" height=\"8\"/></svg>", "style sheet" },
        { Head + "<style>@\\69mport 'other.css';</style></svg>", "style sheet" },
        { Head + "<rect width=\"8\" height=\"8\" style=\"fill:\\75 \\72 \\6C (http://example.org/p.svg)\"/></svg>", "http://example.org" },
        { UseBomb(), "more than 20000 elements" },
        { Head + "<g id=\"a\"><use href=\"#a\"/></g></svg>", "refers to itself" },
        { Head + string.Concat(Enumerable.Repeat("<rect/>", SvgPicture.MaxElements + 1)) + "</svg>", "more than 10000 elements" },
    };

    [Theory]
    [MemberData(nameof(Bombs))]
    public void A_picture_that_hides_a_reference_or_would_draw_without_end_is_refused(string svg, string why)
    {
        // The time limit is part of the check: a picture refused only after being expanded would
        // give the right message but run far past two seconds.
        var watch = System.Diagnostics.Stopwatch.StartNew();
        Assert.Null(SvgPicture.TryParse(System.Text.Encoding.UTF8.GetBytes(svg), out _, out var problem));
        Assert.Contains(why, problem, StringComparison.OrdinalIgnoreCase);
        Assert.True(watch.Elapsed < TimeSpan.FromSeconds(2), $"took {watch.Elapsed}");
    }

    /// <summary>
    /// A hex escape takes in one space after its digits, so "\0 x" becomes the replacement
    /// character followed directly by x. Zero and values above 10FFFF, the last Unicode code point,
    /// both turn into that character. A backslash before a non-hex character just yields that
    /// character.
    /// </summary>
    [Theory]
    [InlineData("fill:u\\72l(#g)", "fill:url(#g)")]
    [InlineData("\\40\\69mport", "@import")]
    [InlineData("a\\\\b\\)", "a\\b)")]
    [InlineData("\\0 x\\110000", "\uFFFDx\uFFFD")]
    [InlineData("plain", "plain")]
    public void Css_escapes_are_undone_before_the_check(string text, string unescaped) =>
        Assert.Equal(unescaped, SvgPicture.UnescapeCss(text));

    /// <summary>
    /// The counterpart of the refusals: a gradient and a shape named by #id, the same shape used
    /// twice, and a PNG embedded as data must all pass. It guards against checks so strict that
    /// they reject ordinary pictures.
    /// </summary>
    [Fact]
    public void References_inside_the_document_and_embedded_images_are_drawn()
    {
        const string svg = "<svg xmlns=\"http://www.w3.org/2000/svg\" width=\"8\" height=\"8\"><defs><linearGradient id=\"g\"><stop offset=\"0\" stop-color=\"#F00\"/></linearGradient></defs>"
            + "<rect id=\"r\" width=\"8\" height=\"8\" fill=\"url(#g)\"/><use href=\"#r\"/><use href=\"#r\"/>"
            + "<image width=\"8\" height=\"8\" href=\"data:image/png;base64,iVBORw0KGgoAAAANSUhEUgAAAAEAAAABCAYAAAAfFcSJAAAADUlEQVR42mP8z8BQDwAEhQGAhKmMIQAAAABJRU5ErkJggg==\"/></svg>";
        // The size is taken from the root's width and height, and problem stays null on success.
        using var picture = SvgPicture.TryParse(System.Text.Encoding.UTF8.GetBytes(svg), out var size, out var problem);
        Assert.Null(problem);
        Assert.NotNull(picture);
        Assert.Equal(new SKSize(8, 8), size);
    }

    /// <summary>
    /// The second path starts inside art but climbs two levels from a depth of one, so it ends
    /// above the root. The third names a drive instead of climbing.
    /// </summary>
    [Theory]
    [InlineData("../outside.svg")]
    [InlineData("art/../../outside.svg")]
    [InlineData("C:/outside.svg")]
    public void A_path_that_leaves_the_content_folder_is_never_read(string path)
    {
        var (world, content, _) = Library(720, ("level/good.svg", Square));
        using (world)
        {
            var texture = content.Load<Texture2D>(path)!;
            Assert.True(texture.IsPlaceholder);
            Assert.Contains(world.Log.Lines, l => l.Level == LogLevel.Error && l.Text.Contains("content folder", StringComparison.Ordinal));
        }
    }

    [Fact]
    public void Packed_rectangles_never_overlap_and_stay_on_the_page()
    {
        // A fixed seed gives the same 120 sizes on each run of the same runtime, so a failure can
        // be repeated.
        var random = new Random(7);
        var sizes = new (int Width, int Height)[120];
        for (int i = 0; i < sizes.Length; i++)
            sizes[i] = (random.Next(1, 300), random.Next(1, 200));
        var places = new (int X, int Y)[sizes.Length];
        var (w, h) = AtlasPacker.Pack(sizes, places);
        // A power of two shares no bit with the number below it: 512 & 511 is 0, while 768 & 767
        // is 512. Zero would pass that test too, and it is what Pack returns on failure, so it is
        // ruled out first.
        Assert.True(w > 0 && h > 0 && (w & (w - 1)) == 0 && (h & (h - 1)) == 0);
        for (int i = 0; i < sizes.Length; i++)
        {
            // The padding is also required between a rectangle and the page edge, on all four
            // sides.
            Assert.InRange(places[i].X, AtlasPacker.Padding, w - sizes[i].Width - AtlasPacker.Padding);
            Assert.InRange(places[i].Y, AtlasPacker.Padding, h - sizes[i].Height - AtlasPacker.Padding);
            for (int j = 0; j < i; j++)
            {
                // Two rectangles are apart if a gap of at least Padding separates them along
                // either axis; one axis is enough. Running j below i visits each pair once.
                bool apart = places[i].X + sizes[i].Width + AtlasPacker.Padding <= places[j].X || places[j].X + sizes[j].Width + AtlasPacker.Padding <= places[i].X
                    || places[i].Y + sizes[i].Height + AtlasPacker.Padding <= places[j].Y || places[j].Y + sizes[j].Height + AtlasPacker.Padding <= places[i].Y;
                Assert.True(apart, $"rectangles {i} and {j} overlap");
            }
        }
        // A rectangle as wide as the largest page leaves no room for padding beside it, so Pack
        // answers (0, 0) instead of throwing.
        Assert.Equal((0, 0), AtlasPacker.Pack([(AtlasPacker.MaxSide, 10)], new (int, int)[1]));
    }
}
