/*
 * Checks the components that build decoration meshes: the key-point shape drawer, the super
 * ellipse, the five-point square and the one that paints vertex colours. Tests that need a scene
 * make their own test world and read the result from the object's MeshFilter. Drawer and square
 * tests set fields on a template and instantiate it without stepping a frame, while ellipse and
 * colour tests add components to a live object and step the world first. Expected index counts
 * follow from n vertices being filled by n - 2 triangles.
 */
using Dentro.Engine;
using Dentro.Engine.Core;
using Dentro.Engine.Rendering;
using Dentro.Engine.Tests;
using Dentro.Game;
using EngineWorld = Dentro.Engine.Core.World;

namespace Dentro.Game.Tests.Decoration;

public class ShapeMeshTests
{
    private const float Frame = 1f / 60f;

    /// <summary>
    /// Fields are set on the template, so the copy has them when Instantiate brings it up. The
    /// drawer returned is the copy's, and its first shape is drawn without a frame being stepped.
    /// </summary>
    private static MeshDrawer Drawer(EngineWorld world, int perLine = 0, float curvature = 0f, Vector3? scale = null)
    {
        var template = world.CreateTemplateObject("Shape");
        template.Transform.LocalScale = scale ?? Vector3.One;
        var d = template.AddComponent<MeshDrawer>();
        d.NumVerticesPerLine = perLine;
        d.CurvedCornersCurvature = curvature;
        return world.Instantiate(template).GetComponent<MeshDrawer>()!;
    }

    private static void AssertNear(Vector3 expected, Vector3 actual) =>
        Assert.True((expected - actual).Magnitude < 1e-5f, $"Expected {expected.ToString("F5")}, got {actual.ToString("F5")}.");

    private static Vector3[] Points(MeshDrawer d) => d.KeyPoints.Select(k => k.Point).ToArray();

    [Fact]
    public void Drawer_without_key_points_is_the_unit_square_filled_by_two_triangles()
    {
        using var world = new EngineWorld(WorldOptions.ForTests());
        var d = Drawer(world);

        Assert.Equal([new(0, 0, 0), new(0, 1, 0), new(1, 1, 0), new(1, 0, 0)], Points(d));
        var mesh = d.GetComponent<MeshFilter>()!.SharedMesh!;
        Assert.Same(d.Vertices, mesh.Vertices);
        Assert.Equal(6, mesh.Triangles.Length);
        Assert.False(d.HasCurvedCorners);
    }

    [Fact]
    public void Straight_edges_get_curve_points_at_even_steps_of_the_cubic()
    {
        using var world = new EngineWorld(WorldOptions.ForTests());
        var d = Drawer(world, perLine: 3);

        var v = d.Vertices;
        // Each of the 4 edges gives its starting corner and 3 curve points: 4 * (1 + 3) = 16.
        Assert.Equal(16, v.Length);
        // The edge (0,0) -> (0,1) with control points on the ends: the cubic's parameter at 1/4, 1/2, 3/4.
        Assert.Equal(new Vector3(0, 0, 0), v[0]);
        // With the control points on the ends the cubic reduces to y = 3t² - 2t³. At t = 1/4 that
        // is 0.1875 - 0.03125 = 0.15625, so even steps of t bunch the points near the corners.
        Assert.Equal(0.15625f, v[1].y, 1e-5f);
        Assert.Equal(0.5f, v[2].y, 1e-5f);
        Assert.Equal(0.84375f, v[3].y, 1e-5f);
        Assert.Equal(new Vector3(0, 1, 0), v[4]);
    }

    [Fact]
    public void Clockwise_order_starts_at_twelve_o_clock()
    {
        using var world = new EngineWorld(WorldOptions.ForTests());
        var d = Drawer(world);
        d.OrderKeyPointClockWise();
        // Seen from the middle of the square, (0.5, 0.5), no corner lies straight above; the first
        // one met going clockwise is the upper right.
        Assert.Equal([new(1, 1, 0), new(1, 0, 0), new(0, 0, 0), new(0, 1, 0)], Points(d));
    }

    [Theory]
    [InlineData(1f, 1f, -1f, 1f, true)]    // right half before left half
    [InlineData(-1f, 1f, 1f, 1f, false)]
    [InlineData(0f, 2f, 0f, 1f, true)]     // both straight above: higher first
    [InlineData(0f, -1f, 0f, -2f, false)]  // both straight below: the farther one first
    [InlineData(1f, 1f, 1f, -1f, true)]    // clockwise from twelve: upper right before lower right
    [InlineData(2f, 2f, 1f, 1f, true)]     // same angle: the farther one first
    [InlineData(1f, 1f, 2f, 2f, false)]
    public void Less_orders_clockwise_from_twelve(float ax, float ay, float bx, float by, bool expected) =>
        Assert.Equal(expected, MeshDrawer.Less(new Vector3(ax, ay, 0), new Vector3(bx, by, 0), Vector3.Zero));

