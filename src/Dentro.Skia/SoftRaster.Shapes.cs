namespace Dentro.Skia;

// Whole meshes filled as one shape. A soft body's fan is hundreds of slivers a pixel or two wide, and filling them one
// by one pays a triangle's set-up and a call per row for every pixel or two drawn. When a mesh has one colour and (if
// textured) one affine texture map, its pixels do not depend on which triangle covers them, so the mesh is filled
// from its outline instead: edges that two triangles share in opposite directions cancel out, and each row of the
// outline is one span. The outline edges are walked exactly as the triangles walk them, and a pixel is drawn once per
// triangle covering it, so the pixels are those the triangles would draw.
internal sealed unsafe partial class SoftRaster
{
    // Texels a vertex may sit off the mesh's affine texture map and still be drawn by it.
    private const double AffineTolerance = 1.0 / 32.0;

    private ShapeRecord[] _shapes = new ShapeRecord[32];
    private int _shapeCount;
    private ShapeEdge[] _edges = new ShapeEdge[1024];
    private int _edgeCount;

    // Edges met so far in the mesh being recorded, by the pair of vertices they join (an open-addressed table whose
    // slots count as empty unless stamped with the current mesh).
    private int[] _slotStamp = new int[1024];
    private uint[] _slotKey = new uint[1024];
    private int[] _slotEdge = new int[1024];
    private int _stamp;
    private long[] _sortKeys = new long[256];
    private ShapeEdge[] _sorted = new ShapeEdge[256];

    private readonly ShapeScratch?[] _scratch = new ShapeScratch?[RasterWorkers.MaxThreads];
    private int _mostEdges;

    /// <summary>
    /// Gives each thread that may draw the recorded shapes working lists big enough for the largest, before the bands
    /// start: made here, on the recording thread, a drawing thread never allocates.
    /// </summary>
    private void PrepareScratch(int threads)
    {
        if (_shapeCount == 0)
            return;
        // Any of the shared threads may pick up a band, whichever of them an earlier job started.
        int slots = threads == 1 ? 1 : _scratch.Length;
        for (int slot = 0; slot < slots; slot++)
            (_scratch[slot] ??= new ShapeScratch()).Ensure(_mostEdges);
    }

    /// <summary>Working lists on every slot for the largest shape so far, before a stream starts; returns the edges they hold.</summary>
    private int PrepareStreamScratch()
    {
        int most = int.MaxValue;
        foreach (ref var scratch in _scratch.AsSpan())
        {
            (scratch ??= new ShapeScratch()).Ensure(_mostEdges);
            most = Math.Min(most, scratch.Active.Length);
        }
        return most;
    }

    /// <summary>
    /// Fills indexed triangles (corners in target pixels) as one shape with the current blend and texture.
    /// </summary>
    /// <returns>
    /// False, drawing nothing, unless every corner has the same colour and, with a texture, the texel coordinates follow
    /// one affine map of the positions; the caller then draws the triangles one by one.
    /// </returns>
    public bool Shape(ReadOnlySpan<RasterVertex> corners, ReadOnlySpan<ushort> indices)
    {
        if (_pixels == null || indices.Length < 3)
            return true;
        if (corners.IsEmpty || corners.Length > ushort.MaxValue + 1)
            return false;
        uint color = corners[0].Color;
        foreach (ref readonly var corner in corners)
        {
            if (corner.Color != color)
                return false;
        }
        foreach (var i in indices)
        {
            if (i >= corners.Length)
                return false;
        }
        double ux = 0, uy = 0, u0 = 0, vx = 0, vy = 0, v0 = 0;
        bool textured = !_texture.IsEmpty;
        if (textured && !AffineMap(corners, indices, out ux, out uy, out u0, out vx, out vy, out v0))
            return false;

        int firstEdge = _edgeCount;
        if (!CollectEdges(corners, indices))
        {
            _edgeCount = firstEdge;
            return false;
        }
        int edges = _edgeCount - firstEdge;
        if (edges == 0)
            return true;
        _mostEdges = Math.Max(_mostEdges, edges);
        if (_streaming && edges > _streamScratch)
        {
            Settle();
            _streamScratch = PrepareStreamScratch();
        }
        var span = _edges.AsSpan(firstEdge, edges);
        SortByFirstRow(span);
        int yStart = int.MaxValue, yEnd = int.MinValue;
        foreach (ref readonly var e in span)
        {
            yStart = Math.Min(yStart, e.FirstRow);
            yEnd = Math.Max(yEnd, e.EndRow);
        }

        if (_shapeCount == _shapes.Length)
        {
            Settle();
            Array.Resize(ref _shapes, _shapeCount * 2);
        }
        ref var shape = ref _shapes[_shapeCount];
        shape.EdgeStart = firstEdge;
        shape.EdgeCount = edges;
        // A pixel under several triangles is drawn once per triangle, which only an opaque colour over the picture can skip.
        shape.Once = !textured && !_additive && color >> 24 == 255;
        if (textured)
        {
            // Less half a texel, as the triangles' planes are, so the integer part is the upper-left texel of the four.
            shape.U = new Plane(ToFixed(u0 - 0.5 + 0.5 * ux + (yStart + 0.5) * uy), ToFixed(ux), ToFixed(uy));
            shape.V = new Plane(ToFixed(v0 - 0.5 + 0.5 * vx + (yStart + 0.5) * vy), ToFixed(vx), ToFixed(vy));
        }
        ref var cmd = ref Add(Op.Shape, yStart, yEnd);
        cmd.Shape = _shapeCount++;
        cmd.V0.Color = color;
        return true;
    }

