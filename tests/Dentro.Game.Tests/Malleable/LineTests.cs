/*
 * Tests what happens to a line of points when a block's side is hit, and how the block finds and
 * walks the points of that side. Deform moves the resting positions, FakeDeform only the displayed
 * ones, and InstantDeform marks a short impression that Impress then writes to the vertices. The
 * walk tests record what DeformImpressSide hands its callback, in order, to check the reach, the
 * direction and the centre used. The last tests cast for a blob beside the block to find the point
 * it touches.
 */
using Dentro.Engine;
using static Dentro.Game.Tests.Malleable.BlockFixture;

namespace Dentro.Game.Tests.Malleable;

public class LineTests
{
    private static readonly Vector3 Push = new(5f, 0f, 0f);

    /// <summary>
    /// Lists the columns of one row whose chosen position differs from the original. The points are
    /// stored with x ascending within a row, so the result can be compared with an ordered array.
    /// </summary>
    private static int[] MovedColumns(TestBlock b, int row, Func<DeformPoint, Vector3> position) =>
        [.. b.DeformPoints.Where(p => p.Index.y == row && position(p) != p.OriginalPosition).Select(p => p.Index.x)];

    /// <summary>
    /// The block has 10 by 5 cells and a band one cell wide, so rows 2 and 3 keep just columns 0,
    /// 1, 9 and 10, while rows 0 and 4 are unbroken.
    /// </summary>
    [Theory]
    [InlineData(2, new[] { 0, 1, 9, 10 })]
    [InlineData(3, new[] { 0, 1, 9, 10 })]
    [InlineData(0, new[] { 0, 1, 2, 3, 4, 5, 6, 7, 8, 9, 10 })]
    [InlineData(4, new[] { 0, 1, 2, 3, 4, 5, 6, 7, 8, 9, 10 })]
    public void A_dent_moves_its_whole_line_through_the_hollow(int row, int[] moved)
    {
        using var world = NewWorld();
        var b = Block(world, 0f, 0f, 240f, 120f, 24);

        b.At(0, row).Deform(Push, b.DeformPoints);

        Assert.Equal(moved, MovedColumns(b, row, p => p.StaticPosition));
        Assert.All(b.DeformPoints.Where(p => moved.Contains(p.Index.x) && p.Index.y == row),
            p => Assert.Equal(p.OriginalPosition + Push, p.StaticPosition));
        // A dent changes the resting position alone; the displayed position is unchanged by the
        // call itself.
        Assert.All(b.DeformPoints, p => Assert.Equal(p.OriginalPosition, p.AnimationPosition));
    }

    [Fact]
    public void A_dent_is_not_stopped_by_anchors_but_a_tiny_one_moves_nothing()
    {
        using var world = NewWorld();
        var b = Block(world, 0f, 0f, 240f, 120f, 24);
        b.At(9, 2).IsAnchorPoint = true;

        // A push of 0.009 is too small to count. As it moves nothing, the next dent starts from an
        // untouched line.
        b.At(0, 2).Deform(new Vector3(0.009f, 0f, 0f), b.DeformPoints);
        Assert.Empty(MovedColumns(b, 2, p => p.StaticPosition));

        // Pushes from the other end, so the line meets the anchor at column 9 at once and still
        // moves it and the points beyond.
        b.At(10, 2).Deform(-Push, b.DeformPoints);
        Assert.Equal([0, 1, 9, 10], MovedColumns(b, 2, p => p.StaticPosition));
    }

    /// <summary>
    /// Unlike a dent, a quiver stops short of an anchor. In row 2 the line steps from column 1 over
    /// the hollow to column 9, so an anchor there leaves 0 and 1 moving.
    /// </summary>
    [Theory]
    [InlineData(0, 10, new[] { 0, 1, 2, 3, 4, 5, 6, 7, 8, 9 })]
    [InlineData(2, 9, new[] { 0, 1 })]
    [InlineData(2, 1, new[] { 0 })]
    public void A_quiver_moves_the_displayed_line_up_to_the_first_anchored_point(int row, int anchoredColumn, int[] moved)
    {
        using var world = NewWorld();
        var b = Block(world, 0f, 0f, 240f, 120f, 24);
        b.At(anchoredColumn, row).IsAnchorPoint = true;

        b.At(0, row).FakeDeform(Push, b.DeformPoints);

        Assert.Equal(moved, MovedColumns(b, row, p => p.AnimationPosition));
        Assert.All(b.DeformPoints, p => Assert.Equal(p.OriginalPosition, p.StaticPosition));
    }

