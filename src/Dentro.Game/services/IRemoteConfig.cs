namespace Dentro.Game;

/// <summary>
/// Remote configuration: a fetch brings values in, <see cref="Activate"/> makes them the ones read. The fetch may
/// complete on another thread; every member is safe from any thread.
/// </summary>
public interface IRemoteConfig
{
    /// <summary>Fetches the values; a cache older than <paramref name="cacheExpiration"/> is not used.</summary>
    Task FetchAsync(TimeSpan cacheExpiration);

    RemoteFetchInfo LastFetch { get; }

    /// <summary>Makes the fetched values the active ones; false when there were none to activate.</summary>
    bool Activate();

    /// <summary>The active value of a key as text, or null when there is none.</summary>
    string? GetValue(string key);
}
