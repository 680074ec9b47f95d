/*
 * Holds the shipped JSON documents against the shipped art. Most tests read the scene, resource
 * and material documents, flatten each into its elements with one recursive walk, and collect the
 * names or values they need. These are then looked up in the real art, drawn in a test world, or
 * in the art manifest and palette. Several tests gather all offenders in a list and assert at the
 * end, so one failure names every bad entry. The elements belong to their document, so strings are
 * taken out before it is disposed.
 */
using System.Text.Json;
using Dentro.Engine;
using Dentro.Engine.Content;
using Dentro.Engine.Core;
using Dentro.Engine.Interface;
using Dentro.Engine.Rendering;

namespace Dentro.Skia.Tests.Art;

/// <summary>The shipped art against the content that names it: every picture a document names exists and draws.</summary>
public class ArtContentTests
{
    private static readonly string Root = ContentLibrary.FindRoot()!;

    private static readonly JsonDocumentOptions Lenient = new() { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true };

    /// <summary>
    /// Lists the files lazily from three folders with their subfolders. The manifest and palette
    /// under art are not among them and are read by name where needed.
    /// </summary>
    private static IEnumerable<string> Documents() =>
        new[] { "scenes", "resources", "materials" }.SelectMany(d => Directory.EnumerateFiles(Path.Combine(Root, d), "*.json", SearchOption.AllDirectories));

    /// <summary>
    /// Yields an element before its contents, to any depth: {"a":[1,2]} gives the object, the
    /// array, 1 and 2. Property names are not yielded, so tests that need them look inside the
    /// objects. Being lazy, the walk must finish while its JsonDocument is open.
    /// </summary>
    private static IEnumerable<JsonElement> Walk(JsonElement e)
    {
        yield return e;
        if (e.ValueKind == JsonValueKind.Object)
            foreach (var p in e.EnumerateObject())
                foreach (var x in Walk(p.Value))
                    yield return x;
        else if (e.ValueKind == JsonValueKind.Array)
            foreach (var item in e.EnumerateArray())
                foreach (var x in Walk(item))
                    yield return x;
    }

    private static JsonDocument Read(string file) => JsonDocument.Parse(File.ReadAllText(file), Lenient);

    /// <summary>
    /// Opens the content folder as a running game would, drawing at a height of 720 and without
    /// naming a cache folder. The caller disposes the world.
    /// </summary>
    private static (World World, ContentLibrary Content, SkiaArt Art) RealArt()
    {
        var world = new World(WorldOptions.ForTests());
        world.MakeCurrent();
        var content = new ContentLibrary(Root);
        world.Content = content;
        return (world, content, SkiaBackend.Install(world, content, 720));
    }

    [Fact]
    public void Every_picture_a_content_document_names_exists_and_draws()
    {
        var (world, content, art) = RealArt();
        using (world)
        {
            // Draws every atlas up front, so the log check at the end also covers pictures that no
            // document names.
            art.LoadAll();
            var named = new List<string>();
            foreach (var file in Documents())
            {
                using var doc = Read(file);
                foreach (var e in Walk(doc.RootElement))
                    if (e.ValueKind == JsonValueKind.String && e.GetString() is { } s && s.StartsWith("art/", StringComparison.Ordinal))
                        named.Add(s);
            }
            // Without this a change in the path prefix would leave the list empty and the test
            // would pass having checked nothing.
            Assert.NotEmpty(named);
            foreach (var path in named.Distinct())
            {
                // A path under the atlas prefix stands for a whole atlas and is cut down to the
                // atlas name; any other must load as a real texture, not the placeholder.
                if (path.StartsWith(SkiaArt.AtlasPrefix, StringComparison.Ordinal))
                    Assert.NotNull(art.GetAtlas(path[SkiaArt.AtlasPrefix.Length..]));
                else
                    Assert.False(content.Load<Texture2D>(path)!.IsPlaceholder, path);
            }
            Assert.DoesNotContain(world.Log.Lines, l => l.Level == LogLevel.Error);
        }
    }

