namespace Dentro.Game;

/// <summary>The player's movement states.</summary>
public enum MOVEMENTSTATE
{
    NORMAL = 0,
    DASHING = 1,
    FROZEN = 2,
}
