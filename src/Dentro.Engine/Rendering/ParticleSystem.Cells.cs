using System.Runtime.CompilerServices;
using Dentro.Engine.Physics2D;

namespace Dentro.Engine.Rendering;

/// <summary>
/// Where a particle system's rays could find something this step: the boxes of the colliders in its layers, a little
/// grown, marked on a grid of at most 64 × 64 cells over their union. A ray tests a shape only where it crosses the
/// shape's box (grown by the ray's own tolerance), so a move whose grown box lies in no marked cell enters no collider
/// and needs no ray. Both boxes are grown by a thousandth of their size and place, far beyond any rounding of the ray.
/// A move whose cells are marked is let through only when its grown box meets one of the grown boxes themselves (kept
/// while there are few), which is what the cells stand for. The grid is kept from step to step while the same
/// colliders, each with the same built shape, are in the layers.
/// </summary>
internal sealed class ParticleColliderCells
{
    private const int Side = 64;

    // The most boxes a move is tested against one by one; with more, the cells alone decide.
    private const int MaxBoxes = 64;

    private readonly ulong[] _rows = new ulong[Side];
    private float _minX, _minY, _maxX, _maxY;
    private float _scaleX, _scaleY;
    private bool _none;
    private bool _all;

    // The grown boxes marked, as min x, min y, max x, max y each; -1 when there were too many to keep.
    private readonly float[] _boxes = new float[4 * MaxBoxes];
    private int _boxCount = -1;

    // What the grid was made from: the world, the mask, and the world's count of changes in the mask's layers then.
    private PhysicsWorld? _madeFrom;
    private int _madeMask;
    private long _madeChanges;
    private bool _made;

    // The grown boxes of the colliders in the layers, in live-list order, from a build's first pass for its second.
    private Aabb[] _grown = new Aabb[64];

    /// <summary>Marks the boxes of the live colliders in <paramref name="mask"/>'s layers, as they are after a sync.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void Build(PhysicsWorld physics, int mask)
    {
        if (Unchanged(physics, mask))
            return;
        Array.Clear(_rows);
        _all = false;
        _made = false;
        _boxCount = -1;
        var live = physics.LiveColliders;
        int count = 0;
        float minX = float.PositiveInfinity, minY = float.PositiveInfinity, maxX = float.NegativeInfinity, maxY = float.NegativeInfinity;
        for (int i = 0; i < live.Length; i++)
        {
            var c = live[i];
            // The layer the world counts a live collider under is its object's.
            if ((mask & (1 << c.CountedLayer)) == 0)
                continue;
            var b = Grown(c.EnsureGeometry().Bounds);
            if (!(float.IsFinite(b.MinX) && float.IsFinite(b.MinY) && float.IsFinite(b.MaxX) && float.IsFinite(b.MaxY)))
            {
                // A box past the float range marks nothing reliably: every move casts its ray.
                _all = true;
                return;
            }
            (minX, minY) = (MathF.Min(minX, b.MinX), MathF.Min(minY, b.MinY));
            (maxX, maxY) = (MathF.Max(maxX, b.MaxX), MathF.Max(maxY, b.MaxY));
            if (count == _grown.Length)
                Array.Resize(ref _grown, count * 2);
            _grown[count++] = b;
        }
        // Counted after the shapes were brought up to date above.
        (_madeFrom, _madeMask, _madeChanges, _made) = (physics, mask, physics.ChangesIn(mask), true);
        _none = minX > maxX;
        if (_none)
            return;
        (_minX, _minY, _maxX, _maxY) = (minX, minY, maxX, maxY);
        _scaleX = maxX > minX ? Side / (maxX - minX) : 0f;
        _scaleY = maxY > minY ? Side / (maxY - minY) : 0f;
        if (!float.IsFinite(_scaleX) || !float.IsFinite(_scaleY))
        {
            _all = true;
            return;
        }
        int boxes = 0;
        for (int i = 0; i < count; i++)
        {
            ref readonly var b = ref _grown[i];
            ulong columns = Columns(Cell(b.MinX, _minX, _scaleX), Cell(b.MaxX, _minX, _scaleX));
            int y1 = Cell(b.MaxY, _minY, _scaleY);
            for (int y = Cell(b.MinY, _minY, _scaleY); y <= y1; y++)
                _rows[y] |= columns;
            if (boxes < MaxBoxes)
                (_boxes[4 * boxes], _boxes[4 * boxes + 1], _boxes[4 * boxes + 2], _boxes[4 * boxes + 3]) = (b.MinX, b.MinY, b.MaxX, b.MaxY);
            boxes++;
        }
        _boxCount = boxes <= MaxBoxes ? boxes : -1;
    }

