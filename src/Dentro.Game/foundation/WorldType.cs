namespace Dentro.Game;

/// <summary>One of the themed worlds; a level's world is its index divided by 30.</summary>
public enum WorldType
{
    Cuddly = 0,
    Swamp = 1,
    Snow = 2,
    Crystal = 3,
}
