using System.Numerics;
using System.Runtime.InteropServices;
using System.Runtime.Intrinsics;

namespace Dentro.Engine.Physics2D;

/// <summary>Receives the static colliders a ray reaches with their world shape, already current for the query.</summary>
internal interface IShapeRayVisitor
{
    void Visit(Collider2D collider, ShapeGeometry shape, ref float tMax);
}

/// <summary>
/// A uniform grid over the static colliders, for rays. A ray steps through the cells it crosses, nearest first, and
/// stops once its best hit lies before the next cell, so a short hit costs a few cells however big the level is.
/// Each collider is entered in every cell its box covers, grown by a margin, and stays there while its shape keeps
/// within half that margin; a collider added since the last build, grown out of its cells or too big for them waits
/// in a short list that every ray tests, and the grid is rebuilt when that list gets long. Colliders are keyed by
/// their proxy in the static tree. Each cell lists the current boxes of its colliders back to back, four to a
/// block, so a ray tests a cell's boxes a block at a time and touches a collider's record only when it reaches its box.
/// Records keep their collider's layer bit, so a ray for a few layers tests the shapes of those only, and skips the
/// grid when it holds none of them.
/// </summary>
internal sealed class StaticGrid
{
    // A record's stamp while no cell may use it: above every ray's stamp, so the visited check skips it.
    private const int Retired = int.MaxValue;

    private const int Block = 4;

    private struct Record
    {
        public Collider2D? Collider;
        public ShapeGeometry? Shape;
        public int Stamp; // the last ray that tested it, or Retired
        public int Layers; // the collider's layer bit; none while retired
    }

    private struct CellRect
    {
        public int X0, Y0, X1, Y1;
    }

    // By key.
    private Collider2D?[] _colliders = new Collider2D?[64];
    private Aabb[] _boxes = new Aabb[64]; // the shape's box as of its last refit
    private Aabb[] _keep = new Aabb[64]; // the box a record's shape may grow to and stay in its cells
    private int[] _slot = new int[64]; // its record in the cells, or -1
    private int[] _pendingAt = new int[64]; // its place in the pending list, or -1
    private CellRect[] _rect = new CellRect[64]; // the cells that list it
    private int[] _layerBits = new int[64];
    private readonly int[] _perLayer = new int[32]; // live colliders in each layer
    private int _layers; // the layers with any

    private int[] _pending = new int[16];
    private int _pendingCount;
    private int _wide; // pending for their size, so not counted towards a rebuild
    private int _live;
    private int _dead; // records retired since the last build

    private Record[] _records = [];
    private int[] _cellStart = [0];
    // The cells' entries, each cell padded to whole blocks with boxes no ray reaches (record -1): the current box
    // of a collider, one side per array, and its record.
    private float[] _minX = [];
    private float[] _minY = [];
    private float[] _maxX = [];
    private float[] _maxY = [];
    private int[] _entrySlot = [];
    private int[] _filled = [];
    private int _nx;
    private int _ny;
    private float _cell;
    private float _invCell;
    private Aabb _bounds;
    private float _minMargin = float.PositiveInfinity;
    private float _scale;
    private int _stamp;

    public int Count => _live;

    /// <summary>Layer bits of the layers that hold any of the grid's colliders.</summary>
    public int Layers => _layers;

    /// <summary>Room for keys below <paramref name="keys"/> and for as many colliders, so adding them grows nothing.</summary>
    public void Reserve(int keys)
    {
        if (keys > _colliders.Length)
            Grow(keys);
        if (_pending.Length < keys)
            Array.Resize(ref _pending, keys);
        if (_records.Length < keys)
        {
            var records = new Record[keys];
            _records.AsSpan().CopyTo(records);
            for (int s = _records.Length; s < keys; s++)
                records[s] = new Record { Stamp = Retired };
            _records = records;
        }
        // The cells and their entries too: colliders the world places here in play rebuild the grid with more cells
        // than at load. A build has at most keys + 2049 cells (about one per collider, at most 1024 a side, each side
        // rounded up); entries get room for a few cells per collider.
        int cells = keys + 2049;
        if (_cellStart.Length < cells + 1)
            _cellStart = new int[cells + 1];
        if (_filled.Length < cells)
            _filled = new int[cells];
        ReserveEntries(keys * 16);
    }

