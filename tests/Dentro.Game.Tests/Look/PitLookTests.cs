using Dentro.Engine;
using Dentro.Engine.CameraFollow;
using Dentro.Engine.Physics2D;
using Dentro.Engine.Rendering;
using Dentro.Game.Tests.Winning;

namespace Dentro.Game.Tests.Look;

/// <summary>Pits read as drops and a fall is framed within the level: the real level 4, whose walls reach below its kill field's top.</summary>
public class PitLookTests
{
    private static Bounds KillField(LevelRun run) =>
        run.World.FindFirst<ResetPositionField>()!.GetComponent<BoxCollider2D>()!.Bounds;

    [Fact]
    public void A_kill_field_shows_its_haze_and_its_pits_darken_from_the_floor_down_to_it_behind_the_pieces()
    {
        using var run = LevelRun.Start(4);
        run.Step(3);
        var field = run.World.FindFirst<ResetPositionField>()!;
        var kill = KillField(run);
        var looks = field.Owner.GetComponentsInChildren<SpriteRenderer>();
        Assert.Equal(["Kill Haze", "Pit Rim", "Pit Depth"], looks.Select(r => r.Owner.Name));

        var haze = looks[0].Bounds;
        Assert.Equal(kill.Min.y, haze.Min.y, 1);
        Assert.Equal(kill.Max.y, haze.Max.y, 1);
        Assert.Equal(kill.Size.x, haze.Size.x, 1);
        // The rim opens at the level's floor over the field, the depth meets the field: no gap, no overlap.
        var rim = looks[1].Bounds;
        var depth = looks[2].Bounds;
        Assert.Equal(0f, rim.Max.y, 1);
        Assert.Equal(rim.Min.y, depth.Max.y, 1);
        Assert.Equal(kill.Max.y, depth.Min.y, 1);
        Assert.All(looks, r => Assert.Equal("Background", r.SortingLayerName));
    }

    [Fact]
    public void The_camera_view_stops_at_the_kill_field_top_however_far_the_blob_falls()
    {
        using var run = LevelRun.Start(4);
        run.StepPastArrival();
        var rig = run.World.FindFirst<CameraRig>()!;
        float top = KillField(run).Max.y;
        Assert.Equal(top, rig.Limits.y, 1);

        rig.MoveToNow(new Vector2(rig.Transform.Position.x, top - 2000f));
        rig.Step(1f / 60f);

        float bottom = rig.Transform.Position.y - rig.Size;
        Assert.True(bottom >= top - 0.5f, $"the view's bottom {bottom} is below the kill field's top {top}");
    }
}
