namespace Dentro.Game;

/// <summary>
/// The current language (static, <see cref="Language.NotSet"/> until chosen) with its change notification, and
/// the adventure flow's language screen.
/// </summary>
public partial class LanguageSelection : Behaviour
{
    // Per thread, like the managers, so parallel worlds never share a language; a new world starts unset.
    [ThreadStatic] private static Language? _language;
    [ThreadStatic] private static Action? _languageChanged;

    static LanguageSelection() => Dentro.Engine.Core.World.Starting += static _ =>
    {
        _language = null;
        _languageChanged = null;
    };

    /// <summary>The current language; setting it raises nothing (see <see cref="UpdateLanguage"/>).</summary>
    public static Language Language
    {
        get => _language ?? Language.NotSet;
        set => _language = value;
    }

    /// <summary>Raised after every <see cref="UpdateLanguage"/>, also when the language did not change.</summary>
    public static event Action? LanguageChanged
    {
        add => _languageChanged += value;
        remove => _languageChanged -= value;
    }

    /// <summary>Sets the language and the game save's language, then raises <see cref="LanguageChanged"/>.</summary>
    public static void UpdateLanguage(Language l)
    {
        Language = l;
        var game = GameManager.Instance;
        if (game != null)
            game.SavedGameData.Language = l;
        else
            Log.Warning("No game manager: the language is not written to the game save");
        _languageChanged?.Invoke();
    }
}
