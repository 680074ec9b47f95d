/*
 * Checks that IndexPoint2D.Get1DIndexII gives a grid coordinate the place its point has in the
 * build order, or -1 where the grid is hollow. BuildOrder makes the reference by walking the grid,
 * and the sweep compares the two over 3,600 grid shapes per cell size. A short table then pins
 * single results.
 */
namespace Dentro.Game.Tests.Malleable;

public class IndexMapTests
{
    // The band points in build order: rows from the bottom, x ascending, hollow points skipped.
    private static Dictionary<(int, int), int> BuildOrder(int nc, int nr, int cs)
    {
        int b = 24 / cs;
        var order = new Dictionary<(int, int), int>();
        for (int y = 0; y <= nr; y++)
            for (int x = 0; x <= nc; x++)
                if (!(b < x && x < nc - b && b < y && y < nr - b))
                    order[(x, y)] = order.Count;
        return order;
    }

    [Theory]
    [InlineData(6)]
    [InlineData(12)]
    [InlineData(24)]
    public void The_index_map_reproduces_the_build_order_of_every_grid_size(int cs)
    {
        for (int nc = 1; nc <= 60; nc++)
        {
            for (int nr = 1; nr <= 60; nr++)
            {
                var order = BuildOrder(nc, nr, cs);
                for (int y = 0; y <= nr; y++)
                    for (int x = 0; x <= nc; x++)
                    {
                        int expected = order.TryGetValue((x, y), out int i) ? i : -1;
                        int actual = IndexPoint2D.Get1DIndexII(x, y, nc, nr, cs);
                        if (expected != actual)
                            Assert.Fail($"nc {nc} nr {nr} cs {cs}: ({x}, {y}) maps to {actual}, built at {expected}");
                    }
            }
        }
    }

    /// <summary>
    /// In the 5 by 5 case rows 0 and 1 take 0 to 11 and row 2 keeps columns 0, 1, 4 and 5, so (4,
    /// 2) is 14.
    /// </summary>
    [Theory]
    [InlineData(5, 5, 24, 4, 2, 14)]
    [InlineData(5, 5, 24, 0, 5, 26)]
    [InlineData(5, 5, 24, 2, 2, -1)]
    [InlineData(16, 16, 6, 16, 5, 94)]
    [InlineData(16, 16, 6, 0, 12, 155)]
    [InlineData(16, 16, 6, 5, 12, 160)]
    [InlineData(16, 16, 6, 5, 5, -1)]
    [InlineData(4, 3, 24, 3, 2, 13)]
    public void Known_points_map_to_their_places(int nc, int nr, int cs, int x, int y, int index) =>
        Assert.Equal(index, IndexPoint2D.Get1DIndexII(x, y, nc, nr, cs));

    [Fact]
    public void A_coordinate_prints_in_its_own_form() =>
        Assert.Equal("IndexPoint2D (3, -2)", (string)new IndexPoint2D(3, -2));
}
