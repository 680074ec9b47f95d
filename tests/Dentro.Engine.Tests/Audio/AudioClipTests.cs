/*
 * Checks that WAV and Ogg Vorbis files decode to the right samples, that damaged ones are refused
 * with InvalidDataException without large allocations, and that clips loaded through the content
 * library decode late and fall back to silence. The Ogg damage tests share one short tone file:
 * Tone changes bytes in a copy and Recheck then repairs the page checksums, so the damage reaches
 * the header and packet checks and is not stopped by a bad checksum. PlainNVorbis supplies the
 * reference samples for undamaged files.
 */
using System.Buffers.Binary;
using System.Runtime.CompilerServices;
using Dentro.Engine.Audio;
using NVorbis;

namespace Dentro.Engine.Tests.Audio;

public class AudioClipTests
{
    /// <summary>
    /// The compiler fills in the path of this source file, so fixtures are read from the source
    /// tree and not from the build output. Callers leave the second argument out.
    /// </summary>
    private static string Fixture(string name, [CallerFilePath] string here = "") =>
        Path.Combine(Path.GetDirectoryName(here)!, "Fixtures", name);

    [Fact]
    public void Pcm16WaveReadsBackWithItsLayout()
    {
        float[] samples = [0f, 0.5f, -0.5f, 1f, -1f, 0.25f];
        using var ms = new MemoryStream();
        WavReader.WritePcm16(ms, samples, 2, 22050);
        // Writing leaves the stream at its end, so it must be rewound before loading.
        ms.Position = 0;
        var clip = AudioClip.LoadWav(ms, "pair");
        // SampleCount counts per channel: six values in two channels make 3, and the length is 3 /
        // 22050 s.
        Assert.Equal(("pair", 2, 22050, 3), (clip.Name, clip.Channels, clip.Frequency, clip.SampleCount));
        Assert.Equal(3f / 22050f, clip.Length);
        for (int i = 0; i < samples.Length; i++)
            Assert.Equal(samples[i], clip.Samples![i], 4);
    }

    /// <summary>
    /// Three bytes are too short for any header; the second case has a complete RIFF and WAVE
    /// header but no chunks after it.
    /// </summary>
    [Theory]
    [InlineData(new byte[] { 1, 2, 3 })]
    [InlineData(new byte[] { (byte)'R', (byte)'I', (byte)'F', (byte)'F', 4, 0, 0, 0, (byte)'W', (byte)'A', (byte)'V', (byte)'E' })]
    public void NonWaveDataIsRefused(byte[] bytes)
    {
        using var ms = new MemoryStream(bytes);
        Assert.Throws<InvalidDataException>(() => AudioClip.LoadWav(ms, "bad"));
    }

    [Fact]
    public void OggVorbisDecodesToTheEncodedTone()
    {
        var clip = AudioClip.Load(Fixture("tone-440hz-quarter-second.ogg"));
        Assert.Equal(("tone-440hz-quarter-second", 1, 44100), (clip.Name, clip.Channels, clip.Frequency));
        Assert.Equal(0.25f, clip.Length, 2);
        var s = clip.Samples!;
        int crossings = 0;
        // Zero counts as not negative, so a sample that lands exactly on zero is not counted
        // twice: -0.1, 0, 0.1 is one crossing.
        for (int i = 1; i < s.Length; i++)
            if (s[i - 1] < 0f != s[i] < 0f)
                crossings++;
        Assert.InRange(crossings, 215, 225); // 440 Hz for 0.25 s crosses zero 220 times
        float peak = s.Max(MathF.Abs);
        Assert.InRange(peak, 0.4f, 0.6f);
    }

    [Fact]
    public void NonOggDataIsRefused()
    {
        using var ms = new MemoryStream(new byte[256]);
        Assert.Throws<InvalidDataException>(() => AudioClip.LoadOgg(ms, "bad"));
    }

    /// <summary>
    /// Climbs from this folder to the repository root, because the music is the game's own content
    /// and not a fixture.
    /// </summary>
    private static string Music(string name, [CallerFilePath] string here = "") =>
        Path.Combine(Path.GetDirectoryName(here)!, "..", "..", "..", "content", "audio", "music", name);

