using Dentro.Engine;
using Dentro.Engine.Core;
using Dentro.Game;

namespace Dentro.Game.Tests.Controller;

/// <summary>
/// A blob that cannot take its shape where it stands (squashed wider in a notch, grown taller under a shelf) and
/// does not move though it tries to is moved to the nearest free space, never through a wall; left alone it keeps still.
/// </summary>
public class WedgeTests
{
    // Normal is 48 × 48, Long 24 × 72 (ShapeTableTests.Table).
    private const float NotchWidth = 32f;
    private const float NotchDepth = 40f;

    /// <summary>A floor at y 0 with a notch 32 wide and 40 deep at x 0; a Long blob stands in it, then is squashed Normal.</summary>
    private static PlayerRig LongInNotchThenNormal(Action<PlayerRig>? walls = null)
    {
        var rig = new PlayerRig(gravity: -3000f);
        rig.Hard(0f, -100f - NotchDepth, NotchWidth, 100f);
        if (walls is null)
        {
            rig.Hard(-500f, -100f, 500f, 100f);
            rig.Hard(NotchWidth, -100f, 500f, 100f);
        }
        else
        {
            walls(rig);
        }
        rig.Player.SetPlayerShape(SHAPE.Long);
        rig.Place(4f, -NotchDepth);
        rig.Step(10);
        rig.Player.Squash(SquashType.Vertical, 0);
        Assert.Equal(SHAPE.Normal, rig.Player.SquashStates.CurrentState.Shape);
        rig.Step();
        return rig;
    }

    private static float Width(PlayerRig rig) => rig.Player.GetComponent<Engine.Physics2D.PolygonCollider2D>()!.Bounds.Size.x;

    private static int Logged(PlayerRig rig, string text) => rig.World.Log.Lines.Count(l => l.Text.Contains(text, StringComparison.Ordinal));

    [Fact]
    public void A_blob_squashed_wider_than_its_notch_is_moved_out_once_it_tries_to_walk()
    {
        using var rig = LongInNotchThenNormal();

        rig.Step(120);
        // Left alone it keeps still, a sliver in the notch.
        Assert.Equal(-NotchDepth, rig.Anchor.y, 0.5f);
        Assert.True(Width(rig) < 30f);

        rig.Joystick!.SetInputVector(true);
        rig.Step(Character2DPhysics.WedgedStepLimit + 30);

        Assert.True(rig.Anchor.y > -1f, $"anchor {rig.Anchor}");
        Assert.Equal(48f, Width(rig), 1f);
        Assert.Equal(1, Logged(rig, "to free space"));
    }

    [Fact]
    public void A_blob_grown_under_a_shelf_lower_than_it_is_moved_out_from_under_it()
    {
        // Long is 96 tall here; the shelf is 80 over the floor, beyond the squash's ceiling probe.
        using var rig = new PlayerRig(gravity: -3000f, setUp: (p, _) => p.SquashStates = TallLong());
        rig.StandOnFloor();
        rig.Hard(PlayerRig.Size, 0f, 40f, 300f);
        rig.Hard(-60f, 80f, 60f + PlayerRig.Size, 20f);
        rig.Step(5);

        rig.Player.Squash(SquashType.Horizontal, 0);
        Assert.Equal(SHAPE.Long, rig.Player.SquashStates.CurrentState.Shape);
        rig.Joystick!.SetInputVector(false);
        rig.Step(Character2DPhysics.WedgedStepLimit + 40);

        var box = rig.Player.GetComponent<Engine.Physics2D.PolygonCollider2D>()!.Bounds;
        Assert.True(box.Max.x <= -60f, $"box {box.Min}..{box.Max}");
        Assert.Equal(96f, box.Size.y, 1f);
        Assert.True(rig.Body.Grounded);
    }

    private static SquashStateEngine TallLong()
    {
        static SquashStateProperties Shape(SHAPE shape, float w, float h) => new()
        {
            Shape = shape,
            Size = new Vector2(w, h),
            JumpHeightModifier = 1f,
            MovementSpeedModifier = 1f,
            HorizontalDashSpeedModifier = 1f,
            VerticalDashSpeedModifier = 1f,
            HorizontalDashDistance = 120f,
            VerticalDashDistance = 120f,
        };
        return new SquashStateEngine(Shape(SHAPE.Flat, 72f, 24f), Shape(SHAPE.Normal, 48f, 48f), Shape(SHAPE.Long, 24f, 96f));
    }

    [Fact]
    public void The_way_to_free_space_never_crosses_a_wall()
    {
        // The notch's left side is a wall 16 thick rising 30 over the floor, its right side a block rising 70: the
        // nearest free space lies just behind the thin wall, but the way there crosses it, so the blob goes up over
        // the thin wall instead.
        using var rig = LongInNotchThenNormal(r =>
        {
            r.Hard(-16f, -100f, 16f, 130f);
            r.Hard(-516f, -100f, 500f, 100f);
            r.Hard(NotchWidth, -100f, 500f, 170f);
        });

        rig.Joystick!.SetInputVector(false);
        for (int f = 0; f < 60 && Logged(rig, "to free space") == 0; f++)
            rig.Step();

        // Moved up over the thin wall, not behind it on the floor.
        Assert.True(rig.Anchor.y > 30f, $"anchor {rig.Anchor}");
        Assert.True(rig.Anchor.x + PlayerRig.Size > 0f, $"anchor {rig.Anchor}");
    }

    [Fact]
    public void A_blob_walled_in_with_no_free_space_near_stays_and_says_so_once()
    {
        using var rig = LongInNotchThenNormal();
        // A lid over the notch closes it.
        rig.Hard(-200f, 80f - NotchDepth, 400f, 20f);
        var before = rig.Anchor;

        rig.Joystick!.SetInputVector(true);
        rig.Step(Character2DPhysics.WedgedStepLimit * 4);

        Assert.Equal(before, rig.Anchor);
        Assert.Equal(1, Logged(rig, "no free space"));
        Assert.DoesNotContain(rig.World.Log.Lines, l => l.Level == LogLevel.Error);
    }
}