    /// <summary>Puts edges in order of their first row (by a sort of plain keys: the edges themselves are big to swap).</summary>
    private void SortByFirstRow(Span<ShapeEdge> edges)
    {
        if (_sortKeys.Length < edges.Length)
        {
            _sortKeys = new long[Math.Max(edges.Length, _sortKeys.Length * 2)];
            _sorted = new ShapeEdge[_sortKeys.Length];
        }
        var keys = _sortKeys.AsSpan(0, edges.Length);
        for (int i = 0; i < edges.Length; i++)
            keys[i] = ((long)edges[i].FirstRow << 32) | (uint)i;
        keys.Sort();
        var sorted = _sorted.AsSpan(0, edges.Length);
        for (int i = 0; i < keys.Length; i++)
            sorted[i] = edges[(int)keys[i]];
        sorted.CopyTo(edges);
    }

    /// <summary>The texel coordinates as u = ux·x + uy·y + u0 (and v alike), when one such map fits every corner used.</summary>
    private static bool AffineMap(ReadOnlySpan<RasterVertex> corners, ReadOnlySpan<ushort> indices,
        out double ux, out double uy, out double u0, out double vx, out double vy, out double v0)
    {
        ux = uy = u0 = vx = vy = v0 = 0;
        // The widest triangle gives the best-conditioned map.
        double best = 0;
        int bestAt = -1;
        for (int i = 0; i + 2 < indices.Length; i += 3)
        {
            ref readonly var a = ref corners[indices[i]];
            ref readonly var b = ref corners[indices[i + 1]];
            ref readonly var c = ref corners[indices[i + 2]];
            double area = Math.Abs(((double)b.X - a.X) * ((double)c.Y - a.Y) - ((double)c.X - a.X) * ((double)b.Y - a.Y));
            if (area > best)
            {
                best = area;
                bestAt = i;
            }
        }
        if (bestAt < 0 || !double.IsFinite(best))
            return false;
        {
            ref readonly var a = ref corners[indices[bestAt]];
            ref readonly var b = ref corners[indices[bestAt + 1]];
            ref readonly var c = ref corners[indices[bestAt + 2]];
            double e1x = (double)b.X - a.X, e1y = (double)b.Y - a.Y, e2x = (double)c.X - a.X, e2y = (double)c.Y - a.Y;
            double inv = 1.0 / (e1x * e2y - e2x * e1y);
            double du1 = (double)b.U - a.U, du2 = (double)c.U - a.U, dv1 = (double)b.V - a.V, dv2 = (double)c.V - a.V;
            ux = (du1 * e2y - du2 * e1y) * inv;
            uy = (du2 * e1x - du1 * e2x) * inv;
            vx = (dv1 * e2y - dv2 * e1y) * inv;
            vy = (dv2 * e1x - dv1 * e2x) * inv;
            u0 = a.U - ux * a.X - uy * a.Y;
            v0 = a.V - vx * a.X - vy * a.Y;
        }
        foreach (ref readonly var p in corners)
        {
            double du = ux * p.X + uy * p.Y + u0 - p.U, dv = vx * p.X + vy * p.Y + v0 - p.V;
            if (!(Math.Abs(du) <= AffineTolerance && Math.Abs(dv) <= AffineTolerance))
                return false;
        }
        return true;
    }

