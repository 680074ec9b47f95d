using Dentro.Engine.Physics2D;

namespace Dentro.Game;

// Finding the side points that face the blob, and the walk along a side that hands each point to an action.
public partial class MalleablePlatform
{
    /// <summary>The hit point of a dash on a side (150-unit rays), or (-1, -1); a found run moves midPoint 24 units outside the side.</summary>
    public IndexPoint2D GetDeformPointIndex(COLLISIONSIDE side, Vector3 playerHitPos, ref Vector3 midPoint)
    {
        switch (side)
        {
            case COLLISIONSIDE.LEFT:
                return RunThroughColumn(0, new Vector3(-150f, 0f, 0f), ref midPoint, playerHitPos);
            case COLLISIONSIDE.RIGHT:
                return RunThroughColumn(_columnCount, new Vector3(150f, 0f, 0f), ref midPoint, playerHitPos);
            case COLLISIONSIDE.TOP:
                return RunThroughRow(_rowCount, new Vector3(0f, 150f, 0f), ref midPoint, playerHitPos);
            case COLLISIONSIDE.BOTTOM:
                return RunThroughRow(0, new Vector3(0f, -150f, 0f), ref midPoint, playerHitPos);
            default:
                Log.Error("Unknown Side");
                return new IndexPoint2D(-1, -1);
        }
    }

    /// <summary>The hit point of a soft contact (22-unit rays), as a new record; the point is (-1, -1) when no run faces the blob.</summary>
    public CollisionSideInfo FindCollisionSide(COLLISIONSIDE side, Vector3 midPoint, Vector3 playerHitPos)
    {
        var info = new CollisionSideInfo(default, Vector3.Zero, COLLISIONSIDE.UNKNOWN);
        FindCollisionSide(side, midPoint, playerHitPos, info);
        return info;
    }

    // The same written into a kept record, so a contact step allocates nothing.
    protected void FindCollisionSide(COLLISIONSIDE side, Vector3 midPoint, Vector3 playerHitPos, CollisionSideInfo into)
    {
        ArgumentNullException.ThrowIfNull(into);
        IndexPoint2D p;
        switch (side)
        {
            case COLLISIONSIDE.LEFT:
                p = RunThroughColumn(0, new Vector3(-22f, 0f, 0f), ref midPoint, playerHitPos);
                break;
            case COLLISIONSIDE.RIGHT:
                p = RunThroughColumn(_columnCount, new Vector3(22f, 0f, 0f), ref midPoint, playerHitPos);
                break;
            case COLLISIONSIDE.TOP:
                p = RunThroughRow(_rowCount, new Vector3(0f, 22f, 0f), ref midPoint, playerHitPos);
                break;
            case COLLISIONSIDE.BOTTOM:
                p = RunThroughRow(0, new Vector3(0f, -22f, 0f), ref midPoint, playerHitPos);
                break;
            default:
                p = new IndexPoint2D(-1, -1);
                side = COLLISIONSIDE.UNKNOWN;
                break;
        }
        into.PlatformColliderPoint = p;
        into.WorldPoint = midPoint;
        into.Side = side;
    }

