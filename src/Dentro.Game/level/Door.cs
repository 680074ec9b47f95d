namespace Dentro.Game;

/// <summary>A door, on the object of its 2D collider; the player stops against it.</summary>
public class Door : Behaviour, ICollision
{
    public COLLISIONTYPE GetCollisionType() => COLLISIONTYPE.DOOR;

    /// <summary>Called when the blob dashes into the door; no effect.</summary>
    public virtual void PlayDashIntoSFX()
    {
    }
}
