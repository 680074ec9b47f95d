using System.Globalization;
using Dentro.Engine;
using Dentro.Engine.Interface;
using Dentro.Game;

namespace Dentro.Gates;

/// <summary>
/// `dentro verify --search`: a player that searches instead of following a plan. It plays short moves (walks, jumps,
/// each dash, a jump with each dash, waits; Return too where a text hint waits), keeps an archive of the places it has
/// reached (a cell of the level, the blob's shape, the doors open) with the shortest input that reached each, and
/// goes on from places chosen by how near they are to the collectible and how seldom they were chosen. A game cannot
/// be saved, so going back to a place replays its input from a fresh start (the game plays the same every time).
/// It stops when its frame budget (every frame it plays, replays included) is spent and reports the shortest win it
/// found against the solution's length, and which needs of the script's header the solution's route takes but that
/// win does without.
/// </summary>
internal static class SearchPlayer
{
    public const int DefaultBudget = 300_000;

    /// <summary>Moves played from a place before going back to another one.</summary>
    private const int MovesPerVisit = 24;

    private const float Cell = 90f;

    /// <summary>One move: its events by frame from its start, and its length in frames.</summary>
    private sealed record Move(string Name, (int At, InputEvent Event)[] Events, int Length);

    private sealed class Place(List<(int Frame, InputEvent Event)> events, List<string> moves, int end, float distance)
    {
        public List<(int Frame, InputEvent Event)> Events { get; set; } = events;
        public List<string> Moves { get; set; } = moves;
        public int End { get; set; } = end;
        public float Distance { get; set; } = distance;
        public int Chosen { get; set; }
    }

    /// <summary>What the search found on one level.</summary>
    internal sealed record Outcome(int Level, int SolutionFrames, int? WinFrames, IReadOnlyList<string> WinMoves, int Searched,
        int Places, float Nearest, IReadOnlyList<string> Skipped, string? Problem)
    {
        /// <summary>The win's input by frame, as it was played (empty without a win).</summary>
        public IReadOnlyList<(int Frame, InputEvent Event)> WinEvents { get; init; } = [];
    }

    /// <summary>Searches the levels side by side and prints a line each; with <paramref name="scriptOut"/> each win is also written there as an input script (search-level-NNN.txt).</summary>
    public static int Run(RunPool pool, string root, string? art, IReadOnlyList<int> levels, int budget, TextWriter output,
        string? scriptOut = null)
    {
        var jobs = levels.Select(level => pool.Run(() => Search(root, art, level, budget))).ToList();
        output.WriteLine("level  solution  search win  of solution  searched  skips  moves");
        foreach (var job in jobs)
        {
            var outcome = job.GetAwaiter().GetResult();
            output.WriteLine(Line(outcome));
            if (scriptOut is not null && outcome.WinFrames is int frames)
            {
                Directory.CreateDirectory(scriptOut);
                File.WriteAllText(Path.Combine(scriptOut, string.Create(CultureInfo.InvariantCulture, $"search-level-{outcome.Level:D3}.txt")),
                    Script(outcome, frames));
            }
        }
        return 0;
    }

    /// <summary>The win as an input script that `dentro run --level N --input` replays.</summary>
    internal static string Script(Outcome o, int frames)
    {
        var text = new System.Text.StringBuilder();
        text.Append(CultureInfo.InvariantCulture, $"# The searching player's win of level {o.Level} in {frames} frames");
        if (o.Skipped.Count > 0)
            text.Append(CultureInfo.InvariantCulture, $", without {string.Join(", ", o.Skipped)}");
        text.Append('\n').Append("# moves: ").Append(string.Join(" ", o.WinMoves)).Append('\n');
        foreach (var (frame, e) in o.WinEvents)
        {
            string? line = e.Kind switch
            {
                InputEventKind.KeyDown => $"keydown {e.Key.ToString().ToLowerInvariant()}",
                InputEventKind.KeyUp => $"keyup {e.Key.ToString().ToLowerInvariant()}",
                InputEventKind.PointerDown => string.Create(CultureInfo.InvariantCulture, $"down {e.Position.x:0.##} {e.Position.y:0.##}"),
                InputEventKind.PointerUp => string.Create(CultureInfo.InvariantCulture, $"up {e.Position.x:0.##} {e.Position.y:0.##}"),
                InputEventKind.PointerMove => string.Create(CultureInfo.InvariantCulture, $"move {e.Position.x:0.##} {e.Position.y:0.##}"),
                _ => null,
            };
            if (line is not null)
                text.Append(CultureInfo.InvariantCulture, $"{frame} {line}\n");
        }
        return text.ToString();
    }