    /// <summary>
    /// The middle of the run of points of a column whose rays (along ray, on the player layer) meet the blob,
    /// looking from five rows below the blob's height; (-1, -1) when none does.
    /// </summary>
    public IndexPoint2D RunThroughColumn(int col, Vector3 ray, ref Vector3 midPoint, Vector3 playerPos)
    {
        var p0 = _deformPoints[IndexOf(col, 0)];
        float shift = p0.StaticPosition.y - p0.OriginalPosition.y;
        var start = GetDeformPointIndex(new Vector3(p0.OriginalPosition.x, playerPos.y - shift, playerPos.z));
        int from = Math.Max(Scalar.Clamp(start.y, 0, _rowCount) - 5, 0);
        var dir = (Vector2)ray.Normalized;
        float length = ray.Magnitude;
        var lo = new Vector2(float.PositiveInfinity, float.PositiveInfinity);
        var hi = new Vector2(float.NegativeInfinity, float.NegativeInfinity);
        for (int r = from; r <= _rowCount; r++)
            GrowRunBox((Vector2)_deformPoints[IndexOf(col, r)].StaticPosition, dir, length, ref lo, ref hi);
        GatherRunNear(lo, hi);
        int first = -1, found = -1;
        for (int r = from; r <= _rowCount; r++)
        {
            bool hit = RunRay((Vector2)_deformPoints[IndexOf(col, r)].StaticPosition, dir, length);
            if (first < 0)
            {
                if (hit)
                    first = r;
            }
            else if (!hit)
            {
                found = (first + r - 1) / 2;
                break;
            }
        }
        if (first >= 0 && found < 0)
            found = (first + _rowCount) / 2;
        if (found < 0)
            return new IndexPoint2D(-1, -1);
        midPoint.x = _deformPoints[IndexOf(col, found)].StaticPosition.x + ray.Normalized.x * 24f;
        return new IndexPoint2D(col, found);
    }

    /// <summary>The same along a row, starting from the player anchor's column; rays start at the displayed positions outside IMPRESS and SLEEP.</summary>
    public IndexPoint2D RunThroughRow(int row, Vector3 ray, ref Vector3 midPoint, Vector3 playerPos)
    {
        var p0 = _deformPoints[IndexOf(0, row)];
        float shift = p0.StaticPosition.x - p0.OriginalPosition.x;
        var anchor = PlayerAnchorPosition(playerPos);
        var start = GetDeformPointIndex(new Vector3(anchor.x - shift, p0.OriginalPosition.y, anchor.z));
        int from = Math.Max(Scalar.Clamp(start.x, 0, _columnCount) - 5, 0);
        var dir = (Vector2)ray.Normalized;
        float length = ray.Magnitude;
        var state = _stateMachine.CurrentState;
        bool settled = state is DeformationState.IMPRESS or DeformationState.SLEEP;
        var lo = new Vector2(float.PositiveInfinity, float.PositiveInfinity);
        var hi = new Vector2(float.NegativeInfinity, float.NegativeInfinity);
        for (int c = from; c <= _columnCount; c++)
        {
            var p = _deformPoints[IndexOf(c, row)];
            GrowRunBox((Vector2)(settled ? p.StaticPosition : p.AnimationPosition), dir, length, ref lo, ref hi);
        }
        GatherRunNear(lo, hi);
        int first = -1, found = -1;
        for (int c = from; c <= _columnCount; c++)
        {
            var p = _deformPoints[IndexOf(c, row)];
            bool hit = RunRay((Vector2)(settled ? p.StaticPosition : p.AnimationPosition), dir, length);
            if (first < 0)
            {
                if (hit)
                    first = c;
            }
            else if (!hit)
            {
                found = (first + c - 1) / 2;
                break;
            }
        }
        if (first >= 0 && found < 0)
            found = (first + _columnCount) / 2;
        if (found < 0)
            return new IndexPoint2D(-1, -1);
        midPoint.y = _deformPoints[IndexOf(found, row)].StaticPosition.y + ray.Normalized.y * 24f;
        return new IndexPoint2D(found, row);
    }

    // A run's rays look for the blob along a side, and most of them miss it: one box query over the whole run (every
    // ray's start and end, widened by a margin far beyond the casts' tolerance and the rounding of a collider's box)
    // finds every collider a ray of it could hit, and a ray whose own widened box meets none of their boxes is not
    // cast. A full answer, or the physics drawing its queries, casts every ray as before.
    private float _runMargin;
    private readonly Collider2D[] _runNear = new Collider2D[4];
    private readonly Vector4[] _runNearBoxes = new Vector4[4];
    // How many boxes the run's rays are tested against; -1 casts every ray.
    private int _runNearCount = -1;

    private static void GrowRunBox(Vector2 origin, Vector2 dir, float length, ref Vector2 lo, ref Vector2 hi)
    {
        var end = origin + dir * length;
        lo = new Vector2(MathF.Min(lo.x, MathF.Min(origin.x, end.x)), MathF.Min(lo.y, MathF.Min(origin.y, end.y)));
        hi = new Vector2(MathF.Max(hi.x, MathF.Max(origin.x, end.x)), MathF.Max(hi.y, MathF.Max(origin.y, end.y)));
    }