    [Fact]
    public void Graham_scan_puts_the_lowest_point_first_and_the_rest_counter_clockwise()
    {
        using var world = new EngineWorld(WorldOptions.ForTests());
        var d = Drawer(world);
        // The point (0, 2) lies inside the outline of the other four, whose edge from (1, 3) to
        // (-2, 1) crosses x = 0 at about 2.33. It is still in the result, because the call
        // reorders points and does not drop inner ones.
        d.KeyPoints = [new(0, 2, 0), new(-2, 1, 0), new(2, 1, 0), new(0, 0, 0), new(1, 3, 0)];
        d.GrahamScanOrderKeyPointCCW();
        Assert.Equal([new(0, 0, 0), new(2, 1, 0), new(1, 3, 0), new(0, 2, 0), new(-2, 1, 0)], Points(d));
    }

    [Fact]
    public void Curved_corners_round_each_corner_with_a_reach_and_restore_to_four()
    {
        using var world = new EngineWorld(WorldOptions.ForTests());
        var d = Drawer(world, perLine: 4, curvature: 0.25f);
        d.CurveCorners();

        Assert.True(d.HasCurvedCorners);
        Assert.Equal(8, d.KeyPoints.Count);
        var first = d.KeyPoints[0];
        Assert.Equal(new Vector3(0.75f, 1, 0), first.Point);
        Assert.True(first.EnableControlPoint1);
        // The control points sit on the old corner and the curve's ends stand 0.25 back from it.
        // Halfway along, x and y are both 0.125 * (0.75 + 1) + 0.75 * 1 = 0.96875, so the curve
        // never touches the corner.
        Assert.Equal(new Vector3(1, 1, 0), first.ControlPoint1);
        Assert.Equal(new Vector3(1, 0.75f, 0), d.KeyPoints[1].Point);
        Assert.Equal(new Vector3(1, 1, 0), d.KeyPoints[1].ControlPoint2);
        // Every vertex of the rounded square keeps inside the square and off its corners.
        Assert.All(d.Vertices, v => Assert.True(v.x is >= 0f and <= 1f && v.y is >= 0f and <= 1f));
        Assert.DoesNotContain(new Vector3(1, 1, 0), d.Vertices);

        // Copied before the second call, so that a change to the live list would show. Curving an
        // already curved shape must leave it as it is.
        var before = d.KeyPoints.ToArray();
        d.CurveCorners();
        Assert.Equal(before, d.KeyPoints);

        d.UnCurveCorners();
        Assert.False(d.HasCurvedCorners);
        // The corners come back in clockwise order from the upper right, not in the order the
        // drawer started with.
        Assert.Equal([new(1, 1, 0), new(1, 0, 0), new(0, 0, 0), new(0, 1, 0)], Points(d));
    }

    [Fact]
    public void Corner_reach_is_in_world_units_on_a_scaled_object()
    {
        using var world = new EngineWorld(WorldOptions.ForTests());
        // The reach is divided by the scale of each axis: 10 / 100 = 0.1 along x and 10 / 50 = 0.2
        // along y, which leaves 0.9 and 0.8.
        var d = Drawer(world, curvature: 10f, scale: new Vector3(100, 50, 1));
        d.CurveCorners();
        AssertNear(new Vector3(0.9f, 1, 0), d.KeyPoints[0].Point);
        AssertNear(new Vector3(1, 0.8f, 0), d.KeyPoints[1].Point);
    }

    [Fact]
    public void Redraws_rewrite_one_mesh()
    {
        using var world = new EngineWorld(WorldOptions.ForTests());
        var d = Drawer(world, perLine: 2);
        var mesh = d.GetComponent<MeshFilter>()!.SharedMesh;
        d.CurveCorners();
        d.DrawShape(true, false);
        Assert.Same(mesh, d.GetComponent<MeshFilter>()!.SharedMesh);
        Assert.Equal(3 * (d.Vertices.Length - 2), mesh!.Triangles.Length);
    }

