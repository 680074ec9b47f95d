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

    // The working order of the clipping and its points' coordinates in that order, kept so that repeated runs
    // allocate nothing. The coordinates are padded to whole blocks of lanes for the containment test.
    private int[]? _work;
    private float[]? _xs;
    private float[]? _ys;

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
    public int Triangulate(Span<int> indices)
    {
        int n = m_points.Length;
        if (n < 3)
            return 0;
        if (indices.Length < 3 * (n - 2))
            throw new ArgumentException($"Room for {3 * (n - 2)} indices is needed.", nameof(indices));

        var V = _work ??= new int[n];
        int padded = (n + Lanes - 1) / Lanes * Lanes;
        var xs = _xs ??= new float[padded];
        var ys = _ys ??= new float[padded];
        bool forward = Area() > 0f;
        for (int i = 0; i < n; i++)
        {
            int k = forward ? i : n - 1 - i;
            V[i] = k;
            xs[i] = m_points[k].x;
            ys[i] = m_points[k].y;
        }

        int written = 0;
        int nv = n;
        int count = 2 * nv;
        for (int v = nv - 1; nv > 2;)
        {
            if (count-- <= 0)
                return written;

            int u = v;
            if (nv <= u)
                u = 0;
            v = u + 1;
            if (nv <= v)
                v = 0;
            int w = v + 1;
            if (nv <= w)
                w = 0;

            if (Snip(u, v, w, nv, xs, ys))
            {
                indices[written++] = V[u];
                indices[written++] = V[v];
                indices[written++] = V[w];
                int tail = nv - v - 1;
                Array.Copy(V, v + 1, V, v, tail);
                Array.Copy(xs, v + 1, xs, v, tail);
                Array.Copy(ys, v + 1, ys, v, tail);
                nv--;
                count = 2 * nv;
            }
        }

        indices[..written].Reverse();
        return written;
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

    // An ear: the corner at v turns the right way and no other remaining point lies in its triangle.
    private bool Snip(int u, int v, int w, int n, float[] xs, float[] ys)
    {
        float ax = xs[u], ay = ys[u], bx = xs[v], by = ys[v], cx = xs[w], cy = ys[w];
        if ((bx - ax) * (cy - ay) - (by - ay) * (cx - ax) < Scalar.Epsilon)
            return false;
        return OnePointAtATime
            ? !AnyInsideOneByOne(u, v, w, n, xs, ys, ax, ay, bx, by, cx, cy)
            : !AnyInsideByBlocks(u, v, w, n, xs, ys, ax, ay, bx, by, cx, cy);
    }

    private static bool AnyInsideOneByOne(int u, int v, int w, int n, float[] xs, float[] ys,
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
                return true;
        }
        return false;
    }

    // The test of InsideTriangle on a block of points at once, each lane computed with the same operations in the
    // same order, so every answer is the one the single test gives; the corners and the padding are left out.
    private static bool AnyInsideByBlocks(int u, int v, int w, int n, float[] xs, float[] ys,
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
        var lane = Vector256.Create(0, 1, 2, 3, 4, 5, 6, 7);
        ref float x0 = ref MemoryMarshal.GetArrayDataReference(xs);
        ref float y0 = ref MemoryMarshal.GetArrayDataReference(ys);
        for (int p = 0; p < n; p += Lanes)
        {
            var px = Vector256.LoadUnsafe(ref x0, (nuint)p);
            var py = Vector256.LoadUnsafe(ref y0, (nuint)p);
            var e1 = cbx * (py - vby) - cby * (px - vbx);
            var e2 = bax * (py - vay) - bay * (px - vax);
            var e3 = acx * (py - vcy) - acy * (px - vcx);
            var inside = Vector256.AndNot(Vector256.AndNot(Vector256.GreaterThanOrEqual(e3, zero), Vector256.LessThan(e1, zero)),
                Vector256.LessThan(e2, zero)).AsInt32();
            var index = lane + Vector256.Create(p);
            var left = Vector256.Equals(index, vu) | Vector256.Equals(index, vv) | Vector256.Equals(index, vw)
                | Vector256.GreaterThanOrEqual(index, vn);
            if (Vector256.AndNot(inside, left) != Vector256<int>.Zero)
                return true;
        }
        return false;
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
