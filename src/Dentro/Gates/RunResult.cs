/*
 * Holds one play's outcome as an immutable value and words it as a single line for reports.
 */
using System.Globalization;

namespace Dentro.Gates;

/// <summary>What one scripted play of a level came to.</summary>
internal readonly record struct RunResult(
    bool Won, int Frames, int CoinsTaken, int Coins, int Errors, string? Problem, string? Left, bool Stalled)
{
    /// <summary>
    /// A problem hides all the counts; otherwise optional parts appear only when set, as in "won in
    /// 312 frames, coins 2/3".
    /// </summary>
    public override string ToString() => Problem is not null
        ? $"not won: {Problem}"
        : string.Create(CultureInfo.InvariantCulture,
            $"{(Won ? "won" : "not won")} in {Frames} frames, coins {CoinsTaken}/{Coins}{(Stalled ? " (stopped: no progress)" : "")}{(Errors > 0 ? $", {Errors} errors logged" : "")}{(Left is null ? "" : "; " + Left)}");
}