    /// <summary>
    /// Decodes with the library alone, without the checks OggReader adds, until a read returns 0.
    /// The buffer is a multiple of the channel count, so a read can hold whole frames.
    /// </summary>
    private static float[] PlainNVorbis(byte[] file)
    {
        using var reader = new VorbisReader(new MemoryStream(file), closeOnDispose: true);
        var all = new List<float>();
        var buffer = new float[4096 * reader.Channels];
        int n;
        while ((n = reader.ReadSamples(buffer, 0, buffer.Length)) > 0)
            all.AddRange(buffer.AsSpan(0, n));
        return [.. all];
    }

    /// <summary>
    /// OggReader's checks must not change a sample of an intact file, so the comparison is exact,
    /// without tolerance.
    /// </summary>
    [Theory]
    [InlineData("tone")]
    [InlineData("world0.ogg")]
    [InlineData("world1.ogg")]
    [InlineData("world2.ogg")]
    [InlineData("world3.ogg")]
    [InlineData("world4.ogg")]
    public void Ogg_decoding_with_checked_granules_gives_the_decoders_own_samples(string file)
    {
        var bytes = File.ReadAllBytes(file == "tone" ? Fixture("tone-440hz-quarter-second.ogg") : Music(file));
        var (samples, _, _) = OggReader.Read(new MemoryStream(bytes));
        Assert.Equal(PlainNVorbis(bytes), samples);
    }

    // The fixture's pages: identification (0), comment and setup (58), and one audio page (3244) ending the stream.
    private static byte[] Tone(Action<byte[]> damage)
    {
        var bytes = File.ReadAllBytes(Fixture("tone-440hz-quarter-second.ogg"));
        damage(bytes);
        // Must come after the damage, since the checksum covers the changed bytes. The offsets are
        // fixed, so damage may overwrite bytes but not move a page.
        foreach (int page in (int[])[0, 58, 3244])
            Recheck(bytes, page);
        return bytes;
    }

    /// <summary>
    /// Recomputes the checksum of the Ogg page that starts at the given offset. The 27 header bytes
    /// must lie inside the file; a page whose body would run past the end is left as it is.
    /// </summary>
    private static void Recheck(byte[] file, int page)
    {
        // Byte 26 holds the number of segments and the table after the header holds their sizes.
        // The first page has one segment of 30 bytes: 27 + 1 + 30 = 58, which is where the second
        // page starts.
        int segments = file[page + 26];
        int length = 27 + segments;
        for (int i = 0; i < segments && page + 27 + i < file.Length; i++)
            length += file[page + 27 + i];
        if (page + length > file.Length)
            return;
        var span = file.AsSpan(page, length);
        // The checksum is defined over the page with its own four bytes set to zero, so they are
        // cleared before the sum and written after it.
        span.Slice(22, 4).Clear();
        uint crc = 0;
        foreach (byte b in span)
        {
            // Ogg's CRC runs from the highest bit down, starts at 0 and has no final inversion, so
            // the usual zip CRC-32 would give a different value.
            crc ^= (uint)b << 24;
            for (int k = 0; k < 8; k++)
                crc = (crc & 0x80000000) != 0 ? (crc << 1) ^ 0x04C11DB7 : crc << 1;
        }
        BinaryPrimitives.WriteUInt32LittleEndian(span[22..], crc);
    }

    /// <summary>
    /// Overwrites the granule position, the stream's own count of frames so far, which sits 6 bytes
    /// into the header of the audio page.
    /// </summary>
    private static void Granule(byte[] file, long value) => BinaryPrimitives.WriteInt64LittleEndian(file.AsSpan(3244 + 6), value);

