using System.Buffers.Binary;
using System.IO.Hashing;
using System.Text;
using SkiaSharp;

namespace Dentro.Skia;

/// <summary>
/// Pictures already drawn, kept on disk between runs so start-up reads pixels instead of parsing SVG again. A file is
/// named after what it was drawn from (a hash of the sources, their scale and the drawing libraries' versions), so an
/// edited picture, a new screen height or a new library simply misses. A file that does not read back exactly
/// (short, wrong key, a size, layout number or pixel that fails the checksum over them all) is a miss too, and the
/// picture is drawn and written again;
/// files are written to a temporary name and renamed over, so a crash never leaves half a file under a real name.
/// </summary>
internal sealed partial class ArtCache
{
    private const uint Magic = 0x41544E44; // "DNTA"
    private const int Version = 3;
    private const int KeyBytes = 16;
    private const int FixedHeader = 4 + 4 + KeyBytes + 4 + 4 + 4 + 4 + 8;
    private const int MaxLayout = 1 << 16;

    private static readonly string s_libraries = string.Join('|',
        typeof(SKCanvas).Assembly.GetName().Version, typeof(Svg.Skia.SKSvg).Assembly.GetName().Version, Version);

    public ArtCache(string folder)
    {
        ArgumentException.ThrowIfNullOrEmpty(folder);
        Folder = folder;
    }

    public string Folder { get; }

    /// <summary>The user's cache folder for the game ($XDG_CACHE_HOME/dentro/art, else ~/.cache/dentro/art), or null when there is none.</summary>
    public static string? DefaultFolder()
    {
        string? root = Environment.GetEnvironmentVariable("XDG_CACHE_HOME");
        if (string.IsNullOrEmpty(root) || !Path.IsPathRooted(root))
        {
            string home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
            if (string.IsNullOrEmpty(home))
                return null;
            root = Path.Combine(home, ".cache");
        }
        return Path.Combine(root, "dentro", "art");
    }

    /// <summary>Builds the key of one picture set from everything its pixels depend on.</summary>
    public sealed class KeyBuilder
    {
        // A 128-bit hash of the inputs: the key only has to tell versions of the art apart, and the cryptographic
        // library's first use alone cost about 20 ms of the start.
        private readonly XxHash128 _hash = new();

        public KeyBuilder(string kind)
        {
            Add(s_libraries);
            Add(kind);
        }

        public KeyBuilder Add(string text)
        {
            Span<byte> length = stackalloc byte[4];
            var bytes = Encoding.UTF8.GetBytes(text);
            BinaryPrimitives.WriteInt32LittleEndian(length, bytes.Length);
            _hash.Append(length);
            _hash.Append(bytes);
            return this;
        }

        public KeyBuilder Add(float value)
        {
            Span<byte> b = stackalloc byte[4];
            BinaryPrimitives.WriteSingleLittleEndian(b, value);
            _hash.Append(b);
            return this;
        }

        /// <summary>Adds a file's bytes, or a mark that it was not there.</summary>
        public KeyBuilder Add(byte[]? bytes)
        {
            Span<byte> length = stackalloc byte[4];
            BinaryPrimitives.WriteInt32LittleEndian(length, bytes?.Length ?? -1);
            _hash.Append(length);
            if (bytes is not null)
                _hash.Append(bytes);
            return this;
        }

        public byte[] Finish()
        {
            return _hash.GetHashAndReset();
        }
    }

