namespace Dentro.Engine.Physics2D;

/// <summary>
/// A uniform grid over the static colliders, for rays. A ray steps through the cells it crosses, nearest first, and
/// stops once its best hit lies before the next cell, so a short hit costs a few cells however big the level is.
/// Each collider is entered in every cell its box covers, grown by a margin, and stays there while its shape keeps
/// within half that margin; a collider added since the last build, grown out of its cells or too big for them waits
/// in a short list that every ray tests, and the grid is rebuilt when that list gets long. Records are keyed by the
/// collider's proxy in the static tree and hold its current box, so rays skip colliders they miss without reading them.
/// </summary>
internal sealed class StaticGrid
{
    private const int InCells = -1;
    private const int Free = -2;

    private struct Record
    {
        public Aabb Box; // the shape's box as of its last refit
        public Collider2D? Collider;
        public int Stamp; // the last ray that tested it
        public int Pending; // index in the pending list, or InCells, or Free
        public bool Wide; // kept out of the cells for its size
    }

    private Record[] _records = new Record[64];
    private Aabb[] _keep = new Aabb[64]; // the box an in-cell record's shape may grow to and stay in its cells
    private int[] _pending = new int[16];
    private int _pendingCount;
    private int _wide;
    private int _live;
    private int _dead; // entries left in the cells by records removed or moved out since the last build

    private int[] _cellStart = [0];
    private int[] _entries = [];
    private int _nx;
    private int _ny;
    private float _cell;
    private float _invCell;
    private Aabb _bounds;
    private float _minMargin = float.PositiveInfinity;
    private float _scale;
    private int _stamp;

    public int Count => _live;

    public void Add(int key, Collider2D collider, in Aabb box)
    {
        if (key >= _records.Length)
        {
            int size = Math.Max(_records.Length * 2, key + 1);
            Array.Resize(ref _records, size);
            Array.Resize(ref _keep, size);
        }
        ref var r = ref _records[key];
        r = new Record { Box = box, Collider = collider, Stamp = 0, Pending = Free };
        AddPending(key);
        _live++;
    }

    public void Remove(int key)
    {
        ref var r = ref _records[key];
        if (r.Pending >= 0)
            RemovePending(r.Pending);
        else
            _dead++;
        if (r.Wide)
            _wide--;
        r = new Record { Pending = Free };
        _live--;
    }

    /// <summary>Takes the collider's current box; a shape that left its cells' margin waits in the pending list.</summary>
    public void Update(int key, in Aabb box)
    {
        ref var r = ref _records[key];
        r.Box = box;
        if (r.Pending == InCells && !_keep[key].Contains(box))
        {
            _dead++;
            AddPending(key);
        }
    }

    private void AddPending(int key)
    {
        if (_pendingCount == _pending.Length)
            Array.Resize(ref _pending, _pendingCount * 2);
        _records[key].Pending = _pendingCount;
        _pending[_pendingCount++] = key;
    }

    private void RemovePending(int index)
    {
        int last = _pending[--_pendingCount];
        _pending[index] = last;
        _records[last].Pending = index;
    }

    private bool NeedsRebuild => _pendingCount - _wide > 8 + _live / 32 || _dead > 16 + _live / 2;

    // Margin of a record in the cells: some of its size, and enough float steps at the level's scale that rounding in
    // the cell walk can never skip it.
    private static float Margin(in Aabb box, float scale) =>
        0.05f + 0.1f * MathF.Max(box.MaxX - box.MinX, box.MaxY - box.MinY) + 5e-6f * scale;

