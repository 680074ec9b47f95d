using System.Runtime.CompilerServices;

namespace Dentro.Engine.Physics2D;

/// <summary>Where a point lies relative to a shape.</summary>
internal enum PointClass : byte
{
    Outside,
    Boundary,
    Inside,
}

/// <summary>
/// Exact narrow-phase tests on world geometry. Rules enforced here:
/// <list type="bullet">
/// <item>A point within <see cref="Tolerance"/> of an edge or circle rim is on the boundary; boundary points count as
/// inside for point overlaps.</item>
/// <item>A ray hits a solid shape (circle, polygon) only where it enters it. A ray whose origin is inside (off the
/// boundary) hits at distance 0 with normal -direction. A ray starting on the boundary hits at distance 0 with the
/// surface normal when it heads inward, and not there when it heads outward or along the surface.</item>
/// <item>Edges are two-sided and have no inside: any crossing is a hit, the normal faces the ray's origin.</item>
/// <item>Normals of axis-aligned edges are exact axis vectors, and the hit point lies exactly on such an edge.</item>
/// <item>Of equal-distance hits on one shape, the edge facing the ray most wins, then the lower edge index.</item>
/// <item>Shape overlaps are closed: touching counts.</item>
/// </list>
/// </summary>
internal static class ShapeMath
{
    /// <summary>Slack on the edge parameter so a ray through a shared vertex cannot slip between two edges.</summary>
    private const float EdgeSlack = 1e-6f;

    private const float AxisSnap = 1e-6f;

    /// <summary>Distance within which a point counts as on the boundary: a few float steps at its magnitude.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static float Tolerance(Vector2 p) => 1e-6f * MathF.Max(1f, MathF.Max(MathF.Abs(p.x), MathF.Abs(p.y)));

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static float Cross(Vector2 a, Vector2 b) => a.x * b.y - a.y * b.x;

    /// <summary>The unit normal of a direction's perpendicular, exact for axis-aligned edges and snapped near axes.</summary>
    public static Vector2 UnitNormal(float nx, float ny)
    {
        if (nx == 0f)
            return new Vector2(0f, ny > 0f ? 1f : -1f);
        if (ny == 0f)
            return new Vector2(nx > 0f ? 1f : -1f, 0f);
        float len = MathF.Sqrt(nx * nx + ny * ny);
        return Snap(new Vector2(nx / len, ny / len));
    }

    /// <summary>Rounds a unit vector whose component is within 1e-6 of zero onto the axis.</summary>
    public static Vector2 Snap(Vector2 n)
    {
        if (MathF.Abs(n.x) < AxisSnap)
            return new Vector2(0f, n.y >= 0f ? 1f : -1f);
        if (MathF.Abs(n.y) < AxisSnap)
            return new Vector2(n.x >= 0f ? 1f : -1f, 0f);
        return n;
    }

    public static float SegmentDistanceSq(Vector2 p, Vector2 a, Vector2 b)
    {
        float ex = b.x - a.x, ey = b.y - a.y;
        float wx = p.x - a.x, wy = p.y - a.y;
        float len2 = ex * ex + ey * ey;
        float u = len2 > 0f ? Math.Clamp((wx * ex + wy * ey) / len2, 0f, 1f) : 0f;
        float dx = wx - u * ex, dy = wy - u * ey;
        return dx * dx + dy * dy;
    }

    /// <summary>Closed segment intersection: touching ends and collinear overlaps count.</summary>
    public static bool SegmentsIntersect(Vector2 p1, Vector2 p2, Vector2 q1, Vector2 q2)
    {
        if (MathF.Max(p1.x, p2.x) < MathF.Min(q1.x, q2.x) || MathF.Max(q1.x, q2.x) < MathF.Min(p1.x, p2.x)
            || MathF.Max(p1.y, p2.y) < MathF.Min(q1.y, q2.y) || MathF.Max(q1.y, q2.y) < MathF.Min(p1.y, p2.y))
            return false;
        var r = p2 - p1;
        var s = q2 - q1;
        float d1 = Cross(s, p1 - q1), d2 = Cross(s, p2 - q1);
        float d3 = Cross(r, q1 - p1), d4 = Cross(r, q2 - p1);
        if (((d1 > 0f && d2 > 0f) || (d1 < 0f && d2 < 0f)) || ((d3 > 0f && d4 > 0f) || (d3 < 0f && d4 < 0f)))
            return false;
        return true;
    }

