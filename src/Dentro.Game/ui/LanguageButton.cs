namespace Dentro.Game;

/// <summary>A button of the language screen: chooses its language through the screen above it.</summary>
public class LanguageButton : Behaviour
{
    public Language language;

    public void ButtonPressed()
    {
        for (var t = Transform; t is not null; t = t.Parent)
        {
            var screen = t.Owner.GetComponent<LanguageSelection>();
            if (screen != null)
            {
                screen.SetLanguage(language);
                return;
            }
        }
        Log.Warning($"{Name} has no language screen above it");
    }
}
