using Dentro.Engine.Physics2D;
using static Dentro.Engine.Tests.Physics2D.Scene2D;

namespace Dentro.Engine.Tests.Physics2D;

public class PathRewriteTests
{
    // A path written again unchanged keeps its built world shape; a change of one bit (a zero's sign), a moved point,
    // another length or a moved object builds it afresh, and every answer is the fresh shape's.
    [Fact]
    public void A_path_written_again_unchanged_keeps_its_shape_and_any_change_rebuilds_it()
    {
        using var w = TestWorld.Create();
        var poly = Polygon(w, "p", 10f, 0f, U);
        var path = U;
        Assert.True(w.Physics.Raycast(new Vector2(0f, 2f), Vector2.Right, 100f));
        int built = poly.GeometryVersion;

        poly.SetPath(0, path);
        Assert.Equal(10f, w.Physics.Raycast(new Vector2(0f, 2f), Vector2.Right, 100f).Distance);
        Assert.Equal(built, poly.GeometryVersion);

        var bounds = poly.Bounds;
        path[0] = new Vector2(-0f, 0f);
        poly.SetPath(0, path);
        Assert.Equal(bounds.Min, poly.Bounds.Min);
        Assert.NotEqual(built, poly.GeometryVersion);

        built = poly.GeometryVersion;
        path[7] = new Vector2(-1f, 3f);
        poly.SetPath(0, path);
        Assert.Equal(9f, poly.Bounds.Min.x);
        Assert.NotEqual(built, poly.GeometryVersion);

        built = poly.GeometryVersion;
        poly.SetPath(0, path.AsSpan(0, 6));
        Assert.Equal(6, poly.GetPathPointCount(0));
        _ = poly.Bounds;
        Assert.NotEqual(built, poly.GeometryVersion);

        built = poly.GeometryVersion;
        poly.SetPath(0, path.AsSpan(0, 6));
        poly.Transform.Position = new Vector3(20f, 0f, 0f);
        Assert.Equal(20.5f, w.Physics.Raycast(new Vector2(0f, 0.5f), Vector2.Right, 100f).Distance);
        Assert.NotEqual(built, poly.GeometryVersion);
    }

    // The box of a built shape is the point-by-point box of its points, down to the sign of a zero, whatever the
    // number of paths and chunks; a lone path's chunks take the side of its signed area.
    [Fact]
    public void The_shape_box_is_the_box_of_its_points_and_a_path_has_the_side_of_its_area()
    {
        using var w = TestWorld.Create();
        var random = new Random(5);
        var poly = Polygon(w, "p", 0f, 0f, U);
        foreach (int count in new[] { 3, 16, 17, 33, 100 })
        {
            for (int paths = 1; paths <= 3; paths++)
            {
                poly.PathCount = paths;
                for (int p = 0; p < paths; p++)
                {
                    var points = new Vector2[count];
                    for (int i = 0; i < count; i++)
                        points[i] = random.Next(4) == 0 ? new Vector2(-0f, 0f) : new Vector2(random.Next(-20, 21), random.Next(-20, 21));
                    poly.SetPath(p, points);
                }
                var g = poly.EnsureGeometry();
                var box = Aabb.Empty;
                for (int i = 0; i < g.PointCount; i++)
                    box.Add(g.Points[i]);
                Assert.Equal(
                    new[] { box.MinX, box.MinY, box.MaxX, box.MaxY }.Select(BitConverter.SingleToInt32Bits),
                    new[] { g.Bounds.MinX, g.Bounds.MinY, g.Bounds.MaxX, g.Bounds.MaxY }.Select(BitConverter.SingleToInt32Bits));
                if (paths > 1)
                    continue;
                double area = 0;
                for (int i = 0; i < g.PathEnd[0] - 1; i++)
                    area += (double)g.Points[i].x * g.Points[i + 1].y - (double)g.Points[i + 1].x * g.Points[i].y;
                for (int c = 0; c < g.ChunkCount; c++)
                    Assert.Equal(area >= 0 ? 1f : -1f, g.ChunkSign[c]);
            }
        }
    }
}
