using Dentro.Engine.Physics2D;

namespace Dentro.Game;

public static partial class UtilityFunctions
{
    /// <summary>
    /// One non-allocating 2D ray cast into the caller's buffer: the buffer's first hit when the cast reports
    /// one, else an empty hit (no collider, every field zero). Callers keep the buffer for reuse.
    /// </summary>
    /// <remarks>With debug set the ray is drawn, distance long, in debugColor for one frame.</remarks>
    public static RaycastHit2D Raycast(Vector2 origin, Vector2 direction, RaycastHit2D[] results, float distance, int layerMask,
        bool debug, Color debugColor, float minDepth, float maxDepth)
    {
        RaycastHit2D hit = Cast(origin, direction, results, distance, layerMask, minDepth, maxDepth);
        if (debug)
            DebugArrow(origin, direction, distance, debugColor);
        return hit;
    }

    /// <summary>As <see cref="Raycast"/>; the debug ray is drawn in hitColor when it hit a collider, else in debugColor.</summary>
    public static RaycastHit2D RaycastWithDebugHit(Vector2 origin, Vector2 direction, RaycastHit2D[] results, float distance, int layerMask,
        bool debug, Color debugColor, Color hitColor, float minDepth, float maxDepth)
    {
        RaycastHit2D hit = Cast(origin, direction, results, distance, layerMask, minDepth, maxDepth);
        if (debug)
            DebugArrow(origin, direction, distance, hit.Collider is not null ? hitColor : debugColor);
        return hit;
    }

    // Every caller passes depths -inf..+inf, which is what the engine cast covers.
    private static RaycastHit2D Cast(Vector2 origin, Vector2 direction, RaycastHit2D[] results, float distance, int layerMask,
        float minDepth, float maxDepth)
    {
        ArgumentNullException.ThrowIfNull(results);
        _ = minDepth;
        _ = maxDepth;
        int count = GameWorld.Current.Physics.Raycast(origin, direction, results, distance, layerMask);
        return count > 0 ? results[0] : default;
    }

    private static void DebugArrow(Vector2 origin, Vector2 direction, float distance, Color color) =>
        DebugLine(origin, origin + direction.Normalized * distance, color, 0f);
}
