/*
 * Checks the shape table by itself, with no world or player: a squash picks the next of three
 * shapes from a direction and an intensity. Each test builds a fresh engine with Table, sets its
 * starting shape through Initialize and compares the returned record with CurrentState. Table is
 * shared with the walking and death tests, so changing its numbers moves their expectations too.
 */
using Dentro.Engine;
using Dentro.Game;

namespace Dentro.Game.Tests.Controller;

public class ShapeTableTests
{
    /// <summary>
    /// The engine takes its records in the order flat, normal, long. Neighbouring shapes differ by
    /// 24 units in width and in height.
    /// </summary>
    internal static SquashStateEngine Table()
    {
        static SquashStateProperties Shape(SHAPE shape, float w, float h, float sideDash, float upDash) => new()
        {
            Shape = shape,
            Size = new Vector2(w, h),
            JumpHeightModifier = 1f,
            MovementSpeedModifier = 1f,
            HorizontalDashSpeedModifier = 1f,
            VerticalDashSpeedModifier = 1f,
            HorizontalDashDistance = sideDash,
            VerticalDashDistance = upDash,
        };
        return new SquashStateEngine(Shape(SHAPE.Flat, 72f, 24f, 150f, 80f), Shape(SHAPE.Normal, 48f, 48f, 120f, 120f), Shape(SHAPE.Long, 24f, 72f, 80f, 150f));
    }

    /// <summary>
    /// Intensities -1 and 0 both move one shape and 1 moves two, stopping at the end: Flat squashed
    /// horizontally gives Normal at 0 but Long at 1, and Long stays Long.
    /// </summary>
    [Theory]
    [InlineData(SHAPE.Normal, SquashType.Horizontal, 0, SHAPE.Long)]
    [InlineData(SHAPE.Normal, SquashType.Horizontal, 1, SHAPE.Long)]
    [InlineData(SHAPE.Flat, SquashType.Horizontal, 0, SHAPE.Normal)]
    [InlineData(SHAPE.Flat, SquashType.Horizontal, -1, SHAPE.Normal)]
    [InlineData(SHAPE.Flat, SquashType.Horizontal, 1, SHAPE.Long)]
    [InlineData(SHAPE.Long, SquashType.Horizontal, 0, SHAPE.Long)]
    [InlineData(SHAPE.Long, SquashType.Horizontal, 1, SHAPE.Long)]
    [InlineData(SHAPE.Normal, SquashType.Vertical, 0, SHAPE.Flat)]
    [InlineData(SHAPE.Long, SquashType.Vertical, -1, SHAPE.Normal)]
    [InlineData(SHAPE.Long, SquashType.Vertical, 0, SHAPE.Normal)]
    [InlineData(SHAPE.Long, SquashType.Vertical, 1, SHAPE.Flat)]
    [InlineData(SHAPE.Flat, SquashType.Vertical, 0, SHAPE.Flat)]
    [InlineData(SHAPE.Flat, SquashType.Vertical, 1, SHAPE.Flat)]
    public void Squash_moves_between_shapes_by_direction_and_intensity(SHAPE from, SquashType type, int intensity, SHAPE to)
    {
        var table = Table();
        table.Initialize(from);

        var result = type == SquashType.Vertical ? table.VerticalSquash(intensity) : table.HorizontalSquash(intensity);

        Assert.Equal(to, result.Shape);
        Assert.Equal(to, table.CurrentState.Shape);
        Assert.Equal(table.GetShapeStateProperties(to).Size, result.Size);
    }

    [Fact]
    public void Undefined_leaves_the_record_and_reads_as_normal()
    {
        // The second Initialize must not clear the first, so UnSquash still starts from Long.
        var table = Table();
        table.Initialize(SHAPE.Long);
        table.Initialize(SHAPE.UNDEFINED);

        Assert.Equal(SHAPE.Long, table.CurrentState.Shape);
        Assert.Equal(SHAPE.Normal, table.GetShapeStateProperties(SHAPE.UNDEFINED).Shape);
        Assert.Equal(SHAPE.Normal, table.UnSquash().Shape);
        Assert.Equal(SHAPE.Normal, table.CurrentState.Shape);
    }

    [Fact]
    public void Records_are_copies()
    {
        var table = Table();
        table.Initialize(SHAPE.Normal);
        var copy = table.CurrentState;
        // Writing to the copy must reach neither the current record nor the stored Normal one.
        copy.Size = new Vector2(1f, 1f);

        Assert.Equal(new Vector2(48f, 48f), table.CurrentState.Size);
        Assert.Equal(new Vector2(48f, 48f), table.Normal.Size);
    }
}
