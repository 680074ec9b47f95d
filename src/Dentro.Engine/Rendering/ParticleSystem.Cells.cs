using System.Runtime.CompilerServices;
using System.Runtime.Intrinsics;
using Dentro.Engine.Physics2D;

namespace Dentro.Engine.Rendering;

/// <summary>
/// Where a particle system's rays could find something this step: the boxes of the colliders in its layers, a little
/// grown, marked on a grid of at most 64 × 64 cells over their union (and a little room around it). A ray tests a shape
/// only where it crosses the shape's box (grown by the ray's own tolerance), so a move whose grown box lies in no marked
/// cell enters no collider and needs no ray. Both boxes are grown by a thousandth of their size and place, far beyond
/// any rounding of the ray. A move whose cells are marked is let through only when its grown box meets one of the
/// grown boxes themselves (kept while there are few), which is what the cells stand for. Each cell counts the boxes on
/// it, so a collider whose shape changed takes its old box off its old cells and marks its new one, and the rest of
/// the grid stays; it is made afresh when a box leaves the grid's area.
/// </summary>
internal sealed class ParticleColliderCells
{
    private const int Side = 64;

    // The most boxes a move is tested against one by one; with more, the cells alone decide.
    private const int MaxBoxes = 64;

    private readonly ulong[] _rows = new ulong[Side];
    private readonly int[] _counts = new int[Side * Side]; // boxes on each cell, row after row
    private float _minX, _minY, _maxX, _maxY;

    // The area's min x, min y, -max x and -max y, for one compare against a move's box.
    private Vector128<float> _area;
    private float _scaleX, _scaleY;
    private bool _none;
    private bool _all;

    // The grown boxes marked, as min x, min y, max x, max y each, and the live slot each belongs to.
    private float[] _boxes = new float[4 * MaxBoxes];
    private int[] _boxSlots = new int[MaxBoxes];
    private int _boxCount;

    // Per live slot as last seen, the place of its collider's box in the list above, or -1 outside the layers.
    private int[] _slotBoxes = new int[64];
    private int _slots;

    // What the grid was made from: the world, the mask, the world's count of changes in the mask's layers then and
    // the number of its latest change to a live slot.
    private PhysicsWorld? _madeFrom;
    private int _madeMask;
    private long _madeChanges;
    private long _madeStamp;
    private bool _made;

    /// <summary>Marks the boxes of the live colliders in <paramref name="mask"/>'s layers, as they are after a sync.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void Build(PhysicsWorld physics, int mask)
    {
        // A grid that marked everything is made afresh.
        if (_made && !_all && ReferenceEquals(physics, _madeFrom) && mask == _madeMask)
        {
            // No collider in the layers went live or not, moved in the live list, changed layer or had its shape built
            // again since. After a sync every live shape is current, so nothing is left to build.
            if (physics.ChangesIn(mask) == _madeChanges)
                return;
            if (Update(physics, mask))
            {
                // Counted after the shapes were brought up to date.
                (_madeChanges, _madeStamp) = (physics.ChangesIn(mask), physics.LiveStamp);
                return;
            }
        }
        Rebuild(physics, mask);
    }

