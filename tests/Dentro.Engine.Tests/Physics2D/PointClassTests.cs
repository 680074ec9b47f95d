using Dentro.Engine.Physics2D;

namespace Dentro.Engine.Tests.Physics2D;

/// <summary>Point classification on polygons of many chunks, against a plain walk over every edge.</summary>
public class PointClassTests
{
    // Every edge tested in turn: on the boundary within the tolerance, else inside by an odd crossing count.
    private static PointClass EveryEdge(ShapeGeometry g, Vector2 p, float tol)
    {
        if (!g.Bounds.Contains(p, tol))
            return PointClass.Outside;
        bool inside = false;
        var pts = g.Points;
        for (int path = 0; path < g.PathCount; path++)
        {
            for (int k = g.PathStart(path); k < g.PathEnd[path] - 1; k++)
            {
                Vector2 a = pts[k], b = pts[k + 1];
                if (ShapeMath.SegmentDistanceSq(p, a, b) <= tol * tol)
                    return PointClass.Boundary;
                if ((a.y > p.y) != (b.y > p.y) && p.x < a.x + (p.y - a.y) * (b.x - a.x) / (b.y - a.y))
                    inside = !inside;
            }
        }
        return inside ? PointClass.Inside : PointClass.Outside;
    }

    // A wavy ring of many points (a soft block's outline, a rock) with a hole, far from the origin or near it.
    private static ShapeGeometry Ring(int points, float cx, float cy, int seed)
    {
        var rnd = new Random(seed);
        var g = new ShapeGeometry();
        g.BeginPaths(ShapeKind.Polygon, points * 2 + 2);
        for (int i = 0; i < points; i++)
        {
            float t = i * MathF.Tau / points, r = 40f + 12f * MathF.Sin(9f * t) + (float)rnd.NextDouble() * 4f;
            g.Add(new Vector2(cx + MathF.Cos(t) * r, cy + MathF.Sin(t) * r));
        }
        g.EndPath();
        for (int i = 0; i < points / 2; i++)
        {
            float t = -i * MathF.Tau / (points / 2);
            g.Add(new Vector2(cx + MathF.Cos(t) * 10f, cy + MathF.Sin(t) * 10f));
        }
        g.EndPath();
        g.Finish();
        return g;
    }

    [Theory]
    [InlineData(300, 0f, 0f, 1)]
    [InlineData(301, 5000f, -2000f, 2)]
    [InlineData(97, -30000f, 120000f, 3)]
    public void Classification_matches_a_walk_over_every_edge(int points, float cx, float cy, int seed)
    {
        var g = Ring(points, cx, cy, seed);
        var rnd = new Random(seed);
        int inside = 0, boundary = 0;
        for (int i = 0; i < 20000; i++)
        {
            var p = new Vector2(cx + (float)(rnd.NextDouble() * 130 - 65), cy + (float)(rnd.NextDouble() * 130 - 65));
            // Some points on the outline itself, and some exactly level with a vertex.
            if (i % 5 == 0)
            {
                int k = rnd.Next(g.PointCount - 1);
                p = Vector2.Lerp(g.Points[k], g.Points[k + 1], (float)rnd.NextDouble());
            }
            else if (i % 5 == 1)
                p = new Vector2(p.x, g.Points[rnd.Next(g.PointCount)].y);
            else if (i % 5 == 2)
            {
                // Just off the outline or a corner, a fraction of the tolerance to a few of them away.
                int k = rnd.Next(g.PointCount - 1);
                var q = Vector2.Lerp(g.Points[k], g.Points[k + 1], (float)rnd.NextDouble() * 1.2f - 0.1f);
                float angle = (float)rnd.NextDouble() * MathF.Tau, off = ShapeMath.Tolerance(q) * (float)rnd.NextDouble() * 4f;
                p = new Vector2(q.x + MathF.Cos(angle) * off, q.y + MathF.Sin(angle) * off);
            }
            float tol = ShapeMath.Tolerance(p);
            var expected = EveryEdge(g, p, tol);
            Assert.Equal(expected, ShapeMath.Classify(g, p, tol));
            // Shape overlaps classify with no tolerance at all.
            Assert.Equal(EveryEdge(g, p, 0f), ShapeMath.Classify(g, p, 0f));
            inside += expected == PointClass.Inside ? 1 : 0;
            boundary += expected == PointClass.Boundary ? 1 : 0;
        }
        Assert.True(inside > 1000 && boundary > 100);
    }
}
