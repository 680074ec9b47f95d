using System.Diagnostics;
using NVorbis;

namespace Dentro.Engine.Audio;

/// <summary>
/// Decodes Ogg Vorbis through NVorbis, bounded: the header is checked and the length capped by the packets the
/// file holds (<see cref="OggPages"/>) before anything is allocated for samples, the decoder gets granules it
/// cannot spin on, and a decode that takes longer than <see cref="AudioLimits.DecodeDeadline"/> is given up, also
/// inside one call: the decoder reads the file through a stream that refuses to go on past the deadline or past
/// many times the file's length. Samples that come out not finite are silence. Whatever the decoder throws on a
/// damaged file comes out as <see cref="InvalidDataException"/>.
/// </summary>
internal static class OggReader
{
    /// <summary>Files larger than this are not read (a clip is a few seconds to a few minutes).</summary>
    public const int MaxFileBytes = 64 << 20;

    private const int ReadChunk = 1 << 14;

    /// <exception cref="InvalidDataException">The stream is not Ogg Vorbis, breaks a limit or cannot be decoded.</exception>
    public static (float[] Samples, int Channels, int Rate) Read(Stream stream) => Decode(Open(stream));

    /// <summary>Reads and checks the pages of a stream without decoding any audio.</summary>
    /// <exception cref="InvalidDataException">The stream is not Ogg Vorbis or breaks a limit.</exception>
    public static OggPages Open(Stream stream)
    {
        ArgumentNullException.ThrowIfNull(stream);
        return OggPages.Read(ReadAll(stream));
    }

    /// <summary>Decodes checked pages.</summary>
    /// <exception cref="InvalidDataException">The audio cannot be decoded within the limits.</exception>
    public static (float[] Samples, int Channels, int Rate) Decode(OggPages pages)
    {
        ArgumentNullException.ThrowIfNull(pages);
        var clock = Stopwatch.StartNew();
        try
        {
            using var reader = new VorbisReader(new BoundedStream(pages.Rewritten, clock), closeOnDispose: true);
            int channels = reader.Channels;
            if (channels != pages.Channels || reader.SampleRate != pages.Rate)
                throw new InvalidDataException("Vorbis headers disagree with the first page.");
            long max = pages.FrameBound * channels;
            var samples = new float[(int)Math.Min(max, 1 << 16)];
            int count = 0;
            while (count < max)
            {
                if (count == samples.Length)
                    Array.Resize(ref samples, (int)Math.Min(max, (long)samples.Length * 2));
                int want = (int)Math.Min(Math.Min(samples.Length - count, max - count), ReadChunk);
                want -= want % channels;
                if (want == 0)
                    break;
                int read = reader.ReadSamples(samples.AsSpan(count, want));
                if (read <= 0)
                    break;
                count += read;
                if (clock.Elapsed > AudioLimits.DecodeDeadline)
                    throw new InvalidDataException($"decoding took longer than {AudioLimits.DecodeDeadline.TotalSeconds} s");
            }
            int kept = (int)pages.Trim(count / channels) * channels;
            Array.Resize(ref samples, kept);
            // A damaged stream can decode to infinities and NaN, which would poison the mixer's sums.
            for (int i = 0; i < samples.Length; i++)
            {
                if (!float.IsFinite(samples[i]))
                    samples[i] = 0f;
            }
            return (samples, channels, reader.SampleRate);
        }
        catch (Exception e) when (e is not InvalidDataException)
        {
            // NVorbis reports damage as index, null, overflow, argument and allocation errors as well.
            throw new InvalidDataException($"Ogg Vorbis stream cannot be decoded ({e.GetType().Name}: {e.Message})", e);
        }
    }

    /// <summary>
    /// The file as the decoder reads it: a read, seek or move past the deadline, or once the decoder has read many
    /// times the file, throws, so a decoder looping inside one call still comes out.
    /// </summary>
    private sealed class BoundedStream(byte[] bytes, Stopwatch clock) : MemoryStream(bytes, writable: false)
    {
        private const int Passes = 64;
        private readonly long _budget = Passes * (long)bytes.Length + (1 << 20);
        private long _read;

        public override int Read(byte[] buffer, int offset, int count) => Count(base.Read(buffer, offset, count));

        public override int Read(Span<byte> buffer) => Count(base.Read(buffer));

        public override int ReadByte()
        {
            Check();
            int b = base.ReadByte();
            _read++;
            return b;
        }

        public override long Seek(long offset, SeekOrigin loc)
        {
            Check();
            return base.Seek(offset, loc);
        }

        public override long Position
        {
            get => base.Position;
            set
            {
                Check();
                base.Position = value;
            }
        }

        private int Count(int n)
        {
            _read += n;
            Check();
            return n;
        }

        private void Check()
        {
            if (clock.Elapsed > AudioLimits.DecodeDeadline)
                throw new InvalidDataException($"decoding took longer than {AudioLimits.DecodeDeadline.TotalSeconds} s");
            if (_read > _budget)
                throw new InvalidDataException($"the decoder read the file more than {Passes} times over");
        }
    }

    private static byte[] ReadAll(Stream stream)
    {
        if (stream.CanSeek && stream.Length - stream.Position > MaxFileBytes)
            throw new InvalidDataException($"Ogg file larger than {MaxFileBytes >> 20} MB.");
        using var ms = new MemoryStream();
        var buffer = new byte[81920];
        int n;
        while ((n = stream.Read(buffer, 0, buffer.Length)) > 0)
        {
            if (ms.Length + n > MaxFileBytes)
                throw new InvalidDataException($"Ogg file larger than {MaxFileBytes >> 20} MB.");
            ms.Write(buffer, 0, n);
        }
        return ms.ToArray();
    }
}