    private void Rebuild(PhysicsWorld physics, int mask)
    {
        Array.Clear(_rows);
        Array.Clear(_counts);
        _all = false;
        _made = false;
        _boxCount = 0;
        var live = physics.LiveColliders;
        // Room for every collider the world has room for, so colliders going live in play grow nothing here.
        EnsureSlots(Math.Max(live.Length, physics.LiveRoom));
        EnsureBoxes(Math.Max(live.Length, physics.LiveRoom));
        float minX = float.PositiveInfinity, minY = float.PositiveInfinity, maxX = float.NegativeInfinity, maxY = float.NegativeInfinity;
        for (int i = 0; i < live.Length; i++)
        {
            _slotBoxes[i] = -1;
            var c = live[i];
            // The layer the world counts a live collider under is its object's.
            if ((mask & (1 << c.CountedLayer)) == 0)
                continue;
            var b = Grown(c.EnsureGeometry().Bounds);
            if (!Finite(b))
            {
                // A box past the float range marks nothing reliably: every move casts its ray.
                _all = true;
                return;
            }
            (minX, minY) = (MathF.Min(minX, b.MinX), MathF.Min(minY, b.MinY));
            (maxX, maxY) = (MathF.Max(maxX, b.MaxX), MathF.Max(maxY, b.MaxY));
            Keep(i, b);
        }
        _slots = live.Length;
        // Counted after the shapes were brought up to date above.
        (_madeFrom, _madeMask, _madeChanges, _madeStamp, _made) = (physics, mask, physics.ChangesIn(mask), physics.LiveStamp, true);
        _none = minX > maxX;
        if (_none)
            return;
        // Room around the union, so a collider swaying at its edge stays on the grid.
        float roomX = (maxX - minX) / 32f, roomY = (maxY - minY) / 32f;
        (_minX, _minY, _maxX, _maxY) = (minX - roomX, minY - roomY, maxX + roomX, maxY + roomY);
        _area = Vector128.Create(_minX, _minY, -_maxX, -_maxY);
        _scaleX = _maxX > _minX ? Side / (_maxX - _minX) : 0f;
        _scaleY = _maxY > _minY ? Side / (_maxY - _minY) : 0f;
        if (!(float.IsFinite(_minX) && float.IsFinite(_minY) && float.IsFinite(_maxX) && float.IsFinite(_maxY))
            || !float.IsFinite(_scaleX) || !float.IsFinite(_scaleY))
        {
            _all = true;
            return;
        }
        for (int i = 0; i < _boxCount; i++)
            Mark(i, 1);
    }

    // Takes the boxes of the slots changed since the grid was made off the cells and marks their new ones; false when
    // a new box lies off the grid's area (or there is no area yet), which only a new grid can hold.
    private bool Update(PhysicsWorld physics, int mask)
    {
        var live = physics.LiveColliders;
        var stamps = physics.LiveStamps;
        long made = _madeStamp;
        for (int s = live.Length; s < _slots; s++)
            Drop(s);
        int seen = Math.Min(_slots, live.Length);
        EnsureSlots(live.Length);
        for (int s = 0; s < live.Length; s++)
        {
            if (s < seen && stamps[s] <= made)
                continue;
            if (s >= seen)
                _slotBoxes[s] = -1;
            var c = live[s];
            if ((mask & (1 << c.CountedLayer)) == 0)
            {
                Drop(s);
                continue;
            }
            var b = Grown(c.EnsureGeometry().Bounds);
            if (_none || !Finite(b) || b.MinX < _minX || b.MinY < _minY || b.MaxX > _maxX || b.MaxY > _maxY)
                return false;
            int k = _slotBoxes[s];
            if (k >= 0 && SameCells(k, b))
            {
                // A small change (a plant swaying) stays on the same cells: only the box itself is new.
                (_boxes[4 * k], _boxes[4 * k + 1], _boxes[4 * k + 2], _boxes[4 * k + 3]) = (b.MinX, b.MinY, b.MaxX, b.MaxY);
                continue;
            }
            Drop(s);
            Keep(s, b);
            Mark(_boxCount - 1, 1);
        }
        _slots = live.Length;
        return true;
    }

    private bool SameCells(int k, in Aabb b)
    {
        var boxes = _boxes;
        return Cell(boxes[4 * k], _minX, _scaleX) == Cell(b.MinX, _minX, _scaleX)
            && Cell(boxes[4 * k + 2], _minX, _scaleX) == Cell(b.MaxX, _minX, _scaleX)
            && Cell(boxes[4 * k + 1], _minY, _scaleY) == Cell(b.MinY, _minY, _scaleY)
            && Cell(boxes[4 * k + 3], _minY, _scaleY) == Cell(b.MaxY, _minY, _scaleY);
    }

    private void EnsureSlots(int n)
    {
        if (n > _slotBoxes.Length)
            Array.Resize(ref _slotBoxes, Math.Max(n, 2 * _slotBoxes.Length));
    }

    private void EnsureBoxes(int n)
    {
        if (n <= _boxSlots.Length)
            return;
        Array.Resize(ref _boxSlots, n);
        Array.Resize(ref _boxes, 4 * n);
    }

    // Lists the slot's box (not yet marked).
    private void Keep(int slot, in Aabb b)
    {
        int k = _boxCount++;
        if (k == _boxSlots.Length)
            EnsureBoxes(2 * k);
        (_boxes[4 * k], _boxes[4 * k + 1], _boxes[4 * k + 2], _boxes[4 * k + 3]) = (b.MinX, b.MinY, b.MaxX, b.MaxY);
        _boxSlots[k] = slot;
        _slotBoxes[slot] = k;
    }

