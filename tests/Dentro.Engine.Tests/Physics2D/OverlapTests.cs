/*
 * Pins down what the overlap queries count as touching, for points, circles, axis-aligned areas
 * and turned boxes against solid, concave and line colliders. Each test builds a small world and
 * compares the query's answer with one worked out from the geometry, often in pairs just either
 * side of the boundary. The list-filling variants are also held to creation order, layer masks and
 * the size of the caller's buffer.
 */
using Dentro.Engine.Core;
using Dentro.Engine.Physics2D;
using static Dentro.Engine.Tests.Physics2D.Scene2D;

namespace Dentro.Engine.Tests.Physics2D;

public class OverlapTests
{
    [Theory]
    // Boundary points count as inside for solids; edges hold only the points on their line.
    [InlineData("box", 1f, 0f, true)]
    [InlineData("box", 1f, 1f, true)]
    [InlineData("box", 1.0001f, 0f, false)]
    [InlineData("box", 0f, 0f, true)]
    [InlineData("circle", 4f, 0f, true)]
    [InlineData("circle", 3f, -1f, true)]
    [InlineData("circle", 4.001f, 0f, false)]
    [InlineData("U", 1.5f, 2f, false)]
    [InlineData("U", 1.5f, 1f, true)]
    [InlineData("U", 2f, 2.5f, true)]
    [InlineData("U", 0.5f, 2.9f, true)]
    [InlineData("U", 3f, 3f, true)]
    [InlineData("U", 3.01f, 3f, false)]
    [InlineData("edge", 0.5f, 0f, true)]
    [InlineData("edge", 0.5f, 0.01f, false)]
    public void PointOverlapsAtBoundaries(string shape, float x, float y, bool expected)
    {
        using var w = TestWorld.Create();
        // The box spans -1 to 1, the circle has radius 1 round (3, 0), and the U has arms at x 0
        // to 1 and 2 to 3 with a notch between them above y = 1.
        Collider2D c = shape switch
        {
            "box" => Box(w, "s", 0, 0),
            "circle" => Circle(w, "s", 3, 0),
            "U" => Polygon(w, "s", 0, 0, U),
            _ => Edge(w, "s", new(-2, 0), new(2, 0)),
        };
        var p = new Vector2(x, y);
        // With a single collider in the world, the world's query and the collider's own must give
        // the same answer.
        Assert.Equal(expected, w.Physics.OverlapPoint(p));
        Assert.Equal(expected, c.OverlapPoint(p));
    }

    /// <summary>
    /// The circle at (2, 2) is √2 ≈ 1.4142 from the corner (1, 1), so radius 1.4 misses and 1.415
    /// touches. The square at x = 2.2 starts at 1.2 and misses, but turned 45 degrees its corner
    /// reaches 2.2 - 1.414 = 0.786 and overlaps.
    /// </summary>
    [Theory]
    // A 2×2 box at the origin against query shapes that touch, overlap or miss it.
    [InlineData("circle", 2f, 0f, 1f, 0f, 0f, true)]
    [InlineData("circle", 2f, 0f, 0.999f, 0f, 0f, false)]
    [InlineData("circle", 2f, 2f, 1.4f, 0f, 0f, false)]
    [InlineData("circle", 2f, 2f, 1.415f, 0f, 0f, true)]
    [InlineData("circle", 0f, 0f, 0.1f, 0f, 0f, true)]
    [InlineData("area", 1f, -3f, 5f, 3f, 0f, true)]
    [InlineData("area", 1.001f, -3f, 5f, 3f, 0f, false)]
    [InlineData("area", -5f, -5f, 5f, 5f, 0f, true)]
    [InlineData("area", 0.5f, 0.5f, 0.5f, 0.5f, 0f, true)]
    [InlineData("box", 2.2f, 0f, 2f, 2f, 0f, false)]
    [InlineData("box", 2.2f, 0f, 2f, 2f, 45f, true)]
    [InlineData("box", 2f, 0f, 2f, 2f, 90f, true)]
    [InlineData("box", 3f, 0f, 4f, 0.5f, 90f, false)]
    public void ShapeOverlapsTouchingCounts(string query, float a, float b, float c, float d, float angle, bool expected)
    {
        using var w = TestWorld.Create();
        var box = Box(w, "s", 0, 0);
        // The four numbers change meaning with the query: centre and radius for a circle (d is
        // unused), two opposite corners for an area, centre and full size for a box.
        Collider2D? found = query switch
        {
            "circle" => w.Physics.OverlapCircle(new Vector2(a, b), c),
            "area" => w.Physics.OverlapArea(new Vector2(a, b), new Vector2(c, d)),
            _ => w.Physics.OverlapBox(new Vector2(a, b), new Vector2(c, d), angle),
        };
        Assert.Equal(expected ? box : null, found);
    }

