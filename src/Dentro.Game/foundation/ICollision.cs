namespace Dentro.Game;

/// <summary>What a touched object is. Looked up on a collider's own object first, then on its parents.</summary>
public interface ICollision
{
    COLLISIONTYPE GetCollisionType();
}
