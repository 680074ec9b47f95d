namespace Dentro.Game;

/// <summary>
/// One band point of a malleable block, in world space, with the line operations that move it and the points
/// behind it along its row or column. Every walk tests the next coordinate against the grid before it reads the
/// point list, so none ever leaves the block.
/// </summary>
public sealed class DeformPoint
{
    /// <summary>Rest, settled and displayed positions and the spring velocity (world space; BendyPosition unused).</summary>
    public AnimationPoint Position;

    /// <summary>The point's grid coordinate.</summary>
    public IndexPoint2D Index;

    /// <summary>Rests against another platform, or is a forced corner: side walks skip it, quivers stop before it.</summary>
    public bool IsAnchorPoint;

    /// <summary>Kept for the editor; nothing sets them.</summary>
    public Platform? HorizontalAnchor;

    public Platform? VerticalAnchor;

    /// <summary>Lies on the collider path (the outer ring).</summary>
    public bool IsColliderPoint;

    /// <summary>Its displayed position was just set by a soft impression and not yet written to the mesh.</summary>
    public bool Impressed;

    private readonly IndexPoint2D _gridDimensions;
    private readonly int _gridCellSize;
    private readonly int _bx;
    private readonly int _listIndex;

    public DeformPoint(int iX, int iY, Vector3 pos, IndexPoint2D gridDimensions, int gridCellSize)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(gridCellSize);
        Position = new AnimationPoint(pos);
        Index = new IndexPoint2D(iX, iY);
        _gridDimensions = gridDimensions;
        _gridCellSize = gridCellSize;
        _bx = IndexPoint2D.BandWidth / gridCellSize;
        _listIndex = IndexPoint2D.Get1DIndexII(iX, iY, gridDimensions.x, gridDimensions.y, gridCellSize);
    }

    public Vector3 OriginalPosition
    {
        get => Position.OriginalPosition;
        set => Position.OriginalPosition = value;
    }

    public Vector3 AnimationPosition
    {
        get => Position.AnimationPosition;
        set => Position.AnimationPosition = value;
    }

    public Vector3 StaticPosition
    {
        get => Position.StaticPosition;
        set => Position.StaticPosition = value;
    }

    public Vector3 SpringVelocity
    {
        get => Position.SpringVelocity;
        set => Position.SpringVelocity = value;
    }

    /// <summary>The point's place in its block's list (and vertex array).</summary>
    public int ListIndex => _listIndex;

    // Deepest walk step of an impression: four points with cells of 6 or 12, two with cells of 24.
    private int ImpressDepth => _gridCellSize < 13 ? 2 : 0;

    public static implicit operator bool(DeformPoint? p) => p is not null;

    /// <summary>
    /// A dent: moves the settled position of this point and of every point behind it along the force's axis,
    /// across the hollow to the far side. Forces under 0.01 do nothing; anchors do not stop it.
    /// </summary>
    public void Deform(Vector3 force, DeformPoint[] gridDeformPoints)
    {
        ArgumentNullException.ThrowIfNull(gridDeformPoints);
        if (force.Magnitude < 0.01f)
            return;
        var step = AxisStep(force);
        for (var p = this; p is not null; p = p.NextAcross(step, force, gridDeformPoints))
            p.Position.StaticPosition += force;
    }

    /// <summary>
    /// A quiver: nudges the displayed position of this point and of the points behind it, across the hollow,
    /// up to (not including) the first anchored point.
    /// </summary>
    public void FakeDeform(Vector3 force, DeformPoint[] gridDeformPoints)
    {
        ArgumentNullException.ThrowIfNull(gridDeformPoints);
        var step = AxisStep(force);
        for (var p = this; p is not null; )
        {
            p.Position.AnimationPosition += force;
            p = p.NextAcross(step, force, gridDeformPoints);
            if (p is not null && p.IsAnchorPoint)
                return;
        }
    }

    /// <summary>
    /// A soft impression: shows this point and the next points inward at their settled position plus force and
    /// flags them <see cref="Impressed"/>; the walk stops at the hollow, past the impression depth, or at a point
    /// farther than maxDistance from center.
    /// </summary>
    public void InstantDeform(Vector3 force, DeformPoint[] gridDeformPoints, Vector3 center, float maxDistance, int depth)
    {
        ArgumentNullException.ThrowIfNull(gridDeformPoints);
        var step = AxisStep(force);
        bool zero = force.Magnitude < float.Epsilon;
        int last = ImpressDepth;
        for (var p = this; ; depth++)
        {
            p.Position.AnimationPosition = p.Position.StaticPosition + force;
            p.Impressed = true;
            if (zero || depth > last)
                return;
            p = p.NextInBand(step, gridDeformPoints);
            if (p is null || Vector3.Distance(p.Position.StaticPosition, center) > maxDistance)
                return;
        }
    }

    /// <summary>Writes the impressed displayed positions of this point's line into verts and clears their flags.</summary>
    public void Impress(Vector3 direction, DeformPoint[] gridDeformPoints, Vector3[] verts, Transform anchorTransform, int depth)
    {
        ArgumentNullException.ThrowIfNull(anchorTransform);
        Impress(direction, gridDeformPoints, verts, anchorTransform.WorldToLocalMatrix, depth);
    }

    /// <summary>The same with the block's world-to-local matrix.</summary>
    public void Impress(Vector3 direction, DeformPoint[] gridDeformPoints, Vector3[] verts, in Matrix4x4 worldToLocal, int depth)
    {
        ArgumentNullException.ThrowIfNull(gridDeformPoints);
        ArgumentNullException.ThrowIfNull(verts);
        var step = AxisStep(direction);
        int last = ImpressDepth;
        for (var p = this; p is not null; depth++)
        {
            p.Impressed = false;
            verts[p._listIndex] = worldToLocal.MultiplyPoint3x4(p.Position.AnimationPosition);
            if (depth > last)
                return;
            p = p.NextInBand(step, gridDeformPoints);
        }
    }

    /// <summary>One spring step for this point and the next three points inward (stopping at the hollow).</summary>
    public void ImpressSpringSim(float zeta, float omega, float dt, Vector3 direction, Vector3[] verts, Transform anchorTransform,
        DeformPoint[] gridDeformPoints, int depth)
    {
        ArgumentNullException.ThrowIfNull(anchorTransform);
        ImpressSpringSim(zeta, omega, dt, direction, verts, anchorTransform.WorldToLocalMatrix, gridDeformPoints, depth);
    }

    /// <summary>The same with the block's world-to-local matrix.</summary>
    public void ImpressSpringSim(float zeta, float omega, float dt, Vector3 direction, Vector3[] verts, in Matrix4x4 worldToLocal,
        DeformPoint[] gridDeformPoints, int depth)
    {
        ArgumentNullException.ThrowIfNull(gridDeformPoints);
        var step = AxisStep(direction);
        for (var p = this; p is not null; depth++)
        {
            p.SpringPoint(zeta, omega, dt, verts, worldToLocal);
            if (depth > 2)
                return;
            p = p.NextInBand(step, gridDeformPoints);
        }
    }

    /// <summary>One spring step of the displayed position toward the settled one, written into the point's vertex.</summary>
    public void SpringPoint(float zeta, float omega, float dt, Vector3[] verts, Transform anchorTransform)
    {
        ArgumentNullException.ThrowIfNull(anchorTransform);
        SpringPoint(zeta, omega, dt, verts, anchorTransform.WorldToLocalMatrix);
    }

    /// <summary>The same with the block's world-to-local matrix.</summary>
    public void SpringPoint(float zeta, float omega, float dt, Vector3[] verts, in Matrix4x4 worldToLocal) =>
        SpringPoint(SpringTerms.Of(zeta, omega, dt), verts, worldToLocal);

    /// <summary>The same with the step's terms worked out beforehand.</summary>
    public void SpringPoint(in SpringTerms terms, Vector3[] verts, in Matrix4x4 worldToLocal)
    {
        ArgumentNullException.ThrowIfNull(verts);
        var a = Position;
        a.AnimationPosition = Spring.Vector3SpringLerp(a.AnimationPosition, ref a.SpringVelocity, a.StaticPosition, terms);
        verts[_listIndex] = worldToLocal.MultiplyPoint3x4(a.AnimationPosition);
    }

    // The lattice step of a force: one of the four directions when it lies on an axis, else none. Exact on the
    // components, so a unit vector that rounds just under 1 cannot cut a line short.
    internal static IndexPoint2D AxisStep(Vector3 force)
    {
        if (force.z != 0f)
            return default;
        if (force.y == 0f && force.x != 0f)
            return new IndexPoint2D(force.x > 0f ? 1 : -1, 0);
        if (force.x == 0f && force.y != 0f)
            return new IndexPoint2D(0, force.y > 0f ? 1 : -1);
        return default;
    }

    private bool InGrid(IndexPoint2D q) =>
        q.x >= 0 && q.y >= 0 && q.x <= _gridDimensions.x && q.y <= _gridDimensions.y;

    private int MapIndex(IndexPoint2D q) =>
        IndexPoint2D.MapInBand(q.x, q.y, _gridDimensions.x, _gridDimensions.y, _bx);

    // Next point of the line, jumping the hollow to the first band point on the far side; null at the grid's end.
    private DeformPoint? NextAcross(IndexPoint2D step, Vector3 force, DeformPoint[] grid)
    {
        if (step.x == 0 && step.y == 0)
            return null;
        var next = Index + step;
        if (!InGrid(next))
            return null;
        int i = MapIndex(next);
        if (i < 0)
        {
            int n = force.x == 0f ? _gridDimensions.y : _gridDimensions.x;
            int jump = n - 2 * _bx;
            next = new IndexPoint2D(Index.x + step.x * jump, Index.y + step.y * jump);
            if (!InGrid(next))
                return null;
            i = MapIndex(next);
        }
        return (uint)i < (uint)grid.Length ? grid[i] : null;
    }

    // Next point of the line within the band; null at the grid's end or at the hollow.
    private DeformPoint? NextInBand(IndexPoint2D step, DeformPoint[] grid)
    {
        if (step.x == 0 && step.y == 0)
            return null;
        var next = Index + step;
        if (!InGrid(next))
            return null;
        int i = MapIndex(next);
        return (uint)i < (uint)grid.Length ? grid[i] : null;
    }
}