    internal static string Line(Outcome o)
    {
        if (o.Problem is not null)
            return string.Create(CultureInfo.InvariantCulture, $"{o.Level,5}  {o.Problem}");
        string win = o.WinFrames is int w ? w.ToString(CultureInfo.InvariantCulture) : "none";
        string ratio = o.WinFrames is int f && o.SolutionFrames > 0
            ? (f / (double)o.SolutionFrames).ToString("0.00", CultureInfo.InvariantCulture)
            : string.Create(CultureInfo.InvariantCulture, $"(nearest {o.Nearest:0})");
        string skips = o.Skipped.Count == 0 ? "-" : string.Join(", ", o.Skipped);
        return string.Create(CultureInfo.InvariantCulture,
            $"{o.Level,5}  {o.SolutionFrames,8}  {win,10}  {ratio,11}  {o.Searched,8}  {skips}  {string.Join(" ", o.WinMoves)}").TrimEnd();
    }

    /// <summary>Searches one level within the budget; the same level and budget always search alike.</summary>
    public static Outcome Search(string root, string? art, int level, int budget)
    {
        var solution = LevelGates.PlaySolution(root, art, level, survey: false);
        int solutionFrames = solution.Result.Won ? solution.Result.Frames : 0;
        var setup = new PlaySetup(root, level) { ArtCache = art };
        var random = new SeededRandom(level);
        var moves = Moves(solution.Closer && !solution.TipCard);
        var archive = new Dictionary<(int, int, SHAPE, int), Place>();
        int searched = 0;
        int? best = null;
        List<string> bestMoves = [];
        List<(int, InputEvent)> bestEvents = [];
        Vector2 goal;
        int begin = solution.TipCard ? NoPlanBank.CardTap + 10 : NoPlanBank.Begin;
        var start = new List<(int Frame, InputEvent Event)>();
        if (solution.TipCard)
        {
            start.Add((NoPlanBank.CardTap, InputEvent.Down(640f, 240f)));
            start.Add((NoPlanBank.CardTap + 2, InputEvent.Up(640f, 240f)));
        }

        using (var first = LevelPlay.Open(setup))
        {
            if (first.Problem is { } problem)
                return new Outcome(level, solutionFrames, null, [], 0, 0, 0f, [], problem);
            var collectible = LevelManager.InstanceIn(first.World) is { } m && m.TheCollectibles.Count > 0 && m.TheCollectibles[0] != null
                ? m.TheCollectibles[0].Transform.Position
                : Vector3.Zero;
            goal = new Vector2(collectible.x, collectible.y);
            Replay(first, start, begin);
            // The blob comes out of the portal at its own pace.
            while (Key(first) is null && first.Problem is null && first.Frame < begin + 300)
                first.Step();
            searched += first.Frame;
            if (Key(first) is { } key)
                archive[key] = new Place([.. start], [], first.Frame, Distance(first, goal));
        }
        if (archive.Count == 0)
            return new Outcome(level, solutionFrames, null, [], searched, 0, 0f, [], "no blob to search with");

        while (searched < budget)
        {
            var from = Choose(archive.Values, random, best);
            if (from is null)
                break;
            from.Chosen++;
            using var play = LevelPlay.Open(setup);
            Replay(play, from.Events, from.End);
            var events = new List<(int Frame, InputEvent Event)>(from.Events);
            var names = new List<string>(from.Moves);
            for (int n = 0; n < MovesPerVisit && play.Problem is null && !play.Won; n++)
            {
                var move = moves[random.Range(0, moves.Count)];
                int at = play.Frame + 1;
                foreach (var (offset, e) in move.Events)
                    events.Add((at + offset, e));
                names.Add(move.Name);
                Replay(play, events, at + move.Length - 1);
                if (best is int b && play.Frame >= b)
                    break;
                if (play.Won)
                {
                    best = play.Frame;
                    bestMoves = [.. names];
                    bestEvents = [.. events];
                    break;
                }
                if (Key(play) is not { } key)
                    continue;
                float d = Distance(play, goal);
                if (!archive.TryGetValue(key, out var known) || known.End > play.Frame)
                {
                    var place = new Place([.. events], [.. names], play.Frame, d);
                    if (known is not null)
                        place.Chosen = known.Chosen;
                    archive[key] = place;
                }
            }
            searched += play.Frame;
        }

        var skipped = best is null ? [] : Skipped(setup, solution.Script, bestEvents, best.Value);
        float nearest = archive.Values.Min(p => p.Distance);
        return new Outcome(level, solutionFrames, best, bestMoves, searched, archive.Count, nearest, skipped, null) { WinEvents = bestEvents };
    }

