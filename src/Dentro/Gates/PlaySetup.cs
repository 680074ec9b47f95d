namespace Dentro.Gates;

/// <summary>What a <see cref="LevelPlay"/> opens: the level, what is switched off in it, and how its session is made.</summary>
internal sealed record PlaySetup(string ContentRoot, int Level)
{
    /// <summary>The piece kinds and abilities switched off in every copy of the level.</summary>
    public IReadOnlyList<NeedKind> Off { get; init; } = [];

    /// <summary>The world's random seed (a soak seed plays with its own).</summary>
    public int Seed { get; init; }

    /// <summary>Where drawn pictures are kept between sessions (none: drawn afresh, which costs a second of work a session).</summary>
    public string? ArtCache { get; init; }

    /// <summary>Checks the blob stays inside the level.</summary>
    public bool WatchLeaving { get; init; }
}
