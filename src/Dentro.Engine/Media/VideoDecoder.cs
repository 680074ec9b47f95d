using System.Diagnostics;
using System.Globalization;
using System.Runtime.InteropServices;
using System.Text;

namespace Dentro.Engine.Media;

/// <summary>
/// One decoding run of a file: an ffmpeg process writes raw RGBA frames (bottom row first, scaled to the output
/// size) to its standard output, and a reader thread fills a small ring of frame buffers from it. The main thread
/// takes filled slots in order and hands them back; nothing is allocated per frame. Disposing kills the process and
/// joins the thread.
/// </summary>
internal sealed class VideoDecoder : IDisposable
{
    private const int SlotCount = 3;

    /// <summary>A waiting frame gives up after this long and reads as "not decoded yet".</summary>
    public const int StallMilliseconds = 15_000;

    private readonly Process _process;
    private readonly Thread _reader;
    private readonly byte[][] _slots = new byte[SlotCount][];
    private readonly int[] _filled = new int[SlotCount];
    private readonly SemaphoreSlim _free = new(SlotCount, SlotCount);
    private readonly SemaphoreSlim _ready = new(0, SlotCount);
    private readonly StringBuilder _errors = new();
    private readonly CancellationTokenSource _stop = new();
    private int _writeSlot;
    private int _readSlot;
    private int _taken = -1;
    private volatile bool _disposed;

