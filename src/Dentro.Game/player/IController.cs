namespace Dentro.Game;

/// <summary>Something that turns the controls into the player's motion once per frame.</summary>
public interface IController
{
    /// <summary>The per-frame input step of the player's NORMAL state.</summary>
    void GetInput();
}
