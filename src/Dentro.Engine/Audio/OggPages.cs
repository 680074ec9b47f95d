using System.Buffers.Binary;

namespace Dentro.Engine.Audio;

/// <summary>
/// The Ogg pages of a Vorbis file, read before the decoder sees them: the identification header is checked against
/// <see cref="AudioLimits"/>, the decoded length is bounded by the packets the file holds, and the granule
/// positions of the first stream are rewritten into a copy that the decoder can trust.
/// <para>
/// The decoder trims the last packet to the final granule and picks up its position from the first granule it
/// meets; granules that disagree with the packets (a corrupt or hostile file) made it spin forever at the end of
/// the stream. The copy holds granules that always lie ahead of what can be decoded, so nothing is trimmed there,
/// and <see cref="Trim"/> does the trimming afterwards, from the original final granule when it is plausible.
/// </para>
/// </summary>
internal sealed class OggPages
{
    private const int HeaderBytes = 27;
    private const int HeaderPackets = 3;

    // Frames of the longest packet: half the largest block the stream uses.
    private readonly long _framesPerPacket;

    private OggPages(byte[] rewritten, int channels, int rate, long frameBound, long finalGranule, long framesPerPacket)
    {
        Rewritten = rewritten;
        Channels = channels;
        Rate = rate;
        FrameBound = frameBound;
        FinalGranule = finalGranule;
        _framesPerPacket = framesPerPacket;
    }

    /// <summary>The file with the first stream's granules rewritten and their pages' checksums redone.</summary>
    public byte[] Rewritten { get; }

    public int Channels { get; }

    public int Rate { get; }

    /// <summary>The most frames the audio packets can decode to (each at most half the long block).</summary>
    public long FrameBound { get; }

    /// <summary>The original granule of the stream's last page, or -1.</summary>
    public long FinalGranule { get; }

    /// <summary>Reads the pages of <paramref name="file"/>.</summary>
    /// <exception cref="InvalidDataException">Not an Ogg Vorbis file within the limits.</exception>
    public static OggPages Read(ReadOnlySpan<byte> file)
    {
        var copy = file.ToArray();
        int first = FindPage(copy, 0);
        if (first < 0)
            throw new InvalidDataException("Not an Ogg stream: no page.");
        // The identification checks that the first page is whole before anything is read from its header.
        var (channels, rate, longBlock) = Identification(copy, first);
        uint serial = Serial(copy, first);
        long framesPerPacket = longBlock / 2;
        var headers = HeaderPackets3(copy, first, serial);
        VorbisHeaders.CheckComments(headers[1]);
        VorbisHeaders.CheckCodebooks(headers[2]);

        // One pass to count the audio packets that end on each page of the stream, one to rewrite the granules.
        long packets = 0;
        long finalGranule = -1;
        int pos = first;
        while (Page(copy, pos, out int length, out int ends) && pos + length <= copy.Length)
        {
            if (Serial(copy, pos) == serial && ends > 0)
            {
                packets += ends;
                if (packets > HeaderPackets)
                    finalGranule = BinaryPrimitives.ReadInt64LittleEndian(copy.AsSpan(pos + 6));
            }
            pos = NextPage(copy, pos + length);
        }
        long audio = Math.Max(0, packets - HeaderPackets);
        long bound = audio * framesPerPacket;
        if (bound * channels > AudioLimits.MaxSamples)
            throw new InvalidDataException($"Ogg stream of {audio} packets could decode to more than {AudioLimits.MaxSamples} samples.");

        long seen = 0;
        int last = -1;
        pos = first;
        while (Page(copy, pos, out int length, out int ends) && pos + length <= copy.Length)
        {
            if (Serial(copy, pos) == serial && ends > 0)
            {
                seen += ends;
                if (seen > HeaderPackets)
                {
                    long upTo = Math.Min(seen - HeaderPackets, audio) * framesPerPacket;
                    SetGranule(copy, pos, length, bound + upTo);
                    last = pos;
                }
            }
            pos = NextPage(copy, pos + length);
        }
        if (last >= 0)
        {
            Page(copy, last, out int lastLength, out _);
            SetGranule(copy, last, lastLength, 2 * bound + longBlock);
        }
        return new OggPages(copy, channels, rate, bound, finalGranule, framesPerPacket);
    }

    /// <summary>
    /// How many of <paramref name="decodedFrames"/> to keep: the original final granule when it lies within the
    /// last packet (the encoder's padding after the end), else all of them.
    /// </summary>
    public long Trim(long decodedFrames) =>
        FinalGranule >= 0 && FinalGranule <= decodedFrames && FinalGranule >= decodedFrames - _framesPerPacket
            ? FinalGranule
            : decodedFrames;

