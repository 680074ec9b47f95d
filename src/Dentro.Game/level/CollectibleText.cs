using Dentro.Engine.Interface;

namespace Dentro.Game;

/// <summary>Holds the text on its object; nothing else.</summary>
public class CollectibleText : Behaviour
{
    private Text? _text;

    public Text? TextComponent => _text;

    protected override void Start() => _text = GetComponent<Text>();
}
