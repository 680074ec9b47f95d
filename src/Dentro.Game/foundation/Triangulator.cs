using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Runtime.Intrinsics;

namespace Dentro.Game;

/// <summary>
/// Ear-clipping triangulation of a simple polygon (x and y of each point). Keeps the caller's array by
/// reference, so a caller that rewrites its points in place (or through <see cref="ResetPoints"/>) triangulates
/// the new outline without allocating a new triangulator.
/// </summary>
public sealed class Triangulator
{
    private const int Lanes = 8;

    private readonly Vector3[] m_points;

    // Kept so that repeated runs allocate nothing. The outline's corners in clipping order form a ring (slot k is
    // the k-th corner of that order, _next/_prev link the corners not yet clipped); the corners not yet clipped
    // are also packed, in no order, into _xs/_ys for the containment test (padded to whole blocks of lanes), with
    // _packed giving each slot's place there and _slotAt the slot at each place.
    private int[]? _index;
    private int[]? _next;
    private int[]? _prev;
    private int[]? _packed;
    private int[]? _slotAt;
    private float[]? _x;
    private float[]? _y;
    private float[]? _xs;
    private float[]? _ys;
    // A bit per slot: the corners not yet clipped that turn the right way for an ear.
    private ulong[]? _turning;
    // Per slot, a corner found inside its triangle at its last failed try, or -1. While its neighbours and that
    // corner stay, the try fails again, so it is not worked out again.
    private int[]? _blockedBy;

    public Triangulator(Vector3[] points)
    {
        ArgumentNullException.ThrowIfNull(points);
        m_points = points;
    }

    /// <summary>Tests every remaining point one by one instead of a block at a time (the same answers).</summary>
    internal bool OnePointAtATime { get; init; } = !Vector256.IsHardwareAccelerated;

    /// <summary>Copies points into the kept array when the lengths match (and are at least 1); otherwise keeps the old points.</summary>
    public void ResetPoints(Vector3[] points)
    {
        if (points is null || points.Length != m_points.Length || points.Length < 1)
            return;
        if (!ReferenceEquals(points, m_points))
            Array.Copy(points, m_points, points.Length);
    }

    /// <summary>
    /// Triangle indices into the points, three per triangle, each triangle clockwise with y up whatever the
    /// input order. Fewer than three points give none. A polygon that cannot be fully clipped (self-intersecting,
    /// collinear runs, coinciding points) returns the triangles found so far, in clipping order.
    /// </summary>
    public int[] Triangulate()
    {
        int n = m_points.Length;
        if (n < 3)
            return [];
        var indices = new int[3 * (n - 2)];
        int count = Triangulate(indices);
        return count == indices.Length ? indices : indices[..count];
    }

