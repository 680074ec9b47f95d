/*
 * Plays recorded input scripts through LevelRun against the real levels and reads the outcome from
 * the result panel, the saved preferences and the log. One test replays the scripts whole, one
 * strips a single key from them to show the win depends on it, and one goes on from the result
 * into the following level.
 */
using Dentro.Engine.Core;

namespace Dentro.Game.Tests.Winning;

/// <summary>Each level's recorded script wins it from the start; without the level's lesson it does not.</summary>
public class LevelScriptTests
{
    /// <summary>
    /// False as well while no panel instance exists, so it can be polled from the first frame on.
    /// </summary>
    private static bool ResultOpen() => SettingPanel.Instance is { } p && p.resultPanel!.ActiveSelf;

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    [InlineData(5)]
    [InlineData(7)]
    [InlineData(8)]
    [InlineData(9)]
    [InlineData(10)]
    public void The_script_wins_the_level_and_unlocks_the_next(int level)
    {
        // Saved before the session begins: level 5 starts with 4 stored, and only its win can
        // raise that to 5.
        using var run = LevelRun.Start(level, File.ReadAllText(LevelRun.ScriptPath(level)),
            w => w.Preferences.SetInt("WaveHighestLv", level - 1));

        Assert.True(run.StepUntil(ResultOpen, 1200), $"the result panel of level {level} opened");
        // The unlock is saved some frames after the panel opens, hence a second wait.
        Assert.True(run.StepUntil(() => run.World.Preferences.GetInt("WaveHighestLv") == level, 60));
        var record = LevelManager.Instance!.LevelData.Collectibles[0];
        Assert.True(record.Collected);
        Assert.DoesNotContain(run.World.Log.Lines, l => l.Level == LogLevel.Error);
    }

    [Theory]
    [InlineData(1, " key i")]
    [InlineData(2, " key k")]
    [InlineData(3, " key i")]
    [InlineData(4, " key i")]
    [InlineData(7, " key l")]
    [InlineData(8, " key i")]
    [InlineData(9, " key j")]
    [InlineData(10, " key i")]
    public void Without_the_lesson_the_collectible_stays_out_of_reach(int level, string lesson)
    {
        // Drops just the lines ending in the lesson's key; the rest of the script keeps its
        // timing.
        var lines = File.ReadAllLines(LevelRun.ScriptPath(level)).Where(l => !l.EndsWith(lesson, StringComparison.Ordinal));
        using var run = LevelRun.Start(level, string.Join('\n', lines));

        run.Step(1200);

        Assert.False(ResultOpen());
        Assert.Equal(0, run.World.Preferences.GetInt("WaveHighestLv"));
    }

    [Fact]
    public void Next_on_the_result_panel_starts_the_following_level()
    {
        using var run = LevelRun.Start(1, File.ReadAllText(LevelRun.ScriptPath(1)));
        Assert.True(run.StepUntil(ResultOpen, 900));
        var next = SettingPanel.Instance!.resultPanel!.Transform.Find("Box/Next Button")!.Owner;
        Assert.True(run.StepUntil(() => next.Transform.LocalScale.x >= 1f, 240), "the next button is shown");

        run.Tap(next);
        run.Step(3);

        // The saved id counts from 0, so 1 here is the same level as LevelNumber 2.
        Assert.Equal(1, run.World.Preferences.GetInt("ChoosenLevelId"));
        Assert.Equal(2, LevelManager.Instance!.LevelNumber);
        Assert.False(ResultOpen());
    }
}
