using System.Globalization;
using System.Text;
using Dentro.Engine.Content;
using Dentro.Engine.Interface;

namespace Dentro.Gates;

/// <summary>
/// Runs a level's gates on a pool of workers: its solution first (which also surveys the level's open edges), then,
/// side by side, the no-plan bank, the proof of each need its header names and the never-lost probes. Each play is
/// independent, so levels and plays run in any order on any worker and still give the same table.
/// </summary>
internal sealed class LevelGates(RunPool pool, string contentRoot, string? artCache)
{
    /// <summary>A solution must win within this many frames (two minutes of play).</summary>
    public const int SolutionBudget = 7200;

    /// <summary>A scripted no-plan input stops after 8 s of play without progress: it only repeats itself from there.</summary>
    public const int BankStall = 480;

    /// <summary>Random play keeps finding new places for longer; it stops after 15 s without.</summary>
    public const int RandomStall = 900;

    /// <summary>A solution with a need switched off stops after 10 s without progress.</summary>
    public const int VariantStall = 600;

    /// <summary>What the solution's play gave, and what the other gates take from it.</summary>
    internal sealed record SolutionRun(RunResult Result, bool EveryCoin, string? Script, bool Closer, bool TipCard,
        IReadOnlyList<NeverLost.Probe> Probes);

    private PlaySetup Setup(int level) => new(contentRoot, level) { ArtCache = artCache };

    /// <summary>The level's solution alone (`verify --quick`), or with every gate.</summary>
    public async Task<LevelReport> Check(int level, bool gates)
    {
        var solution = await pool.Run(() => PlaySolution(contentRoot, artCache, level, survey: gates)).ConfigureAwait(false);
        var report = new LevelReport(level, solution.Result, solution.EveryCoin);
        if (!gates)
            return report;
        bool exempt = Needs.MayNeedNothing(level) && solution.Script is { } s && Needs.Read(s).FirstSteps;
        var bank = PlayBank(level, solution, exempt);
        var needs = ProveNeeds(level, solution, bank);
        var probes = solution.Probes.Select(p => pool.Run(() => NeverLost.Watch(Setup(level), p, solution.TipCard))).ToArray();
        var (noPlan, leaving, _) = await bank.ConfigureAwait(false);
        var lost = await Task.WhenAll(probes).ConfigureAwait(false);
        string? firstLost = lost.FirstOrDefault(l => l is not null) ?? leaving;
        return report with
        {
            NoPlan = exempt ? new GateResult(GateVerdict.Exempt, "first steps") : noPlan,
            Needs = await needs.ConfigureAwait(false),
            NeverLost = firstLost is null ? GateResult.Pass() : GateResult.Fail(firstLost),
        };
    }

    /// <summary>Plays the level's solution script (content/scripts/level-NN.txt) until it wins or its budget runs out.</summary>
    public static SolutionRun PlaySolution(string contentRoot, string? artCache, int level, bool survey)
    {
        string path = VerifyHost.ScriptPath(contentRoot, level);
        if (!File.Exists(path))
            return Failed($"no solution script {Path.GetFileName(path)}");
        string text;
        InputScript script;
        try
        {
            text = File.ReadAllText(path);
            script = InputScript.Parse(text);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or FormatException)
        {
            return Failed($"{Path.GetFileName(path)}: {e.Message}");
        }
        bool everyCoin = text.Split('\n').Any(l => l.Trim() == VerifyHost.EveryCoinMark);
        LevelPlay play;
        try
        {
            play = LevelPlay.Open(new PlaySetup(contentRoot, level) { ArtCache = artCache });
        }
        catch (ContentException e)
        {
            return Failed(e.Message);
        }
        using (play)
        {
            IReadOnlyList<NeverLost.Probe> probes = [];
            while (play.Problem is null && !play.Won && play.Frame < SolutionBudget)
            {
                play.Step(script);
                // Once every piece has laid out its collider, before the blob has changed anything.
                if (survey && play.Frame == 3)
                    probes = NeverLost.Survey(play);
            }
            var (taken, coins) = play.Coins;
            var result = new RunResult(play.Won, play.Frame, taken, coins, play.Errors, play.Problem, null, false);
            return new SolutionRun(result, everyCoin, text, play.HasTipCard || play.HasTextHint, play.HasTipCard, probes);
        }

        static SolutionRun Failed(string problem) =>
            new(new RunResult(false, 0, 0, 0, 0, problem, null, false), false, null, false, false, []);
    }