    // Takes the slot's box, if any, off the cells and the list; the list's last box takes its place.
    private void Drop(int slot)
    {
        int k = _slotBoxes[slot];
        if (k < 0)
            return;
        _slotBoxes[slot] = -1;
        Mark(k, -1);
        int last = --_boxCount;
        if (k != last)
        {
            Array.Copy(_boxes, 4 * last, _boxes, 4 * k, 4);
            int moved = _boxSlots[last];
            _boxSlots[k] = moved;
            _slotBoxes[moved] = k;
        }
    }

    // Adds (+1) or takes (-1) the listed box on each cell it covers; a cell is marked while any box covers it.
    private void Mark(int k, int by)
    {
        var boxes = _boxes;
        int x0 = Cell(boxes[4 * k], _minX, _scaleX), x1 = Cell(boxes[4 * k + 2], _minX, _scaleX);
        int y0 = Cell(boxes[4 * k + 1], _minY, _scaleY), y1 = Cell(boxes[4 * k + 3], _minY, _scaleY);
        var counts = _counts;
        for (int y = y0; y <= y1; y++)
        {
            ulong row = _rows[y];
            for (int x = x0; x <= x1; x++)
            {
                int n = counts[y * Side + x] += by;
                if (n == 0)
                    row &= ~(1UL << x);
                else
                    row |= 1UL << x;
            }
            _rows[y] = row;
        }
    }

    private static bool Finite(in Aabb b) =>
        float.IsFinite(b.MinX) && float.IsFinite(b.MinY) && float.IsFinite(b.MaxX) && float.IsFinite(b.MaxY);

    /// <summary>False when the move from <paramref name="a"/> to <paramref name="b"/> cannot enter any marked collider.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public bool MayHit(Vector2 a, Vector2 b, float length)
    {
        if (_all)
            return true;
        if (_none)
            return false;
        var ends = Vector128.Create(a.x, a.y, b.x, b.y);
        var size = Vector128.Abs(ends);
        // Past the float range, NaN or a length no move has: the scalar form decides.
        if (!Vector128.LessThanAll(size, Vector128.Create(float.PositiveInfinity)) || !(length >= 0f && length < float.PositiveInfinity))
            return MayHitPlain(a, b, length);
        // With every value finite, the platform's minimum and maximum pick what MathF's do but for the sign of a zero,
        // which taking off or adding the grow (at least a thousandth) drops; the sizes have no sign at all.
        var across = Vector128.MaxNative(size, Vector128.Shuffle(size, Vector128.Create(1, 0, 3, 2)));
        float grow = Margin(MathF.Max(across.GetElement(0), across.GetElement(2))) + 1e-3f * length;
        var swapped = Vector128.Shuffle(ends, Vector128.Create(2, 3, 0, 1));
        // Max x, max y, -min x, -min y, each grown: the negation is exact, and so is -(m - g) = -m + g.
        var reach = Vector128.ConditionalSelect(Vector128.Create(-1, -1, 0, 0).AsSingle(),
            Vector128.MaxNative(ends, swapped), -Vector128.MinNative(ends, swapped)) + Vector128.Create(grow);
        // Max x below the area's min x, max y below its min y, min x above its max x, min y above its max y.
        if (Vector128.LessThanAny(reach, _area))
            return false;
        return Marked(-reach.GetElement(2), -reach.GetElement(3), reach.GetElement(0), reach.GetElement(1));
    }

    /// <summary><see cref="MayHit"/> in plain scalar steps, for moves whose ends or length are not finite.</summary>
    internal bool MayHitPlain(Vector2 a, Vector2 b, float length)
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
        return Marked(minX, minY, maxX, maxY);
    }

    // Whether the grown move box meets a marked cell and, while there are few, one of the boxes themselves.
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private bool Marked(float minX, float minY, float maxX, float maxY)
    {
        ulong columns = Columns(Cell(minX, _minX, _scaleX), Cell(maxX, _minX, _scaleX));
        int y1 = Cell(maxY, _minY, _scaleY);
        for (int y = Cell(minY, _minY, _scaleY); y <= y1; y++)
            if ((_rows[y] & columns) != 0)
                return _boxCount > MaxBoxes || MeetsABox(minX, minY, maxX, maxY);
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
