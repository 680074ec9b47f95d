/*
 * Passes physics calls on to the PhysicsWorld of whichever world is current on the calling thread,
 * and keeps no state of its own. Members reach that world through P, which looks it up again at
 * each access, so the same call can act on different worlds as the current one changes. Settings
 * written here, such as the layer matrix, belong to that one world and do not carry over to
 * another. Arguments go through unchanged; only the default values are chosen here.
 */
namespace Dentro.Engine.Physics2D;

/// <summary>
/// Shortcuts to the physics of the world stepping on this thread (<see cref="World.Current"/>); see
/// <see cref="PhysicsWorld"/> for the contracts. Throws when no world is current.
/// </summary>
public static class Physics2D
{
    /// <summary>
    /// Not cached, since a stored reference would keep pointing at an earlier world. The null check
    /// comes before Physics is read, so a missing world gives InvalidOperationException even for a
    /// plain property read.
    /// </summary>
    private static PhysicsWorld P => (World.Current ?? throw new InvalidOperationException("No world is current on this thread.")).Physics;

    public static Vector2 Gravity => P.Gravity;

    public static bool QueriesHitTriggers
    {
        get => P.QueriesHitTriggers;
        set => P.QueriesHitTriggers = value;
    }

    /// <summary>
    /// The current world's own recorder; its DrawLine drops lines until Enabled is set.
    /// </summary>
    public static PhysicsDebug Debug => P.Debug;

    /// <summary>
    /// Passing false for ignore lets the two layers make contacts again.
    /// </summary>
    public static void IgnoreLayerCollision(int layerA, int layerB, bool ignore = true) => P.IgnoreLayerCollision(layerA, layerB, ignore);

    public static bool GetIgnoreLayerCollision(int layerA, int layerB) => P.GetIgnoreLayerCollision(layerA, layerB);

    /// <summary>
    /// The mask is bits, not a layer index: 9 is binary 1001 and selects layers 0 and 3, while
    /// layer 9 alone is 1 &lt;&lt; 9 = 512. A LayerMask converts implicitly.
    /// </summary>
    public static int Raycast(Vector2 origin, Vector2 direction, RaycastHit2D[] results, float distance = float.PositiveInfinity,
        int layerMask = Physics2DSettings.DefaultRaycastLayers, float minDepth = float.NegativeInfinity, float maxDepth = float.PositiveInfinity) =>
        P.Raycast(origin, direction, results, distance, layerMask, minDepth, maxDepth);

    /// <summary>
    /// The third argument picks the overload: a float distance lands here, a results array above.
    /// </summary>
    public static RaycastHit2D Raycast(Vector2 origin, Vector2 direction, float distance = float.PositiveInfinity,
        int layerMask = Physics2DSettings.DefaultRaycastLayers, float minDepth = float.NegativeInfinity, float maxDepth = float.PositiveInfinity) =>
        P.Raycast(origin, direction, distance, layerMask, minDepth, maxDepth);

    public static int RaycastAll(Vector2 origin, Vector2 direction, RaycastHit2D[] results, float distance = float.PositiveInfinity,
        int layerMask = Physics2DSettings.DefaultRaycastLayers, float minDepth = float.NegativeInfinity, float maxDepth = float.PositiveInfinity) =>
        P.RaycastAll(origin, direction, results, distance, layerMask, minDepth, maxDepth);

    public static RaycastHit2D[] RaycastAll(Vector2 origin, Vector2 direction, float distance = float.PositiveInfinity,
        int layerMask = Physics2DSettings.DefaultRaycastLayers, float minDepth = float.NegativeInfinity, float maxDepth = float.PositiveInfinity) =>
        P.RaycastAll(origin, direction, distance, layerMask, minDepth, maxDepth);

    /// <summary>
    /// Overlap queries default to all layers, so they include layer 2, which the ray casts' default
    /// mask leaves out.
    /// </summary>
    public static bool OverlapPoint(Vector2 point, int layerMask = Physics2DSettings.AllLayers) => P.OverlapPoint(point, layerMask);

    public static Collider2D? OverlapPointCollider(Vector2 point, int layerMask = Physics2DSettings.AllLayers) => P.OverlapPointCollider(point, layerMask);

    public static int OverlapPointAll(Vector2 point, Collider2D[] results, int layerMask = Physics2DSettings.AllLayers) =>
        P.OverlapPointAll(point, results, layerMask);

    public static Collider2D? OverlapCircle(Vector2 center, float radius, int layerMask = Physics2DSettings.AllLayers) =>
        P.OverlapCircle(center, radius, layerMask);

    public static int OverlapCircleAll(Vector2 center, float radius, Collider2D[] results, int layerMask = Physics2DSettings.AllLayers) =>
        P.OverlapCircleAll(center, radius, results, layerMask);

    public static Collider2D? OverlapArea(Vector2 pointA, Vector2 pointB, int layerMask = Physics2DSettings.AllLayers) =>
        P.OverlapArea(pointA, pointB, layerMask);

    public static int OverlapAreaAll(Vector2 pointA, Vector2 pointB, Collider2D[] results, int layerMask = Physics2DSettings.AllLayers) =>
        P.OverlapAreaAll(pointA, pointB, results, layerMask);

    public static Collider2D? OverlapBox(Vector2 center, Vector2 size, float angle, int layerMask = Physics2DSettings.AllLayers) =>
        P.OverlapBox(center, size, angle, layerMask);

    public static int OverlapBoxAll(Vector2 center, Vector2 size, float angle, Collider2D[] results, int layerMask = Physics2DSettings.AllLayers) =>
        P.OverlapBoxAll(center, size, angle, results, layerMask);
}
