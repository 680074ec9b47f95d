/*
 * Tests the point lattice of a malleable block: where its points are built, which coordinates
 * count as valid, how the collider path follows the outer ring, and which points are anchored by
 * what stands beside the block. Tests of the bare lattice use Block and read the points without
 * stepping the world, while those that need the collider, anchors or state use StartedBlock. The
 * corner flags run opposite to anchoring: a corner flag is true while that corner is free.
 */
using Dentro.Engine;
using Dentro.Engine.Core;
using static Dentro.Game.Tests.Malleable.BlockFixture;

namespace Dentro.Game.Tests.Malleable;

public class LatticeTests
{
    /// <summary>
    /// Counts are the full grid less the hollow: 5 by 5 cells give 36 - 4 = 32 points, and 20 by 20
    /// at size 12 give 441 - 225 = 216. In the 60 by 36 case 2.5 and 1.5 cells both become 2, a
    /// half going to the even number.
    /// </summary>
    [Theory]
    [InlineData(120, 120, 24, 5, 5, 32)]
    [InlineData(96, 96, 6, 16, 16, 240)]
    [InlineData(96, 72, 24, 4, 3, 20)]
    [InlineData(60, 36, 24, 2, 2, 9)]
    [InlineData(240, 240, 12, 20, 20, 216)]
    public void The_band_is_built_in_index_map_order_at_world_positions(float w, float h, int cs, int nc, int nr, int count)
    {
        using var world = NewWorld();
        var b = Block(world, 100f, 50f, w, h, cs);

        Assert.Equal((nc, nr, count), (b.ColumnCount, b.RowCount, b.DeformPoints.Length));
        for (int i = 0; i < count; i++)
        {
            var p = b.DeformPoints[i];
            Assert.Equal(i, IndexPoint2D.Get1DIndexII(p.Index, nc, nr, cs));
            // Spacing is the size divided by the cell count, not the cell size: 60 wide in 2
            // columns puts points 30 apart although cs is 24.
            var expected = new Vector3(100f + p.Index.x * w / nc, 50f + p.Index.y * h / nr, 0f);
            Assert.True(Vector3.Distance(expected, p.OriginalPosition) < 1e-3f, $"{p.Index} at {p.OriginalPosition}");
            Assert.Equal(p.OriginalPosition, p.StaticPosition);
            Assert.Equal(p.OriginalPosition, p.AnimationPosition);
        }
    }

    /// <summary>
    /// A bare index lookup is not enough to tell whether a point exists. With one column a row
    /// holds two points, so (-1, 2) works out as -1 + 2 * 2 = 3, which is the index of (1, 1).
    /// </summary>
    [Theory]
    [InlineData(24, 120, 24, -1, 2)]   // aliases onto (1, 1) of a one-column block
    [InlineData(24, 120, 24, 2, 1)]    // aliases onto (0, 2)
    [InlineData(120, 120, 24, 6, 0)]   // aliases onto (0, 1)
    [InlineData(120, 120, 24, 0, 6)]
    [InlineData(120, 120, 24, 2, 2)]   // hollow
    public void A_point_that_does_not_exist_is_not_valid_even_where_the_index_map_aliases_it(float w, float h, int cs, int x, int y)
    {
        using var world = NewWorld();
        var b = Block(world, 0f, 0f, w, h, cs);

        Assert.False(b.ValidIndexPointII(new IndexPoint2D(x, y)));
        Assert.True(b.ValidIndexPointII(new IndexPoint2D(0, 0)));
        Assert.True(b.ValidIndexPointII(new IndexPoint2D(b.ColumnCount, b.RowCount)));
    }

    /// <summary>
    /// The path is in the block's local space, where the block is the unit square, so the expected
    /// corners are 0 and 1 whatever the world size.
    /// </summary>
    [Theory]
    [InlineData(120, 120, 24)]
    [InlineData(96, 72, 12)]
    [InlineData(240, 60, 6)]
    public void The_collider_path_is_the_outer_ring_clockwise_and_follows_the_displayed_points(float w, float h, int cs)
    {
        using var world = NewWorld();
        var b = StartedBlock(world, 10f, 20f, w, h, cs);
        int nc = b.ColumnCount, nr = b.RowCount;

        var path = b.Collider!.GetPath(0);
        // The ring has 2 * (nc + nr) points with each corner counted once. The entries checked
        // below fix the start at the bottom left, the upward first leg and the last point one
        // column short of the start.
        Assert.Equal(2 * (nc + nr), path.Length);
        Near(Vector2.Zero, path[0]);
        Near(new Vector2(1f / nc, 0f), path[^1]);
        Near(new Vector2(0f, 1f), path[nr]);
        Near(new Vector2(1f, 1f), path[nr + nc]);
        // The equal count together with the edge check means the flagged points are exactly the
        // outer ring.
        int ring = b.DeformPoints.Count(p => p.IsColliderPoint);
        Assert.Equal(path.Length, ring);
        Assert.All(b.DeformPoints.Where(p => p.IsColliderPoint),
            p => Assert.True(p.Index.x == 0 || p.Index.y == 0 || p.Index.x == nc || p.Index.y == nr));

        // Move every point, rebuild, and compare with the displayed ring in the same clockwise walk.
        foreach (var p in b.DeformPoints)
            p.AnimationPosition += new Vector3(p.Index.y * 0.5f, -p.Index.x * 0.25f, 0f);
        b.UpdateCollider();
        path = b.Collider.GetPath(0);
        int k = 0;
        foreach (var (x, y) in Ring(nc, nr))
        {
            var a = b.At(x, y).AnimationPosition;
            // Undoes the block's origin (10, 20) and size to turn a world position into path
            // space.
            var local = new Vector2((a.x - 10f) / w, (a.y - 20f) / h);
            Assert.True((local - path[k]).Magnitude < 1e-5f, $"entry {k} ({x}, {y})");
            k++;
        }
    }