    /// <summary>
    /// The same triangulation written into <paramref name="indices"/>, which must hold 3 × (points − 2) entries,
    /// without allocating once the triangulator has run for its points: for outlines rebuilt every frame.
    /// </summary>
    /// <returns>The number of indices written (fewer than the capacity when the polygon could not be fully clipped).</returns>
    /// <remarks>
    /// The clipping walks the ring of corners, trying each in turn as the tip of an ear; after clipping one it goes
    /// on from the corner after the next. A corner that turns the wrong way is no ear as long as its neighbours stay,
    /// so each corner's turn is worked out once and again only when a neighbour is clipped, and the walk passes such
    /// corners over. Failed tries change nothing, so once a full round of the corners has failed no ear is left: the
    /// clipping gives up after twice as many failed tries in a row as there are corners left. A try that fails keeps
    /// the corner it found inside the triangle: until a neighbour or that corner is clipped, the corner fails again
    /// without a test.
    /// </remarks>
    public int Triangulate(Span<int> indices)
    {
        int n = m_points.Length;
        if (n < 3)
            return 0;
        if (indices.Length < 3 * (n - 2))
            throw new ArgumentException($"Room for {3 * (n - 2)} indices is needed.", nameof(indices));

        int padded = (n + Lanes - 1) / Lanes * Lanes;
        int words = (n + 63) / 64;
        var index = _index ??= new int[n];
        var next = _next ??= new int[n];
        var prev = _prev ??= new int[n];
        var packed = _packed ??= new int[n];
        var slotAt = _slotAt ??= new int[n];
        var x = _x ??= new float[n];
        var y = _y ??= new float[n];
        var xs = _xs ??= new float[padded];
        var ys = _ys ??= new float[padded];
        var turning = _turning ??= new ulong[words];
        var blockedBy = _blockedBy ??= new int[n];
        Array.Fill(blockedBy, -1);
        bool forward = Area() > 0f;
        for (int i = 0; i < n; i++)
        {
            int k = forward ? i : n - 1 - i;
            index[i] = k;
            x[i] = xs[i] = m_points[k].x;
            y[i] = ys[i] = m_points[k].y;
            next[i] = i + 1 == n ? 0 : i + 1;
            prev[i] = i == 0 ? n - 1 : i - 1;
            packed[i] = i;
            slotAt[i] = i;
        }
        Array.Clear(turning);
        for (int i = 0; i < n; i++)
            SetTurn(i);

        int written = 0;
        int nv = n;
        int count = 2 * nv;
        for (int tip = 0; nv > 2;)
        {
            int v = FirstSet(turning, tip, n);
            if (v < 0)
                v = FirstSet(turning, 0, tip);
            if (v < 0 || count-- <= 0)
                return written;

            int u = prev[v];
            int w = next[v];
            int blocker = blockedBy[v];
            if (blocker < 0 || packed[blocker] < 0)
            {
                int inside = AnyCornerInside(x[u], y[u], x[v], y[v], x[w], y[w], packed[u], packed[v], packed[w], nv);
                blocker = inside < 0 ? -1 : slotAt[inside];
                blockedBy[v] = blocker;
            }
            if (blocker < 0)
            {
                indices[written++] = index[u];
                indices[written++] = index[v];
                indices[written++] = index[w];
                next[u] = w;
                prev[w] = u;
                turning[v >> 6] &= ~(1UL << v);
                // The last packed corner takes the clipped one's place.
                int at = packed[v], last = nv - 1, moved = slotAt[last];
                xs[at] = xs[last];
                ys[at] = ys[last];
                slotAt[at] = moved;
                packed[moved] = at;
                packed[v] = -1;
                blockedBy[u] = -1;
                blockedBy[w] = -1;
                nv--;
                count = 2 * nv;
                SetTurn(u);
                SetTurn(w);
                tip = next[w];
            }
            else
            {
                tip = w;
            }
        }

        indices[..written].Reverse();
        return written;

        // Whether the corner at slot c turns the right way for an ear with its neighbours now.
        void SetTurn(int c)
        {
            int a = prev[c], b = next[c];
            bool turns = !((x[c] - x[a]) * (y[b] - y[a]) - (y[c] - y[a]) * (x[b] - x[a]) < Scalar.Epsilon);
            if (turns)
                turning[c >> 6] |= 1UL << c;
            else
                turning[c >> 6] &= ~(1UL << c);
        }
    }

    // The lowest set bit in [from, to), or -1.
    private static int FirstSet(ulong[] bits, int from, int to)
    {
        if (from >= to)
            return -1;
        int word = from >> 6;
        ulong current = bits[word] & (~0UL << (from & 63));
        while (true)
        {
            if (current != 0)
            {
                int found = (word << 6) + System.Numerics.BitOperations.TrailingZeroCount(current);
                return found < to ? found : -1;
            }
            if (++word << 6 >= to)
                return -1;
            current = bits[word];
        }
    }

    /// <summary>Signed area, positive for counter-clockwise order with y up.</summary>
    internal float Area()
    {
        int n = m_points.Length;
        float a = 0f;
        for (int p = n - 1, q = 0; q < n; p = q++)
        {
            Vector3 pv = m_points[p];
            Vector3 qv = m_points[q];
            a += pv.x * qv.y - qv.x * pv.y;
        }
        return a * 0.5f;
    }

