namespace Dentro.Game;

/// <summary>Marks the pause menu's object; no behaviour of its own.</summary>
public class PauseMenu : Behaviour
{
}
