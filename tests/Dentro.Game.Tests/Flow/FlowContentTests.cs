/*
 * Checks the shipped content rather than game behaviour: the text table, the texts in scene and
 * resource files, and the audio clips. Library opens the real content folder with the game's types
 * registered, while the language test reads the JSON files directly and walks them with Objects. A
 * failure therefore usually means that a content file and the code or the table no longer agree.
 */
using Dentro.Engine.Audio;
using Dentro.Engine.Content;
using Dentro.Engine.Core;
using Dentro.Game;
using EngineWorld = Dentro.Engine.Core.World;

namespace Dentro.Game.Tests.Flow;

public class FlowContentTests
{
    /// <summary>
    /// Without a content folder this throws, so the tests that use it fail with a clear message
    /// instead of passing on nothing.
    /// </summary>
    private static ContentLibrary Library()
    {
        var library = new ContentLibrary(ContentLibrary.FindRoot() ?? throw new InvalidOperationException("no content folder"));
        GameInfo.RegisterTypes(library.Types);
        return library;
    }

    [Fact]
    public void Every_line_of_the_text_table_is_a_key_line_and_the_tips_are_there()
    {
        var text = Library().Load<TextAsset>("tables/localisation.csv")!.Text;
        var lines = text.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        var table = new Dictionary<string, List<string>>();
        using var world = new EngineWorld(WorldOptions.ForTests());
        LocalisationManager.Parse(text, table);

        // One line is the header, and every other line must yield its own key. A repeated key
        // would share one dictionary entry and a rejected row would add none, so either brings the
        // count below lines.Length - 1.
        Assert.Equal(lines.Length - 1, table.Count);
        Assert.Empty(world.Log.Lines);
        Assert.All(table.Values, texts => Assert.All(texts, t => Assert.False(string.IsNullOrWhiteSpace(t))));
        Assert.True(table.Keys.Count(k => k.StartsWith("TIP_", StringComparison.Ordinal)) >= 3);
    }

    // Names (of the game, its worlds and skins), numbers, key names and the texts the code writes are not table texts.
    private static readonly HashSet<string> s_notTableTexts = new(StringComparer.Ordinal)
    {
        "DENTRO", "BLOSSOM", "CLOUD", "CLASSIC", "FRECKLES", "STRIPES", "POLKA", "STARRY", "ZIGZAG", "BUBBLES", "HEART",
        "TIGER", "GLOW", "ENGLISH", "1280 x 720", "BEST", "R", "✕", "◆", "PLAY-LEVEL 1", "WORLD 1", "Loading...",
        "Today's left: 5", "+ 0", "+15", "+100",
    };

    /// <summary>
    /// Paths are relative to the content root. A new screen must be added here to be checked,
    /// whereas files in the Pieces folder are picked up by themselves.
    /// </summary>
    private static readonly string[] s_screens =
    [
        "scenes/Loader.json", "scenes/StartGame.json", "scenes/GamePlay.json", "resources/Wallet.json",
        "resources/Skins.json", "resources/Services.json", "resources/Tutorials.json",
    ];

