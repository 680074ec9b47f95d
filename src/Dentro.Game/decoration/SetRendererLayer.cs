namespace Dentro.Game;

/// <summary>
/// Sorting set by the level editor: while a level is laid out the editor gives the object's renderer these
/// properties each time it draws the object. In play it does nothing; the renderer keeps what the level stores.
/// </summary>
public class SetRendererLayer : Behaviour
{
    public SpriteProperties Props = new();
}
