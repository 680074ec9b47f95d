namespace Dentro.Game;

/// <summary>A body of water; it answers UNDEFINED, so the player's collision response leaves it alone.</summary>
public class WaterPlatform : Behaviour, ICollision
{
    public COLLISIONTYPE GetCollisionType() => COLLISIONTYPE.UNDEFINED;
}
