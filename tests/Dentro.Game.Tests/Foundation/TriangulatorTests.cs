using Dentro.Engine;
using Dentro.Game;

namespace Dentro.Game.Tests.Foundation;

public class TriangulatorTests
{
    private static Vector3[] Points(params float[] xy)
    {
        var points = new Vector3[xy.Length / 2];
        for (int i = 0; i < points.Length; i++)
            points[i] = new Vector3(xy[2 * i], xy[2 * i + 1], 0f);
        return points;
    }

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
        Assert.Equal(0, tris.Length % 3);
        Assert.True(tris.Length < 6);
    }

    [Fact]
    public void Points_are_kept_by_reference_and_reset_only_with_the_same_length()
    {
        var points = Points(0, 0, 1, 0, 1, 1, 0, 1);
        var triangulator = new Triangulator(points);

        triangulator.ResetPoints(Points(0, 0, 1, 1, 2, 2));
        Assert.Equal(6, triangulator.Triangulate().Length);

        triangulator.ResetPoints(Points(0, 0, 1, 1, 2, 2, 3, 3));
        Assert.Equal(new Vector3(1f, 1f, 0f), points[1]);
        Assert.Empty(triangulator.Triangulate());

        points[1] = new Vector3(1f, 0f, 0f);
        points[2] = new Vector3(1f, 1f, 0f);
        points[3] = new Vector3(0f, 1f, 0f);
        Assert.Equal(new[] { 3, 2, 1, 1, 0, 3 }, triangulator.Triangulate());
    }
}