    [Fact]
    public void Every_atlas_sprite_a_scene_names_is_in_its_atlas()
    {
        var (world, _, art) = RealArt();
        using (world)
        {
            var pairs = new List<(string Atlas, string Sprite)>();
            foreach (var file in Documents())
            {
                using var doc = Read(file);
                foreach (var e in Walk(doc.RootElement))
                {
                    if (e.ValueKind != JsonValueKind.Object)
                        continue;
                    // Only an object holding both keys makes a pair, as a sprite name means
                    // nothing without its atlas.
                    if (e.TryGetProperty("_atlas", out var a) && e.TryGetProperty("_spriteName", out var s))
                        pairs.Add((a.GetString()!, s.GetString()!));
                    // The game manager's backdrop names go into its backdrop sprite's atlas.
                    if (e.TryGetProperty("blurDecoNames", out var names))
                        foreach (var n in names.EnumerateArray())
                            pairs.Add((SkiaArt.AtlasPrefix + "backdrops", n.GetString()!));
                }
            }
            // Shows that the backdrop names were really collected, since they come from a list
            // with a key of its own and would otherwise go missing unnoticed.
            Assert.Contains(pairs, p => p.Sprite == "blur_world5");
            // The lookup gives null for a missing atlas as well as for a missing sprite, and
            // either one fails with both names in the message.
            foreach (var (atlas, sprite) in pairs)
                Assert.True(art.GetAtlas(atlas[SkiaArt.AtlasPrefix.Length..])?.GetSprite(sprite) is not null, $"{atlas} has no sprite {sprite}");
        }
    }

    [Fact]
    public void No_document_gives_one_object_the_same_key_twice()
    {
        // The reader keeps the last of two equal keys, so a second "children" silently drops the first list.
        var repeats = new List<string>();
        foreach (var file in Documents())
        {
            using var doc = Read(file);
            foreach (var e in Walk(doc.RootElement))
                if (e.ValueKind == JsonValueKind.Object)
                    foreach (var key in e.EnumerateObject().GroupBy(p => p.Name).Where(g => g.Count() > 1))
                        repeats.Add($"{Path.GetRelativePath(Root, file)}: \"{key.Key}\"");
        }
        Assert.Empty(repeats);
    }

    [Fact]
    public void Pictures_named_by_path_come_from_an_atlas_and_the_level_draws_no_plain_shapes()
    {
        using var manifest = Read(Path.Combine(Root, "art", "art.json"));
        // A sprite's entry in the manifest is either the file name itself or an object with the
        // name under "file". Both become full art/ paths, the form the documents use.
        var atlased = manifest.RootElement.GetProperty("atlases").EnumerateObject()
            .SelectMany(a => a.Value.GetProperty("sprites").EnumerateObject())
            .Select(s => "art/" + (s.Value.ValueKind == JsonValueKind.String ? s.Value.GetString() : s.Value.GetProperty("file").GetString()))
            .ToHashSet(StringComparer.Ordinal);
        // Tile patterns, skins and the textures materials name are textures of their own; every other picture is
        // drawn from an atlas page.
        static bool OwnTexture(string path) => path.StartsWith("art/terrain/", StringComparison.Ordinal) || path.StartsWith("art/skins/", StringComparison.Ordinal);
        // The closing separator keeps the match to this one folder, so a neighbour whose name
        // merely starts with "materials" is still checked.
        string materials = Path.Combine(Root, "materials") + Path.DirectorySeparatorChar;
        var loose = new List<string>();
        foreach (var file in Documents())
        {
            if (file.StartsWith(materials, StringComparison.Ordinal))
                continue;
            using var doc = Read(file);
            foreach (var e in Walk(doc.RootElement))
                if (e.ValueKind == JsonValueKind.String && e.GetString() is { } s && s.StartsWith("art/", StringComparison.Ordinal) && s.EndsWith(".svg", StringComparison.Ordinal)
                    && !OwnTexture(s) && !atlased.Contains(s))
                    loose.Add($"{Path.GetRelativePath(Root, file)}: {s}");
        }
        Assert.Empty(loose);

        // The level's interface, panels and pieces are drawn with the art, none with a shape made in code.
        string[] level = ["scenes/GamePlay.json", "resources/Wallet.json", "resources/Services.json", "resources/Player.json"];
        // The raw text is searched, quotes included, so the name is found as a key or as a value
        // anywhere in the file, even inside a comment.
        foreach (var file in level.Select(f => Path.Combine(Root, f)).Concat(Directory.EnumerateFiles(Path.Combine(Root, "resources", "Pieces"), "*.json")))
            Assert.DoesNotContain("\"FlatShapeSprite\"", File.ReadAllText(file), StringComparison.Ordinal);

        // One drawn index picks a slot's look from either list, so the HUD's two lists are as long as each other.
        using var scene = Read(Path.Combine(Root, "scenes", "GamePlay.json"));
        // Single also demands that exactly one object in the scene has the list; with none or two
        // the test fails here.
        var hud = Walk(scene.RootElement).Single(e => e.ValueKind == JsonValueKind.Object && e.TryGetProperty("CollectedSprite", out _));
        Assert.Equal(hud.GetProperty("NotCollectedSprite").GetArrayLength(), hud.GetProperty("CollectedSprite").GetArrayLength());
    }

