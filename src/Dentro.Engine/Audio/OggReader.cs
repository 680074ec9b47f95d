using NVorbis;

namespace Dentro.Engine.Audio;

/// <summary>Decodes Ogg Vorbis through NVorbis.</summary>
internal static class OggReader
{
    /// <exception cref="InvalidDataException">The stream is not Ogg Vorbis.</exception>
    public static (float[] Samples, int Channels, int Rate) Read(Stream stream)
    {
        VorbisReader reader;
        try
        {
            reader = new VorbisReader(stream, closeOnDispose: false);
        }
        catch (Exception e) when (e is ArgumentException or InvalidDataException or EndOfStreamException)
        {
            throw new InvalidDataException("Not an Ogg Vorbis stream.", e);
        }
        using (reader)
        {
            int channels = reader.Channels;
            long expected = reader.TotalSamples * channels;
            var samples = new float[expected > 0 && expected < int.MaxValue ? expected : 1 << 16];
            int count = 0;
            while (true)
            {
                if (count == samples.Length)
                    Array.Resize(ref samples, samples.Length * 2);
                int read = reader.ReadSamples(samples.AsSpan(count));
                if (read <= 0)
                    break;
                count += read;
            }
            if (count != samples.Length)
                Array.Resize(ref samples, count - count % channels);
            return (samples, channels, reader.SampleRate);
        }
    }
}
