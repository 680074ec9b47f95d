using Dentro.Engine.Interface;
using Dentro.Engine.Physics2D;
using Dentro.Game.Tests.Winning;

namespace Dentro.Game.Tests.Levels;

/// <summary>
/// Plays that wedge the blob in real levels: random play that squashes it Long under a ceiling lower than it (level
/// 11's lane), and a too-shallow dent under level 4's low ceiling. The blob is moved out to free space and play goes
/// on; a blob held still under a tip card is not wedged.
/// </summary>
public class WedgedBlobTests
{
    // The contour stays far from its shape's size only while the blob is wedged (or squashing, for a few frames).
    private static bool Sliver(CharacterBehaviour player)
    {
        var box = player.GetComponent<PolygonCollider2D>()!.Bounds;
        var size = player.SquashStates.CurrentState.Size;
        float w = box.Size.x, h = box.Size.y;
        return w > 2f && h > 2f && (w < 0.6f * size.x || h < 0.6f * size.y);
    }

    [Theory]
    [InlineData(11, 6, 1_200)]   // dashed into the wall of the lane left of the first dip and squashed Long, taller than the lane
    public void Random_play_that_wedged_the_blob_leaves_it_wedged_only_a_moment(int level, int seed, int frames)
    {
        using var run = LevelRun.Start(level, RandomInput.Script(seed, frames));
        int longest = 0, current = 0;
        for (int f = 0; f < frames; f++)
        {
            run.Step();
            var player = CharacterBehaviour.Instance;
            bool sliver = player != null && player.HasControl && !player.IsDead && Sliver(player);
            current = sliver ? current + 1 : 0;
            longest = Math.Max(longest, current);
        }
        Assert.True(longest < 120, $"wedged for {longest} frames in a row");
        Assert.Contains(run.World.Log.Lines, l => l.Text.Contains("to free space", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData(97)]   // floats into the first wall that hangs into the pool
    [InlineData(106)]  // floats into the dam
    public void A_blob_floating_against_a_wall_is_not_wedged(int level)
    {
        // The water holds the blob still against the wall while it walks on into it: its rest shape touches the
        // wall's face but reaches into nothing, so nothing moves it.
        using var run = LevelRun.Start(level, "130 keydown d\n");

        run.Step(700);

        Assert.DoesNotContain(run.World.Log.Lines, l => l.Text.Contains("to free space", StringComparison.Ordinal));
        Assert.True(CharacterBehaviour.Instance!.InWater);
    }

    [Fact]
    public void A_blob_falling_when_a_tip_card_stops_time_is_not_moved_while_the_card_is_up()
    {
        // Random play that is in the air by the start room's wall of level 6 when its tip card opens: the blob keeps
        // its speed in stopped time but no step moves it, which once counted as wedged and nudged it.
        using var run = LevelRun.Start(6, RandomInput.Script(16, 1_200));

        run.Step(400);

        Assert.DoesNotContain(run.World.Log.Lines, l => l.Text.Contains("to free space", StringComparison.Ordinal));
    }

    [Fact]
    public void A_too_shallow_dent_under_the_low_ceiling_of_level_4_does_not_hold_the_blob()
    {
        // The winning script, but the blob stops 12 frames early before its second dash down: the dent it makes
        // lies short of the low ceiling, and walking on tilts the blob into the ceiling's corner.
        string script = File.ReadAllText(LevelRun.ScriptPath(4)).Replace("\n477 keyup rightarrow", "\n465 keyup rightarrow", StringComparison.Ordinal);
        using var run = LevelRun.Start(4, script);

        run.Step(900);

        var player = CharacterBehaviour.Instance!;
        Assert.True(player.Transform.Position.x > 600f, $"blob at {player.Transform.Position}");
    }
}
