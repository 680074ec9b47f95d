using Dentro.Engine.Interface;

namespace Dentro.Game;

/// <summary>Binds the screen text on its object to a table key; it refreshes when it starts and on every language change.</summary>
public class LocalisationText : Behaviour
{
    public string key = string.Empty;

    // The world's localised texts, refreshed in the order they joined by one handler on a language change: a text
    // first switched on in play (a panel's) joins a list made with room, where a handler of its own would make a
    // delegate and a longer list of the event's handlers.
    private sealed class Listeners
    {
        public readonly List<LocalisationText> Texts = new(128);

        public void Refresh()
        {
            for (int i = 0; i < Texts.Count; i++)
                Texts[i].UpdateText();
        }
    }

    private static readonly WorldStatic<Listeners?> s_listeners = new();

    private Listeners? _listeners;

    protected override void Initialize()
    {
        var listeners = s_listeners.Get(World);
        if (listeners is null)
        {
            listeners = new Listeners();
            s_listeners.Set(World, listeners);
            LanguageSelection.LanguageChanged += listeners.Refresh;
        }
        listeners.Texts.Add(this);
        _listeners = listeners;
    }

    protected override void Start() => UpdateText();

    protected override void OnDestroy() => _listeners?.Texts.Remove(this);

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