    /// <summary>
    /// The limit is two points at size 24 and four at the finer sizes. In the last case the band is
    /// two cells deep and column 3 lies over the hollow, so rows 20, 19 and 18 exist and the line
    /// ends after three.
    /// </summary>
    [Theory]
    [InlineData(24, 1, 2)]
    [InlineData(12, 1, 4)]
    [InlineData(6, 1, 4)]
    [InlineData(12, 3, 3)] // the line reaches the hollow below the band's inner edge
    public void An_impression_shows_at_most_two_or_four_points_of_a_line(int cs, int column, int reached)
    {
        using var world = NewWorld();
        var b = Block(world, 0f, 0f, 240f, 240f, cs);
        int nr = b.RowCount;
        var top = b.At(column, nr);
        var down = new Vector3(0f, -4f, 0f);

        // The radius of 1000 is larger than the block, so it cannot be what ends the line.
        top.InstantDeform(down, b.DeformPoints, top.StaticPosition, 1000f, 0);

        var shown = b.DeformPoints.Where(p => p.Impressed).ToArray();
        Assert.Equal(reached, shown.Length);
        Assert.All(shown, p => Assert.Equal(column, p.Index.x));
        Assert.All(shown, p => Assert.Equal(p.StaticPosition + down, p.AnimationPosition));
        Assert.All(shown, p => Assert.True(p.Index.y > nr - reached));
    }

    [Fact]
    public void An_impression_line_ends_at_a_point_beyond_the_radius()
    {
        using var world = NewWorld();
        var b = Block(world, 0f, 0f, 240f, 240f, 6);
        var top = b.At(3, b.RowCount);

        // At size 6 the limit of four points would allow one more; the radius of 13 cuts the line
        // first.
        top.InstantDeform(new Vector3(0f, -4f, 0f), b.DeformPoints, top.StaticPosition, 13f, 0);

        Assert.Equal(3, b.DeformPoints.Count(p => p.Impressed)); // points 0, 6 and 12 below; 18 is beyond 13
    }

    [Fact]
    public void Showing_an_impression_writes_its_line_to_the_vertices_and_springing_steps_four_points()
    {
        using var world = NewWorld();
        var b = StartedBlock(world, 0f, 0f, 240f, 240f, 12);
        int nr = b.RowCount;
        var top = b.At(1, nr);
        top.InstantDeform(new Vector3(0f, -4f, 0f), b.DeformPoints, top.StaticPosition, 1000f, 0);

        // Impress clears the Impressed mark and stores the displayed position in the block's local
        // space, at the vertex given by the point's ListIndex. The marks must therefore be set by
        // InstantDeform beforehand.
        top.Impress(Vector3.Down, b.DeformPoints, b.Vertices, b.Transform, 0);

        for (int y = nr; y > nr - 4; y--)
        {
            var p = b.At(1, y);
            Assert.False(p.Impressed);
            Assert.True((b.Transform.InverseTransformPoint(p.AnimationPosition) - b.Vertices[p.ListIndex]).Magnitude < 1e-5f);
        }

        top.ImpressSpringSim(1f, 12f, 0.02f, Vector3.Down, b.Vertices, b.Transform, b.DeformPoints, 0);
        // A non-zero spring velocity shows which points were stepped; sorting by row makes the
        // check independent of storage order.
        Assert.Equal([nr, nr - 1, nr - 2, nr - 3],
            b.DeformPoints.Where(p => p.SpringVelocity != Vector3.Zero).Select(p => p.Index.y).OrderDescending());
    }

    private sealed record Visit(IndexPoint2D Point, Vector3 Direction, Vector3 Centre);

    /// <summary>
    /// Runs the walk with a callback that only records, so no point is deformed. The fourth
    /// callback argument is ignored.
    /// </summary>
    private static List<Visit> Walk(TestBlock b, COLLISIONSIDE side, Vector3 mid, IndexPoint2D m, float radius, DeformationState kind)
    {
        var visits = new List<Visit>();
        b.DeformImpressSide(side, mid, m, radius, kind, (v, d, c, _) => visits.Add(new Visit(v, d, c)));
        return visits;
    }

    /// <summary>
    /// The walk goes from the hit point to the left end first, then right from the next column.
    /// Column 5 is 72 along and 24 down from the centre, about 76 away and within 90; column 6 is
    /// about 99 away.
    /// </summary>
    [Fact]
    public void A_top_walk_levels_its_centre_toward_a_free_corner_in_reach()
    {
        using var world = NewWorld();
        var b = StartedBlock(world, 0f, 0f, 240f, 120f, 24);
        var mid = new Vector3(48f, 144f, 0f);

        var visits = Walk(b, COLLISIONSIDE.TOP, mid, new IndexPoint2D(2, 5), 90f, DeformationState.DEFORM);

        Assert.Equal([2, 1, 0, 3, 4, 5], visits.Select(v => v.Point.x));
        Assert.All(visits, v => Assert.Equal(Vector3.Down, v.Direction));
        // The left corner is free and in reach, so on that side the centre moves along to stand
        // over each point. The right corner is out of reach and the centre stays at mid.
        Assert.All(visits.Where(v => v.Point.x <= 2), v => Assert.Equal(v.Point.x * 24f, v.Centre.x));
        Assert.All(visits.Where(v => v.Point.x > 2), v => Assert.Equal(mid, v.Centre));
        Assert.True(b.VerticalFillRenderer!.Enabled);
        Assert.False(b.HorizontalFillRenderer!.Enabled);
    }

