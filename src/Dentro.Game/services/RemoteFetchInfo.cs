namespace Dentro.Game;

/// <summary>The last fetch's outcome; <see cref="ThrottledEnd"/> is when a throttled service takes requests again.</summary>
public readonly record struct RemoteFetchInfo(RemoteFetchStatus Status, RemoteFetchFailure Failure, DateTimeOffset ThrottledEnd);