    /// <summary>
    /// The packets hold 11,840 frames. 10,900 is a believable end and trims the last 940; the other
    /// values are too small, too large or negative and are ignored. The tone has one channel, so
    /// frames and samples are the same number.
    /// </summary>
    [Theory]
    [InlineData(1L, 11_840)]
    [InlineData(4_127_384_128L, 11_840)]
    [InlineData(-1L, 11_840)]
    [InlineData(long.MaxValue, 11_840)]
    [InlineData(10_900L, 10_900)]
    public void A_final_granule_that_disagrees_with_the_packets_decodes_untrimmed_instead_of_hanging(long granule, int frames)
    {
        // Below the decoded length or far past it, the decoder used to loop forever at the end of the stream.
        var (samples, _, _) = OggReader.Read(new MemoryStream(Tone(f => Granule(f, granule))));
        Assert.Equal(frames, samples.Length);
    }

    /// <summary>
    /// Offsets count from the start of the identification packet, which begins at byte 28 of the
    /// file. The block size byte holds two powers of two, the short one in its low half: 0xE8 gives
    /// 256 and 16384, above Vorbis's limit of 8192, and 0x5B gives 2048 and 32, a long block
    /// smaller than the short one.
    /// </summary>
    [Theory]
    [InlineData(11, 255, "channels")]
    [InlineData(11, 0, "channels")]
    [InlineData(12, 0, "rate")]
    [InlineData(28, 0xE8, "block sizes")]
    [InlineData(28, 0x5B, "block sizes")]
    public void Ogg_identification_values_outside_the_limits_are_refused(int offset, int value, string named)
    {
        var bytes = Tone(f =>
        {
            // The rate takes four bytes, so clearing one of them would not make it zero.
            if (offset == 12)
                BinaryPrimitives.WriteUInt32LittleEndian(f.AsSpan(28 + 12), (uint)value);
            else
                f[28 + offset] = (byte)value;
        });
        var e = Assert.Throws<InvalidDataException>(() => OggReader.Read(new MemoryStream(bytes)));
        Assert.Contains(named, e.Message, StringComparison.Ordinal);
    }

    [Theory]
    [InlineData("comments", "comment count")]
    [InlineData("vendor", "vendor length")]
    [InlineData("entries", "entries")]
    public void Header_sizes_the_decoder_would_allocate_from_are_checked_first(string field, string named)
    {
        var bytes = Tone(f =>
        {
            // The comment packet opens with its type byte and the word vorbis, 7 bytes together.
            // Then come the vendor length, the vendor text and the comment count, which puts the
            // count at 7 + 4 + vendor.
            int comments = f.AsSpan().IndexOf("\u0003vorbis"u8);
            int vendor = BinaryPrimitives.ReadInt32LittleEndian(f.AsSpan(comments + 7));
            // BCV marks the start of a codebook. Two bytes of dimensions follow, then three bytes
            // of entry count, so 0xFF in bytes 5 to 7 claims 16,777,215 entries.
            int book = f.AsSpan().IndexOf("BCV"u8);
            switch (field)
            {
                case "comments":
                    BinaryPrimitives.WriteInt32LittleEndian(f.AsSpan(comments + 11 + vendor), int.MaxValue);
                    break;
                case "vendor":
                    BinaryPrimitives.WriteInt32LittleEndian(f.AsSpan(comments + 7), int.MaxValue);
                    break;
                default:
                    f[book + 5] = f[book + 6] = f[book + 7] = 0xFF;
                    break;
            }
        });
        long before = GC.GetAllocatedBytesForCurrentThread();
        var e = Assert.Throws<InvalidDataException>(() => OggReader.Read(new MemoryStream(bytes)));
        Assert.Contains(named, e.Message, StringComparison.Ordinal);
        // Less than 1 MiB may be allocated, the exception included, so the claimed sizes must be
        // refused before a buffer is made for them.
        Assert.True(GC.GetAllocatedBytesForCurrentThread() - before < 1 << 20);
    }

