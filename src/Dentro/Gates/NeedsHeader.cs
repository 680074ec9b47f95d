namespace Dentro.Gates;

/// <summary>What a solution script's "# needs:" line says: the needs it names, or that it needs nothing, or what is wrong with it.</summary>
internal sealed record NeedsHeader(IReadOnlyList<Needs.Entry> Needs, bool FirstSteps, string? Problem);
