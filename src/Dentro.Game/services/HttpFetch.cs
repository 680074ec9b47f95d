namespace Dentro.Game;

/// <summary>
/// The end of one service request: the body when it arrived whole with a success status, otherwise why not
/// (<see cref="Error"/>), with the HTTP status when there was one and the server's asked-for pause on 429.
/// </summary>
public readonly record struct HttpFetch(byte[]? Body, int StatusCode, string Error, TimeSpan? RetryAfter)
{
    public bool Ok => Body is not null;

    public static HttpFetch Failed(string error, int status = 0, TimeSpan? retryAfter = null) => new(null, status, error, retryAfter);
}