    [Fact]
    public void Mutated_ogg_files_decode_or_are_refused_within_their_bound()
    {
        var good = File.ReadAllBytes(Fixture("tone-440hz-quarter-second.ogg"));
        // The fixed seed makes the 250 rounds the same in each run, so a failing one can be
        // repeated.
        var random = new SeededRandom(3);
        for (int round = 0; round < 250; round++)
        {
            // A fresh copy each round keeps damage from adding up.
            var bytes = (byte[])good.Clone();
            for (int m = random.Range(1, 5); m > 0; m--)
                bytes[random.Range(0, bytes.Length)] = (byte)random.Range(0, 256);
            // A page is repaired only where its OggS mark survived. Without the repair nearly
            // every mutation would end at the checksum and the decoder behind it would go
            // untested.
            foreach (int page in (int[])[0, 58, 3244])
                if (bytes.AsSpan(page, 4).SequenceEqual("OggS"u8) && page + 27 <= bytes.Length)
                    Recheck(bytes, page);
            try
            {
                var (samples, channels, _) = OggReader.Read(new MemoryStream(bytes));
                // Damage may change the sound but not make it grow without limit: at most 53,248
                // samples for each channel. Only InvalidDataException counts as a refusal below;
                // any other exception fails the test.
                Assert.InRange(samples.Length, 0, 13 * 4096 * channels);
            }
            catch (InvalidDataException)
            {
            }
        }
    }

    /// <summary>
    /// The 16 bytes of the format chunk are all present and only its size is wrong. Read as a
    /// signed number that size is -16, so a check for too large a value alone could miss it.
    /// </summary>
    public static TheoryData<string, byte[]> Overclaiming => new()
    {
        // A format chunk that claims 0xFFFFFFF0 bytes of a 36-byte file.
        { "wav", [.. "RIFF"u8, 28, 0, 0, 0, .. "WAVEfmt "u8, 0xF0, 0xFF, 0xFF, 0xFF, 1, 0, 1, 0, 0x44, 0xAC, 0, 0, 0x88, 0x58, 1, 0, 2, 0, 16, 0] },
        // A page that starts and stops after 13 bytes.
        { "ogg", [.. "OggS"u8, 0, 2, 0, 0, 0, 0, 0, 0, 0] },
    };

    [Theory]
    [MemberData(nameof(Overclaiming))]
    public void A_chunk_or_page_that_claims_more_than_the_file_holds_is_refused(string kind, byte[] bytes)
    {
        using var stream = new MemoryStream(bytes);
        if (kind == "wav")
            Assert.Throws<InvalidDataException>(() => AudioClip.LoadWav(stream, "bad"));
        else
            Assert.Throws<InvalidDataException>(() => OggReader.Read(stream));
    }

    [Fact]
    public void Samples_a_damaged_stream_decodes_to_that_are_not_finite_play_as_silence()
    {
        // The tone with a few bytes of its setup header changed (from a seeded mutation run): it still decodes,
        // to infinities and NaN among its samples.
        var (samples, _, _) = OggReader.Read(new MemoryStream(File.ReadAllBytes(Fixture("tone-damaged-not-finite.ogg"))));

        // An empty result would pass the check below without testing anything.
        Assert.NotEmpty(samples);
        Assert.All(samples, s => Assert.True(float.IsFinite(s)));
    }

    /// <summary>
    /// With 16 bits a block takes two bytes per channel, so two channels need 4 and both 1 and 64
    /// are wrong. 65535 channels would need 131,070, more than the two-byte field can hold, and
    /// zero channels leave nothing to play.
    /// </summary>
    [Theory]
    [InlineData(65535, 2, 16)]
    [InlineData(2, 1, 16)]
    [InlineData(2, 64, 16)]
    [InlineData(0, 0, 16)]
    public void Wave_headers_that_do_not_fit_are_refused_before_anything_is_allocated(int channels, int blockAlign, int bits)
    {
        // A header that claims a gigabyte of data over a few bytes.
        var bytes = new byte[64];
        "RIFF"u8.CopyTo(bytes);
        "WAVEfmt "u8.CopyTo(bytes.AsSpan(8));
        // Fills in a plain PCM header by offset: chunk size, format, channels, rate, block size
        // and bits. Fields not written stay zero, so a reader that began to check them would
        // refuse these files for another reason than the one tested.
        BinaryPrimitives.WriteUInt32LittleEndian(bytes.AsSpan(16), 16);
        BinaryPrimitives.WriteUInt16LittleEndian(bytes.AsSpan(20), 1);
        BinaryPrimitives.WriteUInt16LittleEndian(bytes.AsSpan(22), (ushort)channels);
        BinaryPrimitives.WriteUInt32LittleEndian(bytes.AsSpan(24), 44100);
        BinaryPrimitives.WriteUInt16LittleEndian(bytes.AsSpan(32), (ushort)blockAlign);
        BinaryPrimitives.WriteUInt16LittleEndian(bytes.AsSpan(34), (ushort)bits);
        "data"u8.CopyTo(bytes.AsSpan(36));
        BinaryPrimitives.WriteUInt32LittleEndian(bytes.AsSpan(40), 1u << 30);
        long before = GC.GetAllocatedBytesForCurrentThread();
        Assert.Throws<InvalidDataException>(() => AudioClip.LoadWav(new MemoryStream(bytes), "bad"));
        // The header claims 1 GiB, so staying under 1 MiB shows that the claim was not used to
        // size a buffer.
        Assert.True(GC.GetAllocatedBytesForCurrentThread() - before < 1 << 20);
    }

