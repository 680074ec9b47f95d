namespace Dentro.Gates;

/// <summary>
/// The words a solution script's header may name in its "# needs:" line, what each switches off to prove it, and the
/// reading of that line. An ability (dent, dash, a shape) is needed when the solution no longer wins without it; a
/// piece kind is needed when, switched off, the solution no longer wins (the level uses it) or a no-plan input now wins
/// (it is what keeps plain play from the goal).
/// </summary>
internal static class Needs
{
    /// <summary>The header line: "# needs: dent, shape flat, crusher".</summary>
    public const string Mark = "# needs:";

    /// <summary>What the first two levels, which teach walking and jumping, may say instead.</summary>
    public const string FirstSteps = "nothing (first steps)";

    /// <summary>Levels that may need nothing, and play no no-plan bank.</summary>
    public static bool MayNeedNothing(int level) => level is 1 or 2;

    /// <summary>One word of the vocabulary.</summary>
    internal sealed record Entry(string Word, NeedKind Kind, bool Ability, string SwitchedOff);

    public static readonly IReadOnlyList<Entry> Vocabulary =
    [
        new("dent", NeedKind.Dent, true, "every soft block is a hard platform of the same outline"),
        new("dash", NeedKind.Dash, true, "the solution's dash keys (i, j, k, l and shift) are taken out"),
        new("shape flat", NeedKind.ShapeFlat, true, "the blob cannot become Flat (a squash that would make it Flat is refused)"),
        new("shape long", NeedKind.ShapeLong, true, "the blob cannot become Long (a squash that would make it Long is refused)"),
        new("crusher", NeedKind.Crusher, false, "every crusher stands still where it rests, a hard block"),
        new("jelly", NeedKind.Jelly, false, "every jelly block is a hard block of the same box"),
        new("bouncy", NeedKind.Bouncy, false, "every four-corner bouncy platform is a hard block of the same box"),
        new("current", NeedKind.Current, false, "every air current is off"),
        new("breakable", NeedKind.Breakable, false, "every breakable block is a hard block that does not break"),
        new("one-way", NeedKind.OneWay, false, "every one-way board is a hard board, not passed from below or the side"),
        new("mover", NeedKind.Mover, false, "every mover (waypoints or a set velocity) stays where it starts, sweeping beams included"),
        new("lift", NeedKind.Lift, false, "every mover start area is off, so the lifts they start stay"),
        new("switching", NeedKind.Switching, false, "switching platforms never switch: the one shown at the start stays"),
        new("laser", NeedKind.Laser, false, "every laser is off: no beam, no kill"),
        new("turret", NeedKind.Turret, false, "every crystal turret stops firing"),
        new("reset beam", NeedKind.ResetBeam, false, "every reset beam is off: it neither reforms blocks nor unsquashes the blob"),
        new("kill field", NeedKind.KillField, false, "every kill field outside lasers is off"),
        new("water", NeedKind.Water, false, "every pool's water is gone: no buoyancy, no drag"),
        new("door", NeedKind.Door, false, "every door is open from the start"),
        new("checkpoint", NeedKind.Checkpoint, false, "no checkpoint takes over: a fall starts the level again"),
        new("no-dash zone", NeedKind.NoDashZone, false, "every no-dash zone is off"),
        new("spine", NeedKind.Spine, false, "a platform spine only draws a band along a platform: nothing changes, so it is never needed"),
    ];

    /// <summary>The vocabulary entry of a word, or null.</summary>
    public static Entry? Find(string word)
    {
        foreach (var e in Vocabulary)
            if (string.Equals(e.Word, word, StringComparison.Ordinal))
                return e;
        return null;
    }

    public static Entry Of(NeedKind kind) => Vocabulary.First(e => e.Kind == kind);

    /// <summary>Reads the first "# needs:" line of a script.</summary>
    public static NeedsHeader Read(string scriptText)
    {
        ArgumentNullException.ThrowIfNull(scriptText);
        foreach (var raw in scriptText.Split('\n'))
        {
            string line = raw.Trim();
            if (!line.StartsWith(Mark, StringComparison.OrdinalIgnoreCase))
                continue;
            string rest = line[Mark.Length..].Trim().ToLowerInvariant();
            if (rest == FirstSteps)
                return new NeedsHeader([], FirstSteps: true, Problem: null);
            var found = new List<Entry>();
            foreach (var part in rest.Split(','))
            {
                string word = string.Join(' ', part.Split(' ', StringSplitOptions.RemoveEmptyEntries));
                if (word.Length == 0)
                    continue;
                if (Find(word) is not { } entry)
                    return new NeedsHeader(found, false, $"unknown need \"{word}\"");
                if (!found.Contains(entry))
                    found.Add(entry);
            }
            return found.Count == 0
                ? new NeedsHeader(found, false, "the \"# needs:\" line names nothing")
                : new NeedsHeader(found, false, null);
        }
        return new NeedsHeader([], false, "the script has no \"# needs:\" line");
    }
}
