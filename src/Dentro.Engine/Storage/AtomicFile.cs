using System.Collections.Concurrent;
using System.Text;

namespace Dentro.Engine.Storage;

/// <summary>
/// Replaces a file's whole content so that a reader sees either the old or the new content, never a mix:
/// the bytes go to a staging file in the same folder, are flushed to disk, then renamed over the target.
/// On failure the exception propagates, the target is left as it was and the staging file is removed.
/// The target's folder must exist; it is not created. Writes of one file in this process never overlap.
/// </summary>
public static class AtomicFile
{
    /// <summary>Suffix of the staging file; a leftover one (process killed mid-write) is overwritten by the next write.</summary>
    internal const string StagingSuffix = ".writing";

    private static readonly UTF8Encoding Utf8NoBom = new(encoderShouldEmitUTF8Identifier: false);

    // What a write needs of the few files a game rewrites in play (the staging name, the names as the system takes
    // them), kept so a save does not make them each time.
    private const int KeptTargets = 64;
    private static readonly ConcurrentDictionary<string, Target> s_targets = new(StringComparer.Ordinal);

    // Writes of one path take the same gate (a path always falls on the same one), so two never share a staging file.
    // Plain monitors: a contended one waits on the runtime's own event, where a Lock makes an object the first time.
    private static readonly object[] s_gates = MakeGates(16);

    /// <summary>A file to replace: its path, its staging path and both as null-terminated UTF-8.</summary>
    internal sealed class Target
    {
        public Target(string path)
        {
            Path = path;
            Staging = path + StagingSuffix;
            NativePath = NullTerminated(path);
            NativeStaging = NullTerminated(Staging);
        }

        public string Path { get; }

        public string Staging { get; }

        public byte[] NativePath { get; }

        public byte[] NativeStaging { get; }

        private static byte[] NullTerminated(string text)
        {
            var bytes = new byte[Utf8NoBom.GetByteCount(text) + 1];
            Utf8NoBom.GetBytes(text, bytes);
            return bytes;
        }
    }

    internal static Target TargetFor(string path)
    {
        if (s_targets.TryGetValue(path, out var kept))
            return kept;
        if (s_targets.Count >= KeptTargets)
            s_targets.Clear();
        return s_targets.GetOrAdd(path, static p => new Target(p));
    }

    /// <summary>Where a write to <paramref name="path"/> stages its bytes before the rename.</summary>
    internal static string StagingPathFor(string path) => TargetFor(path).Staging;

    /// <summary>
    /// Replaces the file with <paramref name="bytes"/>, after any write of it handed to a <see cref="BackgroundFile"/>
    /// (which would otherwise land after this one). Allocates nothing once the path has been written before.
    /// </summary>
    public static void WriteAllBytes(string path, ReadOnlySpan<byte> bytes)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        BackgroundFile.WaitFor(path);
        WriteNow(TargetFor(path), bytes);
    }

    /// <summary>The write itself: staged, flushed to disk, renamed over the target; on failure the staging file is removed.</summary>
    internal static void WriteNow(Target target, ReadOnlySpan<byte> bytes)
    {
        lock (GateFor(target.Path))
        {
            try
            {
                if (OperatingSystem.IsLinux())
                {
                    NativeFile.Replace(target, bytes);
                }
                else
                {
                    using (var handle = File.OpenHandle(target.Staging, FileMode.Create, FileAccess.Write, FileShare.None))
                    {
                        RandomAccess.Write(handle, bytes, fileOffset: 0);
                        RandomAccess.FlushToDisk(handle);
                    }
                    File.Move(target.Staging, target.Path, overwrite: true);
                }
            }
            catch
            {
                TryDelete(target.Staging);
                throw;
            }
        }
    }

    /// <summary>Writes <paramref name="text"/> as UTF-8 without a byte-order mark.</summary>
    public static void WriteAllText(string path, string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        WriteAllBytes(path, Utf8NoBom.GetBytes(text));
    }

    /// <summary>
    /// Writes what <paramref name="write"/> puts into a stream as the new content, replacing the file as
    /// <see cref="WriteAllBytes"/> does once it returns. If <paramref name="write"/> throws, the file is not touched.
    /// The content is gathered in memory first, so the callback may itself write other files.
    /// </summary>
    public static void Write(string path, Action<Stream> write)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        ArgumentNullException.ThrowIfNull(write);
        using var content = new MemoryStream();
        write(content);
        WriteAllBytes(path, content.GetBuffer().AsSpan(0, (int)content.Length));
    }

    private static object[] MakeGates(int count)
    {
        var gates = new object[count];
        for (int i = 0; i < count; i++)
            gates[i] = new object();
        return gates;
    }

    internal static object GateFor(string path) => s_gates[(int)((uint)StringComparer.Ordinal.GetHashCode(path) % (uint)s_gates.Length)];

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
