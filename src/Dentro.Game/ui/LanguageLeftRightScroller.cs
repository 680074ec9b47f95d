using System.Globalization;
using Dentro.Engine.Interface;
using Dentro.Game;

namespace UI;

/// <summary>
/// The language chooser: left and right step through the languages, showing each by its own name, upper-cased, in
/// its own font, and making it the current language at once (every text that listens follows). Opening it only
/// shows the current language (the first entry while none is chosen).
/// </summary>
public class LanguageLeftRightScroller : ArrowChooser
{
    public Text? textbox;
    public List<LanguageDefinitions> languageDefinitions = [];
    public int current;

    /// <summary>Runs <see cref="Init"/> when the chooser starts (the scene's way of calling it).</summary>
    public bool InitOnStart;

    protected override void Start()
    {
        if (InitOnStart)
            Init();
    }

    public void Init()
    {
        int now = (int)LanguageSelection.Language;
        current = now < languageDefinitions.Count ? now : 0;
        UpdateLaunguage(true);
    }

    public override void SelectionRight()
    {
        if (languageDefinitions.Count == 0)
            return;
        current = current + 1 >= languageDefinitions.Count ? 0 : current + 1;
        UpdateLaunguage(false);
    }

    public override void SelectionLeft()
    {
        if (languageDefinitions.Count == 0)
            return;
        current = current - 1 < 0 ? languageDefinitions.Count - 1 : current - 1;
        UpdateLaunguage(false);
    }

    /// <summary>Shows the chosen language and, unless <paramref name="onInit"/>, makes it current.</summary>
    public void UpdateLaunguage(bool onInit)
    {
        if (current < 0 || current >= languageDefinitions.Count)
            return;
        var definition = languageDefinitions[current];
        if (textbox != null)
        {
            textbox.Value = definition.languageString.ToUpper(CultureInfo.InvariantCulture);
            var manager = LocalisationManager.Find(World);
            if (manager is not null && manager.GetFont(definition.type) is { } font)
            {
                textbox.FontName = font.font;
                textbox.Style = font.fontStyle;
                textbox.LetterSpacing = font.KerningAmount;
            }
        }
        if (!onInit)
            LanguageSelection.UpdateLanguage(definition.type);
    }
}
