namespace Dentro.Engine.Audio;

/// <summary>
/// Checks of the Vorbis comment and setup headers, made before the decoder reads them: it sizes its arrays from
/// their length fields without comparing them with the packet, so a damaged header asked for gigabytes.
/// </summary>
internal static class VorbisHeaders
{
    /// <summary>Entries of one codebook; encoders use a few thousand at most.</summary>
    public const int MaxEntries = 1 << 16;

    /// <summary>Values of one codebook's lookup table (entries × dimensions for the vector table).</summary>
    public const long MaxLookup = 1 << 20;

    /// <summary>The comment header's lengths and count lie inside the packet.</summary>
    /// <exception cref="InvalidDataException">They do not, or it is not a comment header.</exception>
    public static void CheckComments(ReadOnlySpan<byte> packet)
    {
        if (packet.Length < 7 || packet[0] != 3 || !packet.Slice(1, 6).SequenceEqual("vorbis"u8))
            throw new InvalidDataException("Vorbis comment header missing.");
        int at = 7;
        long vendor = U32(packet, ref at);
        if (vendor > packet.Length - at)
            throw new InvalidDataException("Vorbis comment header is damaged (vendor length).");
        at += (int)vendor;
        long count = U32(packet, ref at);
        if (count > (packet.Length - at) / 4)
            throw new InvalidDataException("Vorbis comment header is damaged (comment count).");
        for (long i = 0; i < count; i++)
        {
            long length = U32(packet, ref at);
            if (length > packet.Length - at)
                throw new InvalidDataException("Vorbis comment header is damaged (comment length).");
            at += (int)length;
        }
    }

    /// <summary>The setup header's codebooks parse within the packet and stay within the size limits.</summary>
    /// <exception cref="InvalidDataException">They do not, or it is not a setup header.</exception>
    public static void CheckCodebooks(byte[] packet)
    {
        if (packet.Length < 8 || packet[0] != 5 || !packet.AsSpan(1, 6).SequenceEqual("vorbis"u8))
            throw new InvalidDataException("Vorbis setup header missing.");
        var bits = new BitReader(packet, 7);
        int books = (int)bits.Read(8) + 1;
        for (int b = 0; b < books; b++)
        {
            if (bits.Read(24) != 0x564342)
                throw new InvalidDataException($"Vorbis codebook {b} is damaged (no sync).");
            long dimensions = bits.Read(16);
            long entries = bits.Read(24);
            if (entries > MaxEntries || dimensions == 0)
                throw new InvalidDataException($"Vorbis codebook {b} of {entries} entries and {dimensions} dimensions is beyond the limits.");
            if (bits.Read(1) == 1)
            {
                // Ordered: runs of equal lengths.
                bits.Read(5);
                for (long current = 0; current < entries;)
                {
                    long run = bits.Read(ILog(entries - current));
                    if (run > entries - current)
                        throw new InvalidDataException($"Vorbis codebook {b} is damaged (length runs).");
                    current += run;
                    if (run == 0 && bits.Exhausted)
                        throw new InvalidDataException($"Vorbis codebook {b} is cut short.");
                }
            }
            else
            {
                bool sparse = bits.Read(1) == 1;
                for (long e = 0; e < entries; e++)
                    if (!sparse || bits.Read(1) == 1)
                        bits.Read(5);
            }
            long lookup = bits.Read(4);
            if (lookup is 1 or 2)
            {
                bits.Read(32);
                bits.Read(32);
                int valueBits = (int)bits.Read(4) + 1;
                bits.Read(1);
                long values = lookup == 1 ? Lookup1Values(entries, dimensions) : entries * dimensions;
                if (values > MaxLookup || entries * dimensions > MaxLookup)
                    throw new InvalidDataException($"Vorbis codebook {b} lookup of {entries} x {dimensions} is beyond the limits.");
                bits.Skip(values * valueBits);
            }
            else if (lookup != 0)
            {
                throw new InvalidDataException($"Vorbis codebook {b} has lookup type {lookup}.");
            }
            if (bits.Exhausted)
                throw new InvalidDataException($"Vorbis codebook {b} is cut short.");
        }
    }

    private static long U32(ReadOnlySpan<byte> packet, ref int at)
    {
        if (at > packet.Length - 4)
            throw new InvalidDataException("Vorbis comment header is cut short.");
        long v = BitConverter.ToUInt32(packet.Slice(at, 4));
        at += 4;
        return v;
    }

    private static int ILog(long v)
    {
        int n = 0;
        for (; v > 0; v >>= 1)
            n++;
        return n;
    }

    // The largest r with r^dimensions <= entries.
    private static long Lookup1Values(long entries, long dimensions)
    {
        long r = (long)Math.Floor(Math.Exp(Math.Log(entries) / dimensions));
        while (r > 0 && Pow(r, dimensions) > entries)
            r--;
        while (Pow(r + 1, dimensions) <= entries)
            r++;
        return r;
    }

    private static long Pow(long b, long e)
    {
        long p = 1;
        for (long i = 0; i < e; i++)
        {
            p *= b;
            if (p > int.MaxValue)
                return long.MaxValue;
        }
        return p;
    }

    // Vorbis packs bits from the least significant end of each byte.
    private struct BitReader(byte[] data, int start)
    {
        private long _bit = (long)start * 8;

        public readonly bool Exhausted => _bit > (long)data.Length * 8;

        public long Read(int count)
        {
            long value = 0;
            for (int i = 0; i < count; i++, _bit++)
            {
                long at = _bit >> 3;
                if (at < data.Length && ((data[at] >> (int)(_bit & 7)) & 1) != 0)
                    value |= 1L << i;
            }
            return value;
        }

        public void Skip(long count) => _bit += count;
    }
}
