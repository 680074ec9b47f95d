namespace Dentro.Game;

/// <summary>
/// Ear-clipping triangulation of a simple polygon (x and y of each point). Keeps the caller's array by
/// reference, so a caller that rewrites its points in place (or through <see cref="ResetPoints"/>) triangulates
/// the new outline without allocating a new triangulator.
/// </summary>
public sealed class Triangulator
{
    private readonly Vector3[] m_points;

    // The working order of the clipping, kept so that repeated runs allocate nothing.
    private int[]? _work;

    public Triangulator(Vector3[] points)
    {
        ArgumentNullException.ThrowIfNull(points);
        m_points = points;
    }

    /// <summary>Copies points into the kept array when the lengths match (and are at least 1); otherwise keeps the old points.</summary>
    public void ResetPoints(Vector3[] points)
    {
        if (points is null || points.Length != m_points.Length || points.Length < 1)
            return;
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
        if (Area() > 0f)
        {
            for (int i = 0; i < n; i++)
                V[i] = i;
        }
        else
        {
            for (int i = 0; i < n; i++)
                V[i] = n - 1 - i;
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

            if (Snip(u, v, w, nv, V))
            {
                indices[written++] = V[u];
                indices[written++] = V[v];
                indices[written++] = V[w];
                for (int s = v, t = v + 1; t < nv; s++, t++)
                    V[s] = V[t];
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

    private bool Snip(int u, int v, int w, int n, int[] V)
    {
        Vector2 A = m_points[V[u]];
        Vector2 B = m_points[V[v]];
        Vector2 C = m_points[V[w]];
        if ((B.x - A.x) * (C.y - A.y) - (B.y - A.y) * (C.x - A.x) < Scalar.Epsilon)
            return false;
        for (int p = 0; p < n; p++)
        {
            if (p == u || p == v || p == w)
                continue;
            if (InsideTriangle(A, B, C, m_points[V[p]]))
                return false;
        }
        return true;
    }

    /// <summary>True when P lies inside the triangle or on its edges or corners.</summary>
    internal static bool InsideTriangle(Vector2 A, Vector2 B, Vector2 C, Vector2 P)
    {
        if ((C.x - B.x) * (P.y - B.y) - (C.y - B.y) * (P.x - B.x) < 0f)
            return false;
        if ((B.x - A.x) * (P.y - A.y) - (B.y - A.y) * (P.x - A.x) < 0f)
            return false;
        return (A.x - C.x) * (P.y - C.y) - (A.y - C.y) * (P.x - C.x) >= 0f;
    }
}
