using System.Runtime.CompilerServices;
using Dentro.Engine.Audio;

namespace Dentro.Engine.Tests.Audio;

public class AudioClipTests
{
    private static string Fixture(string name, [CallerFilePath] string here = "") =>
        Path.Combine(Path.GetDirectoryName(here)!, "Fixtures", name);

    [Fact]
    public void Pcm16WaveReadsBackWithItsLayout()
    {
        float[] samples = [0f, 0.5f, -0.5f, 1f, -1f, 0.25f];
        using var ms = new MemoryStream();
        WavReader.WritePcm16(ms, samples, 2, 22050);
        ms.Position = 0;
        var clip = AudioClip.LoadWav(ms, "pair");
        Assert.Equal(("pair", 2, 22050, 3), (clip.Name, clip.Channels, clip.Frequency, clip.SampleCount));
        Assert.Equal(3f / 22050f, clip.Length);
        for (int i = 0; i < samples.Length; i++)
            Assert.Equal(samples[i], clip.Samples![i], 4);
    }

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
}
