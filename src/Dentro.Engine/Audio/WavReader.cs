using System.Buffers.Binary;

namespace Dentro.Engine.Audio;

/// <summary>
/// Reads RIFF/WAVE sound: 8, 16, 24 or 32-bit integer PCM and 32-bit float, plain or extensible headers, 1 to
/// <see cref="AudioLimits.MaxChannels"/> channels at <see cref="AudioLimits.MinRate"/> to
/// <see cref="AudioLimits.MaxRate"/> frames a second, each frame exactly as long as its channels' samples. The
/// header is checked before anything is allocated, so the decoded samples never outgrow four floats per byte.
/// </summary>
internal static class WavReader
{
    private const int FormatPcm = 1;
    private const int FormatFloat = 3;
    private const int FormatExtensible = 0xFFFE;

    /// <summary>Decodes a whole .wav stream to interleaved floats in [-1, 1].</summary>
    /// <exception cref="InvalidDataException">The stream is not a WAVE file of a supported encoding.</exception>
    public static (float[] Samples, int Channels, int Rate) Read(Stream stream)
    {
        using var ms = new MemoryStream();
        stream.CopyTo(ms);
        var bytes = ms.GetBuffer().AsSpan(0, (int)ms.Length);
        if (bytes.Length < 12 || !bytes[..4].SequenceEqual("RIFF"u8) || !bytes[8..12].SequenceEqual("WAVE"u8))
            throw new InvalidDataException("Not a RIFF/WAVE file.");
        int format = 0, channels = 0, rate = 0, bits = 0, blockAlign = 0;
        bool haveFormat = false;
        int pos = 12;
        while (pos + 8 <= bytes.Length)
        {
            var id = bytes.Slice(pos, 4);
            long size = BinaryPrimitives.ReadUInt32LittleEndian(bytes.Slice(pos + 4, 4));
            int body = pos + 8;
            int available = (int)Math.Min(size, bytes.Length - body);
            if (id.SequenceEqual("fmt "u8))
            {
                if (available < 16)
                    throw new InvalidDataException("WAVE format chunk is too short.");
                var f = bytes.Slice(body, available);
                format = BinaryPrimitives.ReadUInt16LittleEndian(f);
                channels = BinaryPrimitives.ReadUInt16LittleEndian(f[2..]);
                rate = (int)BinaryPrimitives.ReadUInt32LittleEndian(f[4..]);
                blockAlign = BinaryPrimitives.ReadUInt16LittleEndian(f[12..]);
                bits = BinaryPrimitives.ReadUInt16LittleEndian(f[14..]);
                if (format == FormatExtensible && available >= 26)
                    format = BinaryPrimitives.ReadUInt16LittleEndian(f[24..]);
                haveFormat = true;
            }
            else if (id.SequenceEqual("data"u8))
            {
                if (!haveFormat)
                    throw new InvalidDataException("WAVE data comes before its format.");
                if (rate is < AudioLimits.MinRate or > AudioLimits.MaxRate)
                    throw new InvalidDataException($"WAVE rate {rate} is outside {AudioLimits.MinRate}..{AudioLimits.MaxRate}.");
                return (Decode(bytes.Slice(body, available), format, channels, bits, blockAlign), channels, rate);
            }
            // A chunk may claim up to 4 GB: the next one is looked for in longs, and a claim past the end ends the walk.
            long next = body + size + (size & 1);
            if (next > bytes.Length)
                break;
            pos = (int)next;
        }
        throw new InvalidDataException("WAVE file has no data chunk.");
    }

    private static float[] Decode(ReadOnlySpan<byte> data, int format, int channels, int bits, int blockAlign)
    {
        if (channels is < 1 or > AudioLimits.MaxChannels || bits is not (8 or 16 or 24 or 32))
            throw new InvalidDataException($"Unsupported WAVE layout: {channels} channels, {bits} bits.");
        if (format != FormatPcm && !(format == FormatFloat && bits == 32))
            throw new InvalidDataException($"Unsupported WAVE encoding {format} at {bits} bits.");
        int bytesPerSample = bits / 8;
        // A frame is its channels' samples and nothing else: a longer or shorter one would read past the frame or
        // make more samples than the data holds.
        if (blockAlign != channels * bytesPerSample)
            throw new InvalidDataException($"WAVE frames of {blockAlign} bytes do not fit {channels} channels of {bits} bits.");
        int frames = data.Length / blockAlign;
        var samples = new float[frames * channels];
        int k = 0;
        for (int f = 0; f < frames; f++)
        {
            var frame = data.Slice(f * blockAlign, blockAlign);
            for (int c = 0; c < channels; c++)
            {
                var s = frame.Slice(c * bytesPerSample, bytesPerSample);
                samples[k++] = format == FormatFloat
                    ? BinaryPrimitives.ReadSingleLittleEndian(s)
                    : bits switch
                    {
                        8 => (s[0] - 128) / 128f,
                        16 => BinaryPrimitives.ReadInt16LittleEndian(s) / 32768f,
                        24 => ((s[0] | (s[1] << 8) | (s[2] << 16)) << 8 >> 8) / 8388608f,
                        _ => BinaryPrimitives.ReadInt32LittleEndian(s) / 2147483648f,
                    };
            }
        }
        return samples;
    }

    /// <summary>Writes 16-bit PCM: the format the reader is tested against and tools can make fixtures with.</summary>
    public static void WritePcm16(Stream stream, ReadOnlySpan<float> samples, int channels, int rate)
    {
        int dataBytes = samples.Length * 2;
        Span<byte> header = stackalloc byte[44];
        "RIFF"u8.CopyTo(header);
        BinaryPrimitives.WriteUInt32LittleEndian(header[4..], (uint)(36 + dataBytes));
        "WAVEfmt "u8.CopyTo(header[8..]);
        BinaryPrimitives.WriteUInt32LittleEndian(header[16..], 16);
        BinaryPrimitives.WriteUInt16LittleEndian(header[20..], FormatPcm);
        BinaryPrimitives.WriteUInt16LittleEndian(header[22..], (ushort)channels);
        BinaryPrimitives.WriteUInt32LittleEndian(header[24..], (uint)rate);
        BinaryPrimitives.WriteUInt32LittleEndian(header[28..], (uint)(rate * channels * 2));
        BinaryPrimitives.WriteUInt16LittleEndian(header[32..], (ushort)(channels * 2));
        BinaryPrimitives.WriteUInt16LittleEndian(header[34..], 16);
        "data"u8.CopyTo(header[36..]);
        BinaryPrimitives.WriteUInt32LittleEndian(header[40..], (uint)dataBytes);
        stream.Write(header);
        Span<byte> two = stackalloc byte[2];
        foreach (var s in samples)
        {
            BinaryPrimitives.WriteInt16LittleEndian(two, (short)Math.Clamp(MathF.Round(s * 32767f), -32768f, 32767f));
            stream.Write(two);
        }
    }
}
