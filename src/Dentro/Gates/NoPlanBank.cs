using System.Globalization;
using System.Text;

namespace Dentro.Gates;

/// <summary>
/// The no-plan bank: the inputs of a player with no plan, each a script of <see cref="Frames"/> frames. Held directions;
/// held directions with a jump every 20 to 60 frames; both again after first taking a shape (a hop and a dash down for
/// Flat, a walk left and a dash left into whatever is there for Long); fixed dash rhythms (right, left, up, down and
/// two mixes, every 30 or 60 frames, walking that way, with and without a jump before each dash); and the soak's seeded
/// random play. On a level with a tip card or a text hint each scripted input is also played with the card's OK button
/// tapped when it opens, the held keys pressed again after it, and Return pressed every two seconds (which closes a
/// text hint). The same level always gets the same bank.
/// </summary>
internal static class NoPlanBank
{
    public const int Frames = 6000;

    /// <summary>Seeds of the random inputs (the soak's generator, <see cref="RandomInput"/>).</summary>
    public static readonly int[] RandomSeeds = [1, 2, 3, 4];

    /// <summary>The frame the inputs begin: the blob has come out of the portal by then.</summary>
    public const int Begin = 130;

    /// <summary>The tip card opens 4 s into the level; this taps its OK button.</summary>
    public const int CardTap = 290;

    private static readonly int[] JumpPeriods = [20, 30, 40, 60];
    private static readonly int[] DashPeriods = [30, 60];

    /// <summary>One input of the bank: its name, its script, and for a random one its seed (the world plays with it too).</summary>
    internal sealed record Input(string Name, string Script, int? Seed = null);

    /// <summary>The bank for a level; <paramref name="closer"/> adds each scripted input again with the card and hints closed.</summary>
    public static IReadOnlyList<Input> For(bool closer)
    {
        var scripted = Scripted().ToList();
        var bank = new List<Input>(scripted.Select(s => new Input(s.Name, s.Build(false))));
        if (closer)
            bank.AddRange(scripted.Select(s => new Input(s.Name + " (card closed)", s.Build(true))));
        foreach (int seed in RandomSeeds)
            bank.Add(new Input(string.Create(CultureInfo.InvariantCulture, $"random seed {seed}"), RandomInput.Script(seed, Frames), seed));
        return bank;
    }

    /// <summary>The scripted inputs only (what a guard check plays with a piece kind switched off).</summary>
    public static IReadOnlyList<Input> Deterministic(bool closer) => For(closer).Where(i => i.Seed is null).ToList();

    private static IEnumerable<Plan> Scripted()
    {
        foreach (var walk in new[] { Walk.Right, Walk.Left })
        {
            yield return new Plan($"hold {Name(walk)}", null, walk, 0, null, 0, false);
            foreach (int p in JumpPeriods)
                yield return new Plan($"hold {Name(walk)} + jump/{p}", null, walk, p, null, 0, false);
        }
        foreach (var shape in new[] { "flat", "long" })
        {
            foreach (var walk in new[] { Walk.Right, Walk.Left })
            {
                yield return new Plan($"{shape} first, hold {Name(walk)}", shape, walk, 0, null, 0, false);
                foreach (int p in JumpPeriods)
                    yield return new Plan($"{shape} first, hold {Name(walk)} + jump/{p}", shape, walk, p, null, 0, false);
            }
        }
        var rhythms = new (string Name, Walk Walk, string[] Keys)[]
        {
            ("right", Walk.Right, ["l"]),
            ("left", Walk.Left, ["j"]),
            ("up", Walk.Right, ["i"]),
            ("down", Walk.Right, ["k"]),
            ("mixed right", Walk.Right, ["l", "i", "l", "k"]),
            ("mixed left", Walk.Left, ["j", "i", "j", "k"]),
        };
        foreach (var (name, walk, keys) in rhythms)
            foreach (int p in DashPeriods)
                foreach (bool jump in new[] { false, true })
                    yield return new Plan($"walk {Name(walk)} + dash {name}/{p}{(jump ? " + jump" : "")}", null, walk, 0, keys, p, jump);
    }

    private enum Walk
    {
        Right,
        Left,
    }

    private static string Name(Walk w) => w == Walk.Right ? "right" : "left";

    private static string Key(Walk w) => w == Walk.Right ? "d" : "a";

    // One scripted input: an optional shape first, then a held walk with a jump rhythm or a dash rhythm.
    private sealed record Plan(string Name, string? Shape, Walk Walk, int JumpPeriod, string[]? DashKeys, int DashPeriod, bool JumpBeforeDash)
    {
        public string Build(bool closer)
        {
            var lines = new List<(int Frame, string Text)>();
            int start = Begin;
            if (Shape == "flat")
            {
                // A hop and a dash down onto the ground: the blob lands Flat.
                lines.Add((start, "key space"));
                lines.Add((start + 12, "key k"));
                start += 60;
            }
            else if (Shape == "long")
            {
                // A walk left and a dash left: against a wall the blob stretches Long.
                lines.Add((start, "keydown a"));
                lines.Add((start + 50, "keyup a"));
                lines.Add((start + 52, "key j"));
                start += 110;
            }
            string walk = Key(Walk);
            lines.Add((start, "keydown " + walk));
            int jumpHold = Math.Min(15, JumpPeriod / 2);
            if (JumpPeriod > 0)
                for (int f = start + JumpPeriod; f + jumpHold < Frames; f += JumpPeriod)
                {
                    lines.Add((f, "keydown space"));
                    lines.Add((f + jumpHold, "keyup space"));
                }
            if (DashKeys is { } keys)
            {
                int n = 0;
                for (int f = start + DashPeriod; f + 12 < Frames; f += DashPeriod, n++)
                {
                    if (JumpBeforeDash)
                    {
                        lines.Add((f, "keydown space"));
                        lines.Add((f + 10, "keyup space"));
                    }
                    lines.Add((f + (JumpBeforeDash ? 10 : 0), "key " + keys[n % keys.Length]));
                }
            }
            if (closer)
            {
                lines.Add((CardTap, "down 640 240"));
                lines.Add((CardTap + 2, "up 640 240"));
                // The card took the controls away while it showed: the walk is pressed again.
                if (start <= CardTap + 10)
                {
                    lines.Add((CardTap + 10, "keyup " + walk));
                    lines.Add((CardTap + 11, "keydown " + walk));
                }
                for (int f = Begin + 30; f < Frames; f += 120)
                    lines.Add((f, "key return"));
            }
            var text = new StringBuilder();
            text.Append(CultureInfo.InvariantCulture, $"# no plan: {Name}{(closer ? " (card closed)" : "")}\n");
            foreach (var (frame, line) in lines.OrderBy(l => l.Frame))
                text.Append(CultureInfo.InvariantCulture, $"{frame} {line}\n");
            return text.ToString();
        }
    }
}
