using System.Collections.Concurrent;
using System.Text;

namespace Dentro.Engine.Storage;

/// <summary>
/// Replaces a file's whole content so that a reader sees either the old or the new content, never a mix:
/// the bytes go to a staging file in the same folder, are flushed to disk, then renamed over the target.
/// On failure the exception propagates, the target is left as it was and the staging file is removed.
/// The target's folder must exist; it is not created.
/// </summary>
public static class AtomicFile
{
    /// <summary>Suffix of the staging file; a leftover one (process killed mid-write) is overwritten by the next write.</summary>
    internal const string StagingSuffix = ".writing";

    private static readonly UTF8Encoding Utf8NoBom = new(encoderShouldEmitUTF8Identifier: false);

    // The staging names of the few files a game rewrites in play, so a save does not make its name each time.
    private const int KeptStagingPaths = 64;
    private static readonly ConcurrentDictionary<string, string> s_staging = new(StringComparer.Ordinal);

    /// <summary>Where a write to <paramref name="path"/> stages its bytes before the rename.</summary>
    internal static string StagingPathFor(string path)
    {
        if (s_staging.TryGetValue(path, out var kept))
            return kept;
        if (s_staging.Count >= KeptStagingPaths)
            s_staging.Clear();
        return s_staging.GetOrAdd(path, static p => p + StagingSuffix);
    }

    /// <summary>
    /// Replaces the file with <paramref name="bytes"/>. Written through the bare file handle, so a write allocates
    /// only that handle.
    /// </summary>
    public static void WriteAllBytes(string path, ReadOnlySpan<byte> bytes)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        var staging = StagingPathFor(path);
        try
        {
            using (var handle = File.OpenHandle(staging, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                RandomAccess.Write(handle, bytes, fileOffset: 0);
                RandomAccess.FlushToDisk(handle);
            }
            File.Move(staging, path, overwrite: true);
        }
        catch
        {
            TryDelete(staging);
            throw;
        }
    }

    /// <summary>Writes <paramref name="text"/> as UTF-8 without a byte-order mark.</summary>
    public static void WriteAllText(string path, string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        WriteAllBytes(path, Utf8NoBom.GetBytes(text));
    }

    /// <summary>
    /// Streams the new content: <paramref name="write"/> fills the staging stream, which is then flushed and
    /// renamed over the target. If <paramref name="write"/> throws, nothing is renamed.
    /// </summary>
    public static void Write(string path, Action<Stream> write)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        ArgumentNullException.ThrowIfNull(write);
        var staging = StagingPathFor(path);
        try
        {
            using (var stream = OpenStaging(staging))
            {
                write(stream);
                stream.Flush(flushToDisk: true);
            }
            File.Move(staging, path, overwrite: true);
        }
        catch
        {
            TryDelete(staging);
            throw;
        }
    }

    private static FileStream OpenStaging(string staging) =>
        new(staging, FileMode.Create, FileAccess.Write, FileShare.None, bufferSize: 4096, FileOptions.None);

    private static void TryDelete(string staging)
    {
        try
        {
            File.Delete(staging);
        }
        catch (IOException)
        {
            // The original failure matters more than a leftover staging file; the next write overwrites it.
        }
        catch (UnauthorizedAccessException)
        {
        }
    }
}
