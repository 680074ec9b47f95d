using Dentro.Engine.Physics2D;

namespace Dentro.Game;

/// <summary>
/// A platform's ray probe: rays cast from its collider's bounds shrunk by <see cref="SkinWidth"/>, spread over
/// the shrunk height (horizontal probes) or width (vertical probes). It answers the first contact of a move on
/// a layer mask, its distance counted from the start SkinWidth inside the moving face, and on which side another
/// collider touches the piece. The probe's own collider is never reported. Keeps no per-ray state; allocates nothing.
/// </summary>
public sealed class RaycastCollisionDetection
{
    // How far past the face another collider may be and still count as touching it.
    private const float ContactReach = 1f;

    [ValueRange(0, 64)]
    public int HorizontalRayCount;
    [ValueRange(0, 64)]
    public int VerticalRayCount;

    /// <summary>Inset of the probe's start from the collider's faces.</summary>
    public float SkinWidth;

    public float HorizontalRaySpacing;
    public float VerticalRaySpacing;

    private Collider2D? _collider2D;
    private readonly RaycastHit2D[] _hits = new RaycastHit2D[8];
    private readonly Collider2D[] _near = new Collider2D[8];

    // How far the box around a row of rays reaches past the rays: far beyond any ray's tolerance, so whatever a ray
    // could hit overlaps the box.
    private const float RowBoxMargin = 1f;

    public RaycastCollisionDetection(Collider2D? coll, float skinWidth, int h, int v) => Reset(coll, skinWidth, h, v);

    public RaycastCollisionDetection(Collider2D? coll, float skinWidth)
        : this(coll, skinWidth, 0, 0)
    {
    }

    /// <summary>Puts the probe in the state a new one with these arguments has, its buffers kept.</summary>
    public void Reset(Collider2D? coll, float skinWidth, int h, int v)
    {
        _collider2D = coll;
        SkinWidth = skinWidth;
        HorizontalRayCount = h;
        VerticalRayCount = v;
        HorizontalRaySpacing = 0f;
        VerticalRaySpacing = 0f;
    }

    /// <summary>Sets the counts (each at least 2) and the spacings over the shrunk bounds.</summary>
    public void CalculateRaySpacing(int h, int v)
    {
        HorizontalRayCount = h;
        VerticalRayCount = v;
        var b = ShrunkBounds();
        HorizontalRayCount = Math.Max(HorizontalRayCount, 2);
        VerticalRayCount = Math.Max(VerticalRayCount, 2);
        HorizontalRaySpacing = b.Size.y / (HorizontalRayCount - 1);
        VerticalRaySpacing = b.Size.x / (VerticalRayCount - 1);
    }

    /// <summary>The same with the stored counts.</summary>
    public void CalculateRaySpacing() => CalculateRaySpacing(HorizontalRayCount, VerticalRayCount);

    /// <summary>Computes the collider's bounds shrunk by <see cref="SkinWidth"/>; the probe keeps no ray starts, so this only refreshes nothing.</summary>
    public void UpdateRaycastOrigins() => _ = ShrunkBounds();

    /// <summary>The nearest hit on collisionLayers of a move by vector.y; empty when nothing is met.</summary>
    public RaycastHit2D VerticalCollisionDetection(Vector3 vector, LayerMask collisionLayers, bool debug)
    {
        _ = debug;
        UpdateRaycastOrigins();
        float s = Scalar.Sign(vector.y);
        return CastRow(vertical: true, s, MathF.Abs(vector.y) + SkinWidth, collisionLayers, null);
    }

    /// <summary>The nearest hit on collisionLayers of a move by vector.x; empty when nothing is met.</summary>
    public RaycastHit2D HorizontalCollisionDetection(Vector3 vector, LayerMask collisionLayers, bool debug)
    {
        _ = debug;
        UpdateRaycastOrigins();
        float s = Scalar.Sign(vector.x);
        return CastRow(vertical: false, s, MathF.Abs(vector.x) + SkinWidth, collisionLayers, null);
    }

    /// <summary>A hit on coll when it lies against (or reaches into) the face in direction.y; empty when it does not.</summary>
    public RaycastHit2D VerticalCollisionDetection(Vector3 direction, Collider2D coll, bool debug)
    {
        _ = debug;
        return CastRow(vertical: true, Scalar.Sign(direction.y), SkinWidth + ContactReach, Physics2DSettings.AllLayers, coll);
    }

    /// <summary>A hit on coll when it lies against (or reaches into) the face in direction.x; empty when it does not.</summary>
    public RaycastHit2D HorizontalCollisionDetection(Vector3 direction, Collider2D coll, bool debug)
    {
        _ = debug;
        return CastRow(vertical: false, Scalar.Sign(direction.x), SkinWidth + ContactReach, Physics2DSettings.AllLayers, coll);
    }

    /// <summary>The first side of left, top, bottom, right against which coll lies; UNKNOWN when none.</summary>
    public COLLISIONSIDE GetCollisionSide(Collider2D coll, bool debug)
    {
        UpdateRaycastOrigins();
        CalculateRaySpacing();
        if (HorizontalCollisionDetection(Vector3.Left, coll, debug))
            return COLLISIONSIDE.LEFT;
        if (VerticalCollisionDetection(Vector3.Up, coll, debug))
            return COLLISIONSIDE.TOP;
        if (VerticalCollisionDetection(Vector3.Down, coll, debug))
            return COLLISIONSIDE.BOTTOM;
        if (HorizontalCollisionDetection(Vector3.Right, coll, debug))
            return COLLISIONSIDE.RIGHT;
        return COLLISIONSIDE.UNKNOWN;
    }