    private void ReserveEntries(int size)
    {
        if (_entrySlot.Length >= size)
            return;
        _minX = new float[size];
        _minY = new float[size];
        _maxX = new float[size];
        _maxY = new float[size];
        _entrySlot = new int[size];
    }

    private void Grow(int size)
    {
        Array.Resize(ref _colliders, size);
        Array.Resize(ref _boxes, size);
        Array.Resize(ref _keep, size);
        Array.Resize(ref _slot, size);
        Array.Resize(ref _pendingAt, size);
        Array.Resize(ref _rect, size);
        Array.Resize(ref _layerBits, size);
    }

    public void Add(int key, Collider2D collider, in Aabb box, int layer)
    {
        if (key >= _colliders.Length)
            Grow(Math.Max(_colliders.Length * 2, key + 1));
        _colliders[key] = collider;
        _layerBits[key] = 1 << layer;
        CountLayer(layer, 1);
        _boxes[key] = box;
        _keep[key] = default;
        _slot[key] = -1;
        AddPending(key);
        _live++;
    }

    public void Remove(int key)
    {
        if (_slot[key] >= 0)
            Retire(key);
        else
            RemovePending(key);
        _colliders[key] = null;
        CountLayer(BitOperations.TrailingZeroCount(_layerBits[key]), -1);
        _layerBits[key] = 0;
        _live--;
    }

    /// <summary>The collider's object moved to another layer.</summary>
    public void SetLayer(int key, int layer)
    {
        CountLayer(BitOperations.TrailingZeroCount(_layerBits[key]), -1);
        _layerBits[key] = 1 << layer;
        CountLayer(layer, 1);
        if (_slot[key] >= 0)
            _records[_slot[key]].Layers = 1 << layer;
    }

    private void CountLayer(int layer, int delta)
    {
        _perLayer[layer] += delta;
        if (_perLayer[layer] > 0)
            _layers |= 1 << layer;
        else
            _layers &= ~(1 << layer);
    }

    /// <summary>Takes the collider's current box; a shape that left its cells' margin waits in the pending list.</summary>
    public void Update(int key, in Aabb box)
    {
        if (_boxes[key].SameAs(box))
            return; // a shape rewritten within the same box: its entries already hold it
        _boxes[key] = box;
        int slot = _slot[key];
        if (slot < 0)
            return;
        if (_keep[key].Contains(box))
        {
            var rect = _rect[key];
            for (int y = rect.Y0; y <= rect.Y1; y++)
            {
                for (int x = rect.X0; x <= rect.X1; x++)
                {
                    int c = y * _nx + x;
                    for (int e = _cellStart[c]; e < _cellStart[c + 1]; e++)
                        if (_entrySlot[e] == slot)
                            SetEntryBox(e, box);
                }
            }
            return;
        }
        Retire(key);
        AddPending(key);
    }

    private void Retire(int key)
    {
        ref var r = ref _records[_slot[key]];
        r.Stamp = Retired;
        r.Layers = 0;
        r.Collider = null;
        r.Shape = null;
        _slot[key] = -1;
        _dead++;
    }

    private void SetEntryBox(int e, in Aabb box)
    {
        _minX[e] = box.MinX;
        _minY[e] = box.MinY;
        _maxX[e] = box.MaxX;
        _maxY[e] = box.MaxY;
    }

    private void AddPending(int key)
    {
        if (_pendingCount == _pending.Length)
            Array.Resize(ref _pending, _pendingCount * 2);
        _pendingAt[key] = _pendingCount;
        _pending[_pendingCount++] = key;
    }

    private void RemovePending(int key)
    {
        int at = _pendingAt[key];
        int last = _pending[--_pendingCount];
        _pending[at] = last;
        _pendingAt[last] = at;
        _pendingAt[key] = -1;
        if (IsWide(key))
            _wide--;
    }