    public static PointClass Classify(ShapeGeometry g, Vector2 p, float tol)
    {
        if (!g.Bounds.Contains(p, tol))
            return PointClass.Outside;
        if (g.Kind == ShapeKind.Circle)
        {
            float dist = (p - g.Center).Magnitude;
            if (dist < g.Radius - tol)
                return PointClass.Inside;
            return dist <= g.Radius + tol ? PointClass.Boundary : PointClass.Outside;
        }
        bool solid = g.Kind == ShapeKind.Polygon;
        bool inside = false;
        float tol2 = tol * tol;
        var pts = g.Points;
        for (int c = 0; c < g.ChunkCount; c++)
        {
            ref readonly var box = ref g.ChunkBox[c];
            bool near = box.Contains(p, tol);
            bool crossing = solid && p.y >= box.MinY && p.y < box.MaxY && p.x < box.MaxX;
            if (!near && !crossing)
                continue;
            if (!near && p.x < box.MinX - ClearOfChunk(box))
            {
                // The whole chunk lies to the right, so every edge that crosses the point's row counts, and along a
                // run of edges they number as many times as the run goes from one side of the row to the other.
                if ((pts[g.ChunkStart[c]].y > p.y) != (pts[g.ChunkEnd[c]].y > p.y))
                    inside = !inside;
                continue;
            }
            float clear = near ? ClearOfEdges(box, tol) : 0f;
            for (int k = g.ChunkStart[c]; k < g.ChunkEnd[c]; k++)
            {
                Vector2 a = pts[k], b = pts[k + 1];
                if (near && !OffEdgeBox(p, a, b, clear) && SegmentDistanceSq(p, a, b) <= tol2)
                    return PointClass.Boundary;
                if (crossing && (a.y > p.y) != (b.y > p.y) && p.x < a.x + (p.y - a.y) * (b.x - a.x) / (b.y - a.y))
                    inside = !inside;
            }
        }
        return inside ? PointClass.Inside : PointClass.Outside;
    }

    /// <summary>
    /// How far left of a chunk's box a point must lie for every edge crossing computed in <see cref="Classify"/> to fall
    /// right of it: the crossing's rounding stays within a few float steps of the chunk's widest coordinate.
    /// </summary>
    private static float ClearOfChunk(in Aabb box) => 1e-5f * MathF.Max(1f, MathF.Max(MathF.Abs(box.MinX), MathF.Abs(box.MaxX)));

    /// <summary>
    /// How far off an edge's box a point of a chunk's box (grown by <paramref name="tol"/>) must lie for
    /// <see cref="SegmentDistanceSq"/> to come out over tol squared: the distance's rounding stays within a few float
    /// steps of the chunk's widest coordinate, far below this margin.
    /// </summary>
    private static float ClearOfEdges(in Aabb box, float tol) =>
        tol + 1e-5f * MathF.Max(1f, MathF.Max(MathF.Max(MathF.Abs(box.MinX), MathF.Abs(box.MaxX)), MathF.Max(MathF.Abs(box.MinY), MathF.Abs(box.MaxY))));

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static bool OffEdgeBox(Vector2 p, Vector2 a, Vector2 b, float clear) =>
        p.x < MathF.Min(a.x, b.x) - clear || p.x > MathF.Max(a.x, b.x) + clear
        || p.y < MathF.Min(a.y, b.y) - clear || p.y > MathF.Max(a.y, b.y) + clear;

    /// <summary>Point overlap: the boundary counts as inside; edges contain only the points on them.</summary>
    public static bool ContainsPoint(ShapeGeometry g, Vector2 p) => Classify(g, p, Tolerance(p)) != PointClass.Outside;