    /// <summary>
    /// Plays the bank. The first scripted input (in the bank's order) that wins breaks the gate; inputs after a known
    /// winner are skipped, those before it all play, so the one named is always the same. Random inputs always play,
    /// for the never-lost gate: the first input that leaves the level is the second value. The third is the index of
    /// the first scripted input that won (the bank's length when none did).
    /// </summary>
    private async Task<(GateResult NoPlan, string? Leaving, int FirstWin)> PlayBank(int level, SolutionRun solution, bool exempt)
    {
        var bank = NoPlanBank.For(solution.Closer);
        int firstWin = int.MaxValue;
        var runs = bank.Select((input, i) => pool.Run(() =>
        {
            if (input.Seed is null && (exempt || i > Volatile.Read(ref firstWin)))
                return (RunResult?)null;
            var setup = Setup(level) with { Seed = input.Seed ?? 0, WatchLeaving = true };
            var r = LevelRuns.Play(setup, input.Script,
                new RunLimits(NoPlanBank.Frames, input.Seed is null ? BankStall : RandomStall, StopWhenLeft: true));
            if (r.Won && input.Seed is null)
                InterlockedMin(ref firstWin, i);
            return r;
        })).ToArray();
        var results = await Task.WhenAll(runs).ConfigureAwait(false);
        int won = Array.FindIndex(results, r => r is { Won: true });
        if (exempt)
            won = -1;
        string? leaving = null;
        for (int i = 0; i < results.Length && leaving is null; i++)
        {
            // Past the first scripted win some inputs may not have played: only those that always play count.
            bool counts = bank[i].Seed is not null || won < 0 || i < won;
            if (counts && results[i] is { Left: { } left })
                leaving = $"{bank[i].Name}: {left}";
        }
        var noPlan = won < 0
            ? GateResult.Pass()
            : GateResult.Fail(string.Create(CultureInfo.InvariantCulture, $"\"{bank[won].Name}\" won in {results[won]!.Value.Frames} frames"));
        return (noPlan, leaving, won < 0 ? bank.Count : won);
    }

    private async Task<GateResult> ProveNeeds(int level, SolutionRun solution, Task<(GateResult, string?, int FirstWin)> bank)
    {
        if (solution.Script is not { } text)
            return GateResult.Fail("no solution script");
        var header = Needs.Read(text);
        if (header.Problem is { } problem)
            return GateResult.Fail(problem);
        if (header.FirstSteps)
            return Needs.MayNeedNothing(level) ? GateResult.Pass(Needs.FirstSteps) : GateResult.Fail("only levels 1 and 2 may need nothing");
        if (!solution.Result.Won)
            return GateResult.Fail("the solution does not win, so it shows no need");
        var proofs = header.Needs.Select(need => Prove(level, solution, text, need, bank)).ToArray();
        var verdicts = await Task.WhenAll(proofs).ConfigureAwait(false);
        var unproved = verdicts.FirstOrDefault(v => v is not null);
        return unproved is null
            ? GateResult.Pass(string.Join(", ", header.Needs.Select(n => n.Word)))
            : GateResult.Fail(unproved);
    }

    /// <summary>Null when the level needs it; else why it does not.</summary>
    private async Task<string?> Prove(int level, SolutionRun solution, string text, Needs.Entry need,
        Task<(GateResult, string?, int FirstWin)> plain)
    {
        if (need.Kind == NeedKind.Spine)
            return $"spine: {need.SwitchedOff}";
        var setup = Setup(level) with { Off = need.Kind == NeedKind.Dash ? [] : [need.Kind] };
        string script = need.Kind == NeedKind.Dash ? WithoutDashKeys(text) : text;
        var variant = await pool.Run(() => LevelRuns.Play(setup, script, new RunLimits(SolutionBudget, VariantStall))).ConfigureAwait(false);
        if (!variant.Won)
            return null;
        string still = string.Create(CultureInfo.InvariantCulture, $"{need.Word}: the solution still wins when {need.SwitchedOff} ({variant.Frames} frames)");
        if (need.Ability)
            return still;
        // A piece kind may instead be what keeps plain play from the goal: switched off, an input wins that does not
        // win with it. Only the inputs before the first that wins anyway can show that.
        int before = (await plain.ConfigureAwait(false)).FirstWin;
        var bank = NoPlanBank.Deterministic(solution.Closer).Take(before).ToList();
        int firstWin = int.MaxValue;
        var runs = bank.Select((input, i) => pool.Run(() =>
        {
            if (i > Volatile.Read(ref firstWin))
                return false;
            var r = LevelRuns.Play(setup, input.Script, new RunLimits(NoPlanBank.Frames, BankStall));
            if (r.Won)
                InterlockedMin(ref firstWin, i);
            return r.Won;
        })).ToArray();
        var won = await Task.WhenAll(runs).ConfigureAwait(false);
        if (Array.IndexOf(won, true) >= 0)
            return null;
        return before == 0
            ? still + ", and plain play wins with it as well as without it"
            : still + ", and no no-plan input that loses with it wins without it";
    }

    /// <summary>The script with every dash key taken out: i, j, k, l, and shift (which makes the arrows dash).</summary>
    internal static string WithoutDashKeys(string script)
    {
        var kept = new StringBuilder();
        foreach (var line in script.Split('\n'))
        {
            var parts = line.Trim().Split(' ', StringSplitOptions.RemoveEmptyEntries);
            bool dash = parts.Length == 3 && !line.TrimStart().StartsWith('#') && parts[1] is "key" or "keydown" or "keyup"
                && parts[2].ToLowerInvariant() is "i" or "j" or "k" or "l" or "leftshift" or "rightshift";
            if (!dash)
                kept.Append(line).Append('\n');
        }
        return kept.ToString();
    }

    private static void InterlockedMin(ref int target, int value)
    {
        int seen = Volatile.Read(ref target);
        while (value < seen)
        {
            int was = Interlocked.CompareExchange(ref target, value, seen);
            if (was == seen)
                return;
            seen = was;
        }
    }
}