    // A wide collider waits in the pending list with its keep box marked empty.
    private bool IsWide(int key) => _keep[key].MinX > _keep[key].MaxX;

    private bool NeedsRebuild => _pendingCount - _wide > 8 + _live / 32 || _dead > 16 + _live / 2;

    // Margin of a collider in the cells: some of its size, and enough float steps at the level's scale that rounding in
    // the cell walk can never skip it.
    private static float Margin(in Aabb box, float scale) =>
        0.05f + 0.1f * MathF.Max(box.MaxX - box.MinX, box.MaxY - box.MinY) + 5e-6f * scale;

    // The box a collider is entered in the cells with: twice its margin round its box, so the shape may grow by one
    // margin and still lie a margin inside its cells.
    private Aabb Entered(int key, out float margin)
    {
        margin = Margin(_boxes[key], _scale);
        return _boxes[key].Inflated(2f * margin);
    }

    private void Rebuild()
    {
        var colliders = _colliders;
        int keys = colliders.Length;
        _pendingCount = 0;
        _wide = 0;
        _dead = 0;
        _minMargin = float.PositiveInfinity;
        if (_live == 0)
        {
            _nx = _ny = 0;
            return;
        }
        var tight = Aabb.Empty;
        for (int k = 0; k < keys; k++)
            if (colliders[k] is not null)
                tight = Aabb.Union(tight, _boxes[k]);
        _scale = MathF.Max(MathF.Max(MathF.Abs(tight.MinX), MathF.Abs(tight.MaxX)), MathF.Max(MathF.Abs(tight.MinY), MathF.Abs(tight.MaxY)));
        var bounds = Aabb.Empty;
        for (int k = 0; k < keys; k++)
            if (colliders[k] is not null)
                bounds = Aabb.Union(bounds, Entered(k, out _));
        _bounds = bounds;
        float w = bounds.MaxX - bounds.MinX, h = bounds.MaxY - bounds.MinY;
        // About one cell per collider, at most 1024 a side.
        float cell = MathF.Max(MathF.Sqrt(w * h / _live), MathF.Max(w, h) / 1024f);
        _cell = cell;
        _invCell = 1f / cell;
        _nx = Math.Clamp((int)MathF.Ceiling(w * _invCell), 1, 1024);
        _ny = Math.Clamp((int)MathF.Ceiling(h * _invCell), 1, 1024);
        int cells = _nx * _ny;
        int wideCells = Math.Max(64, cells / 8);
        // Room to spare: a grid rebuilt in play a little larger than before allocates nothing.
        if (_cellStart.Length < cells + 1)
            _cellStart = new int[Math.Max(cells + 1, 2 * _cellStart.Length)];
        var starts = _cellStart;
        Array.Clear(starts, 0, cells + 1);

        // Count per cell, then place: the entries of cell c run from starts[c] to starts[c + 1], in key order and
        // padded to whole blocks.
        int placed = 0;
        for (int k = 0; k < keys; k++)
        {
            if (colliders[k] is null)
                continue;
            _slot[k] = -1;
            _pendingAt[k] = -1;
            CellRange(Entered(k, out float m), out int x0, out int y0, out int x1, out int y1);
            _rect[k] = new CellRect { X0 = x0, Y0 = y0, X1 = x1, Y1 = y1 };
            if ((x1 - x0 + 1) * (y1 - y0 + 1) > wideCells)
            {
                _keep[k] = Aabb.Empty;
                _wide++;
                AddPending(k);
                continue;
            }
            _keep[k] = _boxes[k].Inflated(m);
            _minMargin = MathF.Min(_minMargin, m);
            placed++;
            for (int y = y0; y <= y1; y++)
                for (int x = x0; x <= x1; x++)
                    starts[y * _nx + x + 1]++;
        }
        if (_filled.Length < cells)
            _filled = new int[Math.Max(cells, 2 * _filled.Length)];
        var filled = _filled;
        Array.Clear(filled, 0, cells);
        for (int c = 0; c < cells; c++)
            starts[c + 1] = starts[c] + ((starts[c + 1] + Block - 1) & ~(Block - 1));
        int total = starts[cells];
        if (_entrySlot.Length < total)
            ReserveEntries(Math.Max(total, _entrySlot.Length * 2));
        var far = new Aabb(float.PositiveInfinity, float.PositiveInfinity, float.PositiveInfinity, float.PositiveInfinity);
        for (int e = 0; e < total; e++)
        {
            SetEntryBox(e, far);
            _entrySlot[e] = -1;
        }
        for (int k = 0; k < keys; k++)
        {
            if (colliders[k] is null || _pendingAt[k] >= 0)
                continue;
            var rect = _rect[k];
            for (int y = rect.Y0; y <= rect.Y1; y++)
            {
                for (int x = rect.X0; x <= rect.X1; x++)
                {
                    int c = y * _nx + x;
                    int e = starts[c] + filled[c]++;
                    SetEntryBox(e, _boxes[k]);
                    _entrySlot[e] = k;
                }
            }
        }

        // Records go in the order the cells first list them, so the records of neighbouring cells sit together.
        if (_records.Length < placed)
            _records = new Record[Math.Max(placed, _records.Length * 2)];
        var records = _records;
        int next = 0;
        for (int e = 0; e < total; e++)
        {
            int k = _entrySlot[e];
            if (k < 0)
                continue; // padding: its box is out of every ray's reach
            if (_slot[k] < 0)
            {
                _slot[k] = next;
                records[next++] = new Record { Collider = colliders[k], Shape = colliders[k]!.Geometry, Stamp = 0, Layers = _layerBits[k] };
            }
            _entrySlot[e] = _slot[k];
        }
        for (int s = next; s < records.Length; s++)
            records[s] = new Record { Stamp = Retired };
    }

