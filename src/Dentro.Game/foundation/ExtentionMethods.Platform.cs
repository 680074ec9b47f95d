using Dentro.Engine.Physics2D;

namespace Dentro.Game;

public static partial class ExtentionMethods
{
    /// <summary>True when the collider's own object answers PLATFORM and its Platform is ONE_WAY; parents are not searched.</summary>
    public static bool IsOneWayPlatform(this Collider2D collider)
    {
        ArgumentNullException.ThrowIfNull(collider);
        var answer = collider.GetComponent<ICollision>();
        if (answer is null || answer.GetCollisionType() != COLLISIONTYPE.PLATFORM)
            return false;
        var platform = collider.GetComponent<Platform>();
        return platform is not null && platform.Type == PlatformType.ONE_WAY;
    }

    /// <summary>The Platform on the collider's own object, else the nearest one on its ancestors; null when none.</summary>
    public static Platform? GetPlatform(this Collider2D collider)
    {
        ArgumentNullException.ThrowIfNull(collider);
        var own = collider.GetComponent<Platform>();
        if (own is not null)
            return own;
        return collider.GetComponentInParent<Platform>();
    }
}