    [Fact]
    public void A_top_walk_moves_its_centre_away_from_a_lone_anchored_corner_and_skips_anchors()
    {
        using var world = NewWorld();
        var b = StartedBlock(world, 0f, 0f, 240f, 120f, 24, s => s.ForceTopLeftCorner = true);
        var mid = new Vector3(48f, 144f, 0f);

        var visits = Walk(b, COLLISIONSIDE.TOP, mid, new IndexPoint2D(2, 5), 90f, DeformationState.FEEDBACK);

        Assert.Equal([2, 1, 3, 4, 5, 6, 7], visits.Select(v => v.Point.x));
        // The centre's x of 90 is the anchored corner's 0 plus the radius. Measured from there
        // column 7 is about 82 away and column 8 about 105, so the walk reaches two columns
        // further than with a free corner.
        Assert.All(visits, v => Assert.Equal(new Vector3(90f, 144f, 0f), v.Centre));
    }

    [Fact]
    public void An_impression_walk_keeps_the_plain_centre_and_leaves_the_fills_alone()
    {
        using var world = NewWorld();
        var b = StartedBlock(world, 0f, 0f, 120f, 240f, 24);
        // Gives the two fills different states before the walk, so a change to either would show.
        b.VerticalFillRenderer!.Enabled = false;
        var mid = new Vector3(-24f, 48f, 0f);

        var visits = Walk(b, COLLISIONSIDE.LEFT, mid, new IndexPoint2D(0, 2), 70f, DeformationState.IMPRESS);

        Assert.Equal([2, 1, 0, 3, 4], visits.Select(v => v.Point.y));
        // The free corner at (0, 0) is within the radius of 70, yet an impression does not shift
        // its centre toward it.
        Assert.All(visits, v => Assert.Equal(mid, v.Centre));
        Assert.All(visits, v => Assert.Equal(Vector3.Right, v.Direction));
        Assert.False(b.VerticalFillRenderer.Enabled);
        Assert.True(b.HorizontalFillRenderer!.Enabled);
    }

    /// <summary>
    /// Rows are 12 apart. A blob from 90 to 150 covers rows 8 to 12, with 10 in the middle; from
    /// 105 on a block of 12 rows it covers 9 to 12, whose middle of 10.5 is answered as 10.
    /// </summary>
    [Theory]
    [InlineData(14, 90f, 150f, 10)]   // rows 8..12 see the blob
    [InlineData(12, 105f, 150f, 10)]  // rows 9..12, running to the top
    public void A_column_run_answers_its_middle_and_puts_the_centre_outside_the_side(int nr, float bottom, float top, int row)
    {
        using var world = NewWorld();
        Box(world, -20f, bottom, 15f, top - bottom, PlayerLayer);
        var b = StartedBlock(world, 0f, 0f, 120f, nr * 12f, 12);
        var mid = new Vector3(-12f, 130f, 0f);

        var hit = b.GetDeformPointIndex(COLLISIONSIDE.LEFT, new Vector3(-12f, 120f, 0f), ref mid);

        Assert.Equal(new IndexPoint2D(0, row), hit);
        // Just x is rewritten, to 24 outside the side at x = 0; y keeps its value. As mid is
        // passed by reference and has changed, the call below gets a fresh vector.
        Assert.Equal(new Vector3(-24f, 130f, 0f), mid);
        var soft = b.FindCollisionSide(COLLISIONSIDE.LEFT, new Vector3(-12f, 130f, 0f), new Vector3(-12f, 120f, 0f));
        Assert.Equal((new IndexPoint2D(0, row), COLLISIONSIDE.LEFT), (soft.PlatformColliderPoint, soft.Side));
    }

    [Fact]
    public void No_run_leaves_the_centre_and_an_unknown_side_is_reported()
    {
        using var world = NewWorld();
        // The blob's near edge is at x = -45, out of range of the side. The coordinate (-1, -1)
        // stands for no hit, while the side and the world point come back as given.
        Box(world, -60f, 90f, 15f, 60f, PlayerLayer);
        var b = StartedBlock(world, 0f, 0f, 120f, 144f, 12);
        var mid = new Vector3(-12f, 130f, 0f);

        var soft = b.FindCollisionSide(COLLISIONSIDE.LEFT, mid, mid); // the blob is beyond the 22-unit rays
        Assert.Equal((new IndexPoint2D(-1, -1), COLLISIONSIDE.LEFT, mid), (soft.PlatformColliderPoint, soft.Side, soft.WorldPoint));

        Assert.Equal(new IndexPoint2D(-1, -1), b.GetDeformPointIndex(COLLISIONSIDE.UNKNOWN, mid, ref mid));
        Assert.True(world.Log.Contains("Unknown Side", Dentro.Engine.Core.LogLevel.Error));
    }
}
