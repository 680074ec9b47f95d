using System.Net;
using System.Net.Http.Headers;

namespace Dentro.Game;

/// <summary>
/// The one HTTP client of the game (remote values, the promotion picture, the hint videos). Only absolute https addresses are
/// fetched, and plain http only when the settings allow it; redirects are followed here, at most
/// <see cref="MaxRedirects"/>, each new address checked by the same rules (and a plain http one kept to the host and
/// port the request was made to), since the client's own following checked only the first. A request has a time limit and a
/// size cap, and its failure comes back as a value, never as an exception.
/// </summary>
public static class ServiceHttp
{
    private static readonly HttpClient s_client = new(new SocketsHttpHandler
    {
        ConnectTimeout = TimeSpan.FromSeconds(10),
        PooledConnectionLifetime = TimeSpan.FromMinutes(5),
        AllowAutoRedirect = false,
    })
    {
        Timeout = Timeout.InfiniteTimeSpan,
    };

    /// <summary>Most redirects one request follows.</summary>
    public const int MaxRedirects = 5;

    /// <summary>The shared client: it pools connections and follows no redirect itself; callers give each request its own time limit.</summary>
    internal static HttpClient Client => s_client;

    /// <summary>
    /// A GET of <paramref name="uri"/> (an address <see cref="CheckAddress"/> allowed), following redirects by hand:
    /// the response to read (the caller disposes it), or why there is none. Network faults and cancellation throw
    /// as they do from the client.
    /// </summary>
    internal static async Task<(HttpResponseMessage? Response, string? Error)> SendAsync(Uri uri, bool allowPlainHttp, CancellationToken cancel)
    {
        string origin = uri.GetLeftPart(UriPartial.Authority);
        for (int hop = 0; ; hop++)
        {
            HttpResponseMessage response;
            using (var request = new HttpRequestMessage(HttpMethod.Get, uri))
                response = await s_client.SendAsync(request, HttpCompletionOption.ResponseHeadersRead, cancel).ConfigureAwait(false);
            int status = (int)response.StatusCode;
            if (status is not (301 or 302 or 303 or 307 or 308))
                return (response, null);
            var location = response.Headers.Location;
            response.Dispose();
            if (hop == MaxRedirects)
                return (null, $"more than {MaxRedirects} redirects");
            if (location is null)
                return (null, $"HTTP {status} redirects nowhere");
            Uri next;
            try
            {
                next = location.IsAbsoluteUri ? location : new Uri(uri, location);
            }
            catch (UriFormatException)
            {
                return (null, $"HTTP {status} redirects to an address that cannot be read");
            }
            var refused = CheckAddress(next.OriginalString, allowPlainHttp, out var allowed);
            if (refused is null && allowed!.Scheme == Uri.UriSchemeHttp && !string.Equals(allowed.GetLeftPart(UriPartial.Authority), origin, StringComparison.OrdinalIgnoreCase))
                refused = "plain http is followed only on the host and port asked";
            if (refused is not null)
                return (null, $"HTTP {status} redirects to {Describe(next.OriginalString)}, not followed: {refused}");
            uri = allowed!;
        }
    }

    /// <summary>Why <paramref name="url"/> may not be fetched, or null when it may (then <paramref name="uri"/> is it).</summary>
    public static string? CheckAddress(string? url, bool allowPlainHttp, out Uri? uri)
    {
        uri = null;
        if (string.IsNullOrWhiteSpace(url))
            return "no address is set";
        if (!Uri.TryCreate(url.Trim(), UriKind.Absolute, out var parsed))
            return "the address is not an absolute web address";
        if (parsed.Scheme != Uri.UriSchemeHttps && !(allowPlainHttp && parsed.Scheme == Uri.UriSchemeHttp))
            return allowPlainHttp ? "only http and https addresses are fetched" : "only https addresses are fetched (plain http is off in the settings)";
        uri = parsed;
        return null;
    }

    /// <summary>The address without its query and fragment, for log lines (a query may carry a key).</summary>
    public static string Describe(string? url) =>
        Uri.TryCreate(url?.Trim(), UriKind.Absolute, out var uri) ? uri.GetLeftPart(UriPartial.Path) : "(not an address)";

    /// <summary>One GET of <paramref name="url"/>; the whole body, or the reason there is none.</summary>
    public static async Task<HttpFetch> GetAsync(string? url, bool allowPlainHttp, int maxBytes, TimeSpan timeout, CancellationToken cancel = default)
    {
        var refused = CheckAddress(url, allowPlainHttp, out var uri);
        if (refused is not null)
            return HttpFetch.Failed(refused);
        using var limit = CancellationTokenSource.CreateLinkedTokenSource(cancel);
        limit.CancelAfter(timeout);
        try
        {
            var (answer, redirectError) = await SendAsync(uri!, allowPlainHttp, limit.Token).ConfigureAwait(false);
            if (answer is null)
                return HttpFetch.Failed(redirectError!);
            using var response = answer;
            if (!response.IsSuccessStatusCode)
            {
                int status = (int)response.StatusCode;
                return HttpFetch.Failed($"HTTP {status} {response.ReasonPhrase}", status,
                    response.StatusCode == HttpStatusCode.TooManyRequests ? RetryAfter(response.Headers.RetryAfter) : null);
            }
            long? declared = response.Content.Headers.ContentLength;
            if (declared > maxBytes)
                return HttpFetch.Failed($"the body of {declared} bytes is over the limit of {maxBytes}", (int)response.StatusCode);
            var stream = await response.Content.ReadAsStreamAsync(limit.Token).ConfigureAwait(false);
            await using (stream.ConfigureAwait(false))
            {
                using var body = new MemoryStream();
                var buffer = new byte[16 * 1024];
                int read;
                while ((read = await stream.ReadAsync(buffer, limit.Token).ConfigureAwait(false)) > 0)
                {
                    if (body.Length + read > maxBytes)
                        return HttpFetch.Failed($"the body is over the limit of {maxBytes} bytes", (int)response.StatusCode);
                    body.Write(buffer, 0, read);
                }
                if (declared is long expected && body.Length != expected)
                    return HttpFetch.Failed($"the body ended after {body.Length} of {expected} bytes", (int)response.StatusCode);
                return new HttpFetch(body.ToArray(), (int)response.StatusCode, string.Empty, null);
            }
        }
        catch (OperationCanceledException) when (!cancel.IsCancellationRequested)
        {
            return HttpFetch.Failed($"no answer within {timeout.TotalSeconds:0.#} s");
        }
        catch (HttpRequestException e)
        {
            return HttpFetch.Failed(e.Message.ReplaceLineEndings(" "));
        }
        catch (IOException e)
        {
            return HttpFetch.Failed(e.Message.ReplaceLineEndings(" "));
        }
        // Whatever else the client throws (an address it cannot use, a header it cannot read) is this request's
        // failure too: a fault escaping here left the remote values pending for good.
        catch (Exception e) when (e is not OperationCanceledException)
        {
            return HttpFetch.Failed(e.Message.ReplaceLineEndings(" "));
        }
    }

    private static TimeSpan? RetryAfter(RetryConditionHeaderValue? header)
    {
        if (header?.Delta is TimeSpan delta)
            return delta;
        if (header?.Date is DateTimeOffset date)
            return date - DateTimeOffset.UtcNow;
        return null;
    }
}
