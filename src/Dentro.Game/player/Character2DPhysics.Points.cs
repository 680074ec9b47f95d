using Dentro.Engine.Physics2D;

namespace Dentro.Game;

// Point tests over the whole contour at once. A point lies only in a collider that meets a box around every point,
// so one area query finds the few colliders that can answer and each point is tested against those alone, instead
// of walking the collider trees once a point. The answers are those of the world's point queries.
public partial class Character2DPhysics
{
    // Colliders met by the contour's box; a full list may have left some out, and the points are then asked one by one.
    private readonly Collider2D[] _nearColliders = new Collider2D[16];

    // World positions of the points of the test in progress.
    private Vector2[] _probePoints = [];

    private Span<Vector2> ProbePoints(int count)
    {
        if (_probePoints.Length < count)
            _probePoints = new Vector2[count];
        return _probePoints.AsSpan(0, count);
    }

    /// <summary>
    /// True when one of the world points lies in a collider of layerMask (boundary included), as the world's point
    /// query tells it; solidOnly leaves triggers and one-way platforms out.
    /// </summary>
    private bool AnyPointInCollider(ReadOnlySpan<Vector2> points, int layerMask, bool solidOnly)
    {
        if (points.Length == 0)
            return false;
        Vector2 lo = points[0], hi = points[0];
        for (int i = 0; i < points.Length; i++)
        {
            if (!points[i].IsFinite)
                return AnyPointInColliderOneByOne(points, layerMask, solidOnly);
            lo = Vector2.Min(lo, points[i]);
            hi = Vector2.Max(hi, points[i]);
        }
        // Every point stays well inside the box, far beyond the point queries' tolerance.
        float reach = MathF.Max(MathF.Max(MathF.Abs(lo.x), MathF.Abs(lo.y)), MathF.Max(MathF.Abs(hi.x), MathF.Abs(hi.y)));
        float margin = 1f + 1e-4f * reach;
        var near = _nearColliders;
        int count = World.Physics.OverlapAreaAll(new Vector2(lo.x - margin, lo.y - margin), new Vector2(hi.x + margin, hi.y + margin),
            near, layerMask);
        if (count == near.Length)
            return AnyPointInColliderOneByOne(points, layerMask, solidOnly);
        int met = count;
        if (solidOnly)
        {
            int kept = 0;
            for (int c = 0; c < count; c++)
            {
                if (IsSolid(near[c]))
                    near[kept++] = near[c];
            }
            count = kept;
        }
        bool found = false;
        for (int i = 0; i < points.Length && !found; i++)
        {
            for (int c = 0; c < count && !found; c++)
                found = near[c].OverlapPoint(points[i]);
        }
        Array.Clear(near, 0, met);
        return found;
    }

    private bool AnyPointInColliderOneByOne(ReadOnlySpan<Vector2> points, int layerMask, bool solidOnly)
    {
        var physics = World.Physics;
        for (int i = 0; i < points.Length; i++)
        {
            if (!solidOnly)
            {
                if (physics.OverlapPoint(points[i], layerMask))
                    return true;
                continue;
            }
            int count = physics.OverlapPointAll(points[i], _overlaps, layerMask);
            for (int c = 0; c < count; c++)
            {
                if (IsSolid(_overlaps[c]))
                    return true;
            }
        }
        return false;
    }
}