    [Fact]
    public void The_art_covers_every_kind_of_picture_the_game_draws()
    {
        var (world, _, art) = RealArt();
        using (world)
        {
            // Sprites are looked up by string, so renaming or dropping one in the manifest fails
            // here with the name that went missing.
            string[] level =
            [
                "collectible", "collectible-glow", "life-giver", "coin", "portal", "door", "door-switch", "door-switch-pressed",
                "button-pickup", "turret", "turret-bullet", "critter", "shrine", "painting-1", "checkpoint", "checkpoint-active",
                "laser-head", "laser-beam", "air-stream", "water-surface", "water-body", "grass", "flower", "bush", "eye",
            ];
            string[] ui =
            [
                "button", "panel", "logo", "icon-pause", "icon-reset", "icon-hint", "icon-home", "icon-music", "icon-sound", "icon-vibrate",
                "icon-coin", "icon-lock", "icon-star", "icon-next", "icon-back", "world-1", "world-2", "world-3", "world-4", "world-5",
                "control-move-left", "control-move-right", "control-jump", "control-dash",
            ];
            foreach (var name in level)
                Assert.True(art.GetAtlas("level")!.GetSprite(name) is not null, name);
            foreach (var name in ui)
                Assert.True(art.GetAtlas("ui")!.GetSprite(name) is not null, name);
            // Nine-slice pieces carry their borders.
            Assert.NotEqual(Vector4.Zero, art.GetAtlas("ui")!.GetSprite("button")!.Border);
            Assert.NotEqual(Vector4.Zero, art.GetAtlas("ui")!.GetSprite("panel")!.Border);
            // Eleven skins, with two-digit file names: skin 3 is skin-03.svg.
            for (int skin = 0; skin <= 10; skin++)
                Assert.True(File.Exists(Path.Combine(Root, "art", "skins", $"skin-{skin:00}.svg")), $"skin {skin}");
        }
    }