    private void Rebuild()
    {
        var records = _records;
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
        for (int k = 0; k < records.Length; k++)
            if (records[k].Pending != Free)
                tight = Aabb.Union(tight, records[k].Box);
        _scale = MathF.Max(MathF.Max(MathF.Abs(tight.MinX), MathF.Abs(tight.MaxX)), MathF.Max(MathF.Abs(tight.MinY), MathF.Abs(tight.MaxY)));
        var bounds = Aabb.Empty;
        for (int k = 0; k < records.Length; k++)
            if (records[k].Pending != Free)
                bounds = Aabb.Union(bounds, Entered(records[k].Box, out _));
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
        if (_cellStart.Length < cells + 1)
            _cellStart = new int[cells + 1];
        var starts = _cellStart;
        Array.Clear(starts, 0, cells + 1);

        // Count per cell, then place: the entries of cell c run from starts[c] to starts[c + 1], in key order.
        for (int k = 0; k < records.Length; k++)
        {
            ref var r = ref records[k];
            if (r.Pending == Free)
                continue;
            CellRange(Entered(r.Box, out float m), out int x0, out int y0, out int x1, out int y1);
            if ((x1 - x0 + 1) * (y1 - y0 + 1) > wideCells)
            {
                r.Wide = true;
                _wide++;
                AddPending(k);
                continue;
            }
            r.Wide = false;
            r.Pending = InCells;
            _keep[k] = r.Box.Inflated(m);
            _minMargin = MathF.Min(_minMargin, m);
            for (int y = y0; y <= y1; y++)
                for (int x = x0; x <= x1; x++)
                    starts[y * _nx + x + 1]++;
        }
        for (int c = 0; c < cells; c++)
            starts[c + 1] += starts[c];
        if (_entries.Length < starts[cells])
            _entries = new int[starts[cells]];
        var entries = _entries;
        for (int k = 0; k < records.Length; k++)
        {
            if (records[k].Pending != InCells)
                continue;
            CellRange(Entered(records[k].Box, out _), out int x0, out int y0, out int x1, out int y1);
            for (int y = y0; y <= y1; y++)
                for (int x = x0; x <= x1; x++)
                    entries[starts[y * _nx + x]++] = k;
        }
        for (int c = cells; c > 0; c--)
            starts[c] = starts[c - 1];
        starts[0] = 0;
    }

    // The box a record is entered in the cells with: twice its margin around its box, so the shape may grow by one
    // margin and still lie a margin inside its cells.
    private Aabb Entered(in Aabb box, out float margin)
    {
        margin = Margin(box, _scale);
        return box.Inflated(2f * margin);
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
        if (++_stamp == int.MaxValue)
        {
            for (int k = 0; k < _records.Length; k++)
                _records[k].Stamp = 0;
            _stamp = 1;
        }
        return _stamp;
    }

    /// <summary>
    /// Visits the static colliders whose box the ray o + t·d (d unit), t in [0, tMax], reaches within
    /// <paramref name="tol"/>: every one that could hit at or before the visitor's shortened tMax, each at most once.
    /// </summary>
    public void Ray<T>(ref T visitor, Vector2 o, Vector2 d, Vector2 inv, float tMax, float tol) where T : struct, IRayVisitor
    {
        if (_live == 0)
            return;
        if (NeedsRebuild)
            Rebuild();
        int stamp = NextStamp();
        var records = _records;
        if (tol > 0.25f * _minMargin)
        {
            // So far from the origin that the boundary tolerance outgrows the cell margins: test every record.
            for (int k = 0; k < records.Length; k++)
            {
                ref var r = ref records[k];
                if (r.Pending != Free && r.Box.Inflated(tol).RayEnter(o, inv, tMax) <= tMax)
                    visitor.Visit(r.Collider!, ref tMax);
            }
            return;
        }
        if (_pendingCount < _live)
            Walk(ref visitor, o, d, inv, ref tMax, tol, stamp);
        var pending = _pending;
        for (int i = 0; i < _pendingCount; i++)
        {
            ref var r = ref records[pending[i]];
            if (r.Box.Inflated(tol).RayEnter(o, inv, tMax) <= tMax)
                visitor.Visit(r.Collider!, ref tMax);
        }
    }

    private void Walk<T>(ref T visitor, Vector2 o, Vector2 d, Vector2 inv, ref float tMax, float tol, int stamp) where T : struct, IRayVisitor
    {
        var b = _bounds;
        float t0 = b.RayEnter(o, inv, tMax);
        if (t0 > tMax)
            return;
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
        var entries = _entries;
        while (true)
        {
            int c = iy * nx + ix;
            int end = starts[c + 1];
            for (int e = starts[c]; e < end; e++)
            {
                ref var r = ref records[entries[e]];
                if (r.Stamp == stamp || r.Pending != InCells)
                    continue;
                r.Stamp = stamp;
                if (r.Box.Inflated(tol).RayEnter(o, inv, tMax) <= tMax)
                    visitor.Visit(r.Collider!, ref tMax);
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