    /// <summary>Casts every ray of a run, as the box query stands for (for comparisons).</summary>
    internal bool CastsEveryRunRay { get; set; }

    private void GatherRunNear(Vector2 lo, Vector2 hi)
    {
        _runNearCount = -1;
        if (CastsEveryRunRay)
            return;
        var physics = World.Physics;
        if (physics.Debug.Enabled || !lo.IsFinite || !hi.IsFinite)
            return;
        _runMargin = 1f + 1e-4f * MathF.Max(MathF.Max(MathF.Abs(lo.x), MathF.Abs(lo.y)), MathF.Max(MathF.Abs(hi.x), MathF.Abs(hi.y)));
        var m = new Vector2(_runMargin, _runMargin);
        lo -= m;
        hi += m;
        if (!lo.IsFinite || !hi.IsFinite)
            return;
        int n = physics.OverlapAreaAll(lo, hi, _runNear, _playerlayerMask);
        if (n < _runNear.Length)
        {
            for (int i = 0; i < n; i++)
            {
                var b = _runNear[i].Bounds;
                _runNearBoxes[i] = new Vector4(b.Min.x, b.Min.y, b.Max.x, b.Max.y);
            }
            _runNearCount = n;
        }
        Array.Clear(_runNear, 0, n);
    }

    // One ray of a run on the blob's layers: whether it hits, as the physics answers.
    private bool RunRay(Vector2 origin, Vector2 dir, float length)
    {
        if (_runNearCount >= 0)
        {
            var end = origin + dir * length;
            float margin = _runMargin;
            float x0 = MathF.Min(origin.x, end.x) - margin, x1 = MathF.Max(origin.x, end.x) + margin;
            float y0 = MathF.Min(origin.y, end.y) - margin, y1 = MathF.Max(origin.y, end.y) + margin;
            bool near = !(x0 <= x1 && y0 <= y1);
            for (int i = 0; i < _runNearCount && !near; i++)
            {
                var b = _runNearBoxes[i];
                near = b.x <= x1 && b.z >= x0 && b.y <= y1 && b.w >= y0;
            }
            if (!near)
            {
                // As the miss the cast would have given.
                _rayArray[0] = default;
                return false;
            }
        }
        return World.Physics.Raycast(origin, dir, _rayArray, length, _playerlayerMask) > 0;
    }

    /// <summary>The corner's point when its settled position lies strictly closer than radius to that of the point at mIndex, else null.</summary>
    public DeformPoint? CheckCornerInRadius(IndexPoint2D corner, IndexPoint2D mIndex, float radius)
    {
        var c = _deformPoints[IndexOf(corner.x, corner.y)];
        var m = _deformPoints[IndexOf(mIndex.x, mIndex.y)];
        return Vector3.Distance(c.StaticPosition, m.StaticPosition) < radius ? c : null;
    }

