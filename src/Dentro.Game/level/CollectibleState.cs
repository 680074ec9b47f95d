namespace Dentro.Game;

/// <summary>The intro collectible's entrance, in the order it runs.</summary>
public enum CollectibleState
{
    START = 0,
    START2 = 1,
    MID = 2,
    END = 3,
}
