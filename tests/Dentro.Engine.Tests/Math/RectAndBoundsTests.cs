/*
 * Fixes the edge rules of 2D rectangles and 3D boxes, which differ on purpose in these tests. A
 * Rect owns its minimum edges but not its maximum ones, and needs shared area to overlap, while
 * Bounds counts its whole surface and touching faces. The Rect tests share the Box fixture. The
 * others build small values whose edges can be worked out by hand, then change them step by step,
 * so later assertions depend on earlier edits.
 */
using Dentro.Engine;

namespace Dentro.Engine.Tests.Math;

public class RectAndBoundsTests
{
    /// <summary>
    /// The arguments are x, y, width and height, so the maximum edges are 1 + 4 and 2 + 3.
    /// </summary>
    private static readonly Rect Box = new(1f, 2f, 4f, 3f); // x 1..5, y 2..5

    [Theory]
    [InlineData(1f, 2f, true)] // min corner inclusive
    [InlineData(3f, 3f, true)]
    [InlineData(4.999f, 4.999f, true)]
    [InlineData(5f, 3f, false)] // max edges exclusive
    [InlineData(3f, 5f, false)]
    [InlineData(0.999f, 3f, false)]
    [InlineData(3f, 1.999f, false)]
    public void Rect_Contains_is_min_inclusive_max_exclusive(float px, float py, bool expected) =>
        Assert.Equal(expected, Box.Contains(new Vector2(px, py)));

    [Fact]
    public void Tiled_rects_never_both_claim_a_shared_edge()
    {
        var left = new Rect(0f, 0f, 1f, 1f);
        var right = new Rect(1f, 0f, 1f, 1f);
        var edge = new Vector2(1f, 0.5f);
        // Two unequal booleans mean that exactly one tile holds the point, so a point on a seam is
        // neither lost nor counted twice.
        Assert.NotEqual(left.Contains(edge), right.Contains(edge));
    }

    [Theory]
    [InlineData(2f, 3f, 1f, 1f, true)] // inside
    [InlineData(0f, 0f, 10f, 10f, true)] // encloses
    [InlineData(4f, 4f, 3f, 3f, true)] // partial
    [InlineData(5f, 2f, 1f, 1f, false)] // touches the right edge only
    [InlineData(1f, 5f, 1f, 1f, false)] // touches the top edge only
    [InlineData(-3f, 2f, 1f, 1f, false)]
    public void Rect_Overlaps_needs_shared_area(float x, float y, float w, float h, bool expected)
    {
        var other = new Rect(x, y, w, h);
        Assert.Equal(expected, Box.Overlaps(other));
        // Overlap must not depend on which rectangle asks, so each row is checked both ways. The
        // enclosing row matters here, as testing only corners of one rectangle could miss it.
        Assert.Equal(expected, other.Overlaps(Box));
    }

    [Fact]
    public void Rect_edge_setters_keep_the_opposite_edge()
    {
        Rect r = Rect.MinMaxRect(1f, 2f, 5f, 5f);
        Assert.Equal(Box, r);
        Assert.Equal(new Vector2(3f, 3.5f), r.Center);
        Assert.Equal(new Vector2(5f, 5f), r.Max);

        // Moving the left edge from 1 to 0 widens the rectangle from 4 to 5 and leaves the right
        // edge at 5.
        r.XMin = 0f;
        Assert.Equal(5f, r.XMax);
        Assert.Equal(5f, r.width);
        // The bottom edge stays at 2, so the height becomes 10 - 2 = 8.
        r.YMax = 10f;
        Assert.Equal(2f, r.YMin);
        Assert.Equal(8f, r.height);
        // Setting the centre moves the rectangle without resizing it, so the position becomes
        // minus half of (5, 8).
        r.Center = Vector2.Zero;
        Assert.Equal(new Vector2(5f, 8f), r.Size);
        Assert.Equal(new Vector2(-2.5f, -4f), r.Position);
    }

    [Fact]
    public void Bounds_corners_and_inclusive_contains()
    {
        // The arguments are the centre and the full size, so the half sizes 1, 2 and 3 are taken
        // from and added to 1.
        var b = new Bounds(new Vector3(1f, 1f, 1f), new Vector3(2f, 4f, 6f));
        Assert.Equal(new Vector3(0f, -1f, -2f), b.Min);
        Assert.Equal(new Vector3(2f, 3f, 4f), b.Max);
        Assert.True(b.Contains(b.Min));
        Assert.True(b.Contains(b.Max));
        Assert.False(b.Contains(new Vector3(2.001f, 0f, 0f)));
    }

