using Dentro.Engine.Core;
using Dentro.Game.Tests.Winning;

namespace Dentro.Game.Tests.Kinds;

/// <summary>The mover ride, the laser maze and the water crossing: each script wins its level; without its lesson it does not.</summary>
public class KindLevelTests
{
    private static bool ResultOpen() => SettingPanel.Instance is { } p && p.resultPanel!.ActiveSelf;

    [Theory]
    [InlineData(11)]
    [InlineData(12)]
    [InlineData(13)]
    public void The_script_wins_the_level_and_unlocks_the_next(int level)
    {
        using var run = LevelRun.Start(level, File.ReadAllText(LevelRun.ScriptPath(level)),
            w => w.Preferences.SetInt("WaveHighestLv", level - 1));

        Assert.True(run.StepUntil(ResultOpen, 900), $"the result panel of level {level} opened");
        Assert.True(run.StepUntil(() => run.World.Preferences.GetInt("WaveHighestLv") == level, 60));
        Assert.True(LevelManager.Instance!.LevelData.Collectibles[0].Collected);
        Assert.DoesNotContain(run.World.Log.Lines, l => l.Level == LogLevel.Error);
    }

    [Theory]
    [InlineData(11, " keyup d")] // walking on instead of riding the lift: off its far end into the pit
    [InlineData(12, " keyup d")] // no wait under the refuge: the sweeping beam meets the blob
    [InlineData(13, " key i")]   // no dash up: a jump alone from the pool floor cannot lift the blob out of the water
    public void Without_the_lesson_the_collectible_stays_out_of_reach(int level, string lesson)
    {
        var lines = File.ReadAllLines(LevelRun.ScriptPath(level)).Where(l => !l.EndsWith(lesson, StringComparison.Ordinal));
        using var run = LevelRun.Start(level, string.Join('\n', lines));

        run.Step(900);

        Assert.False(ResultOpen());
        Assert.False(LevelManager.Instance!.LevelData.Collectibles[0].Collected);
    }

    [Fact]
    public void In_the_laser_maze_the_sweeping_beam_kills_a_blob_that_does_not_wait()
    {
        var lines = File.ReadAllLines(LevelRun.ScriptPath(12)).Where(l => !l.EndsWith(" keyup d", StringComparison.Ordinal));
        using var run = LevelRun.Start(12, string.Join('\n', lines));

        Assert.True(run.StepUntil(() => CharacterBehaviour.Instance is { IsDying: true }, 520));
        var player = CharacterBehaviour.Instance!;
        var sweeper = run.World.FindAll<Laser>().Single(l => l.Owner.Name == "Sweeping Laser");
        // The sweeping beam was the one at the blob: it stands within a blob's width of it (its boxes touched it).
        Assert.InRange(MathF.Abs(sweeper.Transform.Position.x - player.PlayerCenter.x), 0f, 90f);
    }
}