    [Fact]
    public void ConcaveShapesOverlapByContainmentAndMissInTheirNotch()
    {
        using var w = TestWorld.Create();
        var u = Polygon(w, "u", 0, 0, U);
        // No outline crosses another here, so an edge test alone would miss it and containment has
        // to decide.
        Assert.Same(u, w.Physics.OverlapArea(new Vector2(0.2f, 0.2f), new Vector2(0.4f, 2.8f))); // wholly inside an arm
        Assert.Null(w.Physics.OverlapArea(new Vector2(1.2f, 1.2f), new Vector2(1.8f, 4f)));       // in the notch
        // The notch is 1 wide, so from its middle both walls are 0.5 away: 0.49 misses and 0.5
        // touches.
        Assert.Null(w.Physics.OverlapCircle(new Vector2(1.5f, 2f), 0.49f));
        Assert.Same(u, w.Physics.OverlapCircle(new Vector2(1.5f, 2f), 0.5f));
        Assert.Same(u, w.Physics.OverlapBox(new Vector2(1.5f, 1.5f), new Vector2(5f, 5f), 10f)); // u wholly inside the box
    }

    [Fact]
    public void AllVariantsListCollidersInCreationOrderAndRespectMasksAndBuffers()
    {
        using var w = TestWorld.Create();
        // The circle is made before the box, so the expected order follows creation and not the
        // names.
        var c = Circle(w, "c", 0.5f, 0, 1f);
        var a = Box(w, "a", 0, 0);
        var onPlayer = Box(w, "p", 0.2f, 0, layer: 9);
        var e = Edge(w, "e", new(-3, 0), new(3, 0));
        var results = new Collider2D[8];

        Assert.Equal(4, w.Physics.OverlapCircleAll(Vector2.Zero, 0.5f, results));
        Assert.Equal([c, a, onPlayer, e], results.Take(4));
        // The inverted mask leaves out only layer 9, which drops onPlayer and keeps the order of
        // the rest.
        Assert.Equal(3, w.Physics.OverlapAreaAll(new Vector2(-0.1f, -0.1f), new Vector2(0.1f, 0.1f), results, ~LayerMask.GetMask("Player")));
        Assert.Equal([c, a, e], results.Take(3));
        // Four colliders match but the buffer holds two, so the count returned is what was
        // written, not what was found.
        Assert.Equal(2, w.Physics.OverlapBoxAll(Vector2.Zero, Vector2.One, 30f, new Collider2D[2]));
        // The edge lies on y = 0 and does not hold this point; the other three do, and the
        // single-result query below gives the first created.
        Assert.Equal(3, w.Physics.OverlapPointAll(new Vector2(0.1f, 0.3f), results));
        Assert.Same(c, w.Physics.OverlapPointCollider(new Vector2(0.1f, 0.3f)));
    }

    [Theory]
    [InlineData(float.NaN)]
    [InlineData(-1f)]
    [InlineData(float.PositiveInfinity)]
    public void BadOverlapArgumentsFindNothing(float bad)
    {
        using var w = TestWorld.Create();
        Box(w, "s", 0, 0);
        // The centre is in the middle of the box, where any usable radius would hit, so a null
        // result comes from the radius being rejected.
        Assert.Null(w.Physics.OverlapCircle(Vector2.Zero, bad));
        Assert.Equal(0, w.Physics.OverlapCircleAll(Vector2.Zero, bad, new Collider2D[2]));
        if (!float.IsNegative(bad))
        {
            Assert.Null(w.Physics.OverlapArea(new Vector2(bad, 0), Vector2.One));
            Assert.False(w.Physics.OverlapPoint(new Vector2(bad, bad)));
        }
    }
}