    // The needs of the header that the solution's route takes (it no longer wins with them switched off) and that the
    // search's win does without (it still wins): a hazard switched off never stops a win, so it is not asked about.
    private static List<string> Skipped(PlaySetup setup, string? script, List<(int Frame, InputEvent Event)> events, int frames)
    {
        var header = script is null ? null : Needs.Read(script);
        var skipped = new List<string>();
        if (header is null || script is null)
            return skipped;
        foreach (var need in header.Needs)
        {
            if (need.Kind == NeedKind.Spine)
                continue;
            var off = setup with { Off = need.Kind == NeedKind.Dash ? [] : [need.Kind] };
            string solution = need.Kind == NeedKind.Dash ? LevelGates.WithoutDashKeys(script) : script;
            if (LevelRuns.Play(off, solution, new RunLimits(LevelGates.SolutionBudget, LevelGates.VariantStall)).Won)
                continue;
            var kept = need.Kind == NeedKind.Dash ? events.Where(e => !IsDashKey(e.Event)).ToList() : events;
            using var play = LevelPlay.Open(off);
            Replay(play, kept, frames + 120);
            if (play.Won)
                skipped.Add(need.Word);
        }
        return skipped;
    }

    private static bool IsDashKey(InputEvent e) => e.Key is KeyCode.I or KeyCode.J or KeyCode.K or KeyCode.L;

    // Plays until the frame, feeding each event just before the frame it belongs to; stops early at a win.
    private static void Replay(LevelPlay play, List<(int Frame, InputEvent Event)> events, int until)
    {
        int next = 0;
        while (next < events.Count && events[next].Frame <= play.Frame)
            next++;
        while (play.Problem is null && !play.Won && play.Frame < until)
        {
            while (next < events.Count && events[next].Frame <= play.Frame + 1)
                play.World.Input.Enqueue(events[next++].Event);
            play.Step();
        }
    }

    private static Place? Choose(IEnumerable<Place> places, SeededRandom random, int? best)
    {
        var open = places.Where(p => best is not int b || p.End < b).ToList();
        if (open.Count == 0)
            return null;
        float far = open.Max(p => p.Distance) + 1f;
        var weights = open.Select(p => (1f + 3f * (1f - p.Distance / far)) / MathF.Sqrt(p.Chosen + 1f)).ToList();
        float pick = random.Range(0f, weights.Sum());
        for (int i = 0; i < open.Count; i++)
        {
            pick -= weights[i];
            if (pick <= 0f)
                return open[i];
        }
        return open[^1];
    }

    private static (int, int, SHAPE, int)? Key(LevelPlay play)
    {
        if (LevelPlay.BlobCentre(play.World) is not Vector2 c || CharacterBehaviour.InstanceIn(play.World) is not { } player)
            return null;
        int doors = play.World.FindAll<Door>().Count(d => d.IsOpen);
        return ((int)MathF.Floor(c.x / Cell), (int)MathF.Floor(c.y / Cell), player.SquashStates.CurrentState.Shape, doors);
    }

    private static float Distance(LevelPlay play, Vector2 goal) =>
        LevelPlay.BlobCentre(play.World) is Vector2 c ? (c - goal).Magnitude : float.MaxValue;

    private static List<Move> Moves(bool textHint)
    {
        var moves = new List<Move>();
        foreach (var (name, key) in new[] { ("right", KeyCode.D), ("left", KeyCode.A) })
        {
            foreach (int n in new[] { 10, 25, 50 })
                moves.Add(new Move($"walk-{name}-{n}", [(0, InputEvent.KeyPress(key)), (n, InputEvent.KeyRelease(key))], n + 1));
            moves.Add(new Move($"jump-{name}", [(0, InputEvent.KeyPress(key)), (0, InputEvent.KeyPress(KeyCode.Space)),
                (15, InputEvent.KeyRelease(KeyCode.Space)), (30, InputEvent.KeyRelease(key))], 31));
        }
        moves.Add(new Move("jump", [(0, InputEvent.KeyPress(KeyCode.Space)), (15, InputEvent.KeyRelease(KeyCode.Space))], 30));
        foreach (var (name, key) in new[] { ("up", KeyCode.I), ("down", KeyCode.K), ("left", KeyCode.J), ("right", KeyCode.L) })
        {
            moves.Add(new Move($"dash-{name}", [(0, InputEvent.KeyPress(key)), (1, InputEvent.KeyRelease(key))], 20));
            moves.Add(new Move($"jump-dash-{name}", [(0, InputEvent.KeyPress(KeyCode.Space)), (10, InputEvent.KeyPress(key)),
                (11, InputEvent.KeyRelease(key)), (12, InputEvent.KeyRelease(KeyCode.Space))], 35));
        }
        moves.Add(new Move("wait-15", [], 15));
        moves.Add(new Move("wait-60", [], 60));
        if (textHint)
            moves.Add(new Move("return", [(0, InputEvent.KeyPress(KeyCode.Return)), (1, InputEvent.KeyRelease(KeyCode.Return))], 5));
        return moves;
    }
}
