namespace Dentro.Engine.Core;

/// <summary>Settings a host gives a world when it creates it.</summary>
public sealed class WorldOptions
{
    /// <summary>The persistent data folder; null means a fresh temporary folder made on first use.</summary>
    public string? DataFolder { get; init; }

    /// <summary>Keep stored preferences in memory only (unit tests).</summary>
    public bool InMemoryPreferences { get; init; }

    /// <summary>Seed of the shared random generator.</summary>
    public int Seed { get; init; }

    public bool LogToConsole { get; init; }

    /// <summary>Options for tests: in-memory preferences, a temporary data folder, a quiet log.</summary>
    public static WorldOptions ForTests(int seed = 0) => new() { InMemoryPreferences = true, Seed = seed };
}