    private static void Near(Vector2 expected, Vector2 actual) =>
        Assert.True((expected - actual).Magnitude < 1e-5f, $"{actual}, expected {expected}");

    /// <summary>
    /// Walks up the left side, along the top, down the right side and back along the bottom. Each
    /// leg starts one past the corner that the leg before it ended on, and the last stops at x = 1,
    /// so no corner is repeated and the path closes by itself.
    /// </summary>
    private static IEnumerable<(int, int)> Ring(int nc, int nr)
    {
        for (int y = 0; y <= nr; y++) yield return (0, y);
        for (int x = 1; x <= nc; x++) yield return (x, nr);
        for (int y = nr - 1; y >= 0; y--) yield return (nc, y);
        for (int x = nc - 1; x >= 1; x--) yield return (x, 0);
    }

    [Fact]
    public void A_platform_beside_the_right_side_anchors_that_side_and_its_corners()
    {
        using var world = NewWorld();
        // The box fills x 120 to 160 and so touches the block's right side. It reaches past the
        // block above and below, which is why both right corners are anchored too.
        Box(world, 120f, -50f, 40f, 300f);
        var b = StartedBlock(world, 0f, 0f, 120f, 120f, 24);

        // Rows 1 to 4 are the side without its corners, which are checked apart because they
        // follow rules of their own.
        for (int y = 1; y < 5; y++)
        {
            Assert.True(b.At(5, y).IsAnchorPoint);
            Assert.False(b.At(0, y).IsAnchorPoint);
        }
        Assert.False(b.At(2, 0).IsAnchorPoint);
        Assert.False(b.At(2, 5).IsAnchorPoint);
        Assert.True(b.At(5, 0).IsAnchorPoint);
        Assert.True(b.At(5, 5).IsAnchorPoint);
        Assert.False(b.At(0, 0).IsAnchorPoint);
        Assert.Equal((true, true, false, false), (b.BottomLeftCorner, b.TopLeftCorner, b.BottomRightCorner, b.TopRightCorner));
        Assert.True(b.Collider!.Enabled);
    }

    /// <summary>
    /// A filler differs from a plain platform in the same place: the points between the corners
    /// stay free, and just the two corners on its side are anchored.
    /// </summary>
    [Fact]
    public void A_level_filler_beside_a_side_anchors_only_the_corners()
    {
        using var world = NewWorld();
        var filler = Box(world, -40f, -50f, 40f, 300f);
        filler.AddComponent<LevelFiller>();
        var b = StartedBlock(world, 0f, 0f, 120f, 120f, 24);

        Assert.False(filler.GetComponent<Dentro.Engine.Physics2D.Collider2D>()!.Enabled); // off by the end of that first frame

        for (int y = 1; y < 5; y++)
            Assert.False(b.At(0, y).IsAnchorPoint);
        Assert.True(b.At(0, 0).IsAnchorPoint);
        Assert.True(b.At(0, 5).IsAnchorPoint);
        Assert.False(b.BottomLeftCorner);
        Assert.False(b.TopLeftCorner);
    }

    [Fact]
    public void A_forced_corner_is_anchored_with_nothing_beside_it()
    {
        using var world = NewWorld();
        var b = StartedBlock(world, 0f, 0f, 120f, 120f, 24, s => s.ForceBottomLeftCorner = true);

        Assert.True(b.At(0, 0).IsAnchorPoint);
        Assert.Equal((false, true, true, true), (b.BottomLeftCorner, b.TopLeftCorner, b.BottomRightCorner, b.TopRightCorner));
        // The corners are left out here because the flags above already cover them; the forced
        // corner must not spread to its neighbours.
        Assert.All(b.DeformPoints.Where(p => !b.IsCornerPoint(p.Index)), p => Assert.False(p.IsAnchorPoint));
    }

    [Theory]
    [InlineData(true, 0f, true)]
    [InlineData(false, 10f, true)]
    [InlineData(false, 0f, false)]
    public void A_block_set_to_move_or_rotated_is_reported_at_set_up(bool moving, float angle, bool reported)
    {
        using var world = NewWorld();
        var b = Block(world, 0f, 0f, 120f, 120f, 24, s => s.MovingPlatform = moving);
        // The angle is set after the block is made but before the first step, so the check at
        // set-up sees it.
        b.Transform.LocalEulerAngles = new Vector3(0f, 0f, angle);
        world.Step(1f / 60f);

        Assert.Equal(reported, world.Log.Contains("must not move or rotate", LogLevel.Error));
    }

    [Fact]
    public void A_block_sleeps_after_set_up_and_finds_its_nearest_grid_coordinate()
    {
        using var world = NewWorld();
        var b = StartedBlock(world, 100f, 0f, 120f, 120f, 24);

        Assert.Equal(DeformationState.SLEEP, b.CurrentState);
        // The offset from the block's origin is divided by the spacing and rounded: 30 / 24 = 1.25
        // gives 1 and 100 / 24 = 4.17 gives 4.
        Assert.Equal(new IndexPoint2D(1, 4), b.GetDeformPointIndex(new Vector3(100f + 30f, 100f, 0f)));
        Assert.Equal(new IndexPoint2D(2, -1), b.GetDeformPointIndex(new Vector3(100f + 36f, -20f, 0f))); // 1.5 rounds to even, not clamped
    }
}
