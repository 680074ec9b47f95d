using Dentro.Engine.Physics2D;

namespace Dentro.Game;

/// <summary>Extension operations on colliders, vectors and transforms.</summary>
public static partial class ExtentionMethods
{
    /// <summary>The ICollision on the collider's own object, else the nearest one on its ancestors; null when none.</summary>
    public static ICollision? GetICollision(this Collider2D collider)
    {
        ArgumentNullException.ThrowIfNull(collider);
        var own = collider.GetComponent<ICollision>();
        if (own is not null)
            return own;
        return collider.GetComponentInParent<ICollision>();
    }

    /// <summary>point + vector: a translation only, no rotation or scale.</summary>
    public static Vector3 TransformPoint(this Vector3 point, Vector3 vector) => point + vector;

    /// <summary>The first T on the transform's object or its ancestors, nearest first, switched off or not; null when none.</summary>
    public static T? GetComponentInAncestry<T>(this Transform transform) where T : class
    {
        ArgumentNullException.ThrowIfNull(transform);
        for (Transform? t = transform; t is not null; t = t.Parent)
        {
            var found = t.Owner.GetComponent<T>();
            if (found is not null)
                return found;
        }
        return null;
    }
}