    private void CellRange(in Aabb box, out int x0, out int y0, out int x1, out int y1)
    {
        x0 = CellX(box.MinX);
        x1 = CellX(box.MaxX);
        y0 = CellY(box.MinY);
        y1 = CellY(box.MaxY);
    }

    private int CellX(float x) => Math.Clamp((int)((x - _bounds.MinX) * _invCell), 0, _nx - 1);

    private int CellY(float y) => Math.Clamp((int)((y - _bounds.MinY) * _invCell), 0, _ny - 1);

    private int NextStamp()
    {
        if (++_stamp == Retired)
        {
            var records = _records;
            for (int s = 0; s < records.Length; s++)
                if (records[s].Stamp != Retired)
                    records[s].Stamp = 0;
            _stamp = 1;
        }
        return _stamp;
    }

    /// <summary>
    /// Visits the static colliders in <paramref name="layers"/> whose box the ray o + t·d (d unit), t in [0, tMax],
    /// reaches within <paramref name="tol"/>: every one that could hit at or before the visitor's shortened tMax, each
    /// at most once.
    /// </summary>
    public void Ray<T>(ref T visitor, Vector2 o, Vector2 d, Vector2 inv, float tMax, float tol, int layers = -1) where T : struct, IShapeRayVisitor
    {
        if (_live == 0 || (_layers & layers) == 0)
            return;
        if (NeedsRebuild)
            Rebuild();
        tMax = MathF.Min(tMax, float.MaxValue); // a finite reach keeps the padding boxes out of it
        if (tol > 0.25f * _minMargin)
        {
            // So far from the origin that the boundary tolerance outgrows the cell margins: test every collider.
            for (int k = 0; k < _colliders.Length; k++)
                if (_colliders[k] is { } c && (_layerBits[k] & layers) != 0 && _boxes[k].Inflated(tol).RayEnter(o, inv, tMax) <= tMax)
                    visitor.Visit(c, c.Geometry, ref tMax);
            return;
        }
        if (_pendingCount < _live)
            Walk(ref visitor, o, d, inv, ref tMax, tol, layers);
        var pending = _pending;
        for (int i = 0; i < _pendingCount; i++)
        {
            int k = pending[i];
            if ((_layerBits[k] & layers) != 0 && _boxes[k].Inflated(tol).RayEnter(o, inv, tMax) <= tMax)
            {
                var c = _colliders[k]!;
                visitor.Visit(c, c.Geometry, ref tMax);
            }
        }
    }

