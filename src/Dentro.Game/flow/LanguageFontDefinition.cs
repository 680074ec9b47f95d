using Dentro.Engine.Interface;

namespace Dentro.Game;

/// <summary>How screen texts of one language are set: the font, its style and the letter spacing.</summary>
[Serializable]
public class LanguageFontDefinition
{
    public Language language;

    /// <summary>The font's name, as screen texts name it.</summary>
    public string font = string.Empty;

    public FontStyle fontStyle = FontStyle.Normal;

    /// <summary>Applied as letter spacing.</summary>
    public float KerningAmount;
}
