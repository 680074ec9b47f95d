using Dentro.Engine.Content;

namespace Dentro.Game.Tests.Levels;

/// <summary>
/// Every level that exists has a solution script that wins it, replayed as `dentro verify` replays it. The levels
/// run side by side: each world is independent of the others.
/// </summary>
public class EveryLevelIsWonTests
{
    [Fact]
    public void Every_level_is_won_by_its_solution_script_without_errors()
    {
        string root = ContentLibrary.FindRoot()!;
        var levels = VerifyHost.Levels(root);
        Assert.NotEmpty(levels);

        var outcomes = new VerifyHost.Outcome[levels.Count];
        Parallel.For(0, levels.Count, new ParallelOptions { MaxDegreeOfParallelism = Math.Max(2, Environment.ProcessorCount / 2) },
            i => outcomes[i] = VerifyHost.Verify(root, levels[i], GateFixture.ArtCache));

        var failures = outcomes.Where(o => !o.Passed).Select(o => o.ToString()).ToList();
        Assert.True(failures.Count == 0, string.Join("\n", failures));
    }
}