    /// <summary>
    /// Walks a side both ways from mIndex while the points' settled positions lie within radius of the walk's
    /// centre, and runs the action on each point that is not anchored. A dent (DEFORM) also shows the fill mesh
    /// that follows whole lines of that side. Outside impressions a free corner in reach levels the centre with each
    /// point of its half, and a lone anchored corner in reach moves the centre so the falloff ends at it.
    /// </summary>
    public void DeformImpressSide(COLLISIONSIDE side, Vector3 midPoint, IndexPoint2D mIndex, float radius, DeformationState DeformType,
        SidePointAction doThisOnPoints)
    {
        ArgumentNullException.ThrowIfNull(doThisOnPoints);
        if (!ValidIndexPointII(mIndex))
            return;
        bool impress = DeformType == DeformationState.IMPRESS;
        _walkDents = DeformType == DeformationState.DEFORM;
        var m = midPoint;
        int nc = _columnCount, nr = _rowCount;
        if (side is COLLISIONSIDE.TOP or COLLISIONSIDE.BOTTOM)
        {
            if (DeformType == DeformationState.DEFORM)
                ShowFills(vertical: true);
            int r = mIndex.y;
            int cornerRow = side == COLLISIONSIDE.TOP ? nr : 0;
            var cL = CheckCornerInRadius(new IndexPoint2D(0, cornerRow), mIndex, radius);
            var cR = CheckCornerInRadius(new IndexPoint2D(nc, cornerRow), mIndex, radius);
            if (!impress && (cL is null) != (cR is null))
            {
                if (cL is not null && cL.IsAnchorPoint)
                    m.x = cL.StaticPosition.x + radius;
                else if (cR is not null && cR.IsAnchorPoint)
                    m.x = cR.StaticPosition.x - radius;
            }
            var dir = side == COLLISIONSIDE.TOP ? Vector3.Down : Vector3.Up;
            bool levelLeft = !impress && cL is not null && !cL.IsAnchorPoint;
            bool levelRight = !impress && cR is not null && !cR.IsAnchorPoint;
            for (int x = mIndex.x; x >= 0; x--)
                if (!WalkPoint(x, r, m, radius, dir, side, levelLeft, doThisOnPoints))
                    break;
            for (int x = mIndex.x + 1; x <= nc; x++)
                if (!WalkPoint(x, r, m, radius, dir, side, levelRight, doThisOnPoints))
                    break;
        }
        else if (side is COLLISIONSIDE.LEFT or COLLISIONSIDE.RIGHT)
        {
            if (DeformType == DeformationState.DEFORM)
                ShowFills(vertical: false);
            int c0 = mIndex.x;
            int cornerCol = side == COLLISIONSIDE.LEFT ? 0 : nc;
            var cT = CheckCornerInRadius(new IndexPoint2D(cornerCol, nr), mIndex, radius);
            var cB = CheckCornerInRadius(new IndexPoint2D(cornerCol, 0), mIndex, radius);
            if (!impress && (cT is null) != (cB is null))
            {
                if (cT is not null && cT.IsAnchorPoint)
                    m.y = cT.StaticPosition.y - radius;
                else if (cB is not null && cB.IsAnchorPoint)
                    m.y = cB.StaticPosition.y + radius;
            }
            var dir = side == COLLISIONSIDE.LEFT ? Vector3.Right : Vector3.Left;
            bool levelDown = !impress && cB is not null && !cB.IsAnchorPoint;
            bool levelUp = !impress && cT is not null && !cT.IsAnchorPoint;
            for (int y = mIndex.y; y >= 0; y--)
                if (!WalkPoint(c0, y, m, radius, dir, side, levelDown, doThisOnPoints))
                    break;
            for (int y = mIndex.y + 1; y <= nr; y++)
                if (!WalkPoint(c0, y, m, radius, dir, side, levelUp, doThisOnPoints))
                    break;
        }
    }

    // One point of a side walk; false once the point lies outside the walk. A levelled centre shares the point's
    // coordinate along the side, so only the distance from the side counts.
    private bool WalkPoint(int x, int y, Vector3 m, float radius, Vector3 dir, COLLISIONSIDE side, bool level, SidePointAction action)
    {
        var p = _deformPoints[IndexOf(x, y)];
        var s = p.StaticPosition;
        if (!(Vector3.Distance(s, m) < radius))
            return false;
        if (p.IsAnchorPoint && !(!level && _walkDents && CornerSlidesWithDent(x, y, side)))
            return true;
        var centre = m;
        if (level)
        {
            if (dir.x == 0f)
                centre.x = s.x;
            else
                centre.y = s.y;
        }
        action(new IndexPoint2D(x, y), dir, centre, side);
        return true;
    }

    // The running side walk is a dent (the only walk that slides a corner held beside it).
    private bool _walkDents;

    private void ShowFills(bool vertical)
    {
        if (_innerVMeshRenderer != null)
            _innerVMeshRenderer.Enabled = vertical;
        if (_innerHMeshRenderer != null)
            _innerHMeshRenderer.Enabled = !vertical;
    }
}
