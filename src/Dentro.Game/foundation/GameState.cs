namespace Dentro.Game;

/// <summary>Label of the game manager's state machine.</summary>
public enum GameState
{
    NewGame = 0,
    ExistingGame = 1,
    Playing = 2,
    Paused = 3,
    Logos = 4,
}
