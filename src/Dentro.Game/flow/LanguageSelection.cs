using Dentro.Engine.Interface;
using Dentro.Engine.Tweening;

namespace Dentro.Game;

/// <summary>
/// The current language (static, <see cref="Language.NotSet"/> until chosen) with its change notification, and
/// the adventure flow's language screen.
/// </summary>
public partial class LanguageSelection : Behaviour
{
    // Each world has its own language and listeners; a new world starts unset.
    private static readonly WorldStatic<Language> s_language = new(Language.NotSet);
    private static readonly WorldStatic<Action?> s_languageChanged = new();

    /// <summary>The current language; setting it raises nothing (see <see cref="UpdateLanguage"/>).</summary>
    public static Language Language
    {
        get => s_language.Value;
        set => s_language.Value = value;
    }

    /// <summary>Raised after every <see cref="UpdateLanguage"/>, also when the language did not change.</summary>
    public static event Action? LanguageChanged
    {
        add => s_languageChanged.Value += value;
        remove => s_languageChanged.Value -= value;
    }

    /// <summary>Sets the language and the game save's language, stores it, then raises <see cref="LanguageChanged"/>.</summary>
    public static void UpdateLanguage(Language l)
    {
        Language = l;
        // The game save is only read in this edition: the choice is kept with the other settings.
        if (GameWorld.CurrentOrNull is { } world && l != Language.NotSet)
            world.Preferences.SetInt(StringHelper.Language, (int)l);
        var game = GameManager.Instance;
        if (game != null)
            game.SavedGameData.Language = l;
        else
            Log.Warning("No game manager: the language is not written to the game save");
        s_languageChanged.Value?.Invoke();
    }

    /// <summary>Makes the stored language current (raising nothing) while none is chosen; a stored value that names no language is ignored.</summary>
    public static void RestoreStoredLanguage(Dentro.Engine.Core.World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        if (s_language.Get(world) != Language.NotSet || !world.Preferences.HasKey(StringHelper.Language))
            return;
        int stored = world.Preferences.GetInt(StringHelper.Language, (int)Language.NotSet);
        if (stored >= 0 && stored < (int)Language.NotSet)
            s_language.Set(world, (Language)stored);
    }

    /// <summary>Text colours of the chosen and the other language buttons.</summary>
    public Color selected = Color.White;
    public Color deselected = Color.Gray;

    [EditorField]
    private CanvasGroup? _languageSelectionCavasGroup = null;

    /// <summary>Shown after a failed game-save read once a language is chosen.</summary>
    [EditorField]
    private Text? _saveFileCorruptedText = null;

    private readonly List<Selectable> _buttons = [];

    protected override void Initialize()
    {
        var game = GameManager.Instance;
        if (game == null)
            return;
        Language = game.SavedGameData.Language;
        if (Language != Language.NotSet)
            game.ChangeState(GameState.ExistingGame);
    }

    // The buttons colour their own texts with these colours once the option widgets stand; the first is selected.
    protected override void Start()
    {
        Owner.GetComponentsInChildren(_buttons);
        if (_buttons.Count > 0)
            _buttons[0].Select();
    }

    /// <summary>The language screen's choice: the language, then (after the corrupted-save message when needed) a new game.</summary>
    public void SetLanguage(Language l)
    {
        UpdateLanguage(l);
        var game = GameManager.Instance;
        if (game == null)
            return;
        if (!game.IsSaveFileCorrupted)
        {
            game.ChangeState(GameState.NewGame);
            return;
        }
        game.IsSaveFileCorrupted = false;
        var group = _languageSelectionCavasGroup;
        var message = _saveFileCorruptedText;
        var sequence = World.Tweens.Sequence();
        if (group != null)
            sequence.Append(World.Tweens.To(() => group.Alpha, a => group.Alpha = a, 0f, 0.5f));
        if (message != null)
            sequence.Append(World.Tweens.To(() => message.Color.a, a => message.Color = message.Color with { a = a }, 1f, 0.5f));
        sequence.AppendInterval(2f).AppendCallback(() => game.ChangeState(GameState.NewGame));
    }
}