    /// <summary>
    /// Reads the picture stored under <paramref name="name"/> for <paramref name="key"/>: its layout numbers and its
    /// premultiplied 32-bit pixels as an image that owns them. False on any miss.
    /// </summary>
    public bool TryRead(string name, byte[] key, out int[] layout, out SKImage? image)
    {
        layout = [];
        image = null;
        string path = PathOf(name, key);
        if (!File.Exists(path))
            return false;
        // The file is mapped, not read: its pages are already in memory, where reading them into fresh memory costs
        // about 2.5 ms a megabyte here (an atlas is 2 to 8 MB). The image keeps the mapping; the file is only ever
        // replaced by a rename, so the mapped pages stay as they were (and a page handed back after the checksum
        // reads in again as it was).
        using var file = SKData.Create(path);
        if (file is null)
            return false;
        var bytes = file.AsSpan();
        if (bytes.Length < FixedHeader)
            return false;
        if (BinaryPrimitives.ReadUInt32LittleEndian(bytes) != Magic || BinaryPrimitives.ReadInt32LittleEndian(bytes[4..]) != Version
            || !bytes.Slice(8, KeyBytes).SequenceEqual(key))
            return false;
        int at = 8 + KeyBytes;
        int width = BinaryPrimitives.ReadInt32LittleEndian(bytes[at..]);
        int height = BinaryPrimitives.ReadInt32LittleEndian(bytes[(at + 4)..]);
        bool opaque = BinaryPrimitives.ReadInt32LittleEndian(bytes[(at + 8)..]) != 0;
        int count = BinaryPrimitives.ReadInt32LittleEndian(bytes[(at + 12)..]);
        ulong checksum = BinaryPrimitives.ReadUInt64LittleEndian(bytes[(at + 16)..]);
        if (width < 1 || height < 1 || width > AtlasPacker.MaxSide || height > AtlasPacker.MaxSide || count < 0 || count > MaxLayout)
            return false;
        long pixelBytes = (long)width * height * 4;
        if (bytes.Length != FixedHeader + count * 4L + pixelBytes)
            return false;
        int pixelsAt = FixedHeader + count * 4;
        var numbers = new int[count];
        for (int i = 0; i < count; i++)
            numbers[i] = BinaryPrimitives.ReadInt32LittleEndian(bytes[(FixedHeader + i * 4)..]);
        if (CheckMapped(file, bytes.Slice(at, 16), bytes.Slice(FixedHeader, count * 4), pixelsAt, (int)pixelBytes) != checksum)
            return false;
        var info = new SKImageInfo(width, height, SKColorType.Bgra8888, opaque ? SKAlphaType.Opaque : SKAlphaType.Premul);
        using var pixels = file.Subset((ulong)pixelsAt, (ulong)pixelBytes);
        image = SKImage.FromPixels(info, pixels, width * 4);
        layout = numbers;
        return image is not null;
    }

    /// <summary>Stores a drawn picture under <paramref name="name"/> (older pictures of that name go); false when it could not be written.</summary>
    public bool Write(string name, byte[] key, SKBitmap bitmap, ReadOnlySpan<int> layout)
    {
        if (bitmap.ColorType != SKColorType.Bgra8888 || bitmap.RowBytes != bitmap.Width * 4)
            return false;
        var pixels = bitmap.GetPixelSpan();
        string path = PathOf(name, key);
        string temporary = path + "." + Environment.ProcessId + "." + Guid.NewGuid().ToString("N") + ".tmp";
        try
        {
            Directory.CreateDirectory(Folder);
            var head = new byte[FixedHeader + layout.Length * 4];
            BinaryPrimitives.WriteUInt32LittleEndian(head, Magic);
            BinaryPrimitives.WriteInt32LittleEndian(head.AsSpan(4), Version);
            key.CopyTo(head, 8);
            int at = 8 + KeyBytes;
            BinaryPrimitives.WriteInt32LittleEndian(head.AsSpan(at), bitmap.Width);
            BinaryPrimitives.WriteInt32LittleEndian(head.AsSpan(at + 4), bitmap.Height);
            BinaryPrimitives.WriteInt32LittleEndian(head.AsSpan(at + 8), bitmap.AlphaType == SKAlphaType.Opaque ? 1 : 0);
            BinaryPrimitives.WriteInt32LittleEndian(head.AsSpan(at + 12), layout.Length);
            for (int i = 0; i < layout.Length; i++)
                BinaryPrimitives.WriteInt32LittleEndian(head.AsSpan(FixedHeader + i * 4), layout[i]);
            BinaryPrimitives.WriteUInt64LittleEndian(head.AsSpan(at + 16),
                Checksum(head.AsSpan(at, 16), head.AsSpan(FixedHeader, layout.Length * 4), pixels));
            using (var file = new FileStream(temporary, FileMode.CreateNew, FileAccess.Write, FileShare.None))
            {
                file.Write(head);
                file.Write(pixels);
            }
            File.Move(temporary, path, overwrite: true);
            // Older pictures of the name go, and so do temporary files a run that was stopped mid-write left behind.
            foreach (var old in Directory.EnumerateFiles(Folder, name + "-*"))
                if (old != path)
                    File.Delete(old);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            try
            {
                File.Delete(temporary);
            }
            catch (Exception again) when (again is IOException or UnauthorizedAccessException)
            {
            }
            return false;
        }
    }

