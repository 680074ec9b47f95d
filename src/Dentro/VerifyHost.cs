using System.Diagnostics;
using System.Globalization;
using Dentro.Engine.Content;
using Dentro.Gates;

namespace Dentro;

/// <summary>
/// `dentro verify`: replays each level's solution script (content/scripts/level-NN.txt) headless, as `dentro run`
/// plays it, and prints one line per level: won or not, in how many frames, with how many coins. With `--gates` it
/// runs every level gate (see content/README.md) and prints the gates' table; with `--search` it plays each level with
/// the searching player instead.
/// </summary>
internal static class VerifyHost
{
    /// <summary>A solution must win within this many frames (two minutes of play).</summary>
    public const int FrameBudget = LevelGates.SolutionBudget;

    public const string Usage = "dentro verify [--level N]... [--gates | --quick | --search [--budget FRAMES] [--script-out DIR]]";

    private const string Help =
        "usage: dentro verify [--level N]... [--gates | --quick]\n" +
        "       dentro verify --search [--level N]... [--budget FRAMES] [--script-out DIR]\n" +
        "  --level N     only level N (may be given more than once); all levels by default\n" +
        "  --quick       the solution scripts only: won, frames, coins (the default)\n" +
        "  --gates       every gate: the solution, the no-plan bank, the needs of the script's header, never lost\n" +
        "  --search      the searching player: the shortest win it finds against the solution's length\n" +
        "  --budget N    frames the search may play on each level, replays included (default {0})\n" +
        "  --script-out DIR  with --search: each win written as an input script, DIR/search-level-NNN.txt\n" +
        "Exit code 0 when every chosen level passes, 1 when one fails, 2 for bad options, 3 without content.";

    /// <summary>What replaying one level's script gave.</summary>
    internal readonly record struct Outcome(int Level, bool Won, int Frames, int Errors, string? Problem,
        int CoinsTaken = 0, int Coins = 0, bool EveryCoin = false)
    {
        /// <summary>Won without errors, and with every coin when the script says it takes every coin.</summary>
        public bool Passed => Won && Errors == 0 && (!EveryCoin || CoinsTaken == Coins);

        public override string ToString() => Problem is not null
            ? string.Create(CultureInfo.InvariantCulture, $"level {Level}: not won: {Problem}")
            : string.Create(CultureInfo.InvariantCulture,
                $"level {Level}: {(Won ? "won" : "not won")} in {Frames} frames, coins {CoinsTaken}/{Coins}" +
                $"{(EveryCoin && CoinsTaken != Coins ? " (the script takes every coin)" : "")}{(Errors > 0 ? $", {Errors} errors logged" : "")}");
    }

    /// <summary>A script holding this comment line claims to take every coin of its level.</summary>
    public const string EveryCoinMark = "# coins: all";

    public static int Run(string[] args, TextWriter output) => Run(args, output, Dentro.Skia.SkiaArt.DefaultCacheFolder());

    /// <summary>As <see cref="Run(string[], TextWriter)"/>, keeping drawn pictures in <paramref name="art"/> (tests use a scratch folder).</summary>
    internal static int Run(string[] args, TextWriter output, string? art)
    {
        var only = new List<int>();
        bool gates = false, quick = false, search = false;
        int budget = SearchPlayer.DefaultBudget;
        string? scriptOut = null;
        for (int i = 0; i < args.Length; i++)
        {
            string? next = i + 1 < args.Length ? args[i + 1] : null;
            switch (args[i])
            {
                case "--level" when TryNumber(next, 1, 150, out int n):
                    only.Add(n);
                    i++;
                    break;
                case "--budget" when TryNumber(next, 1_000, 1_000_000_000, out int b):
                    budget = b;
                    i++;
                    break;
                case "--script-out" when next is { Length: > 0 }:
                    scriptOut = next;
                    i++;
                    break;
                case "--search":
                    search = true;
                    break;
                case "--gates":
                    gates = true;
                    break;
                case "--quick":
                    quick = true;
                    break;
                case "-h" or "--help":
                    output.WriteLine(string.Format(CultureInfo.InvariantCulture, Help, SearchPlayer.DefaultBudget));
                    return 0;
                default:
                    output.WriteLine($"dentro verify: unexpected argument {args[i]} (usage: {Usage})");
                    return 2;
            }
        }
        if ((gates ? 1 : 0) + (quick ? 1 : 0) + (search ? 1 : 0) > 1)
        {
            output.WriteLine($"dentro verify: --gates, --quick and --search go one at a time (usage: {Usage})");
            return 2;
        }
        if (scriptOut is not null && !search)
        {
            output.WriteLine($"dentro verify: --script-out goes with --search (usage: {Usage})");
            return 2;
        }
        string? root = ContentLibrary.FindRoot();
        if (root is null)
        {
            output.WriteLine("dentro verify: no content folder with a build.json was found");
            return 3;
        }
        var levels = only.Count > 0 ? only.Distinct().Order().ToList() : Levels(root);
        var watch = Stopwatch.StartNew();
        using var pool = new RunPool(Environment.ProcessorCount);
        if (search)
            return SearchPlayer.Run(pool, root, art, levels, budget, output, scriptOut);
        var checker = new LevelGates(pool, root, art);
        var reports = levels.Select(l => checker.Check(l, gates)).ToList();
        if (gates)
            output.WriteLine(LevelReport.Header);
        int won = 0, passed = 0;
        foreach (var task in reports)
        {
            var report = task.GetAwaiter().GetResult();
            output.WriteLine(gates ? report.TableLine() : report.SolutionLine);
            if (report.SolutionPassed)
                won++;
            if (report.Passed)
                passed++;
        }
        output.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{won} of {levels.Count} levels won"));
        if (!gates)
            return won == levels.Count ? 0 : 1;
        output.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"{passed} of {levels.Count} levels pass every gate ({watch.Elapsed.TotalSeconds:0} s on {pool.Workers} workers)"));
        return passed == levels.Count ? 0 : 1;
    }

    private static bool TryNumber(string? text, int min, int max, out int value) =>
        int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out value) && value >= min && value <= max;

    /// <summary>The numbers of the levels whose template exists, in order.</summary>
    public static List<int> Levels(string contentRoot)
    {
        var levels = new List<int>();
        for (int n = 1; n <= 150; n++)
            if (File.Exists(Path.Combine(contentRoot, ContentLibrary.TemplatePath("Level/Level " + n.ToString(CultureInfo.InvariantCulture)))))
                levels.Add(n);
        return levels;
    }

    public static string ScriptPath(string contentRoot, int level) =>
        Path.Combine(contentRoot, "scripts", string.Create(CultureInfo.InvariantCulture, $"level-{level:00}.txt"));

    /// <summary>Plays the level's script from a fresh data folder until the level is won or the budget runs out.</summary>
    public static Outcome Verify(string contentRoot, int level, string? artCache = null)
    {
        var run = LevelGates.PlaySolution(contentRoot, artCache, level, survey: false);
        var r = run.Result;
        return new Outcome(level, r.Won, r.Frames, r.Errors, r.Problem, r.CoinsTaken, r.Coins, run.EveryCoin);
    }
}
