using Dentro.Engine.Physics2D;

namespace Dentro.Game;

/// <summary>A level's entry or ending portal.</summary>
public class LevelPortalBehaviour : Behaviour, ICollision
{
    public PortalType Type;

    /// <summary>The 2D collider on the portal's object, whose bounds' centre the camera is placed on.</summary>
    public Collider2D? PortalCollider => GetComponent<Collider2D>();

    public COLLISIONTYPE GetCollisionType() => COLLISIONTYPE.LEVEL_PORTAL;

    /// <summary>Starts the player's arrival out of this portal.</summary>
    public void EntrySequence(bool pushRight)
    {
    }
}
