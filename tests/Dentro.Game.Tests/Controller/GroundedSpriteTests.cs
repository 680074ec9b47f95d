using Dentro.Engine;

namespace Dentro.Game.Tests.Controller;

/// <summary>The blob's grounded texture follows the ground under its bottom corners, at rest and on landing.</summary>
public class GroundedSpriteTests
{
    // A floor whose top is at y 0 from floorLeft to floorRight; the blob's bottom row spans x 0 to 48, standing or landing.
    [Theory]
    [InlineData(-2000f, 2000f, false, "GroundedCurved")]
    [InlineData(-2000f, 24f, false, "GroundedRight")]
    [InlineData(24f, 2000f, false, "GroundedLeft")]
    [InlineData(-2000f, 2000f, true, "GroundedCurved")]
    [InlineData(-2000f, 24f, true, "GroundedRight")]
    [InlineData(24f, 2000f, true, "GroundedLeft")]
    public void The_texture_shows_which_corners_stand_over_ground(float floorLeft, float floorRight, bool lands, string sprite)
    {
        using var rig = new PlayerRig(gravity: lands ? -2000f : 0f);
        rig.Hard(floorLeft, -100f, floorRight - floorLeft, 100f);
        rig.Step();
        rig.Place(0f, lands ? 60f : 0f);
        rig.Step(lands ? 40 : 10);

        Assert.True(rig.Body.Grounded);
        Assert.Equal(sprite, rig.Animation.CurrentSprite);
    }
}
