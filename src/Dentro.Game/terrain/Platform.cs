namespace Dentro.Game;

/// <summary>Base of every solid level piece: it answers PLATFORM and names its kind in <see cref="Type"/>.</summary>
public class Platform : Behaviour, ICollision
{
    /// <summary>The kind, on which the player's collision response dispatches.</summary>
    public PlatformType Type = PlatformType.HARD;

    /// <summary>Sorting layer name and order of the piece's renderer.</summary>
    public SpriteProperties Props = new();

    public virtual COLLISIONTYPE GetCollisionType() => COLLISIONTYPE.PLATFORM;
}