    // The rest of the ear test for a corner that turns the right way: the packed place of another corner left that
    // lies in the triangle, or -1 for an ear. The corners' packed places (pa, pb, pc) are left out; the rest are
    // tested in any order, as the ear depends only on whether any lies inside.
    private int AnyCornerInside(float ax, float ay, float bx, float by, float cx, float cy, int pa, int pb, int pc, int n) =>
        OnePointAtATime
            ? AnyInsideOneByOne(pa, pb, pc, n, _xs!, _ys!, ax, ay, bx, by, cx, cy)
            : AnyInsideByBlocks(pa, pb, pc, n, _xs!, _ys!, ax, ay, bx, by, cx, cy);

    private static int AnyInsideOneByOne(int u, int v, int w, int n, float[] xs, float[] ys,
        float ax, float ay, float bx, float by, float cx, float cy)
    {
        var A = new Vector2(ax, ay);
        var B = new Vector2(bx, by);
        var C = new Vector2(cx, cy);
        for (int p = 0; p < n; p++)
        {
            if (p == u || p == v || p == w)
                continue;
            if (InsideTriangle(A, B, C, new Vector2(xs[p], ys[p])))
                return p;
        }
        return -1;
    }

    // The test of InsideTriangle on a block of points at once, each lane computed with the same operations in the
    // same order, so every answer is the one the single test gives; the corners and the padding are left out.
    private static int AnyInsideByBlocks(int u, int v, int w, int n, float[] xs, float[] ys,
        float ax, float ay, float bx, float by, float cx, float cy)
    {
        var cbx = Vector256.Create(cx - bx);
        var cby = Vector256.Create(cy - by);
        var bax = Vector256.Create(bx - ax);
        var bay = Vector256.Create(by - ay);
        var acx = Vector256.Create(ax - cx);
        var acy = Vector256.Create(ay - cy);
        var vax = Vector256.Create(ax);
        var vay = Vector256.Create(ay);
        var vbx = Vector256.Create(bx);
        var vby = Vector256.Create(by);
        var vcx = Vector256.Create(cx);
        var vcy = Vector256.Create(cy);
        var zero = Vector256<float>.Zero;
        var vu = Vector256.Create(u);
        var vv = Vector256.Create(v);
        var vw = Vector256.Create(w);
        var vn = Vector256.Create(n);
        var index = Vector256.Create(0, 1, 2, 3, 4, 5, 6, 7);
        var step = Vector256.Create(Lanes);
        ref float x0 = ref MemoryMarshal.GetArrayDataReference(xs);
        ref float y0 = ref MemoryMarshal.GetArrayDataReference(ys);
        for (int p = 0; p < n; p += Lanes, index += step)
        {
            var px = Vector256.LoadUnsafe(ref x0, (nuint)p);
            var py = Vector256.LoadUnsafe(ref y0, (nuint)p);
            var e1 = cbx * (py - vby) - cby * (px - vbx);
            var e2 = bax * (py - vay) - bay * (px - vax);
            var e3 = acx * (py - vcy) - acy * (px - vcx);
            var inside = Vector256.AndNot(Vector256.AndNot(Vector256.GreaterThanOrEqual(e3, zero), Vector256.LessThan(e1, zero)),
                Vector256.LessThan(e2, zero)).AsInt32();
            var left = Vector256.Equals(index, vu) | Vector256.Equals(index, vv) | Vector256.Equals(index, vw)
                | Vector256.GreaterThanOrEqual(index, vn);
            uint found = Vector256.AndNot(inside, left).ExtractMostSignificantBits();
            if (found != 0)
                return p + System.Numerics.BitOperations.TrailingZeroCount(found);
        }
        return -1;
    }

    /// <summary>True when P lies inside the triangle or on its edges or corners.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal static bool InsideTriangle(Vector2 A, Vector2 B, Vector2 C, Vector2 P)
    {
        if ((C.x - B.x) * (P.y - B.y) - (C.y - B.y) * (P.x - B.x) < 0f)
            return false;
        if ((B.x - A.x) * (P.y - A.y) - (B.y - A.y) * (P.x - A.x) < 0f)
            return false;
        return (A.x - C.x) * (P.y - C.y) - (A.y - C.y) * (P.x - C.x) >= 0f;
    }
}
