namespace Dentro.Game;

/// <summary>How screen texts of one language are set: the font, its style and the letter spacing.</summary>
[Serializable]
public class LanguageFontDefinition
{
    public Language language;

    /// <summary>Applied as letter spacing.</summary>
    public float KerningAmount;
}