    [Fact]
    public void Soft_blocks_jelly_breakable_and_one_way_boards_differ_in_colour_and_pattern_in_every_palette()
    {
        var (world, content, _) = RealArt();
        using (world)
        using (var palette = Read(Path.Combine(Root, "art", "palette.json")))
        {
            // Each kind is drawn with a pattern of its own; the soft block's is laid over the world's soft colour.
            Color Mean(string material)
            {
                var texture = content.Load<Material>(material)!.MainTexture;
                Assert.True(texture is not null, $"{material} draws a pattern");
                using var bitmap = SkiaSharp.SKBitmap.FromImage(SkiaTextures.ImageFor(texture)!.Image);
                float r = 0, g = 0, b = 0;
                foreach (var p in bitmap.Pixels)
                {
                    r += p.Red;
                    g += p.Green;
                    b += p.Blue;
                }
                int n = bitmap.Pixels.Length;
                return new Color(r / n / 255f, g / n / 255f, b / n / 255f);
            }
            var colours = new Dictionary<string, Color>
            {
                ["jelly"] = Mean("materials/jelly.json"),
                ["breakable"] = Mean("materials/breakable.json"),
                ["one-way"] = Mean("materials/one-way.json"),
            };
            // The soft block is left out of the averages because its colour comes from the
            // palette; here it only has to have a pattern.
            Assert.NotNull(content.Load<Material>("materials/soft-block.json")!.MainTexture);
            foreach (var w in palette.RootElement.GetProperty("worlds").EnumerateArray())
            {
                Assert.True(Color.TryParseHex(w.GetProperty("soft").GetString()!, out var soft));
                // The " soft" ending is what the comparison below uses to tell palette colours
                // from the fixed kinds.
                colours[$"{w.GetProperty("name").GetString()} soft"] = soft;
            }
            // Within a world its soft blocks and the fixed kinds, and the fixed kinds among themselves, lie apart.
            var close = new List<string>();
            foreach (var (x, cx) in colours)
                foreach (var (y, cy) in colours)
                    if (string.CompareOrdinal(x, y) < 0 && !(x.EndsWith(" soft", StringComparison.Ordinal) && y.EndsWith(" soft", StringComparison.Ordinal)))
                    {
                        // Straight-line distance on the 0..255 scale. Colours that differ only in
                        // red by 0.2 lie 51 apart and are reported; a difference of 0.3 gives 76.5
                        // and passes.
                        float d = 255f * MathF.Sqrt((cx.r - cy.r) * (cx.r - cy.r) + (cx.g - cy.g) * (cx.g - cy.g) + (cx.b - cy.b) * (cx.b - cy.b));
                        if (d < 60f)
                            close.Add($"{x} and {y}: {d:0}");
                    }
            Assert.True(close.Count == 0, string.Join("; ", close));
        }
    }

    [Fact]
    public void The_gameplay_scene_is_drawn_at_the_art_size_and_themed_with_the_palette()
    {
        using var manifest = Read(Path.Combine(Root, "art", "art.json"));
        using var palette = Read(Path.Combine(Root, "art", "palette.json"));
        using var scene = Read(Path.Combine(Root, "scenes", "GamePlay.json"));
        // Single makes the test fail if a second object with an orthographic size appears, as it
        // would then be unclear which one the art must match.
        var fields = Walk(scene.RootElement).Where(e => e.ValueKind == JsonValueKind.Object && e.TryGetProperty("OrthographicSize", out _)).Single();
        Assert.Equal(manifest.RootElement.GetProperty("cameraSize").GetSingle(), fields.GetProperty("OrthographicSize").GetSingle());

        var game = Walk(scene.RootElement).Single(e => e.ValueKind == JsonValueKind.Object && e.TryGetProperty("worldColor", out _));
        var worlds = palette.RootElement.GetProperty("worlds").EnumerateArray().ToArray();
        // The two numbered lists below are built for worlds 1 to 5, so a palette with another
        // count has to be noticed first.
        Assert.Equal(5, worlds.Length);
        string[] Strings(string name) => game.GetProperty(name).EnumerateArray().Select(x => x.GetString()!).ToArray();
        // The lists are compared in order and as text: entry 0 belongs to world 1, and the same
        // colour written in other letter case counts as different.
        Assert.Equal(worlds.Select(w => w.GetProperty("world").GetString()), Strings("worldColor"));
        Assert.Equal(worlds.Select(w => w.GetProperty("soft").GetString()), Strings("roundedPlaformColor"));
        Assert.Equal(Enumerable.Range(1, 5).Select(w => $"art/terrain/tile-world{w}.svg"), Strings("mainTileTexture"));
        Assert.Equal(Enumerable.Range(1, 5).Select(w => $"blur_world{w}"), Strings("blurDecoNames"));
    }
}
