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
        var physics = World.Physics;
        int first = -1, found = -1;
        for (int r = from; r <= _rowCount; r++)
        {
            bool hit = physics.Raycast(_deformPoints[IndexOf(col, r)].StaticPosition, dir, _rayArray, length, _playerlayerMask) > 0;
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
        var physics = World.Physics;
        int first = -1, found = -1;
        for (int c = from; c <= _columnCount; c++)
        {
            var p = _deformPoints[IndexOf(c, row)];
            bool hit = physics.Raycast(settled ? p.StaticPosition : p.AnimationPosition, dir, _rayArray, length, _playerlayerMask) > 0;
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
