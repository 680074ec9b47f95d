using System.Globalization;

namespace Dentro.Gates;

/// <summary>A level's line of the gates' table: its solution's play and each gate's verdict.</summary>
internal sealed record LevelReport(int Level, RunResult Solution, bool EveryCoin)
{
    public GateResult NoPlan { get; init; } = GateResult.NotRun;

    public GateResult Needs { get; init; } = GateResult.NotRun;

    public GateResult NeverLost { get; init; } = GateResult.NotRun;

    /// <summary>Won without errors, and with every coin when the script says it takes every coin.</summary>
    public bool SolutionPassed => Solution.Problem is null && Solution.Won && Solution.Errors == 0
        && (!EveryCoin || Solution.CoinsTaken == Solution.Coins);

    /// <summary>The gates by the names the known-failures list uses.</summary>
    public IEnumerable<(string Gate, GateResult Result)> Gates =>
    [
        (GateNames.Solution, SolutionPassed ? GateResult.Pass() : GateResult.Fail(SolutionText)),
        (GateNames.NoPlan, NoPlan),
        (GateNames.Needs, Needs),
        (GateNames.NeverLost, NeverLost),
    ];

    public bool Passed => Gates.All(g => !g.Result.Failed);

    private string SolutionText => Solution.Problem is not null
        ? Solution.ToString()
        : string.Create(CultureInfo.InvariantCulture,
            $"{(Solution.Won ? "won" : "not won")} in {Solution.Frames} frames, coins {Solution.CoinsTaken}/{Solution.Coins}" +
            $"{(EveryCoin && Solution.CoinsTaken != Solution.Coins ? " (the script takes every coin)" : "")}" +
            $"{(Solution.Errors > 0 ? $", {Solution.Errors} errors logged" : "")}");

    /// <summary>The solution's line as `verify` printed it before the gates: "level 4: won in 1069 frames, coins 3/3".</summary>
    public string SolutionLine => string.Create(CultureInfo.InvariantCulture, $"level {Level}: ")
        + (Solution.Problem is not null ? $"not won: {Solution.Problem}" : SolutionText);

    public const string Header = "level  won   frames  coins  no-plan  needs  never-lost  first break";

    /// <summary>The table line: won, frames, coins, each gate's mark, then what broke each failed gate.</summary>
    public string TableLine()
    {
        var breaks = Gates.Where(g => g.Result.Failed).Select(g => $"{g.Gate}: {g.Result.Detail}");
        return string.Create(CultureInfo.InvariantCulture,
            $"{Level,5}  {(Solution.Won ? "yes" : "no"),-4}{Solution.Frames,7}  {Solution.CoinsTaken,2}/{Solution.Coins,-2}  {NoPlan.Mark,-7}  {Needs.Mark,-5}  {NeverLost.Mark,-10}  {string.Join("; ", breaks)}").TrimEnd();
    }
}
