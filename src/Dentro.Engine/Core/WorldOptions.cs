namespace Dentro.Engine.Core;

/// <summary>Settings a host gives a world when it creates it.</summary>
public sealed record WorldOptions
{
    /// <summary>The persistent data folder; null means a fresh temporary folder made on first use.</summary>
    public string? DataFolder { get; init; }

    /// <summary>Keep stored preferences in memory only (unit tests).</summary>
    public bool InMemoryPreferences { get; init; }

    /// <summary>Seed of the shared random generator.</summary>
    public int Seed { get; init; }

    public bool LogToConsole { get; init; }

    /// <summary>Length of one fixed step in seconds; more than 0.</summary>
    public float FixedStep { get; init; } = 0.02f;

    /// <summary>At most this many fixed steps run in one frame (at least 1); the rest of a long frame is dropped.</summary>
    public int MaxFixedStepsPerFrame { get; init; } = 5;

    /// <summary>Added to the velocity of physics bodies with a gravity scale, per second.</summary>
    public Vector2 Gravity { get; init; } = new(0f, -9.81f);

    /// <summary>
    /// Work a frame depends on that runs in the background (video decoding, downloads) is waited for within the frame,
    /// so a headless run repeats frame for frame whatever the machine's speed. Off in the window, where a frame never waits.
    /// </summary>
    public bool WaitForBackgroundWork { get; init; }

    /// <summary>Options for tests: in-memory preferences, a temporary data folder, a quiet log, background work waited for.</summary>
    public static WorldOptions ForTests(int seed = 0) => new() { InMemoryPreferences = true, Seed = seed, WaitForBackgroundWork = true };
}
