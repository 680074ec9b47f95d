namespace Dentro.Game;

/// <summary>What a touched object is, as its ICollision answers.</summary>
public enum COLLISIONTYPE
{
    PLATFORM = 0,
    BUTTON = 1,
    COLLECTIBLE = 2,
    DOOR = 3,
    LEVEL_PORTAL = 4,
    CRYSTAL_DOOR = 5,
    UNDEFINED = 6,
}