    // The three header packets of the stream (identification, comments, setup), put together from their pages.
    private static byte[][] HeaderPackets3(byte[] file, int first, uint serial)
    {
        var packets = new byte[HeaderPackets][];
        using var current = new MemoryStream();
        int done = 0;
        int pos = first;
        while (done < HeaderPackets && Page(file, pos, out int length, out _) && pos + length <= file.Length)
        {
            if (Serial(file, pos) == serial)
            {
                int segments = file[pos + 26];
                int at = pos + HeaderBytes + segments;
                for (int i = 0; i < segments && done < HeaderPackets; i++)
                {
                    int lace = file[pos + HeaderBytes + i];
                    current.Write(file, at, lace);
                    at += lace;
                    if (lace < 255)
                    {
                        packets[done++] = current.ToArray();
                        current.SetLength(0);
                    }
                }
            }
            pos = NextPage(file, pos + length);
        }
        if (done < HeaderPackets)
            throw new InvalidDataException("Vorbis headers cut short.");
        return packets;
    }

    // The identification header: the first packet, alone on the first page.
    private static (int Channels, int Rate, int LongBlock) Identification(byte[] file, int page)
    {
        if (!Page(file, page, out int length, out _) || page + length > file.Length)
            throw new InvalidDataException("Ogg page cut short.");
        int segments = file[page + 26];
        var body = file.AsSpan(page + HeaderBytes + segments, length - HeaderBytes - segments);
        if (body.Length < 30 || body[0] != 1 || !body.Slice(1, 6).SequenceEqual("vorbis"u8))
            throw new InvalidDataException("Not an Ogg Vorbis stream.");
        uint version = BinaryPrimitives.ReadUInt32LittleEndian(body[7..]);
        int channels = body[11];
        uint rate = BinaryPrimitives.ReadUInt32LittleEndian(body[12..]);
        int small = body[28] & 0x0F, large = body[28] >> 4;
        if (version != 0 || (body[29] & 1) == 0)
            throw new InvalidDataException("Unsupported Vorbis identification header.");
        if (channels is < 1 or > AudioLimits.MaxChannels)
            throw new InvalidDataException($"Vorbis stream of {channels} channels; at most {AudioLimits.MaxChannels} are read.");
        if (rate is < AudioLimits.MinRate or > AudioLimits.MaxRate)
            throw new InvalidDataException($"Vorbis rate {rate} is outside {AudioLimits.MinRate}..{AudioLimits.MaxRate}.");
        if (small < 6 || large > 13 || small > large)
            throw new InvalidDataException($"Vorbis block sizes 2^{small} and 2^{large} are not allowed.");
        return (channels, (int)rate, 1 << large);
    }

    // A page header at pos that fits the file: its whole length and how many packets end on it.
    private static bool Page(byte[] file, int pos, out int length, out int ends)
    {
        length = 0;
        ends = 0;
        if (pos < 0 || pos + HeaderBytes > file.Length || !file.AsSpan(pos, 4).SequenceEqual("OggS"u8))
            return false;
        int segments = file[pos + 26];
        if (pos + HeaderBytes + segments > file.Length)
            return false;
        int body = 0;
        for (int i = 0; i < segments; i++)
        {
            int lace = file[pos + HeaderBytes + i];
            body += lace;
            if (lace < 255)
                ends++;
        }
        length = HeaderBytes + segments + body;
        return true;
    }

    private static uint Serial(byte[] file, int pos) => BinaryPrimitives.ReadUInt32LittleEndian(file.AsSpan(pos + 14));

    private static int NextPage(byte[] file, int from) => FindPage(file, from);

    private static int FindPage(byte[] file, int from)
    {
        if (from >= file.Length)
            return -1;
        int i = file.AsSpan(from).IndexOf("OggS"u8);
        return i < 0 ? -1 : from + i;
    }

    private static void SetGranule(byte[] file, int pos, int length, long granule)
    {
        var page = file.AsSpan(pos, length);
        BinaryPrimitives.WriteInt64LittleEndian(page[6..], granule);
        page.Slice(22, 4).Clear();
        BinaryPrimitives.WriteUInt32LittleEndian(page[22..], Crc(page));
    }

    private static readonly uint[] CrcTable = MakeCrcTable();

    // The Ogg checksum: polynomial 0x04C11DB7, no reflection, starting at 0.
    private static uint Crc(ReadOnlySpan<byte> bytes)
    {
        uint crc = 0;
        foreach (byte b in bytes)
            crc = (crc << 8) ^ CrcTable[((crc >> 24) & 0xFF) ^ b];
        return crc;
    }

    private static uint[] MakeCrcTable()
    {
        var table = new uint[256];
        for (uint i = 0; i < 256; i++)
        {
            uint r = i << 24;
            for (int j = 0; j < 8; j++)
                r = (r & 0x80000000) != 0 ? (r << 1) ^ 0x04C11DB7 : r << 1;
            table[i] = r;
        }
        return table;
    }
}