    // Over the page's size and kind, the layout numbers and the pixels: a layout damaged beside intact pixels placed
    // the sprites off the page, and the key still matched.
    private static ulong Checksum(ReadOnlySpan<byte> page, ReadOnlySpan<byte> layout, ReadOnlySpan<byte> pixels)
    {
        var hash = new XxHash3();
        hash.Append(page);
        hash.Append(layout);
        hash.Append(pixels);
        return hash.GetCurrentHashAsUInt64();
    }

    /// <summary>Bytes of a mapped file checked at a time before their pages are handed back.</summary>
    internal const int CheckStep = 1 << 20;

    /// <summary>
    /// The checksum of a mapped file's pixels, read a step at a time: on Linux each step's pages are handed back to
    /// the system's file cache once read, so checking an atlas does not keep all of its pixels in the process's memory.
    /// A page is read back in when a drawing first takes a pixel from it; a run that draws nothing (a headless run,
    /// a world's backdrops the level does not show) never holds them. The same sum as <see cref="Checksum"/>.
    /// </summary>
    private static unsafe ulong CheckMapped(SKData file, ReadOnlySpan<byte> page, ReadOnlySpan<byte> layout, int pixelsAt, int pixelBytes)
    {
        var hash = new XxHash3();
        hash.Append(page);
        hash.Append(layout);
        byte* start = (byte*)file.Data;
        // A mapping starts on a page; memory of any other kind is never handed back (its pages would come back empty).
        bool handBack = OperatingSystem.IsLinux() && (nuint)start % (nuint)Environment.SystemPageSize == 0;
        // Steps end on multiples of the step counted from the mapping's start (a page boundary): each hands back
        // whole pages from the end of the one before (the first the header and layout numbers too, read by now).
        long end = (long)pixelsAt + pixelBytes;
        long from = 0;
        for (long at = pixelsAt; at < end;)
        {
            long to = Math.Min(end, (at / CheckStep + 1) * CheckStep);
            hash.Append(new ReadOnlySpan<byte>(start + at, (int)(to - at)));
            if (handBack)
                MappedPages.HandBack(start + from, (nuint)(to - from));
            from = to;
            at = to;
        }
        return hash.GetCurrentHashAsUInt64();
    }

    private string PathOf(string name, byte[] key) => Path.Combine(Folder, $"{name}-{Convert.ToHexStringLower(key, 0, 12)}.bin");

    /// <summary>A file-name-safe form of a content path or atlas name.</summary>
    public static string NameFor(string kind, string path)
    {
        var sb = new StringBuilder(kind.Length + 1 + path.Length);
        sb.Append(kind).Append('-');
        foreach (char c in path)
            sb.Append(char.IsAsciiLetterOrDigit(c) ? c : '_');
        return sb.ToString();
    }

    /// <summary>Linux's page advice for a mapped file: pages handed back are read in again from the file cache when next touched.</summary>
    private static partial class MappedPages
    {
        private const int DontNeed = 4; // MADV_DONTNEED

        [System.Runtime.InteropServices.LibraryImport("libc", EntryPoint = "madvise")]
        private static unsafe partial int Madvise(void* start, nuint length, int advice);

        private static volatile bool s_missing;

        /// <summary>Hands back the pages of a private read-only mapping from <paramref name="start"/> (a page boundary); a refusal changes nothing.</summary>
        public static unsafe void HandBack(byte* start, nuint length)
        {
            if (s_missing)
                return;
            try
            {
                _ = Madvise(start, length, DontNeed);
            }
            catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
            {
                s_missing = true;
            }
        }
    }
}
