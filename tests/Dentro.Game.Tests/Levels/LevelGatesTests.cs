/*
 * Compares what the gates report for the levels with a text file of accepted failures. ReadKnown
 * parses the file and starts a list of mistakes; the main test adds listed levels that do not
 * exist, then whatever Mismatches finds in the reports. The list is asserted only at the end, so
 * one run shows all the mistakes together. The second test feeds Mismatches reports made by hand,
 * so the comparison is checked without playing a level.
 */
using System.Globalization;
using Dentro.Gates;

namespace Dentro.Game.Tests.Levels;

/// <summary>
/// Every gate on every level, as `dentro verify --gates` runs them, all plays side by side. A level may fail a gate
/// only where known-gate-failures.txt lists it; a listed gate the level now passes fails too, so the list only ever
/// shrinks as levels are mended.
/// </summary>
public class LevelGatesTests
{
    public const string KnownFailuresFile = "known-gate-failures.txt";

    [Fact]
    public void Every_level_passes_every_gate_but_the_known_failures()
    {
        var known = ReadKnown(out var mistakes);
        var levels = VerifyHost.Levels(GateFixture.Root);
        Assert.NotEmpty(levels);
        // Mismatches looks only at levels that have a report, so an entry for a level that does
        // not exist would go unnoticed there.
        foreach (var (level, gate) in known)
            if (!levels.Contains(level))
                mistakes.Add($"{KnownFailuresFile}: level {level} does not exist ({level} {gate})");

        List<LevelReport> reports;
        using (var pool = new RunPool(Environment.ProcessorCount))
        {
            var checker = new LevelGates(pool, GateFixture.Root, GateFixture.ArtCache);
            // The query is lazy: ToList starts the checks and waits for them, so it has to stay
            // inside the using block, before the pool is disposed.
            reports = levels.Select(l => checker.Check(l, gates: true)).Select(t => t.GetAwaiter().GetResult()).ToList();
        }
        mistakes.AddRange(Mismatches(reports, known));
        Assert.True(mistakes.Count == 0, string.Join("\n", mistakes));
    }

    [Fact]
    public void A_failure_not_listed_and_a_listed_gate_that_passes_are_both_mistakes()
    {
        var solution = new RunResult(true, 600, 2, 2, 0, null, null, false);
        var reports = new[]
        {
            new LevelReport(3, solution, true) { NoPlan = GateResult.Fail("\"hold right\" won"), Needs = GateResult.Pass(), NeverLost = GateResult.Pass() },
            new LevelReport(4, solution, true) { NoPlan = GateResult.Pass(), Needs = GateResult.Fail("dent: not needed"), NeverLost = GateResult.Pass() },
        };
        // Level 3's no-plan failure is listed and gives no mistake. Level 4 gives both: needs
        // fails unlisted, and never-lost is listed but passes. The indexes below rely on Gates
        // yielding needs before never-lost.
        var known = new HashSet<(int, string)> { (3, GateNames.NoPlan), (4, GateNames.NeverLost) };
        var mistakes = Mismatches(reports, known);
        Assert.Equal(2, mistakes.Count);
        Assert.StartsWith("level 4 fails needs: dent: not needed", mistakes[0], StringComparison.Ordinal);
        Assert.StartsWith("level 4 passes never-lost now", mistakes[1], StringComparison.Ordinal);
    }

    /// <summary>A failed gate the list does not name, and a named gate that passed.</summary>
    internal static List<string> Mismatches(IEnumerable<LevelReport> reports, HashSet<(int Level, string Gate)> known)
    {
        var mistakes = new List<string>();
        foreach (var report in reports)
        {
            foreach (var (gate, result) in report.Gates)
            {
                bool listed = known.Contains((report.Level, gate));
                if (result.Failed && !listed)
                    mistakes.Add($"level {report.Level} fails {gate}: {result.Detail}");
                else if (!result.Failed && listed)
                    mistakes.Add($"level {report.Level} passes {gate} now: take the line \"{report.Level} {gate}\" out of {KnownFailuresFile}");
            }
        }
        return mistakes;
    }

    /// <summary>The listed (level, gate) pairs; lines that are not "LEVEL GATE" with a known gate are mistakes.</summary>
    internal static HashSet<(int Level, string Gate)> ReadKnown(out List<string> mistakes)
    {
        mistakes = [];
        var known = new HashSet<(int, string)>();
        // The list is read from the tests folder beside the content folder, not from the build
        // output, so an edit to it counts without a copy step.
        string path = Path.Combine(Path.GetDirectoryName(GateFixture.Root)!, "tests", "Dentro.Game.Tests", "Levels", KnownFailuresFile);
        string[] lines = File.ReadAllLines(path);
        for (int i = 0; i < lines.Length; i++)
        {
            string line = lines[i].Trim();
            if (line.Length == 0 || line.StartsWith('#'))
                continue;
            var parts = line.Split(' ', StringSplitOptions.RemoveEmptyEntries);
            // NumberStyles.None takes digits only, so "7 needs" is read and "+7 needs" is refused.
            // The later branches may use parts[1] and level only because this test has failed by
            // then.
            if (parts.Length != 2 || !int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out int level)
                || !GateNames.All.Contains(parts[1]))
                mistakes.Add($"{KnownFailuresFile} line {i + 1}: expected \"LEVEL GATE\" with a gate of {string.Join(", ", GateNames.All)}, got \"{line}\"");
            else if (parts[1] == GateNames.Solution)
                mistakes.Add($"{KnownFailuresFile} line {i + 1}: a solution must always win; it is never a known failure");
            else if (!known.Add((level, parts[1])))
                mistakes.Add($"{KnownFailuresFile} line {i + 1}: \"{line}\" is listed twice");
        }
        return known;
    }
}