    // Whether the grid already holds what a build would make now: no collider in the layers went live or not, moved
    // in the live list, changed layer or had its shape built again since (a grid that marked everything is made
    // afresh). After a sync every live shape is current, so nothing is left to build.
    private bool Unchanged(PhysicsWorld physics, int mask) =>
        _made && !_all && ReferenceEquals(physics, _madeFrom) && mask == _madeMask && physics.ChangesIn(mask) == _madeChanges;

    /// <summary>False when the move from <paramref name="a"/> to <paramref name="b"/> cannot enter any marked collider.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public bool MayHit(Vector2 a, Vector2 b, float length)
    {
        if (_all)
            return true;
        if (_none)
            return false;
        float grow = Margin(MathF.Max(MathF.Max(MathF.Abs(a.x), MathF.Abs(a.y)), MathF.Max(MathF.Abs(b.x), MathF.Abs(b.y)))) + 1e-3f * length;
        float minX = MathF.Min(a.x, b.x) - grow, maxX = MathF.Max(a.x, b.x) + grow;
        float minY = MathF.Min(a.y, b.y) - grow, maxY = MathF.Max(a.y, b.y) + grow;
        // Not finite (or NaN): the ray decides.
        if (!(maxX >= minX && maxY >= minY) || !float.IsFinite(grow))
            return true;
        if (maxX < _minX || minX > _maxX || maxY < _minY || minY > _maxY)
            return false;
        ulong columns = Columns(Cell(minX, _minX, _scaleX), Cell(maxX, _minX, _scaleX));
        int y1 = Cell(maxY, _minY, _scaleY);
        for (int y = Cell(minY, _minY, _scaleY); y <= y1; y++)
            if ((_rows[y] & columns) != 0)
                return _boxCount < 0 || MeetsABox(minX, minY, maxX, maxY);
        return false;
    }

    private bool MeetsABox(float minX, float minY, float maxX, float maxY)
    {
        var boxes = _boxes;
        for (int i = 0; i < _boxCount; i++)
        {
            if (minX <= boxes[4 * i + 2] && maxX >= boxes[4 * i] && minY <= boxes[4 * i + 3] && maxY >= boxes[4 * i + 1])
                return true;
        }
        return false;
    }

    // The cell of a coordinate, clamped to the grid: never decreasing as the coordinate grows, so a point in two boxes
    // falls in a cell of both boxes' ranges.
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static int Cell(float v, float origin, float scale)
    {
        float f = (v - origin) * scale;
        return f <= 0f ? 0 : f >= Side - 1 ? Side - 1 : (int)f;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static ulong Columns(int from, int to) => (ulong.MaxValue >> (Side - 1 - to)) & ~((1UL << from) - 1UL);

    private static float Margin(float extent) => 1e-3f * (1f + extent);

    private static Aabb Grown(in Aabb b)
    {
        float m = Margin(MathF.Max(MathF.Max(MathF.Abs(b.MinX), MathF.Abs(b.MinY)), MathF.Max(MathF.Abs(b.MaxX), MathF.Abs(b.MaxY)))
            + MathF.Max(b.MaxX - b.MinX, b.MaxY - b.MinY));
        return b.Inflated(m);
    }
}