    /// <summary>Adds the mesh's outline edges (those not cancelled by a neighbour) to the edge list; false if the mesh is too big for the table.</summary>
    private bool CollectEdges(ReadOnlySpan<RasterVertex> corners, ReadOnlySpan<ushort> indices)
    {
        int triangles = indices.Length / 3;
        int capacity = _slotStamp.Length;
        while (capacity < triangles * 6)
            capacity *= 2;
        if (capacity != _slotStamp.Length)
        {
            _slotStamp = new int[capacity];
            _slotKey = new uint[capacity];
            _slotEdge = new int[capacity];
            _stamp = 0;
        }
        if (++_stamp == int.MaxValue)
        {
            Array.Clear(_slotStamp);
            _stamp = 1;
        }
        int first = _edgeCount;
        for (int t = 0; t + 2 < indices.Length; t += 3)
        {
            // Sorted and tested exactly as a triangle drawn alone, so the same triangles count.
            int i0 = indices[t], i1 = indices[t + 1], i2 = indices[t + 2];
            if (corners[i1].Y < corners[i0].Y)
                (i0, i1) = (i1, i0);
            if (corners[i2].Y < corners[i1].Y)
                (i1, i2) = (i2, i1);
            if (corners[i1].Y < corners[i0].Y)
                (i0, i1) = (i1, i0);
            ref readonly var v0 = ref corners[i0];
            ref readonly var v1 = ref corners[i1];
            ref readonly var v2 = ref corners[i2];
            if (!(v0.Y < v2.Y))
                continue;
            float area = (v1.X - v0.X) * (v2.Y - v0.Y) - (v2.X - v0.X) * (v1.Y - v0.Y);
            if (area == 0f || !float.IsFinite(area))
                continue;
            // Crossing a triangle's left edge goes into it: with y down, a positive area has the long edge on the left.
            int turn = area > 0f ? 1 : -1;
            AddEdge(corners, i0, i2, turn);
            AddEdge(corners, i0, i1, -turn);
            AddEdge(corners, i1, i2, -turn);
        }
        // Drop the edges whose windings cancelled, keeping the order they were met in; only the rest need walking.
        int kept = first;
        for (int e = first; e < _edgeCount; e++)
        {
            ref var edge = ref _edges[e];
            if (edge.Winding == 0)
                continue;
            ref readonly var a = ref corners[edge.Upper];
            ref readonly var b = ref corners[edge.Lower];
            var walk = new Edge(a.X, a.Y, b.X, b.Y, edge.FirstRow);
            edge.X = walk.X;
            edge.Step = walk.Step;
            _edges[kept++] = edge;
        }
        _edgeCount = kept;
        return true;
    }

    /// <summary>Counts the edge from <paramref name="upper"/> down to <paramref name="lower"/> with a winding, merging it with the same pair met before.</summary>
    private void AddEdge(ReadOnlySpan<RasterVertex> corners, int upper, int lower, int winding)
    {
        ref readonly var a = ref corners[upper];
        ref readonly var b = ref corners[lower];
        int firstRow = Math.Max(CeilCentre(a.Y), 0), endRow = Math.Min(CeilCentre(b.Y), _height);
        if (firstRow >= endRow)
            return;
        uint key = upper < lower ? (uint)upper << 16 | (uint)lower : (uint)lower << 16 | (uint)upper;
        int mask = _slotStamp.Length - 1;
        int slot = (int)((key * 0x9E3779B1u) >> 8) & mask;
        while (_slotStamp[slot] == _stamp)
        {
            if (_slotKey[slot] == key)
            {
                _edges[_slotEdge[slot]].Winding += winding;
                return;
            }
            slot = (slot + 1) & mask;
        }
        _slotStamp[slot] = _stamp;
        _slotKey[slot] = key;
        _slotEdge[slot] = _edgeCount;
        if (_edgeCount == _edges.Length)
        {
            Settle();
            Array.Resize(ref _edges, _edgeCount * 2);
        }
        _edges[_edgeCount++] = new ShapeEdge { FirstRow = firstRow, EndRow = endRow, Upper = upper, Lower = lower, Winding = winding };
    }

    private void DrawShape(in Command c, RowRange rows, int b0, int b1, int slot)
    {
        ref readonly var shape = ref _shapes[c.Shape];
        var scratch = _scratch[slot]!;
        if (c.Texture.IsEmpty)
        {
            var s = new FlatSpans(c.V0.Color, c.Additive);
            ScanShape(ref s, in shape, rows, b0, b1, scratch);
            return;
        }
        switch ((c.Bilinear, c.Repeat, c.Additive))
        {
            case (true, false, false): TexturedShape<Bilinear<Clamp>, Over>(in c, in shape, rows, b0, b1, scratch); break;
            case (true, true, false): TexturedShape<Bilinear<Wrap>, Over>(in c, in shape, rows, b0, b1, scratch); break;
            case (false, false, false): TexturedShape<Nearest<Clamp>, Over>(in c, in shape, rows, b0, b1, scratch); break;
            case (false, true, false): TexturedShape<Nearest<Wrap>, Over>(in c, in shape, rows, b0, b1, scratch); break;
            case (true, false, true): TexturedShape<Bilinear<Clamp>, Plus>(in c, in shape, rows, b0, b1, scratch); break;
            case (true, true, true): TexturedShape<Bilinear<Wrap>, Plus>(in c, in shape, rows, b0, b1, scratch); break;
            case (false, false, true): TexturedShape<Nearest<Clamp>, Plus>(in c, in shape, rows, b0, b1, scratch); break;
            case (false, true, true): TexturedShape<Nearest<Wrap>, Plus>(in c, in shape, rows, b0, b1, scratch); break;
        }
    }