    /// <summary>
    /// Casts o + t·d (d unit, t in [0, tMax]) against the shape. <paramref name="inv"/> is the safe reciprocal of d
    /// (see <see cref="Aabb.RayOverlaps"/>). Returns the entry distance, the world hit point and the unit normal.
    /// A ray that misses the shape's box (grown by <paramref name="tol"/>) within <paramref name="tMax"/> misses it.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static bool Ray(ShapeGeometry g, Vector2 o, Vector2 d, Vector2 inv, float tMax, float tol,
        out float t, out Vector2 point, out Vector2 normal)
    {
        // Most shapes a ray is handed lie off it: this box test is inlined into the caller, so they cost no call.
        if (!g.Bounds.Inflated(tol).RayOverlaps(o, inv, tMax))
        {
            t = 0f;
            point = default;
            normal = default;
            return false;
        }
        return RayInBox(g, o, d, inv, tMax, tol, out t, out point, out normal);
    }

    private static bool RayInBox(ShapeGeometry g, Vector2 o, Vector2 d, Vector2 inv, float tMax, float tol,
        out float t, out Vector2 point, out Vector2 normal)
    {
        if (g.Kind == ShapeKind.Circle)
            return RayCircle(g, o, d, tMax, tol, out t, out point, out normal);
        bool solid = g.Kind == ShapeKind.Polygon;
        bool onBoundary = false;
        if (g.Bounds.Contains(o, tol))
        {
            var where = Classify(g, o, tol);
            if (where == PointClass.Inside && solid)
            {
                t = 0f;
                point = o;
                normal = UnitNormal(-d.x, -d.y);
                return true;
            }
            onBoundary = where == PointClass.Boundary;
        }

        var pts = g.Points;
        float tol2 = tol * tol;
        if (onBoundary && solid)
        {
            if (HeadsInward(g, o, d, tol, out var surface))
            {
                t = 0f;
                point = o;
                normal = surface;
                return true;
            }
        }
        float best = tMax;
        float bestFacing = 0f;
        int bestEdge = -1;
        float bestNx = 0f, bestNy = 0f;
        // A shape of one chunk has that chunk's box for its own, tested above with the same reach.
        bool oneChunk = g.ChunkCount == 1;
        for (int c = 0; c < g.ChunkCount; c++)
        {
            if (!oneChunk && !g.ChunkBox[c].Inflated(tol).RayOverlaps(o, inv, best))
                continue;
            float sign = g.ChunkSign[c];
            for (int k = g.ChunkStart[c]; k < g.ChunkEnd[c]; k++)
            {
                Vector2 a = pts[k], b = pts[k + 1];
                float ex = b.x - a.x, ey = b.y - a.y;
                float denom = d.x * ey - d.y * ex;
                float nx, ny;
                if (solid)
                {
                    nx = sign * ey;
                    ny = -sign * ex;
                    if (nx * d.x + ny * d.y >= 0f)
                        continue; // leaving the shape, or along an edge
                }
                else
                {
                    if (denom == 0f)
                    {
                        if (RayAlongSegment(o, d, a, b, tol, best, out float ta) && (bestEdge < 0 || ta < best))
                        {
                            best = ta;
                            bestEdge = k;
                            bestFacing = 0f;
                            bestNx = -d.x;
                            bestNy = -d.y;
                        }
                        continue;
                    }
                    nx = ey;
                    ny = -ex;
                    if (nx * d.x + ny * d.y > 0f)
                    {
                        nx = -nx;
                        ny = -ny;
                    }
                }
                float wx = a.x - o.x, wy = a.y - o.y;
                float tt = (wx * ey - wy * ex) / denom;
                // Edges past the best hit, or behind an origin off the boundary, are dropped before the edge parameter
                // is divided out: most edges a short ray passes are one or the other.
                if (tt > best || (tt < 0f && !onBoundary))
                    continue;
                float u = (wx * d.y - wy * d.x) / denom;
                if (u < -EdgeSlack || u > 1f + EdgeSlack)
                    continue;
                if (onBoundary && SegmentDistanceSq(o, a, b) <= tol2)
                {
                    // The surface the ray starts on: a solid one was settled above, an edge is touched at once.
                    if (solid)
                        continue;
                    tt = 0f;
                }
                else if (tt < 0f)
                {
                    continue;
                }
                float facing = (nx * d.x + ny * d.y) / MathF.Sqrt(ex * ex + ey * ey);
                if (bestEdge >= 0 && tt == best && facing >= bestFacing)
                    continue;
                best = tt;
                bestEdge = k;
                bestFacing = facing;
                bestNx = nx;
                bestNy = ny;
            }
        }
        if (bestEdge < 0)
        {
            t = 0f;
            point = default;
            normal = default;
            return false;
        }
        t = best;
        normal = UnitNormal(bestNx, bestNy);
        point = t == 0f ? o : new Vector2(o.x + d.x * t, o.y + d.y * t);
        Vector2 ea = pts[bestEdge], eb = pts[bestEdge + 1];
        if (ea.y == eb.y && bestFacing != 0f)
            point.y = ea.y;
        else if (ea.x == eb.x && bestFacing != 0f)
            point.x = ea.x;
        return true;
    }

    /// <summary>
    /// For an origin on a polygon's boundary: whether the ray goes into the solid, and the normal of the surface it
    /// starts on. On an edge, inward means against its outward normal; at a vertex, a convex corner needs the ray to
    /// go in past both edges, a reflex corner past either.
    /// </summary>
    internal static bool HeadsInward(ShapeGeometry g, Vector2 o, Vector2 d, float tol, out Vector2 surface)
    {
        surface = default;
        var pts = g.Points;
        float tol2 = tol * tol;
        int first = -1, second = -1;
        float firstSign = 0f, secondSign = 0f;
        for (int c = 0; c < g.ChunkCount && second < 0; c++)
        {
            if (!g.ChunkBox[c].Contains(o, tol))
                continue;
            for (int k = g.ChunkStart[c]; k < g.ChunkEnd[c]; k++)
            {
                if (SegmentDistanceSq(o, pts[k], pts[k + 1]) > tol2)
                    continue;
                if (first < 0)
                {
                    first = k;
                    firstSign = g.ChunkSign[c];
                }
                else
                {
                    second = k;
                    secondSign = g.ChunkSign[c];
                    break;
                }
            }
        }
        if (first < 0)
            return false;
        float f1 = Facing(pts, first, firstSign, d, out var n1);
        if (second < 0)
        {
            surface = UnitNormal(n1.x, n1.y);
            return f1 < 0f;
        }
        float f2 = Facing(pts, second, secondSign, d, out var n2);
        // Order the two edges round the corner: 'into' ends where 'outOf' starts (closed paths repeat their first point exactly).
        int into, outOf;
        if (pts[first + 1] == pts[second])
            (into, outOf) = (first, second);
        else if (pts[second + 1] == pts[first])
            (into, outOf) = (second, first);
        else
            (into, outOf) = (-1, -1); // two separate surfaces within reach: go in past both
        bool convex = into < 0 || firstSign * Cross(pts[into + 1] - pts[into], pts[outOf + 1] - pts[outOf]) > 0f;
        bool inward = convex ? f1 < 0f && f2 < 0f : f1 < 0f || f2 < 0f;
        var n = f1 <= f2 ? n1 : n2;
        surface = UnitNormal(n.x, n.y);
        return inward;
    }

    private static float Facing(Vector2[] pts, int k, float sign, Vector2 d, out Vector2 outward)
    {
        var e = pts[k + 1] - pts[k];
        outward = new Vector2(sign * e.y, -sign * e.x);
        return (outward.x * d.x + outward.y * d.y) / e.Magnitude;
    }

    // A ray lying on an edge segment (edges only): it touches the segment where it first reaches it.
    internal static bool RayAlongSegment(Vector2 o, Vector2 d, Vector2 a, Vector2 b, float tol, float tMax, out float t)
    {
        t = 0f;
        var w = a - o;
        if (MathF.Abs(Cross(w, d)) > tol)
            return false;
        float ta = Vector2.Dot(w, d), tb = Vector2.Dot(b - o, d);
        float lo = MathF.Min(ta, tb), hi = MathF.Max(ta, tb);
        if (hi < 0f)
            return false;
        t = MathF.Max(lo, 0f);
        return t <= tMax;
    }

    private static bool RayCircle(ShapeGeometry g, Vector2 o, Vector2 d, float tMax, float tol,
        out float t, out Vector2 point, out Vector2 normal)
    {
        var m = o - g.Center;
        float r = g.Radius;
        float dist = m.Magnitude;
        float b = Vector2.Dot(m, d);
        t = 0f;
        point = o;
        normal = default;
        if (dist < r - tol)
        {
            normal = UnitNormal(-d.x, -d.y);
            return true;
        }
        if (dist <= r + tol)
        {
            if (b >= 0f || dist == 0f)
                return false;
            normal = Snap(m / dist);
            return true;
        }
        if (b > 0f)
            return false;
        float disc = b * b - (dist * dist - r * r);
        if (disc < 0f)
            return false;
        t = MathF.Max(-b - MathF.Sqrt(disc), 0f);
        if (t > tMax)
            return false;
        point = new Vector2(o.x + d.x * t, o.y + d.y * t);
        var n = point - g.Center;
        float len = n.Magnitude;
        normal = len > 0f ? Snap(n / len) : UnitNormal(-d.x, -d.y);
        return true;
    }

    /// <summary>Closed overlap of two shapes (touching counts).</summary>
    public static bool Overlaps(ShapeGeometry x, ShapeGeometry y)
    {
        if (!x.Bounds.Overlaps(y.Bounds))
            return false;
        if (x.Kind == ShapeKind.Circle)
        {
            if (y.Kind == ShapeKind.Circle)
            {
                float rr = x.Radius + y.Radius;
                return (x.Center - y.Center).SqrMagnitude <= rr * rr;
            }
            return CircleOverlapsPaths(y, x.Center, x.Radius);
        }
        if (y.Kind == ShapeKind.Circle)
            return CircleOverlapsPaths(x, y.Center, y.Radius);
        return PathsOverlap(x, y);
    }

    private static bool CircleOverlapsPaths(ShapeGeometry g, Vector2 c, float r)
    {
        if (g.Kind == ShapeKind.Polygon && Classify(g, c, 0f) != PointClass.Outside)
            return true;
        var circleBox = new Aabb(c.x - r, c.y - r, c.x + r, c.y + r);
        float r2 = r * r;
        var pts = g.Points;
        for (int ch = 0; ch < g.ChunkCount; ch++)
        {
            if (!g.ChunkBox[ch].Overlaps(circleBox))
                continue;
            for (int k = g.ChunkStart[ch]; k < g.ChunkEnd[ch]; k++)
                if (SegmentDistanceSq(c, pts[k], pts[k + 1]) <= r2)
                    return true;
        }
        return false;
    }

    private static bool PathsOverlap(ShapeGeometry x, ShapeGeometry y)
    {
        var xp = x.Points;
        var yp = y.Points;
        for (int cx = 0; cx < x.ChunkCount; cx++)
        {
            ref readonly var bx = ref x.ChunkBox[cx];
            if (!bx.Overlaps(y.Bounds))
                continue;
            for (int cy = 0; cy < y.ChunkCount; cy++)
            {
                if (!bx.Overlaps(y.ChunkBox[cy]))
                    continue;
                for (int i = x.ChunkStart[cx]; i < x.ChunkEnd[cx]; i++)
                {
                    Vector2 a1 = xp[i], a2 = xp[i + 1];
                    for (int j = y.ChunkStart[cy]; j < y.ChunkEnd[cy]; j++)
                        if (SegmentsIntersect(a1, a2, yp[j], yp[j + 1]))
                            return true;
                }
            }
        }
        // No boundaries cross: either one lies inside the other or they are apart.
        return (x.Kind == ShapeKind.Polygon && AnyPathStartInside(x, y)) || (y.Kind == ShapeKind.Polygon && AnyPathStartInside(y, x));
    }

    private static bool AnyPathStartInside(ShapeGeometry solid, ShapeGeometry other)
    {
        for (int p = 0; p < other.PathCount; p++)
            if (Classify(solid, other.Points[other.PathStart(p)], 0f) != PointClass.Outside)
                return true;
        return false;
    }
}
