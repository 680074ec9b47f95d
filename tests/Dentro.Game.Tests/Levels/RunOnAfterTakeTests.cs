using System.Text.RegularExpressions;
using Dentro.Engine.Content;
using Dentro.Engine.Interface;
using Dentro.Gates;

namespace Dentro.Game.Tests.Levels;

/// <summary>
/// A player who takes the collectible and keeps walking the way they last walked still wins: the second before the
/// result opens must leave no open edge in that walk's reach, or the win is lost with the fall. A hazard the walk
/// meets (a turret's lane the collectible was taken in the cover of) is the level's, and not asked of here.
/// </summary>
public partial class RunOnAfterTakeTests
{
    // A fall this far below the take is a drop off an edge or into a pit, not a step down a floor's dent.
    private const float Fall = 300f;

    [Fact]
    public void Walking_on_after_the_take_keeps_the_win()
    {
        string root = ContentLibrary.FindRoot()!;
        var levels = VerifyHost.Levels(root);
        var outcomes = new string?[levels.Count];
        Parallel.For(0, levels.Count, new ParallelOptions { MaxDegreeOfParallelism = Math.Max(2, Environment.ProcessorCount / 2) },
            i => outcomes[i] = WalkOn(root, levels[i]));
        var failures = outcomes.Where(o => o is not null).ToList();
        Assert.True(failures.Count == 0, string.Join("\n", failures));
    }

    [Theory]
    [InlineData("10 keydown d\n20 keyup d\n30 keydown a\n", 25, "d")]
    [InlineData("10 keydown d\n20 keyup d\n30 keydown a\n", 40, "a")]
    [InlineData("10 keydown rightarrow\n", 40, "d")]
    [InlineData("10 keydown space\n", 40, null)]
    public void The_walk_key_is_the_last_one_pressed_by_the_take(string script, int take, string? key) =>
        Assert.Equal(key, LastWalk(script, take));

    private static string? WalkOn(string root, int level)
    {
        string text = File.ReadAllText(VerifyHost.ScriptPath(root, level));
        var script = InputScript.Parse(text);
        using var play = LevelPlay.Open(new PlaySetup(root, level) { ArtCache = GateFixture.ArtCache });
        InputScript? after = null;
        string? key = null;
        int taken = -1;
        float takenAt = 0f, lowest = float.MaxValue;
        bool lost = false;
        while (play.Problem is null && !play.Won && play.Frame < 9000 && play.LevelCopies <= 1)
        {
            if (after is null && LevelManager.InstanceIn(play.World) is { TheCollectibles.Count: > 0 } m
                && m.TheCollectibles.TrueForAll(c => c.Collectible.Collected))
            {
                taken = play.Frame;
                takenAt = LevelPlay.BlobCentre(play.World)?.y ?? 0f;
                key = LastWalk(text, taken);
                if (key is null)
                    return null;
                int f = taken + 1;
                after = InputScript.Parse($"{f} keyup a\n{f} keyup d\n{f} keyup rightarrow\n{f} keyup space\n{f + 1} keydown {key}\n");
            }
            play.Step(after ?? script);
            if (after is null || lost)
                continue;
            // Until the blob dies or goes: its lowest point after the take.
            if (CharacterBehaviour.InstanceIn(play.World) is { IsDead: false } && LevelPlay.BlobCentre(play.World) is { } c)
                lowest = Math.Min(lowest, c.y);
            else
                lost = true;
        }
        return play.Won || lowest > takenAt - Fall ? null
            : $"level {level}: walking {(key == "d" ? "right" : "left")} on from the take at frame {taken} loses the win"
              + (play.LevelCopies > 1 ? " (the level starts again)" : $" (frame {play.Frame}{(play.Problem is null ? "" : ", " + play.Problem)})");
    }

    /// <summary>The walk key last pressed at or before the frame: "d" for right, "a" for left, null for none.</summary>
    private static string? LastWalk(string script, int frame)
    {
        string? key = null;
        foreach (Match m in WalkPress().Matches(script))
        {
            if (int.Parse(m.Groups[1].Value, System.Globalization.CultureInfo.InvariantCulture) > frame)
                break;
            key = m.Groups[2].Value == "a" ? "a" : "d";
        }
        return key;
    }

    [GeneratedRegex(@"^\s*(\d+)\s+keydown\s+(a|d|rightarrow)\s*$", RegexOptions.Multiline)]
    private static partial Regex WalkPress();
}
