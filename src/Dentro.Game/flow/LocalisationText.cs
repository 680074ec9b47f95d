using Dentro.Engine.Interface;

namespace Dentro.Game;

/// <summary>Binds the screen text on its object to a table key; it refreshes when it starts and on every language change.</summary>
public class LocalisationText : Behaviour
{
    public string key = string.Empty;

    private Action? _handler;

    // Subscribed at load: a text that starts in play then makes no handler and no longer listener list mid-frame.
    protected override void Initialize()
    {
        _handler = UpdateText;
        LanguageSelection.LanguageChanged += _handler;
    }

    protected override void Start() => UpdateText();

    protected override void OnDestroy()
    {
        if (_handler is not null)
            LanguageSelection.LanguageChanged -= _handler;
    }

    /// <summary>
    /// Shows the key's text in the current language's font, style and spacing. Without a text for the key the shown
    /// text stays and only the font and style follow; a language without a font definition keeps the text's font.
    /// </summary>
    public void UpdateText()
    {
        var text = GetComponent<Text>();
        if (text == null)
            return;
        var manager = FindManager();
        var font = manager is null ? null : manager.GetFont();
        if (string.IsNullOrEmpty(key))
        {
            Log.Warning("Key was null or empty");
        }
        else if (manager is not null && manager.GetText(key) is { Length: > 0 } value)
        {
            text.Value = value;
            if (font is null)
            {
                Log.Warning($"No font definition for {LanguageSelection.Language}; {Name} keeps its font");
                return;
            }
            text.LetterSpacing = font.KerningAmount;
            text.FontName = font.font;
            text.Style = font.fontStyle;
            return;
        }
        if (font is null)
            return;
        text.FontName = font.font;
        text.Style = font.fontStyle;
    }

    // The game manager names the scene's table; scenes without one (the home scene) use the first in the scene.
    private LocalisationManager? FindManager()
    {
        var game = GameManager.Instance;
        if (game != null && game.LocalisationManager != null)
            return game.LocalisationManager;
        return World.FindFirst<LocalisationManager>();
    }
}