    private void TexturedShape<TSample, TBlend>(in Command c, in ShapeRecord shape, RowRange rows, int b0, int b1, ShapeScratch scratch)
        where TSample : struct, ISampler
        where TBlend : struct, IBlend
    {
        var s = new TexturedSpans<TSample, TBlend>(c.Texture, c.V0.Color, shape.U, shape.V);
        ScanShape(ref s, in shape, rows, b0, b1, scratch);
    }

    /// <summary>Walks the shape's outline down the rows of the band, filling between its crossings where the winding is positive.</summary>
    private void ScanShape<TSpans>(ref TSpans spans, in ShapeRecord shape, RowRange rows, int b0, int b1, ShapeScratch scratch)
        where TSpans : struct, ISpans
    {
        int r0 = Math.Max(rows.Start, b0), r1 = Math.Min(rows.End, b1);
        if (r0 >= r1)
            return;
        spans.Skip(r0 - rows.Start);
        var edges = _edges.AsSpan(shape.EdgeStart, shape.EdgeCount);
        var active = scratch.Active;
        var crossings = scratch.Crossings;
        int live = 0, next = 0, width = _width;
        bool once = shape.Once;
        long stride = _stride;
        uint* row = _pixels + r0 * stride;
        for (int y = r0; y < r1; y++, row += stride)
        {
            // Edges starting by this row join (entered by whole steps from their own first row); ended ones leave.
            for (; next < edges.Length && edges[next].FirstRow <= y; next++)
            {
                ref readonly var e = ref edges[next];
                if (e.EndRow > y)
                    active[live++] = new ActiveEdge { X = e.X + (y - e.FirstRow) * e.Step, Step = e.Step, EndRow = e.EndRow, Winding = e.Winding };
            }
            int n = 0;
            for (int k = 0; k < live; k++)
            {
                ref var a = ref active[k];
                if (a.EndRow <= y)
                {
                    active[k--] = active[--live];
                    continue;
                }
                // ceil(x - ½) in 16.16, as a triangle's span ends are taken.
                int x = (int)Math.Clamp((a.X + 0x7FFF) >> 16, 0, width);
                a.X += a.Step;
                // Insertion sort: a row has a handful of crossings.
                int at = n++;
                while (at > 0 && crossings[at - 1].X > x)
                {
                    crossings[at] = crossings[at - 1];
                    at--;
                }
                crossings[at] = new Crossing(x, a.Winding);
            }
            int winding = 0;
            for (int k = 0; k + 1 < n; k++)
            {
                winding += crossings[k].Winding;
                int x0 = crossings[k].X, x1 = crossings[k + 1].X;
                if (winding <= 0 || x0 >= x1)
                    continue;
                if (once)
                    spans.Fill(row, x0, x1);
                else
                {
                    for (int times = 0; times < winding; times++)
                        spans.Fill(row, x0, x1);
                }
            }
            spans.NextRow();
        }
    }

    /// <summary>A recorded shape: its outline edges (sorted by first row) and, when textured, its texel planes.</summary>
    private struct ShapeRecord
    {
        public int EdgeStart;
        public int EdgeCount;
        public bool Once;
        public Plane U;
        public Plane V;
    }

    /// <summary>An outline edge: its rows, its corners, its x at the centre of its first row and its step (16.16), and its winding.</summary>
    private struct ShapeEdge
    {
        public int FirstRow;
        public int EndRow;
        public int Upper;
        public int Lower;
        public long X;
        public long Step;
        public int Winding;
    }

    private struct ActiveEdge
    {
        public long X;
        public long Step;
        public int EndRow;
        public int Winding;
    }

    private readonly struct Crossing
    {
        public readonly int X;
        public readonly int Winding;

        public Crossing(int x, int winding)
        {
            X = x;
            Winding = winding;
        }
    }

    /// <summary>One thread's working lists for walking outlines; they grow to the biggest shape and stay.</summary>
    private sealed class ShapeScratch
    {
        public ActiveEdge[] Active = new ActiveEdge[64];
        public Crossing[] Crossings = new Crossing[64];

        public void Ensure(int edges)
        {
            if (Active.Length >= edges)
                return;
            int n = Math.Max(edges, Active.Length * 2);
            Active = new ActiveEdge[n];
            Crossings = new Crossing[n];
        }
    }
}
