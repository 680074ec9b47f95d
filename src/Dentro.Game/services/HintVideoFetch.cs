using System.Globalization;
using Dentro.Engine.Media;

namespace Dentro.Game;

/// <summary>
/// Fetches one hint video over HTTP into a staging file, checking it on the way: the status, the announced and the
/// real length against the size cap, the body's length against its Content-Length, an empty body, the mp4 "ftyp"
/// box at the start, and last that the video decoder reads it and decodes its first picture (an honest length and an
/// "ftyp" box alone let a cut-off or garbled file through). The staging file is made new (a file or link already
/// under its name is removed first, never written through) and removed on every failure, so only a complete file
/// that plays is left for the caller to rename into place. Redirects are followed by <see cref="ServiceHttp"/>'s
/// rules. All downloads share one <see cref="HttpClient"/>; each has its own time limit. Runs off the main thread and
/// touches no game state.
/// </summary>
public static class HintVideoFetch
{
    private const int BufferSize = 64 * 1024;

    /// <summary>
    /// Downloads <paramref name="url"/> into <paramref name="stagingPath"/> (replaced); the outcome, never an exception.
    /// The time limit runs on <paramref name="clock"/> (the system's when null).
    /// </summary>
    public static async Task<HintVideoFetchResult> FetchAsync(Uri url, string stagingPath, long maxBytes, TimeSpan timeLimit, TimeProvider? clock = null,
        bool allowPlainHttp = false, string? decoderFolder = null)
    {
        ArgumentNullException.ThrowIfNull(url);
        ArgumentException.ThrowIfNullOrEmpty(stagingPath);
        using var limit = new CancellationTokenSource(timeLimit, clock ?? TimeProvider.System);
        try
        {
            var (answer, redirectError) = await ServiceHttp.SendAsync(url, allowPlainHttp, limit.Token).ConfigureAwait(false);
            if (answer is null)
                return Fail(redirectError!);
            using var response = answer;
            if (!response.IsSuccessStatusCode)
                return Fail(string.Create(CultureInfo.InvariantCulture, $"HTTP/{response.Version} {(int)response.StatusCode} {response.ReasonPhrase}"));
            long? announced = response.Content.Headers.ContentLength;
            if (announced > maxBytes)
                return Fail(string.Create(CultureInfo.InvariantCulture, $"the file is {announced} bytes, over the limit of {maxBytes}"));
            long got = await CopyBody(response, stagingPath, maxBytes, limit.Token).ConfigureAwait(false);
            string? problem = got < 0 ? string.Create(CultureInfo.InvariantCulture, $"the body passed the limit of {maxBytes} bytes")
                : announced is long n && got != n ? string.Create(CultureInfo.InvariantCulture, $"the body ended after {got} of {n} bytes")
                : got == 0 ? "the body is empty"
                : !StartsLikeMp4(stagingPath) ? "the body is not an mp4 video"
                : Plays(stagingPath, decoderFolder);
            if (problem is not null)
            {
                TryDelete(stagingPath);
                return Fail(problem);
            }
            return new HintVideoFetchResult(true, string.Empty, got);
        }
        catch (OperationCanceledException e)
        {
            // Not only the time limit: the client's connect timeout cancels too, and it must not escape as a fault.
            TryDelete(stagingPath);
            return Fail(limit.IsCancellationRequested
                ? string.Create(CultureInfo.InvariantCulture, $"no complete answer within {timeLimit.TotalSeconds:0.##} s")
                : OneLine(e));
        }
        catch (Exception e) when (e is HttpRequestException or IOException or UnauthorizedAccessException)
        {
            TryDelete(stagingPath);
            return Fail(OneLine(e));
        }
        // Whatever else goes wrong is this download's failure: a fault escaping here surfaced as an error in the
        // game's routine that waits for it.
        catch (Exception e)
        {
            TryDelete(stagingPath);
            return Fail(OneLine(e));
        }
    }

    /// <summary>Null when the video decoder reads the file and decodes its first picture; otherwise why not.</summary>
    internal static string? Plays(string path, string? decoderFolder = null)
    {
        try
        {
            MediaTools.CheckPlays(path, decoderFolder);
            return null;
        }
        catch (VideoException e)
        {
            return "the body is not a video that plays (" + e.Message.ReplaceLineEndings(" ") + ")";
        }
    }

    /// <summary>Copies the body to the staging file; the byte count, or -1 when it passed the cap (and was cut off).</summary>
    private static async Task<long> CopyBody(HttpResponseMessage response, string stagingPath, long maxBytes, CancellationToken cancel)
    {
        await using var body = await response.Content.ReadAsStreamAsync(cancel).ConfigureAwait(false);
        // Removing what is there first and then making the file new never writes through a link left under the name.
        File.Delete(stagingPath);
        await using var file = new FileStream(stagingPath, FileMode.CreateNew, FileAccess.Write, FileShare.None, BufferSize, useAsync: true);
        var buffer = new byte[BufferSize];
        long total = 0;
        while (true)
        {
            int n = await body.ReadAsync(buffer, cancel).ConfigureAwait(false);
            if (n == 0)
                break;
            total += n;
            if (total > maxBytes)
                return -1;
            await file.WriteAsync(buffer.AsMemory(0, n), cancel).ConfigureAwait(false);
        }
        await file.FlushAsync(cancel).ConfigureAwait(false);
        file.Flush(flushToDisk: true);
        return total;
    }

    /// <summary>True when the file opens with an ISO media "ftyp" box, as every mp4 does.</summary>
    public static bool StartsLikeMp4(string path)
    {
        Span<byte> head = stackalloc byte[8];
        using var f = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read);
        return f.ReadAtLeast(head, head.Length, throwOnEndOfStream: false) == head.Length && IsFtypBox(head);
    }

    /// <summary>True when the bytes begin with an mp4 "ftyp" box header (a size of at least 8, then "ftyp").</summary>
    public static bool IsFtypBox(ReadOnlySpan<byte> head) =>
        head.Length >= 8 && head[4] == (byte)'f' && head[5] == (byte)'t' && head[6] == (byte)'y' && head[7] == (byte)'p'
        && ((uint)head[0] << 24 | (uint)head[1] << 16 | (uint)head[2] << 8 | head[3]) >= 8;

    private static HintVideoFetchResult Fail(string error) => new(false, error, 0);

    private static string OneLine(Exception e)
    {
        var text = e.InnerException is { } inner ? e.Message + " (" + inner.Message + ")" : e.Message;
        return text.ReplaceLineEndings(" ");
    }

    internal static void TryDelete(string path)
    {
        try
        {
            File.Delete(path);
        }
        catch (IOException)
        {
        }
        catch (UnauthorizedAccessException)
        {
        }
    }
}
