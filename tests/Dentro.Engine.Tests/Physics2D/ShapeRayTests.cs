/*
 * Compares ShapeMath.Ray with Plain, a direct loop over chunks and edges, and demands the same
 * bits in every output. For each seeded case Shape builds a geometry, Ray picks an origin and a
 * direction of any length that suits it, and the theory scales the direction to unit length before
 * it asks both sides. Plain itself calls ShapeMath for circles, point classification, the inward
 * test and edges along the ray, so what it spells out is the search among edges. All draws of a
 * case come from one Random in a fixed order, so an added or dropped draw changes every later ray
 * of that seed.
 */
using Dentro.Engine.Physics2D;

namespace Dentro.Engine.Tests.Physics2D;

/// <summary>
/// The shape ray test against the plain formulation: the shape's box, then every chunk's box, then both edge
/// parameters of every facing edge divided out before the range and sign tests.
/// </summary>
public class ShapeRayTests
{
    /// <summary>
    /// How far past either end of an edge a crossing still counts, as a fraction of the edge's
    /// length: 0.00001 units on an edge 10 long. Without it, rounding could let a ray through a
    /// shared corner slip between the two edges.
    /// </summary>
    private const float EdgeSlack = 1e-6f;

    // Every facing edge in every chunk the ray meets: both parameters divided out, then the range and sign tests.
    private static bool Plain(ShapeGeometry g, Vector2 o, Vector2 d, Vector2 inv, float tMax, float tol,
        out float t, out Vector2 point, out Vector2 normal)
    {
        if (!g.Bounds.Inflated(tol).RayOverlaps(o, inv, tMax))
        {
            // The outputs of a miss are compared bit for bit as well, so they must be these exact
            // defaults.
            t = 0f;
            point = default;
            normal = default;
            return false;
        }
        // For a circle both sides end in the same call, so the comparison covers the box rejection
        // ahead of it.
        if (g.Kind == ShapeKind.Circle)
            return ShapeMath.Ray(g, o, d, inv, tMax, tol, out t, out point, out normal);
        bool solid = g.Kind == ShapeKind.Polygon;
        bool onBoundary = false;
        if (g.Bounds.Contains(o, tol))
        {
            // Classification runs only for an origin within tolerance of the shape's box. Inside a
            // solid the ray hits at distance 0 with a normal pointing back along it; a polyline
            // has no inside and only takes note of the boundary.
            var where = ShapeMath.Classify(g, o, tol);
            if (where == PointClass.Inside && solid)
            {
                t = 0f;
                point = o;
                normal = ShapeMath.UnitNormal(-d.x, -d.y);
                return true;
            }
            onBoundary = where == PointClass.Boundary;
        }
        var pts = g.Points;
        float tol2 = tol * tol;
        // From the boundary of a solid, a ray heading inward hits at once. One heading outward
        // goes on to the edge loop, which leaves out the edges the origin lies on.
        if (onBoundary && solid && ShapeMath.HeadsInward(g, o, d, tol, out var surface))
        {
            t = 0f;
            point = o;
            normal = surface;
            return true;
        }
        // best starts at the ray's length and shrinks with each hit, so later chunk boxes are
        // tested against a shorter ray. A bestEdge of -1 means nothing has been hit.
        float best = tMax, bestFacing = 0f, bestNx = 0f, bestNy = 0f;
        int bestEdge = -1;
        for (int c = 0; c < g.ChunkCount; c++)
        {
            if (!g.ChunkBox[c].Inflated(tol).RayOverlaps(o, inv, best))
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
                    // The chunk's sign turns the edge's normal outward, and an edge the ray would
                    // leave through is skipped. With sign 1, the edge (-1,-1) to (1,-1) has the
                    // normal (0,-2): a ray going up gives -2 and is kept, one going down gives 2
                    // and is dropped. The product equals sign * denom, so edges parallel to the
                    // ray drop out here too, before denom divides.
                    nx = sign * ey;
                    ny = -sign * ex;
                    if (nx * d.x + ny * d.y >= 0f)
                        continue;
                }
                else
                {
                    if (denom == 0f)
                    {
                        // An edge parallel to the ray has no single crossing, so the helper finds
                        // where the ray meets it lengthwise. Its facing of 0 loses a tie to an
                        // edge that is really crossed, and later keeps the hit point from being
                        // snapped to the edge.
                        if (ShapeMath.RayAlongSegment(o, d, a, b, tol, best, out float ta) && (bestEdge < 0 || ta < best))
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
                    // A polyline can be hit from both sides, so the normal is flipped to the side
                    // the ray comes from.
                    if (nx * d.x + ny * d.y > 0f)
                    {
                        nx = -nx;
                        ny = -ny;
                    }
                }
                float wx = a.x - o.x, wy = a.y - o.y;
                // Solves o + d * tt = a + e * u. For o = (0,0), d = (1,0), a = (3,-1), b = (3,1):
                // denom = 2, tt = 6 / 2 = 3 and u = 1 / 2, the middle of the edge.
                float tt = (wx * ey - wy * ex) / denom;
                float u = (wx * d.y - wy * d.x) / denom;
                if (u < -EdgeSlack || u > 1f + EdgeSlack || tt > best)
                    continue;
                // The edge touches the origin. A solid ignores it, since a ray heading inward has
                // already returned above; a polyline is hit at distance 0, even where rounding
                // made tt slightly negative.
                if (onBoundary && ShapeMath.SegmentDistanceSq(o, a, b) <= tol2)
                {
                    if (solid)
                        continue;
                    tt = 0f;
                }
                else if (tt < 0f)
                {
                    continue;
                }
                // Cosine between the ray and the edge's normal, -1 for a head-on hit. When two
                // edges meet at the hit point with equal tt, the one facing the ray more squarely
                // wins, and on equal facing the earlier edge stays.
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
        normal = ShapeMath.UnitNormal(bestNx, bestNy);
        point = t == 0f ? o : new Vector2(o.x + d.x * t, o.y + d.y * t);
        Vector2 ea = pts[bestEdge], eb = pts[bestEdge + 1];
        // On an axis-aligned edge the shared coordinate is known exactly, so it replaces the
        // rounded one from o + d * t.
        if (ea.y == eb.y && bestFacing != 0f)
            point.y = ea.y;
        else if (ea.x == eb.x && bestFacing != 0f)
            point.x = ea.x;
        return true;
    }

    private static ShapeGeometry Shape(string kind, Random rnd, float cx, float cy)
    {
        var g = new ShapeGeometry();
        float R() => (float)rnd.NextDouble();
        switch (kind)
        {
            case "circle":
                // A circle is complete after SetCircle; the path kinds below fall through to
                // Finish, which must come after their last EndPath.
                g.SetCircle(new Vector2(cx, cy), 1f + R() * 5f);
                return g;
            case "box":
            {
                float hx = 0.5f + R() * 6f, hy = 0.5f + R() * 6f;
                g.BeginPaths(ShapeKind.Polygon, 5);
                g.Add(new Vector2(cx - hx, cy - hy));
                g.Add(new Vector2(cx + hx, cy - hy));
                g.Add(new Vector2(cx + hx, cy + hy));
                g.Add(new Vector2(cx - hx, cy + hy));
                g.EndPath();
                break;
            }
            case "polygon":
            {
                // A wavy outline of several chunks, either winding, with a hole.
                int n = 5 + rnd.Next(60);
                bool ccw = rnd.Next(2) == 0;
                g.BeginPaths(ShapeKind.Polygon, n + 16);
                for (int i = 0; i < n; i++)
                {
                    // Negating i reverses the winding. The radius stays between 4 and 10, so the
                    // hole of radius 1.5 below lies well inside the outline.
                    float a = (ccw ? i : -i) * MathF.Tau / n, r = 6f + 2f * MathF.Sin(5f * a) + R() * 2f;
                    g.Add(new Vector2(cx + MathF.Cos(a) * r, cy + MathF.Sin(a) * r));
                }
                g.EndPath();
                if (rnd.Next(2) == 0)
                {
                    for (int i = 0; i < 6; i++)
                    {
                        // The hole runs clockwise whichever way the outline goes, so the pair is
                        // wound both alike and opposed.
                        float a = -i * MathF.Tau / 6;
                        g.Add(new Vector2(cx + MathF.Cos(a) * 1.5f, cy + MathF.Sin(a) * 1.5f));
                    }
                    g.EndPath();
                }
                break;
            }
            default:
            {
                // A polyline of axis-aligned and slanted edges, some doubling back.
                int n = 2 + rnd.Next(30);
                g.BeginPaths(ShapeKind.Polyline, n);
                var p = new Vector2(cx, cy);
                for (int i = 0; i < n; i++)
                {
                    g.Add(p);
                    p = rnd.Next(3) switch
                    {
                        0 => new Vector2(p.x + (R() - 0.5f) * 8f, p.y),
                        1 => new Vector2(p.x, p.y + (R() - 0.5f) * 8f),
                        _ => new Vector2(p.x + (R() - 0.5f) * 8f, p.y + (R() - 0.5f) * 8f),
                    };
                }
                g.EndPath();
                break;
            }
        }
        g.Finish();
        return g;
    }

    // Origins off the shape, inside it, on an edge or at a corner; directions at random, along an edge, or at a corner.
    private static (Vector2 O, Vector2 D) Ray(ShapeGeometry g, Random rnd)
    {
        float R() => (float)rnd.NextDouble();
        var box = g.Bounds;
        var o = new Vector2(box.MinX - 4f + R() * (box.MaxX - box.MinX + 8f), box.MinY - 4f + R() * (box.MaxY - box.MinY + 8f));
        float angle = R() * MathF.Tau;
        var d = new Vector2(MathF.Cos(angle), MathF.Sin(angle));
        if (g.Kind == ShapeKind.Circle)
        {
            if (rnd.Next(3) == 0)
                o = new Vector2(g.Center.x + MathF.Cos(angle * 3f) * g.Radius, g.Center.y + MathF.Sin(angle * 3f) * g.Radius);
            return (o, d);
        }
        int edges = g.PointCount - 1, k = rnd.Next(edges);
        // Steps past a k whose successor starts another path, since those two points form no edge;
        // the modulo wraps the search round to the first edge.
        while (k + 1 < g.PointCount && g.PathEnd.AsSpan(0, g.PathCount).Contains(k + 1))
            k = (k + 1) % edges;
        Vector2 a = g.Points[k], b = g.Points[k + 1];
        // A draw of 5 has no case and keeps the free origin and direction. Cases 2 to 4 leave d
        // unscaled, and it can be zero where two points coincide, which the caller skips.
        switch (rnd.Next(6))
        {
            case 0:
                o = a + (b - a) * R();
                break;
            case 1:
                o = a;
                break;
            case 2:
                d = b - a;
                o = a - d * R() * 2f;
                break;
            case 3:
                d = a - o;
                break;
            case 4:
                o = a + (b - a) * R();
                d = b - a;
                break;
        }
        return (o, d);
    }

    /// <summary>
    /// The centres far from the origin matter because floats are coarser there: near 3000
    /// neighbouring values lie about 0.00024 apart, so rounding differences between the two sides
    /// would show.
    /// </summary>
    [Theory]
    [InlineData("polygon", 0f, 0f, 11)]
    [InlineData("polygon", 3000f, -700f, 12)]
    [InlineData("box", 0f, 0f, 13)]
    [InlineData("box", -250f, 40f, 14)]
    [InlineData("circle", 5f, 5f, 15)]
    [InlineData("edge", 0f, 0f, 16)]
    [InlineData("edge", 1200f, 900f, 17)]
    public void Shape_rays_match_the_plain_formulation_bit_for_bit(string kind, float cx, float cy, int seed)
    {
        var rnd = new Random(seed);
        int hits = 0, starts = 0;
        for (int s = 0; s < 40; s++)
        {
            var g = Shape(kind, rnd, cx, cy);
            for (int i = 0; i < 500; i++)
            {
                var (o, dir) = Ray(g, rnd);
                float len = MathF.Sqrt(dir.x * dir.x + dir.y * dir.y);
                if (!(len > 0f))
                    continue;
                var d = new Vector2(dir.x / len, dir.y / len);
                // A zero component gets 1e30 and not infinity, because infinity times a zero
                // offset would be NaN.
                var inv = new Vector2(d.x != 0f ? 1f / d.x : 1e30f, d.y != 0f ? 1f / d.y : 1e30f);
                float tol = ShapeMath.Tolerance(o);
                float tMax = rnd.Next(4) == 0 ? float.PositiveInfinity : (float)rnd.NextDouble() * 20f;
                bool want = Plain(g, o, d, inv, tMax, tol, out float wt, out var wp, out var wn);
                bool got = ShapeMath.Ray(g, o, d, inv, tMax, tol, out float gt, out var gp, out var gn);
                Assert.True(want == got, $"shape {s} ray {i}: {o} {d} hit {got}, expected {want}");
                Assert.Equal(Bits(wt), Bits(gt));
                Assert.Equal((Bits(wp.x), Bits(wp.y)), (Bits(gp.x), Bits(gp.y)));
                Assert.Equal((Bits(wn.x), Bits(wn.y)), (Bits(gn.x), Bits(gn.y)));
                if (want)
                    hits++;
                if (want && wt == 0f)
                    starts++;
            }
        }
        // The cases must reach both outcomes and the rays that start in or on a shape.
        Assert.InRange(hits, 1, 19999);
        // A polyline has no inside to start from, so hits at distance 0 are not demanded of it.
        if (kind != "edge")
            Assert.True(starts > 0);
    }

    /// <summary>
    /// Comparing bits tells 0 from -0, which float equality would not.
    /// </summary>
    private static int Bits(float f) => BitConverter.SingleToInt32Bits(f);
}
