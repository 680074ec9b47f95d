using Dentro.Engine.Physics2D;

namespace Dentro.Game;

// Point tests over the whole contour at once. A point lies only in a collider that meets a box around every point,
// so one area query finds the few colliders that can answer and each point is tested against those alone, instead
// of walking the collider trees once a point. The answers are those of the world's point queries.
public partial class Character2DPhysics
{
    // Colliders met by the contour's box; a full list may have left some out, and the points are then asked one by one.
    private readonly Collider2D[] _nearColliders = new Collider2D[16];

    // The world positions of a test's points live on the stack up to this many (the contour has 4N+4).
    private const int MaxStackProbes = 256;

    /// <summary>
    /// True when one of the world points lies in a collider of layerMask (boundary included), as the world's point
    /// query tells it; solidOnly leaves triggers and one-way platforms out.
    /// </summary>
    internal bool AnyPointInCollider(ReadOnlySpan<Vector2> points, int layerMask, bool solidOnly)
    {
        if (points.Length == 0 || PointsAreClear(points, layerMask))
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

    // A world box that held no collider of the step's layers when it was asked. While nothing but this body's own
    // probes runs (no handler, no follower), a ray or a point inside it cannot meet anything and is not asked.
    private bool _clearValid;
    private Vector2 _clearLo, _clearHi;
    private int _clearMask;

    /// <summary>
    /// At the start of an airborne step: asks once whether the space the step can probe holds any collider; the
    /// ground checks, the move and the rest-shape test then cast nothing when it holds none. The space is the
    /// contour and its rest shape grown by the farthest move of the step and the probes' reach past the points.
    /// </summary>
    private void FindClearSpace(Vector2 lo, Vector2 hi, float move)
    {
        _clearValid = false;
        float grow = move + SkinWidth + SlopeProbeReach + 1f;
        lo = new Vector2(lo.x - grow, lo.y - grow);
        hi = new Vector2(hi.x + grow, hi.y + grow);
        if (!lo.IsFinite || !hi.IsFinite)
            return;
        float reach = MathF.Max(MathF.Max(MathF.Abs(lo.x), MathF.Abs(lo.y)), MathF.Max(MathF.Abs(hi.x), MathF.Abs(hi.y)));
        float margin = 1f + 1e-4f * reach;
        int mask = CollisionLayer | PlatformMask;
        int count = World.Physics.OverlapAreaAll(new Vector2(lo.x - margin, lo.y - margin), new Vector2(hi.x + margin, hi.y + margin),
            _nearColliders, mask);
        if (count > 0)
        {
            Array.Clear(_nearColliders, 0, count);
            return;
        }
        _clearValid = true;
        _clearLo = lo;
        _clearHi = hi;
        _clearMask = mask;
    }

    // The world box round the contour and its rest shape, and the farthest the step of dt can move them; false without a contour.
    private bool StepSpace(float dt, out Vector2 lo, out Vector2 hi, out float move)
    {
        lo = hi = default;
        move = 0f;
        var p = _colliderPoints;
        if (p.Length == 0 || _collider2D == null)
            return false;
        var t = Transform;
        Vector2 anchor = ResetAnchor();
        Vector2 base0 = p[0].BasePoint;
        // The box in body space, then its corners in the world: every ray is still checked against the box it is
        // cast in, so the box need only be about right.
        lo = new(float.MaxValue, float.MaxValue);
        hi = new(-float.MaxValue, -float.MaxValue);
        for (int i = 0; i < p.Length; i++)
        {
            Vector2 c = p[i].ContourPoint;
            Vector2 r = anchor + p[i].BasePoint - base0;
            lo = Vector2.Min(lo, Vector2.Min(c, r));
            hi = Vector2.Max(hi, Vector2.Max(c, r));
        }
        Vector2 w0 = t.TransformPoint(lo), w1 = t.TransformPoint(hi);
        Vector2 w2 = t.TransformPoint(new Vector2(lo.x, hi.y)), w3 = t.TransformPoint(new Vector2(hi.x, lo.y));
        lo = Vector2.Min(Vector2.Min(w0, w1), Vector2.Min(w2, w3));
        hi = Vector2.Max(Vector2.Max(w0, w1), Vector2.Max(w2, w3));
        move = MathF.Max((Velocity * dt).Magnitude, ((Velocity + Gravity * dt) * dt).Magnitude);
        return true;
    }

    // The colliders round the step's probes, gathered at its first ray: the grounded contour's anchor rays reach about
    // 20 below the bottom row, the others less.
    private readonly RayNeighbourhood _near = new();

    private const float NearReach = 20f;

    private void ArmNear(Vector2 lo, Vector2 hi, float move)
    {
        float grow = move + SkinWidth + SlopeProbeReach + NearReach;
        _near.Arm(World.Physics, new Vector2(lo.x - grow, lo.y - grow), new Vector2(hi.x + grow, hi.y + grow), CollisionLayer | PlatformMask);
    }

    private bool InClearSpace(Vector2 point) =>
        point.x >= _clearLo.x && point.x <= _clearHi.x && point.y >= _clearLo.y && point.y <= _clearHi.y;

    // True when the ray cannot hit: it lies in the clear space and asks only for its layers. A direction of no length
    // hits nothing anyway.
    private bool CastIsClear(Vector2 origin, Vector2 direction, float distance, int layerMask)
    {
        if (!_clearValid || (layerMask & ~_clearMask) != 0 || !InClearSpace(origin))
            return false;
        float length = MathF.Sqrt(direction.x * direction.x + direction.y * direction.y);
        return !(length > 0f) || InClearSpace(origin + direction * (distance / length));
    }

    private bool PointsAreClear(ReadOnlySpan<Vector2> points, int layerMask)
    {
        if (!_clearValid || (layerMask & ~_clearMask) != 0)
            return false;
        for (int i = 0; i < points.Length; i++)
        {
            if (!InClearSpace(points[i]))
                return false;
        }
        return true;
    }
}