    private void Walk<T>(ref T visitor, Vector2 o, Vector2 d, Vector2 inv, ref float tMax, float tol, int layers) where T : struct, IShapeRayVisitor
    {
        var b = _bounds;
        float t0 = b.RayEnter(o, inv, tMax);
        if (t0 > tMax)
            return;
        int stamp = NextStamp();
        int nx = _nx, ny = _ny;
        float cell = _cell;
        int ix = CellX(o.x + d.x * t0), iy = CellY(o.y + d.y * t0);
        int stepX = d.x > 0f ? 1 : -1, stepY = d.y > 0f ? 1 : -1;
        int sideX = d.x > 0f ? 1 : 0, sideY = d.y > 0f ? 1 : 0;
        // Where the ray crosses into the next column and row; each is worked out afresh, so no error builds up.
        float tx = d.x == 0f ? float.PositiveInfinity : (b.MinX + (ix + sideX) * cell - o.x) * inv.x;
        float ty = d.y == 0f ? float.PositiveInfinity : (b.MinY + (iy + sideY) * cell - o.y) * inv.y;
        var records = _records;
        var starts = _cellStart;
        var slots = _entrySlot;
        ref float minX = ref MemoryMarshal.GetArrayDataReference(_minX);
        ref float minY = ref MemoryMarshal.GetArrayDataReference(_minY);
        ref float maxX = ref MemoryMarshal.GetArrayDataReference(_maxX);
        ref float maxY = ref MemoryMarshal.GetArrayDataReference(_maxY);
        var ox = Vector128.Create(o.x);
        var oy = Vector128.Create(o.y);
        var ix4 = Vector128.Create(inv.x);
        var iy4 = Vector128.Create(inv.y);
        var tol4 = Vector128.Create(tol);
        var reach = Vector128.Create(tMax);
        while (true)
        {
            int c = iy * nx + ix;
            int end = starts[c + 1];
            for (int e = starts[c]; e < end; e += Block)
            {
                // The scalar box test of Aabb.RayEnter, four boxes at once, with the same operations.
                var tx1 = (Vector128.LoadUnsafe(ref minX, (nuint)e) - tol4 - ox) * ix4;
                var tx2 = (Vector128.LoadUnsafe(ref maxX, (nuint)e) + tol4 - ox) * ix4;
                var ty1 = (Vector128.LoadUnsafe(ref minY, (nuint)e) - tol4 - oy) * iy4;
                var ty2 = (Vector128.LoadUnsafe(ref maxY, (nuint)e) + tol4 - oy) * iy4;
                var near = Vector128.MaxNative(Vector128.MaxNative(Vector128.MinNative(tx1, tx2), Vector128.MinNative(ty1, ty2)), Vector128<float>.Zero);
                var far = Vector128.MinNative(Vector128.MinNative(Vector128.MaxNative(tx1, tx2), Vector128.MaxNative(ty1, ty2)), reach);
                uint hit = Vector128.LessThanOrEqual(near, far).ExtractMostSignificantBits();
                while (hit != 0)
                {
                    int lane = BitOperations.TrailingZeroCount(hit);
                    hit &= hit - 1;
                    ref var r = ref records[slots[e + lane]];
                    if (r.Stamp >= stamp || (r.Layers & layers) == 0)
                        continue; // met in an earlier cell, retired, or not asked for
                    r.Stamp = stamp;
                    visitor.Visit(r.Collider!, r.Shape!, ref tMax);
                    reach = Vector128.Create(tMax);
                }
            }
            // A collider that could still win reaches into a cell the ray enters at or before the best hit.
            if (tx <= ty)
            {
                if (tx > tMax)
                    return;
                ix += stepX;
                if ((uint)ix >= (uint)nx)
                    return;
                tx = (b.MinX + (ix + sideX) * cell - o.x) * inv.x;
            }
            else
            {
                if (ty > tMax)
                    return;
                iy += stepY;
                if ((uint)iy >= (uint)ny)
                    return;
                ty = (b.MinY + (iy + sideY) * cell - o.y) * inv.y;
            }
        }
    }
}
