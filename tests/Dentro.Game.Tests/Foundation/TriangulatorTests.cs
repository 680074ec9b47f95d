/*
 * Checks the ear clipping in Triangulator, which turns an outline into indices, three per
 * triangle. Small outlines have fixed answers, the concave one is judged by triangle count,
 * winding and area, and a wide set from Outlines is compared index by index with ClippedPlainly, a
 * simple reference clipping. The order of the indices is therefore part of what is tested, not
 * just the area covered. Other tests cover outlines that cannot be fully clipped and the array
 * that the triangulator shares with its caller.
 */
using Dentro.Engine;
using Dentro.Game;

namespace Dentro.Game.Tests.Foundation;

public class TriangulatorTests
{
    /// <summary>
    /// Reads the values as x, y pairs with z 0; the integer division drops an odd last value.
    /// </summary>
    private static Vector3[] Points(params float[] xy)
    {
        var points = new Vector3[xy.Length / 2];
        for (int i = 0; i < points.Length; i++)
            points[i] = new Vector3(xy[2 * i], xy[2 * i + 1], 0f);
        return points;
    }

    /// <summary>
    /// Trace of the first square: the working order is 0 1 2 3 and the first corner tried is 3, 0,
    /// 1. Clipping point 0 leaves 1 2 3, which is the second triangle. The collected 3 0 1 1 2 3 is
    /// reversed at the end into 3 2 1 1 0 3.
    /// </summary>
    public static TheoryData<float[], int[]> Cases => new()
    {
        { [0, 0, 1, 0, 1, 1, 0, 1], [3, 2, 1, 1, 0, 3] }, // counter-clockwise square: first ear at point 0
        { [0, 0, 0, 1, 1, 1, 1, 0], [0, 1, 2, 2, 3, 0] }, // clockwise square
        { [0, 0, 1, 1, 2, 2, 3, 3], [] },                 // all on one line: no corner is an ear
        { [0, 0, 1, 0], [] },
        { [], [] },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Triangulates(float[] xy, int[] expected) =>
        Assert.Equal(expected, new Triangulator(Points(xy)).Triangulate());

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Concave_outline_is_covered_by_clockwise_triangles(bool reversed)
    {
        // An L shape of area 3.
        var points = Points(0, 0, 2, 0, 2, 1, 1, 1, 1, 2, 0, 2);
        if (reversed)
            Array.Reverse(points);

        int[] tris = new Triangulator(points).Triangulate();

        // A simple outline of n points splits into n - 2 triangles, here 4 triangles or 12
        // indices. With the winding fixed as well, a total area of 3 leaves no room for an overlap
        // or a gap.
        Assert.Equal(3 * (points.Length - 2), tris.Length);
        float area = 0f;
        for (int i = 0; i < tris.Length; i += 3)
        {
            Vector3 a = points[tris[i]], b = points[tris[i + 1]], c = points[tris[i + 2]];
            float signed = ((b.x - a.x) * (c.y - a.y) - (b.y - a.y) * (c.x - a.x)) / 2f;
            Assert.True(signed < 0f, "every triangle winds clockwise with y up");
            area -= signed;
        }
        Assert.Equal(3f, area, 1e-5f);
    }

    [Fact]
    public void Self_intersecting_outline_returns_what_was_clipped_without_failing()
    {
        // A bow tie: the crossing edges leave at most one ear.
        int[] tris = new Triangulator(Points(0, 0, 2, 2, 2, 0, 0, 2)).Triangulate();
        // Two triangles, or 6 indices, would be a full result for four points, so fewer than 6
        // means the clipping gave up early.
        Assert.Equal(0, tris.Length % 3);
        Assert.True(tris.Length < 6);
    }

    [Fact]
    public void Points_are_kept_by_reference_and_reset_only_with_the_same_length()
    {
        var points = Points(0, 0, 1, 0, 1, 1, 0, 1);
        var triangulator = new Triangulator(points);

        // Three points do not fit the array of four, so the call changes nothing and the square
        // still gives 6 indices.
        triangulator.ResetPoints(Points(0, 0, 1, 1, 2, 2));
        Assert.Equal(6, triangulator.Triangulate().Length);

        triangulator.ResetPoints(Points(0, 0, 1, 1, 2, 2, 3, 3));
        Assert.Equal(new Vector3(1f, 1f, 0f), points[1]);
        Assert.Empty(triangulator.Triangulate());

        // Editing the caller's own array is enough to change the outline; no reset is needed in
        // between.
        points[1] = new Vector3(1f, 0f, 0f);
        points[2] = new Vector3(1f, 1f, 0f);
        points[3] = new Vector3(0f, 1f, 0f);
        Assert.Equal(new[] { 3, 2, 1, 1, 0, 3 }, triangulator.Triangulate());
    }

    // The clipping as first written: the working order shifted down on every clip, every other point tested in turn.
    private static int[] ClippedPlainly(Vector3[] points)
    {
        int n = points.Length;
        if (n < 3)
            return [];
        float a = 0f;
        // Shoelace sum, twice the signed area. It is positive for a counter-clockwise outline,
        // which keeps its order; otherwise the order is reversed, so the ear test below can expect
        // one winding.
        for (int p = n - 1, q = 0; q < n; p = q++)
            a += points[p].x * points[q].y - points[q].x * points[p].y;
        var V = new int[n];
        for (int i = 0; i < n; i++)
            V[i] = a * 0.5f > 0f ? i : n - 1 - i;
        var result = new List<int>();
        int nv = n, count = 2 * nv;
        for (int v = nv - 1; nv > 2;)
        {
            // Each clip renews a budget of two tries per remaining point. When it runs out no ear
            // is left to find, and the triangles so far are returned in clipping order, without
            // the reversal a finished run gets.
            if (count-- <= 0)
                return [.. result];
            int u = v;
            if (nv <= u)
                u = 0;
            v = u + 1;
            if (nv <= v)
                v = 0;
            int w = v + 1;
            if (nv <= w)
                w = 0;
            Vector2 A = points[V[u]], B = points[V[v]], C = points[V[w]];
            // The negated comparison matters for a point that is not a number: the comparison is
            // then false, so the corner still passes this test. Writing it as >= would turn such
            // corners down.
            bool ear = !((B.x - A.x) * (C.y - A.y) - (B.y - A.y) * (C.x - A.x) < Scalar.Epsilon);
            for (int p = 0; ear && p < nv; p++)
                if (p != u && p != v && p != w && Triangulator.InsideTriangle(A, B, C, points[V[p]]))
                    ear = false;
            if (!ear)
                continue;
            result.AddRange([V[u], V[v], V[w]]);
            // Closes the gap left by the clipped corner. Since v stays put, the next try starts
            // from the point that followed it, or wraps to 0 when v was the last index.
            for (int s = v, t = v + 1; t < nv; s++, t++)
                V[s] = V[t];
            nv--;
            count = 2 * nv;
        }
        result.Reverse();
        return [.. result];
    }

    // Outlines of every kind the clipping meets: water surfaces over their unit square (flat, rippled by a little or
    // a lot, crossing themselves), star shapes, and points thrown at random (mostly self-intersecting), in both
    // windings and at sizes on both sides of the block width, with repeated points and a point that is not a number.
    private static IEnumerable<Vector3[]> Outlines()
    {
        var random = new Random(17);
        foreach (int surface in new[] { 2, 5, 7, 8, 9, 15, 16, 17, 50, 70, 121, 250 })
        {
            foreach (float wave in new[] { 0f, 1e-7f, 1e-4f, 0.02f, 0.3f, 1.5f })
            {
                var points = new Vector3[surface + 2];
                points[0] = new Vector3(0f, 0f, 0f);
                // The top points run from x = 0 to x = 1 with heights within wave of 1. A wave of
                // 1.5 can reach below the base line at y = 0, which makes the outline cross
                // itself.
                for (int k = 1; k <= surface; k++)
                    points[k] = new Vector3((k - 1) / (float)(surface - 1), 1f + wave * (2f * random.NextSingle() - 1f), 0f);
                points[^1] = new Vector3(1f, 0f, 0f);
                yield return points;
            }
        }
        for (int trial = 0; trial < 60; trial++)
        {
            int n = 3 + random.Next(40);
            var star = new Vector3[n];
            for (int i = 0; i < n; i++)
            {
                float angle = 2f * MathF.PI * i / n, r = 0.2f + random.NextSingle();
                star[i] = new Vector3(r * MathF.Cos(angle), r * MathF.Sin(angle), 0f);
            }
            yield return star;
            var thrown = new Vector3[n];
            // Whole coordinates from 0 to 5 make repeated points and points in line likely.
            for (int i = 0; i < n; i++)
                thrown[i] = new Vector3(random.Next(6), random.Next(6), 0f);
            yield return thrown;
        }
        yield return Points(0, 0, 1, 0, 1, 0, 1, 1, 0, 1, 0, 1);
        yield return Points(0, 0, 2, 0, float.NaN, 1, 2, 2, 0, 2);
    }

    [Fact]
    public void The_clipping_gives_the_triangles_of_the_plain_clipping_for_every_outline_both_ways()
    {
        foreach (var outline in Outlines())
        {
            foreach (var points in new[] { outline, outline.Reverse().ToArray() })
            {
                int[] expected = ClippedPlainly(points);
                foreach (bool oneByOne in new[] { false, true })
                {
                    // The triangulator keeps the array it is given, so it gets a clone and the
                    // outline stays as ClippedPlainly saw it. OnePointAtATime must not change the
                    // result, only how it is reached.
                    var triangulator = new Triangulator((Vector3[])points.Clone()) { OnePointAtATime = oneByOne };
                    Assert.Equal(expected, triangulator.Triangulate());
                    // A second run over the kept working arrays gives the same again.
                    Assert.Equal(expected, triangulator.Triangulate());
                }
            }
        }
    }
}