    private Bounds ShrunkBounds()
    {
        if (_collider2D == null)
            return default;
        var b = _collider2D.Bounds;
        b.Expand(-2f * SkinWidth);
        return b;
    }

    // Rays from the shrunk face on the side of s, spread along it; the nearest hit that is not the probe's own
    // collider (and is the wanted collider, when one is given).
    private RaycastHit2D CastRow(bool vertical, float s, float length, int mask, Collider2D? wanted)
    {
        if (_collider2D == null)
            return default;
        var b = ShrunkBounds();
        Vector3 min = b.Min;
        Vector3 max = b.Max;
        int count = vertical ? VerticalRayCount : HorizontalRayCount;
        float spacing = vertical ? VerticalRaySpacing : HorizontalRaySpacing;
        Vector2 dir = vertical ? new Vector2(0f, s) : new Vector2(s, 0f);
        RaycastHit2D best = default;
        int spans = count > 0 ? RowSpans(vertical, s, length, mask, wanted, min, max, count, spacing) : AllRays;
        if (spans == 0)
            return best;
        for (int r = 0; r < count; r++)
        {
            Vector2 origin = vertical
                ? new Vector2(min.x + r * spacing, s < 0f ? min.y : max.y)
                : new Vector2(s < 0f ? min.x : max.x, min.y + r * spacing);
            if (spans > 0 && !InSpans(vertical ? origin.x : origin.y, spans))
                continue;
            int n = _collider2D.World.Physics.RaycastAll(origin, dir, _hits, length, mask);
            for (int h = 0; h < n; h++)
            {
                var hit = _hits[h];
                if (ReferenceEquals(hit.Collider, _collider2D) || (wanted is not null && !ReferenceEquals(hit.Collider, wanted)))
                    continue;
                if (!best || hit.Distance < best.Distance)
                    best = hit;
                break;
            }
        }
        return best;
    }

    // RowSpans' answer when every ray is to be cast.
    private const int AllRays = -1;

    // Along the row, the spans of the colliders a ray of it could hit (their boxes, widened past any rounding).
    private readonly float[] _spanLo = new float[8];
    private readonly float[] _spanHi = new float[8];

    // Most rows meet nothing, or something beside a few of their rays: one box query over the whole row (its rays'
    // starts and ends, widened by the margin) finds every collider a ray of it could hit, and a ray that passes
    // beside all of them but the probe's own (or all of them but the wanted one) hits nothing and is not cast.
    // Answers how many spans hold the rays to cast, 0 for none; a full box answer, a box beyond the floats, or the
    // physics drawing its queries casts every ray as before.
    private int RowSpans(bool vertical, float s, float length, int mask, Collider2D? wanted, Vector3 min, Vector3 max, int count, float spacing)
    {
        var physics = _collider2D!.World.Physics;
        if (physics.Debug.Enabled)
            return AllRays;
        float along0 = vertical ? min.x : min.y;
        float along1 = along0 + (count - 1) * spacing;
        float face = s < 0f ? (vertical ? min.y : min.x) : (vertical ? max.y : max.x);
        float reach = face + s * length;
        float a0 = MathF.Min(along0, along1) - RowBoxMargin, a1 = MathF.Max(along0, along1) + RowBoxMargin;
        float f0 = MathF.Min(face, reach) - RowBoxMargin, f1 = MathF.Max(face, reach) + RowBoxMargin;
        if (!float.IsFinite(a0) || !float.IsFinite(a1) || !float.IsFinite(f0) || !float.IsFinite(f1))
            return AllRays;
        var lo = vertical ? new Vector2(a0, f0) : new Vector2(f0, a0);
        var hi = vertical ? new Vector2(a1, f1) : new Vector2(f1, a1);
        int n = physics.OverlapAreaAll(lo, hi, _near, mask);
        int spans = n == _near.Length ? AllRays : 0;
        for (int i = 0; i < n && spans != AllRays; i++)
        {
            var c = _near[i];
            if (ReferenceEquals(c, _collider2D) || (wanted is not null && !ReferenceEquals(c, wanted)))
                continue;
            var b = c.Bounds;
            float l = vertical ? b.Min.x : b.Min.y, h = vertical ? b.Max.x : b.Max.y;
            // Far wider than the casts' boundary tolerance and the rounding of a box.
            l -= RowBoxMargin + 1e-4f * MathF.Abs(l);
            h += RowBoxMargin + 1e-4f * MathF.Abs(h);
            if (!float.IsFinite(l) || !float.IsFinite(h))
            {
                spans = AllRays;
                break;
            }
            (_spanLo[spans], _spanHi[spans]) = (l, h);
            spans++;
        }
        Array.Clear(_near, 0, n);
        return spans;
    }

    private bool InSpans(float along, int spans)
    {
        for (int i = 0; i < spans; i++)
            if (along >= _spanLo[i] && along <= _spanHi[i])
                return true;
        return false;
    }
}