    /// <summary>
    /// Works in both directions: a key used by an object must have eight non-empty texts in the
    /// table, and a text shown without a key must be one of the listed exceptions or made only of
    /// digits, plus signs and spaces.
    /// </summary>
    [Fact]
    public void Every_interface_text_a_player_meets_has_its_row_in_all_eight_languages()
    {
        string root = ContentLibrary.FindRoot()!;
        var table = new Dictionary<string, List<string>>();
        LocalisationManager.Parse(File.ReadAllText(Path.Combine(root, "tables", "localisation.csv")), table);
        var files = s_screens.Select(f => Path.Combine(root, f))
            .Concat(Directory.GetFiles(Path.Combine(root, "resources", "Pieces"), "*.json"));
        // Gaps are gathered and asserted once at the end, so a single run reports them all.
        var missing = new List<string>();
        foreach (var file in files)
        {
            using var doc = System.Text.Json.JsonDocument.Parse(File.ReadAllText(file),
                new System.Text.Json.JsonDocumentOptions { CommentHandling = System.Text.Json.JsonCommentHandling.Skip, AllowTrailingCommas = true });
            foreach (var o in Objects(doc.RootElement))
            {
                if (!o.TryGetProperty("components", out var components))
                    continue;
                // Both are collected over all components before judging, because the label and its
                // LocalisationText are separate components and may come in either order.
                string? key = null, text = null;
                foreach (var c in components.EnumerateArray())
                {
                    string type = c.GetProperty("type").GetString()!;
                    // A component without fields gives a default element of kind Undefined, on
                    // which TryGetProperty would throw; that is why the kind is checked below
                    // before the value is looked up.
                    var fields = c.TryGetProperty("fields", out var f) ? f : default;
                    // The or belongs to the type pattern, so the conditions after it apply to
                    // UiLabel and Text alike.
                    if (type is "UiLabel" or "Text" && fields.ValueKind == System.Text.Json.JsonValueKind.Object && fields.TryGetProperty("_value", out var v))
                        text = v.GetString();
                    if (type == "LocalisationText")
                        key = fields.GetProperty("key").GetString();
                }
                if (key is not null && !(table.TryGetValue(key, out var texts) && texts.Count == 8 && texts.TrueForAll(t => t.Length > 0)))
                    missing.Add($"{Path.GetFileName(file)}: key {key} has no row of eight texts");
                // A text such as +25 or 100 passes as a number, while x2 would need a key or an
                // entry in the exceptions.
                if (key is null && !string.IsNullOrEmpty(text) && !s_notTableTexts.Contains(text) && !text.All(ch => char.IsDigit(ch) || ch is '+' or ' '))
                    missing.Add($"{Path.GetFileName(file)}: \"{text}\" is bound to no key");
            }
        }
        // These keys are looked up from code and may appear in no content file, so the walk above
        // cannot find them. A key newly used in code has to be added to this list.
        foreach (var key in new[] { "PLAY_LEVEL", "WORLD_N", "LEVEL_N", "VIDEOS_LEFT", "LOADING", "REWARD_EARNED", "REWARD_IN", "CLOSE_IN", "CLOSE", "SKIP_ADVERT" })
            if (!table.ContainsKey(key))
                missing.Add($"the code's key {key} has no row");
        Assert.Empty(missing);
    }

    /// <summary>
    /// Walks the JSON depth first and yields each object that has a components property. It goes on
    /// into the objects it yields, so children nested at any depth are found; strings, numbers and
    /// other plain values end the descent.
    /// </summary>
    private static IEnumerable<System.Text.Json.JsonElement> Objects(System.Text.Json.JsonElement e)
    {
        if (e.ValueKind == System.Text.Json.JsonValueKind.Object)
        {
            if (e.TryGetProperty("components", out _))
                yield return e;
            foreach (var p in e.EnumerateObject())
                foreach (var o in Objects(p.Value))
                    yield return o;
        }
        else if (e.ValueKind == System.Text.Json.JsonValueKind.Array)
        {
            foreach (var item in e.EnumerateArray())
                foreach (var o in Objects(item))
                    yield return o;
        }
    }

    [Theory]
    [InlineData("audio/music/world0.ogg")]
    [InlineData("audio/music/world4.ogg")]
    [InlineData("audio/sfx/jump.wav")]
    [InlineData("audio/sfx/thunder.wav")]
    public void Clips_load_by_content_path(string path)
    {
        using var world = new EngineWorld(WorldOptions.ForTests());
        var clip = Library().Load<AudioClip>(path);
        Assert.NotNull(clip);
        // The range catches an empty or wrongly decoded clip without tying the test to exact
        // lengths.
        Assert.InRange(clip.Length, 0.05f, 30f);
        Assert.NotNull(clip.Samples);
    }

    [Fact]
    public void A_missing_clip_is_logged_and_gives_nothing()
    {
        using var world = new EngineWorld(WorldOptions.ForTests());
        // The library is given no world, so its error goes to the current one; this makes that the
        // world whose log is read below.
        world.MakeCurrent();
        Assert.Null(Library().Load<AudioClip>("audio/sfx/none.wav"));
        Assert.True(world.Log.Contains("Missing asset audio/sfx/none.wav", LogLevel.Error));
    }
}