    public VideoDecoder(string ffmpeg, string path, int width, int height)
    {
        Width = width;
        Height = height;
        FrameBytes = checked(width * height * 4);
        for (int i = 0; i < SlotCount; i++)
            _slots[i] = new byte[FrameBytes];
        var start = new ProcessStartInfo(ffmpeg)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
            CreateNoWindow = true,
        };
        string filter = string.Create(CultureInfo.InvariantCulture, $"scale={width}:{height}:flags=bilinear,vflip");
        foreach (var a in (string[])["-nostdin", "-v", "error", "-i", MediaTools.FileArgument(path), "-an", "-sn", "-dn",
                     "-vf", filter, "-pix_fmt", "rgba", "-f", "rawvideo", "pipe:1"])
            start.ArgumentList.Add(a);
        _process = MediaTools.StartOrMissing(start, MediaTools.DecoderProgram);
        _process.ErrorDataReceived += (_, e) =>
        {
            if (e.Data is null)
                return;
            lock (_errors)
                if (_errors.Length < 2000)
                    _errors.AppendLine(e.Data);
        };
        _process.BeginErrorReadLine();
        _reader = new Thread(ReadFrames) { IsBackground = true, Name = "video decoder" };
        _reader.Start();
    }

    public int Width { get; }

    public int Height { get; }

    public int FrameBytes { get; }

    /// <summary>The decoder process's id (for tests that check it ended).</summary>
    public int ProcessId => _process.Id;

    /// <summary>Frames the reader has taken out of the pipe so far.</summary>
    public int FramesDecoded { get; private set; }

    /// <summary>True while the decoder process runs.</summary>
    public bool ProcessRunning
    {
        get
        {
            try
            {
                return !_process.HasExited;
            }
            catch (InvalidOperationException)
            {
                return false;
            }
        }
    }

    /// <summary>The decoder's first error line, or null when it wrote none.</summary>
    public string? ErrorText
    {
        get
        {
            lock (_errors)
                return _errors.Length == 0 ? null : MediaTools.FirstLine(_errors.ToString());
        }
    }

    /// <summary>
    /// The next frame in order: its pixels (valid until <see cref="Release"/>), or an empty span with
    /// <paramref name="ended"/> set when the stream is over. With <paramref name="wait"/> false an empty span and
    /// ended false mean "not decoded yet".
    /// </summary>
    public ReadOnlySpan<byte> Next(bool wait, out bool ended)
    {
        ended = false;
        if (_taken >= 0)
            throw new InvalidOperationException("Release the previous frame first.");
        if (_disposed || !(wait ? WaitReady() : _ready.Wait(0)))
            return default;
        int slot = _readSlot;
        _readSlot = (_readSlot + 1) % SlotCount;
        if (_filled[slot] == 0)
        {
            // The end marker keeps its slot, so every later call ends too.
            _readSlot = slot;
            _ready.Release();
            ended = true;
            return default;
        }
        _taken = slot;
        return _slots[slot];
    }

    // Only the main thread waits here, and it is also the one that disposes, so a plain timeout (no token, which
    // would allocate a registration per wait) is enough.
    private bool WaitReady() => _ready.Wait(StallMilliseconds);

    /// <summary>Hands the frame from <see cref="Next"/> back to the reader.</summary>
    public void Release()
    {
        if (_taken < 0)
            return;
        _taken = -1;
        _free.Release();
    }

    private void ReadFrames()
    {
        var stream = _process.StandardOutput.BaseStream;
        try
        {
            while (!_stop.IsCancellationRequested)
            {
                _free.Wait(_stop.Token);
                int slot = _writeSlot;
                int got = Fill(stream, _slots[slot]);
                // A short last frame is a cut stream: it ends the video like the end of the pipe does.
                _filled[slot] = got == FrameBytes ? got : 0;
                _writeSlot = (_writeSlot + 1) % SlotCount;
                if (got == FrameBytes)
                    FramesDecoded++;
                _ready.Release();
                if (got != FrameBytes)
                    return;
            }
        }
        catch (OperationCanceledException)
        {
        }
        catch (IOException)
        {
        }
        catch (ObjectDisposedException)
        {
        }
    }

    private static int Fill(Stream stream, byte[] buffer)
    {
        int total = 0;
        while (total < buffer.Length)
        {
            int n = stream.Read(buffer, total, buffer.Length - total);
            if (n <= 0)
                break;
            total += n;
        }
        return total;
    }

    /// <summary>Waits for the decoder to exit after its last frame and gives its exit code (-1 when it did not exit in time).</summary>
    public int WaitExit(TimeSpan timeout)
    {
        if (!_process.WaitForExit(timeout))
            return -1;
        _process.WaitForExit();
        return _process.ExitCode;
    }

    public void Dispose()
    {
        if (_disposed)
            return;
        _disposed = true;
        _stop.Cancel();
        MediaTools.TryKill(_process);
        _reader.Join(TimeSpan.FromSeconds(5));
        try
        {
            _process.WaitForExit(5000);
        }
        catch (InvalidOperationException)
        {
        }
        _process.Dispose();
        _stop.Dispose();
        _free.Dispose();
        _ready.Dispose();
    }

    /// <summary>Decodes a file's whole sound track as interleaved stereo floats at <paramref name="rate"/>, at most <paramref name="maxSeconds"/> long.</summary>
    /// <exception cref="VideoException">The decoder is missing or failed.</exception>
    public static float[] DecodeAudio(string ffmpeg, string path, int rate, double maxSeconds, CancellationToken cancel)
    {
        var start = new ProcessStartInfo(ffmpeg)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
            CreateNoWindow = true,
        };
        foreach (var a in (string[])["-nostdin", "-v", "error", "-i", MediaTools.FileArgument(path), "-vn", "-sn", "-dn",
                     "-t", maxSeconds.ToString("R", CultureInfo.InvariantCulture),
                     "-ac", "2", "-ar", rate.ToString(CultureInfo.InvariantCulture), "-f", "f32le", "pipe:1"])
            start.ArgumentList.Add(a);
        using var process = MediaTools.StartOrMissing(start, MediaTools.DecoderProgram);
        using var kill = cancel.Register(() => MediaTools.TryKill(process));
        var errors = process.StandardError.ReadToEndAsync(CancellationToken.None);
        // Read straight into samples that grow to at most the requested length: copying through a growing buffer
        // held the sound three times over at its peak. Anything past that length is read and dropped.
        long most = (long)Math.Ceiling(Math.Max(0, maxSeconds) * rate) * 2;
        var samples = new float[(int)Math.Min(most, 1 << 18)];
        long filled = 0;
        try
        {
            var pipe = process.StandardOutput.BaseStream;
            byte[]? dropped = null;
            while (true)
            {
                var room = MemoryMarshal.AsBytes(samples.AsSpan());
                if (filled == room.Length && samples.Length < most)
                {
                    Array.Resize(ref samples, (int)Math.Min(most, (long)samples.Length * 2));
                    room = MemoryMarshal.AsBytes(samples.AsSpan());
                }
                int n = filled < room.Length ? pipe.Read(room[(int)filled..]) : pipe.Read(dropped ??= new byte[1 << 14]);
                if (n <= 0)
                    break;
                if (filled < room.Length)
                    filled += n;
            }
        }
        catch (IOException)
        {
        }
        process.WaitForExit();
        cancel.ThrowIfCancellationRequested();
        if (process.ExitCode != 0)
            throw new VideoException(VideoErrorKind.BadFile, "sound track: " + MediaTools.FirstLine(errors.Result));
        int count = (int)(filled / sizeof(float));
        count -= count % 2;
        if (count != samples.Length)
            Array.Resize(ref samples, count);
        return samples;
    }
}