    /// <summary>
    /// The exponent shapes the curve |x/a|^n + |y/b|^n = 1: 2 is an ordinary ellipse, 1 a diamond,
    /// 0.5 a star with sides bent inwards and 4 a rounded box.
    /// </summary>
    [Theory]
    [InlineData(2f)]
    [InlineData(4f)]
    [InlineData(1f)]
    [InlineData(0.5f)]
    public void Super_ellipse_outline_has_63_points_on_its_curve(float n)
    {
        using var world = new EngineWorld(WorldOptions.ForTests());
        var o = world.CreateObject("Ellipse");
        o.AddComponent<MeshFilter>();
        o.AddComponent<MeshRenderer>();
        var e = o.AddComponent<SuperEllipse>();
        e.a = 100f;
        e.b = 50f;
        e.n = n;
        world.Step(Frame);

        // Steps of 0.1 from θ = 0 to 6.2 make 62 + 1 = 63 points, which 61 triangles fill.
        Assert.Equal(63, e.Points.Count);
        Assert.Equal(new Vector3(100, 0, 0), e.Points[0]);
        foreach (var p in e.Points)
            Assert.Equal(1f, MathF.Pow(MathF.Abs(p.x / 100f), n) + MathF.Pow(MathF.Abs(p.y / 50f), n), 1e-3f);
        // The last point sits at θ ≈ 6.2, just short of a full turn.
        Assert.True(e.Points[62].y < 0f && e.Points[62].x > 0f);
        var mesh = o.GetComponent<MeshFilter>()!.SharedMesh!;
        Assert.Equal(3 * 61, mesh.Triangles.Length);
        Assert.Equal(0, mesh.Triangles.Length % 3);
    }

    [Fact]
    public void Super_ellipse_follows_its_numbers_every_frame_without_allocating()
    {
        using var world = new EngineWorld(WorldOptions.ForTests());
        var o = world.CreateObject("Ellipse");
        o.AddComponent<MeshFilter>();
        o.AddComponent<MeshRenderer>();
        var e = o.AddComponent<SuperEllipse>();
        for (int i = 0; i < 3; i++)
            world.Step(Frame);
        var mesh = o.GetComponent<MeshFilter>()!.SharedMesh!;

        e.a = 200f;
        world.Step(Frame);
        Assert.Same(mesh, o.GetComponent<MeshFilter>()!.SharedMesh);
        Assert.Equal(200f, mesh.Bounds.Max.x, 1e-3f);

        long bytes = SteadyAllocation.Of(() =>
        {
            for (int i = 0; i < 60; i++)
            {
                // The exponent runs from 2 to 6 and differs from one frame to the next, so the
                // measured frames have a new outline to work out instead of idling.
                e.n = 2f + (i % 5);
                world.Step(Frame);
            }
        });
        Assert.Equal(0, bytes);
    }

    [Fact]
    public void Draw_square_has_five_points_with_one_halfway_up_the_right_edge()
    {
        using var world = new EngineWorld(WorldOptions.ForTests());
        var template = world.CreateTemplateObject("Square");
        template.AddComponent<MeshFilter>();
        template.AddComponent<DrawSquare>().Size = new Vector2(200, 100);
        var mesh = world.Instantiate(template).GetComponent<MeshFilter>()!.SharedMesh!;

        Assert.Equal([new(0, 0, 0), new(0, 100, 0), new(200, 100, 0), new(200, 50, 0), new(200, 0, 0)], mesh.Vertices);
        // Each coordinate is the vertex divided by Size, so (200, 50) becomes (1, 0.5).
        Assert.Equal([new(0, 0), new(0, 1), new(1, 1), new(1, 0.5f), new(1, 0)], mesh.Uv);
        Assert.Equal(9, mesh.Triangles.Length);
    }

    [Theory]
    [InlineData(4)]
    [InlineData(6)]
    [InlineData(3)]
    public void Vertex_colours_alternate_on_the_first_four_vertices(int count)
    {
        using var world = new EngineWorld(WorldOptions.ForTests());
        var o = world.CreateObject("Quad");
        var mesh = new Mesh { Vertices = new Vector3[count] };
        o.AddComponent<MeshFilter>().Mesh = mesh;
        o.AddComponent<VertexShaderStuff>();
        world.Step(Frame);

        var c = o.GetComponent<MeshFilter>()!.SharedMesh!.Colors;
        Assert.Equal(count, c.Length);
        Color[] expected = [Color.Red, Color.Blue, Color.Red, Color.Blue, Color.Clear, Color.Clear];
        // Cutting the list to count covers both sides of four: 3 vertices take the first three
        // colours, and of 6 the last two stay clear.
        Assert.Equal(expected[..count], c);
    }
}