    [Fact]
    public void Bounds_Encapsulate_grows_just_enough()
    {
        // An empty box at the origin already contains that point. This is why the minimum z stays
        // at 0 below, although the added points never have z below 0 or a zero in every axis.
        var b = new Bounds(Vector3.Zero, Vector3.Zero);
        b.Encapsulate(new Vector3(2f, -1f, 0f));
        b.Encapsulate(new Vector3(-1f, 3f, 1f));
        Assert.Equal(new Vector3(-1f, -1f, 0f), b.Min);
        Assert.Equal(new Vector3(2f, 3f, 1f), b.Max);

        // The added box spans (9, -1, -1) to (11, 1, 1), so only the minimum z and the maximum x
        // have to move.
        b.Encapsulate(new Bounds(new Vector3(10f, 0f, 0f), new Vector3(2f, 2f, 2f)));
        Assert.Equal(new Vector3(-1f, -1f, -1f), b.Min);
        Assert.Equal(new Vector3(11f, 3f, 1f), b.Max);

        b.Encapsulate(Vector3.Zero); // already inside: unchanged
        Assert.Equal(new Vector3(11f, 3f, 1f), b.Max);
    }

    [Fact]
    public void Bounds_Expand_grows_the_size_not_the_extents()
    {
        var b = new Bounds(Vector3.Zero, new Vector3(2f, 2f, 2f));
        // The amount is added to the full size, so 2 becomes 4 and each face moves out by 1.
        // Adding 2 more on y gives a size of 6, and so a maximum of 3.
        b.Expand(2f);
        Assert.Equal(new Vector3(4f, 4f, 4f), b.Size);
        b.Expand(new Vector3(0f, 2f, 0f));
        Assert.Equal(new Vector3(2f, 3f, 2f), b.Max);
    }

    [Theory]
    [InlineData(2f, 0f, 0f, true)] // touching faces count
    [InlineData(1.5f, 1.5f, 1.5f, true)]
    [InlineData(2.01f, 0f, 0f, false)]
    [InlineData(0f, 0f, -2.5f, false)]
    public void Bounds_Intersects_is_inclusive(float cx, float cy, float cz, bool expected)
    {
        // Both boxes reach 1 from their centres, so along one axis they just touch when the
        // centres are 2 apart.
        var a = new Bounds(Vector3.Zero, new Vector3(2f, 2f, 2f));
        var b = new Bounds(new Vector3(cx, cy, cz), new Vector3(2f, 2f, 2f));
        Assert.Equal(expected, a.Intersects(b));
        Assert.Equal(expected, b.Intersects(a));
    }

    [Fact]
    public void Bounds_ClosestPoint_clamps_outside_points_and_keeps_inside_ones()
    {
        var b = new Bounds(Vector3.Zero, new Vector3(2f, 2f, 2f));
        // Each axis is clamped on its own: 5 becomes 1, 0.5 stays and -3 becomes -1.
        Assert.Equal(new Vector3(1f, 0.5f, -1f), b.ClosestPoint(new Vector3(5f, 0.5f, -3f)));
        Assert.Equal(new Vector3(0.2f, -0.3f, 0.9f), b.ClosestPoint(new Vector3(0.2f, -0.3f, 0.9f)));
        // The nearest point is (1, 0, 0), so the squared distance is 4 * 4 = 16.
        Assert.Equal(16f, b.SqrDistance(new Vector3(5f, 0f, 0f)));
    }

    [Fact]
    public void Bounds_SetMinMax_accepts_corners()
    {
        var b = default(Bounds);
        // Both corners have z = 2, which gives a flat box with a z extent of 0. The centre is the
        // average of the corners and the extents are half their difference.
        b.SetMinMax(new Vector3(-1f, 0f, 2f), new Vector3(3f, 2f, 2f));
        Assert.Equal(new Vector3(1f, 1f, 2f), b.center);
        Assert.Equal(new Vector3(2f, 1f, 0f), b.extents);
    }
}
