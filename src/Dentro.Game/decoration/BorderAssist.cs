namespace Dentro.Game;

/// <summary>The border look of a level piece; dressing laid on the piece takes its colour.</summary>
public class BorderAssist : Behaviour
{
    public Color BorderColor = Color.White;
}
