using System.Globalization;
using System.Text.RegularExpressions;
using Dentro.Engine.Content;

namespace Dentro.Game;

/// <summary>
/// The scene's text table: a comma-separated asset whose first line is a header and whose lines of exactly ten
/// fields (no quoting) with a key in the second give the eight texts in <see cref="Language"/> order. It answers a
/// key with the current language's text, upper-cased, and a language with its font definition.
/// </summary>
public partial class LocalisationManager : Behaviour
{
    private const int FieldCount = 10;

    /// <summary>The table.</summary>
    public TextAsset? localisationFile;

    /// <summary>Fonts by language; the first entry of a language wins.</summary>
    public List<LanguageFontDefinition> languages = [];

    private readonly Dictionary<string, List<string>> localistionDictionary = new(StringComparer.Ordinal);

    /// <summary>Keys read from the table.</summary>
    public int KeyCount => localistionDictionary.Count;

    protected override void Initialize()
    {
        LanguageSelection.RestoreStoredLanguage(World);
        if (localisationFile == null)
        {
            Log.Error("No localisation file");
            return;
        }
        Parse(localisationFile.Text, localistionDictionary);
    }

    /// <summary>Fills <paramref name="table"/> from the table's text; lines that are not key lines are skipped.</summary>
    public static void Parse(string text, Dictionary<string, List<string>> table)
    {
        ArgumentNullException.ThrowIfNull(text);
        ArgumentNullException.ThrowIfNull(table);
        // "\r\n" gives an empty line between its two halves, which is skipped like any short line.
        string[] lines = LineBreak().Split(text);
        var twice = new SkippedItems();
        HashSet<string>? repeated = null;
        for (int i = 1; i < lines.Length; i++)
        {
            string[] fields = lines[i].Split(',');
            if (fields.Length != FieldCount || fields[1].Length == 0)
                continue;
            if (!table.TryAdd(fields[1], [.. fields[2..]]) && (repeated ??= new(StringComparer.Ordinal)).Add(fields[1]))
                twice.Add(fields[1]);
        }
        twice.Warn("Localisation keys listed more than once, the first line of each kept");
    }

    [GeneratedRegex("\n|\r|\r\n")]
    private static partial Regex LineBreak();

    /// <summary>
    /// The current language's text of the key, upper-cased by the current culture; null while no language is set,
    /// without a table, or for an unknown key (the last two logged as errors).
    /// </summary>
    public string? GetText(string key)
    {
        var language = LanguageSelection.Language;
        if (language == Language.NotSet)
            return null;
        if (localisationFile == null)
        {
            Log.Error("No localisation file");
            return null;
        }
        if (key is not null && localistionDictionary.TryGetValue(key, out var texts))
            return texts[(int)language].ToUpper(CultureInfo.CurrentCulture);
        Log.Error(string.Format(CultureInfo.InvariantCulture, "No key, {0}, exisits in localisation", key));
        return null;
    }

    /// <summary>
    /// A text the code makes: <paramref name="english"/> as it stands while the language is English or not chosen, else
    /// the key's text in the current language, upper-cased, with <paramref name="argument"/> put in for "{0}" (the
    /// English text when there is no table or no such key).
    /// </summary>
    public static string Localised(Dentro.Engine.Core.World world, string key, string english, string? argument = null)
    {
        ArgumentNullException.ThrowIfNull(english);
        var language = LanguageSelection.Language;
        string? text = null;
        if (language is not (Language.English or Language.NotSet) && Find(world) is { } manager)
            text = manager.GetText(key);
        if (string.IsNullOrEmpty(text))
            return english;
        return argument is null ? text : text.Replace("{0}", argument, StringComparison.Ordinal);
    }

    /// <summary>
    /// An English text (as content writes it, any case) in the current language, upper-cased, where the table has a
    /// line whose English it is; else the text as given. English and no language chosen give the text as given.
    /// </summary>
    public string Translate(string english)
    {
        ArgumentNullException.ThrowIfNull(english);
        var language = LanguageSelection.Language;
        if (language is Language.English or Language.NotSet)
            return english;
        foreach (var texts in localistionDictionary.Values)
            if (string.Equals(texts[(int)Language.English], english, StringComparison.OrdinalIgnoreCase))
                return texts[(int)language].ToUpper(CultureInfo.CurrentCulture);
        return english;
    }

    /// <summary>True when the table has a line for the key.</summary>
    public bool HasKey(string key) => key is not null && localistionDictionary.ContainsKey(key);

    /// <summary>The key's text in the current language (English while none is chosen), upper-cased; null for an unknown key.</summary>
    public string? GetTextOrEnglish(string key)
    {
        if (LanguageSelection.Language != Language.NotSet)
            return GetText(key);
        return key is not null && localistionDictionary.TryGetValue(key, out var texts)
            ? texts[(int)Language.English].ToUpper(CultureInfo.CurrentCulture)
            : null;
    }

    /// <summary>The game manager's table, else the first one loaded (the loader's, kept across scenes), else null.</summary>
    public static LocalisationManager? Find(Dentro.Engine.Core.World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        var game = GameManager.Instance;
        if (game != null && game.LocalisationManager != null)
            return game.LocalisationManager;
        return world.FindFirst<LocalisationManager>();
    }

    /// <summary>The current language's font definition, or null.</summary>
    public LanguageFontDefinition? GetFont() => GetFont(LanguageSelection.Language);

    /// <summary>The first font definition of the language, or null.</summary>
    public LanguageFontDefinition? GetFont(Language l)
    {
        foreach (var definition in languages)
            if (definition is not null && definition.language == l)
                return definition;
        return null;
    }
}
