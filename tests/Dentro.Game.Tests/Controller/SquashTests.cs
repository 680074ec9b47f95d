/*
 * Drives squashes through a complete player and checks the resulting rest corners, not just the
 * shape record. Floating places the blob at height 500, Key reads a corner relative to the anchor,
 * and each test adds blocks or sets flags before calling Squash, UnSquash or SetPlayerShape. The
 * expected corners show which side stayed in place while the size changed.
 */
using Dentro.Engine;
using Dentro.Game;

namespace Dentro.Game.Tests.Controller;

public class SquashTests
{
    /// <summary>
    /// Corners are numbered around the box: 0 gives the left and bottom, 1 the top and 3 the right.
    /// The values are rest positions measured from the anchor, so a blob placed at y 500 still has
    /// its bottom at 0.
    /// </summary>
    private static Vector3 Key(PlayerRig rig, int k) => rig.Player.DrawCharacter!.AnimationKeyPoints[k].Point.StaticPosition;

    private static PlayerRig Floating()
    {
        var rig = new PlayerRig();
        rig.Place(0f, 500f);
        return rig;
    }

    // Normal is 48 × 48 at the anchor; Long 24 × 72: 24 comes off the width and goes onto the height.
    [Theory]
    [InlineData(0f, 0f, 0f, 24f, 0f, 72f)]      // nothing near: the right side comes in, the top goes up
    [InlineData(20f, 0f, 24f, 48f, 0f, 72f)]    // a wall within 26 on the right: the left side comes in
    [InlineData(27f, 0f, 0f, 24f, 0f, 72f)]     // beyond the probe
    [InlineData(0f, 20f, 0f, 24f, -24f, 48f)]   // a ceiling within 22: the bottom goes down
    [InlineData(0f, 23f, 0f, 24f, 0f, 72f)]
    public void A_horizontal_squash_keeps_touching_a_near_wall_or_ceiling(float wallGap, float ceilingGap, float left, float right, float bottom, float top)
    {
        // A gap of 0 means no block is built. Otherwise the gap is counted from the blob's own
        // edge: with a wall gap of 20 the block starts at x 68, and its height from 400 to 700
        // covers the blob standing at 500 to 548.
        using var rig = Floating();
        if (wallGap > 0f)
            rig.Hard(PlayerRig.Size + wallGap, 400f, 40f, 300f);
        if (ceilingGap > 0f)
            rig.Hard(-100f, 500f + PlayerRig.Size + ceilingGap, 300f, 40f);
        // One step runs between building the blocks and squashing, so the squash meets a world
        // that already holds them.
        rig.Step();

        rig.Player.Squash(SquashType.Horizontal, 0);

        Assert.Equal(SHAPE.Long, rig.Player.SquashStates.CurrentState.Shape);
        Assert.Equal(left, Key(rig, 0).x, 1e-3f);
        Assert.Equal(right, Key(rig, 3).x, 1e-3f);
        Assert.Equal(bottom, Key(rig, 0).y, 1e-3f);
        Assert.Equal(top, Key(rig, 1).y, 1e-3f);
        // The corners alone would not show that the change is animated, so the frame name and the
        // update counter are checked as well; the counter stays 0 when no squash happens.
        Assert.Equal("HorizontalSquash", rig.Animation.CurrentFrame!.Name);
        Assert.Equal(1, rig.Animation.update);
        // The rest contour is rebuilt from the moved corners.
        var bottomRight = rig.Body.ColliderPoints[3 * 3 + 3].BasePoint;
        Assert.Equal(right, bottomRight.x, 1e-3f);
    }

    [Fact]
    public void A_vertical_squash_widens_away_from_a_wall_and_lowers_the_top()
    {
        using var rig = Floating();
        // The wall is 10 units from the right side, so that side stays at 48 and the 24 units of
        // new width go left, to -24. The top drops from 48 to 24 while the bottom keeps its place.
        rig.Hard(PlayerRig.Size + 10f, 400f, 40f, 300f);
        rig.Step();

        rig.Player.Squash(SquashType.Vertical, 0);

        Assert.Equal(SHAPE.Flat, rig.Player.SquashStates.CurrentState.Shape);
        Assert.Equal(-24f, Key(rig, 0).x, 1e-3f);
        Assert.Equal(48f, Key(rig, 3).x, 1e-3f);
        Assert.Equal(24f, Key(rig, 1).y, 1e-3f);
    }

    /// <summary>
    /// Hugging blocks the squash unless close-wall squashing is allowed, and the reset field blocks
    /// it whatever the other two flags say. A refused squash must leave both the record at Normal
    /// and the right corner at 48.
    /// </summary>
    [Theory]
    [InlineData(true, false, false, false)]
    [InlineData(true, true, false, true)]
    [InlineData(false, false, true, false)]
    [InlineData(true, true, true, false)]
    public void Hugging_a_wall_or_a_shape_reset_field_blocks_the_squash(bool hugging, bool closeWallAllowed, bool inResetField, bool squashes)
    {
        using var rig = Floating();
        rig.Player.HuggingWallDontSquash = hugging;
        rig.Player.AllowCloseWallSquashing = closeWallAllowed;
        rig.Player.InResetShapeField = inResetField;

        rig.Player.Squash(SquashType.Horizontal, 0);

        Assert.Equal(squashes ? SHAPE.Long : SHAPE.Normal, rig.Player.SquashStates.CurrentState.Shape);
        Assert.Equal(squashes ? 24f : 48f, Key(rig, 3).x, 1e-3f);
    }

    [Theory]
    [InlineData(SquashType.Horizontal, SHAPE.Long)]   // narrow: squeezed back vertically
    [InlineData(SquashType.Vertical, SHAPE.Flat)]     // wide: squeezed back horizontally
    public void UnSquash_returns_to_normal_by_the_rest_width(SquashType first, SHAPE squashed)
    {
        using var rig = Floating();
        rig.Player.Squash(first, 0);
        Assert.Equal(squashed, rig.Player.SquashStates.CurrentState.Shape);

        rig.Player.UnSquash();

        Assert.Equal(SHAPE.Normal, rig.Player.SquashStates.CurrentState.Shape);
        // Only the distances between corners are compared, because the squash back may keep
        // different sides in place than the first one did, leaving the box shifted from the
        // anchor.
        Assert.Equal(48f, MathF.Abs(Key(rig, 3).x - Key(rig, 0).x), 1e-3f);
        Assert.Equal(48f, MathF.Abs(Key(rig, 1).y - Key(rig, 0).y), 1e-3f);
    }

    [Fact]
    public void UnSquash_of_a_normal_blob_does_nothing()
    {
        using var rig = Floating();
        rig.Player.UnSquash();
        Assert.Equal(48f, Key(rig, 3).x, 1e-3f);
        Assert.Equal(0, rig.Animation.update);
    }

    [Fact]
    public void Setting_a_shape_rebuilds_the_mesh_and_contour_at_its_size()
    {
        // Setting a shape takes no direction and probes for no wall. The drawn size, the contour
        // and the reported width and height must all agree afterwards, with the right corner at 72
        // from the anchor.
        using var rig = Floating();
        rig.Player.SetPlayerShape(SHAPE.Flat);
        Assert.Equal(SHAPE.Flat, rig.Player.SquashStates.CurrentState.Shape);
        Assert.Equal(new Vector2(72f, 24f), rig.Player.DrawCharacter!.Size);
        Assert.Equal(72f, rig.Body.ColliderPoints[3 * 3 + 3].BasePoint.x, 1e-3f);
        Assert.Equal(72f, rig.Player.Width);
        Assert.Equal(24f, rig.Player.Height);
    }
}
