/*
 * Plays one level under a script and reports the outcome as a RunResult. The text overload parses
 * the script, then hands it to the other, which opens the level and steps it frame by frame. A
 * FormatException from parsing or a ContentException from opening becomes a result with a Problem
 * and zero counts.
 */
using Dentro.Engine.Content;
using Dentro.Engine.Interface;

namespace Dentro.Gates;

/// <summary>Plays a level with a script until it is won or the limits stop it.</summary>
internal static class LevelRuns
{
    /// <summary>A game standing still this long (20 s) is not waiting for anything but a key the input never presses.</summary>
    public const int FrozenLimit = 1200;

    public static RunResult Play(PlaySetup setup, string scriptText, RunLimits limits)
    {
        InputScript script;
        try
        {
            script = InputScript.Parse(scriptText);
        }
        catch (FormatException e)
        {
            return new RunResult(false, 0, 0, 0, 0, e.Message, null, false);
        }
        return Play(setup, script, limits);
    }

    public static RunResult Play(PlaySetup setup, InputScript script, RunLimits limits)
    {
        ArgumentNullException.ThrowIfNull(setup);
        ArgumentNullException.ThrowIfNull(script);
        LevelPlay play;
        try
        {
            play = LevelPlay.Open(setup);
        }
        catch (ContentException e)
        {
            return new RunResult(false, 0, 0, 0, 0, e.Message, null, false);
        }
        using (play)
        {
            bool stalled = false;
            // Tested before the checks below, so a win on the latest step ends the run without
            // being marked stalled.
            while (play.Problem is null && !play.Won && play.Frame < limits.Budget)
            {
                if (limits.StopWhenLeft && play.Left is not null)
                    break;
                // StallFrames of zero or less turns off the frozen check too. Both limits are
                // exclusive: frozen for 1200 frames plays on, 1201 stops.
                if (limits.StallFrames > 0 && (play.SinceProgress > limits.StallFrames || play.FrozenFor > FrozenLimit))
                {
                    stalled = true;
                    break;
                }
                play.Step(script);
            }
            // Read while the play is still open, since leaving the using block disposes it.
            var (taken, coins) = play.Coins;
            return new RunResult(play.Won, play.Frame, taken, coins, play.Errors, play.Problem, play.Left, stalled);
        }
    }
}