    [Fact]
    public void A_wave_rate_outside_the_limits_is_refused()
    {
        using var ms = new MemoryStream();
        // The writer accepts a rate of 100; the limit is enforced on reading.
        WavReader.WritePcm16(ms, [0f, 0.5f], 1, 100);
        ms.Position = 0;
        var e = Assert.Throws<InvalidDataException>(() => AudioClip.LoadWav(ms, "slow"));
        Assert.Contains("rate 100", e.Message, StringComparison.Ordinal);
    }

    [Theory]
    [InlineData("sfx/bad.ogg")]
    [InlineData("sfx/bad.wav")]
    public void A_sound_that_cannot_be_decoded_logs_one_line_naming_it_and_plays_silence(string path)
    {
        using var w = TestWorld.Create();
        var library = Dentro.Engine.Content.ContentLibrary.FromMemory(new Dictionary<string, string> { [path] = "OggS? no, just text" });

        var clip = library.Load<AudioClip>(path)!;
        // The failed clip is kept by the library, so a second load does not try again or log
        // again.
        Assert.Same(clip, library.Load<AudioClip>(path));
        var source = w.CreateObject("Speaker").AddComponent<AudioSource>();
        source.Clip = clip;
        source.Play();
        w.Frames(3);

        Assert.Equal(0, clip.SampleCount);
        // Two loads, a start and three frames leave one line in total.
        var line = Assert.Single(w.Log.Lines);
        Assert.Equal(Dentro.Engine.Core.LogLevel.Error, line.Level);
        Assert.StartsWith($"Sound content/{path} cannot be decoded, playing silence: ", line.Text, StringComparison.Ordinal);
    }

    [Fact]
    public void An_ogg_clip_from_content_is_decoded_only_when_it_first_plays_and_gives_the_eager_samples()
    {
        using var w = TestWorld.Create();
        var bytes = File.ReadAllBytes(Fixture("tone-440hz-quarter-second.ogg"));
        var library = Dentro.Engine.Content.ContentLibrary.FromMemory(new Dictionary<string, byte[]> { ["sfx/tone.ogg"] = bytes, ["sfx/idle.ogg"] = bytes });
        var played = library.Load<AudioClip>("sfx/tone.ogg")!;
        var idle = library.Load<AudioClip>("sfx/idle.ogg")!;
        Assert.False(played.IsDecoded);
        // Channels and rate are known before the clip has played, so they do not have to wait for
        // the samples.
        Assert.Equal((1, 44100), (played.Channels, played.Frequency));

        var source = w.CreateObject("Speaker").AddComponent<AudioSource>();
        source.Clip = played;
        source.Play();
        // Decoded by the start itself, so a mixing thread never decodes it under its lock.
        Assert.True(played.IsDecoded);
        w.Frames(2);

        // Decoding belongs to the single clip: this one has the same bytes and was loaded too, but
        // nothing played it.
        Assert.False(idle.IsDecoded);
        Assert.Equal(OggReader.Read(new MemoryStream(bytes)).Samples, played.Samples);
        Assert.Empty(w.Log.Lines);
    }
}
