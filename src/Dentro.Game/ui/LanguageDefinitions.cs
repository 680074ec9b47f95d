using Dentro.Game;

namespace UI;

/// <summary>One entry of the language chooser: the language's own name and the language.</summary>
[Serializable]
public class LanguageDefinitions
{
    public string languageString = string.Empty;
    public Language type;
}
