/*
 * Checks the audio mixer by comparing its output samples with values worked out by hand. Make
 * builds a world whose sound is pulled by the test, MixFrames asks for a block of interleaved
 * stereo, and the assertions read that block at known frames. Successive Mix calls carry on where
 * the last one ended, so the order and length of the blocks matter. The headless test instead
 * leaves the world to move its voices on as frames run. The world is disposable and has to be
 * disposed by the test that made it.
 */
using Dentro.Engine.Audio;
using Dentro.Engine.Core;

namespace Dentro.Engine.Tests.Audio;

public class AudioMixerTests
{
    private const int Rate = 44100;

    /// <summary>
    /// With equal samples throughout, a mixed value shows the gain directly, and a zero means that
    /// nothing is sounding. The clip is mono, so both output sides get the same value.
    /// </summary>
    private static AudioClip Constant(string name, float value, int frames, int frequency = Rate) =>
        AudioClip.Create(name, Enumerable.Repeat(value, frames).ToArray(), 1, frequency);

    // 441 Hz: a period of exactly 100 frames at 44100 Hz.
    private static float[] Sine(int frames) =>
        Enumerable.Range(0, frames).Select(i => MathF.Sin(2f * MathF.PI * i / 100f)).ToArray();

    /// <summary>
    /// The caller owns the returned world. It comes back inside a tuple, which is why the tests
    /// take it apart first and then wrap their body in using (w).
    /// </summary>
    private static (World, AudioSource) Make(string name = "Sfx")
    {
        var w = TestWorld.Create();
        // With this set, the tests are what pulls sound, through Mix. The headless test leaves it
        // unset, and there running frames is enough to use up a clip.
        w.Audio.DrivenByHost = true;
        var source = w.CreateObject(name).AddComponent<AudioSource>();
        return (w, source);
    }

    private static float[] MixFrames(World w, int frames)
    {
        // Two floats per frame, left then right, so frame f sits at 2f and 2f + 1.
        var buffer = new float[frames * 2];
        w.Audio.Mix(buffer, Rate);
        return buffer;
    }

    /// <summary>
    /// The delay becomes seconds times 44100 with the fraction dropped: 0.5 s gives 22050, and
    /// 0.00001 s gives 0.441, hence frame 0.
    /// </summary>
    [Theory]
    [InlineData(0.5f, 22050)]
    [InlineData(0.25f, 11025)]
    [InlineData(0.0001f, 4)]  // 4.41 samples, truncated
    [InlineData(0.00001f, 0)]
    public void DelayedStartCountsWholeSamplesAt44100(float seconds, int firstSoundingFrame)
    {
        var (w, source) = Make();
        using (w)
        {
            source.Clip = Constant("dc", 0.5f, Rate);
            source.PlayAfterDelay(seconds);
            var mix = MixFrames(w, 30000);
            // The index found counts floats, so halving it gives the frame.
            int first = Array.FindIndex(mix, s => s != 0f) / 2;
            Assert.Equal(firstSoundingFrame, first);
            // Even with no delay the clip lasts 44100 frames, longer than the 30000 mixed, so the
            // source must still be playing.
            Assert.True(source.IsPlaying);
        }
    }

    [Fact]
    public void DelayInSamplesStartsAcrossMixCalls()
    {
        var (w, source) = Make();
        using (w)
        {
            source.Clip = Constant("dc", 1f, Rate);
            source.Play(22050UL);
            // 21 blocks of 1024 frames make 21504 silent frames, which leaves 546 of the delay to
            // run inside the next block.
            for (int i = 0; i < 21; i++)
                Assert.All(MixFrames(w, 1024), s => Assert.Equal(0f, s));
            var mix = MixFrames(w, 1024); // frames 21504..22527: sound from 22050
            Assert.Equal(22050 - 21504, Array.FindIndex(mix, s => s != 0f) / 2);
        }
    }

    [Fact]
    public void OneShotOverlapsTheMainVoiceAndOutlivesARestart()
    {
        var (w, source) = Make();
        using (w)
        {
            source.Clip = Constant("bed", 0.25f, 1000);
            source.Play();
            source.PlayOverlapping(Constant("hit", 1f, 1000), 0.5f);
            Assert.Equal(2, w.Audio.VoiceCount);
            var mix = MixFrames(w, 10);
            // The voices add up: 0.25 from the bed plus 1 times 0.5 from the hit.
            Assert.All(mix, s => Assert.Equal(0.75f, s));
            source.Stop();
            // IsPlaying answers for the main voice only. The overlapping one is still sounding, as
            // the 0.5 in the next block shows.
            Assert.False(source.IsPlaying);
            Assert.All(MixFrames(w, 10), s => Assert.Equal(0.5f, s));
        }
    }

    [Theory]
    [InlineData(1f)]
    [InlineData(2f)]
    public void KnownClipComesOutResampledByPitch(float pitch)
    {
        var (w, source) = Make();
        using (w)
        {
            var sine = Sine(1000);
            source.Clip = AudioClip.Create("sine", sine, 1);
            source.Pitch = pitch;
            source.Play();
            var mix = MixFrames(w, 400);
            for (int f = 0; f < 400; f++)
            {
                // Output frame f reads clip sample f * pitch, so at pitch 2 frame 50 reads sample
                // 100. Both pitches land on whole samples, so no interpolation blurs the
                // comparison.
                Assert.Equal(sine[(int)(f * pitch)], mix[2 * f], 5);
                Assert.Equal(mix[2 * f], mix[2 * f + 1]);
            }
        }
    }

    [Fact]
    public void SlowerClipIsInterpolatedLinearlyAndStereoKeepsItsSides()
    {
        var (w, source) = Make();
        using (w)
        {
            // Two frames of stereo at half the output rate: (0, 1) then (1, -1).
            source.Clip = AudioClip.Create("st", [0f, 1f, 1f, -1f], 2, Rate / 2);
            source.Play();
            var mix = MixFrames(w, 4);
            // Output frames read the clip at 0, 0.5, 1 and 1.5. Position 0.5 gives the midpoint
            // (0.5, 0) of the two frames. Position 1.5 has no later frame to blend with, so the
            // last one, (1, -1), is held.
            Assert.Equal([0f, 1f, 0.5f, 0f, 1f, -1f, 1f, -1f], mix);
            Assert.False(source.IsPlaying);
        }
    }

    [Fact]
    public void VoiceEndsWithItsClipUnlessLooping()
    {
        var (w, source) = Make();
        using (w)
        {
            var once = w.CreateObject("Once").AddComponent<AudioSource>();
            once.Clip = Constant("blip", 1f, 100);
            once.Play();
            source.Clip = AudioClip.Create("sine", Sine(100), 1);
            source.Loop = true;
            source.Volume = 0.5f;
            source.Play();
            var mix = MixFrames(w, 300);
            // Frame 37 has both voices. By frame 237 the 100-frame blip is over and the sine is in
            // its third pass, back at sample 37.
            Assert.Equal(0.5f * Sine(100)[37] + 1f, mix[2 * 37], 5);
            Assert.Equal(0.5f * Sine(100)[37], mix[2 * 237], 5);
            Assert.False(once.IsPlaying);
            Assert.True(source.IsPlaying);
            Assert.Equal(1, w.Audio.VoiceCount);
        }
    }

    [Fact]
    public void PlayLogRecordsEveryStart()
    {
        var (w, source) = Make("Music");
        using (w)
        {
            w.Frames(3);
            source.Clip = AudioClip.Silent("theme", 10f);
            source.Volume = 0.8f;
            source.Pitch = 1.25f;
            source.Loop = true;
            source.PlayAfterDelay(0.5f);
            source.PlayOverlapping(AudioClip.Silent("click", 0.1f), 0.5f);
            // Starts are logged when asked for, so the delayed theme is there at once with its 0.5
            // s delay. The overlapping entry has volume 0.8 * 0.5 = 0.4 and takes the source's
            // pitch, but neither its loop setting nor a delay.
            Assert.Equal(
            [
                new AudioPlay(w.Time.FrameTime, 3, "Music", "theme", 0.8f, 1.25f, true, 0.5f, false),
                new AudioPlay(w.Time.FrameTime, 3, "Music", "click", 0.4f, 1.25f, false, 0f, true),
            ], w.Audio.PlayLog);
        }
    }

    [Fact]
    public void PlayLogKeepsOnlyTheMostRecentStarts()
    {
        var (w, source) = Make();
        using (w)
        {
            w.Audio.PlayLogCapacity = 3;
            for (int i = 0; i < 5; i++)
                source.PlayOverlapping(AudioClip.Silent("c" + i, 0.1f));
            // Five starts into room for three drop c0 and c1, and the rest stay oldest first.
            Assert.Equal(["c2", "c3", "c4"], w.Audio.PlayLog.Select(p => p.Clip));
        }
    }

    [Fact]
    public void MissingClipStaysSilentAndSaysSoOnce()
    {
        var (w, source) = Make();
        using (w)
        {
            source.Play();
            source.PlayOverlapping(null);
            source.Play();
            Assert.Equal(0, w.Audio.VoiceCount);
            Assert.Empty(w.Audio.PlayLog);
            // Three attempts without a clip, through either way of playing, leave a single line
            // that names the object.
            Assert.Single(w.Log.Lines, l => l.Text == "Missing clip on Sfx");
        }
    }

    [Fact]
    public void HeadlessVoicesRunOnRealTimeAtTheEndOfEachFrame()
    {
        using var w = TestWorld.Create();
        var source = w.CreateObject("S").AddComponent<AudioSource>();
        source.Clip = AudioClip.Silent("half", 0.5f);
        w.Time.TimeScale = 0f; // sound ignores the game's time scale
        source.PlayAfterDelay(0.25f);
        // The 0.25 s delay and 0.5 s clip make 0.75 s, or 45 frames at 60 a second. The checks at
        // 44 and 46 frames leave one frame of margin on either side.
        w.Frames(44);
        Assert.True(source.IsPlaying);
        w.Frames(2);
        Assert.False(source.IsPlaying);
    }

    [Fact]
    public void ListenerPauseHoldsEverythingAndVolumeScalesIt()
    {
        var (w, source) = Make();
        using (w)
        {
            var listener = w.CreateObject("Ears").AddComponent<AudioListener>();
            source.Clip = Constant("dc", 1f, 100);
            source.Play();
            listener.Pause = true;
            // The pause lasts 200 frames, twice the clip's length. The clip still plays in full
            // afterwards, frames 0 to 99, so a paused voice keeps its place.
            Assert.All(MixFrames(w, 200), s => Assert.Equal(0f, s));
            listener.Pause = false;
            listener.Volume = 0.5f;
            var mix = MixFrames(w, 200);
            Assert.Equal(0.5f, mix[2 * 99]);
            Assert.Equal(0f, mix[2 * 100]);
        }
    }

    [Fact]
    public void SwitchingTheSourceOffStopsItsVoices()
    {
        var (w, source) = Make();
        using (w)
        {
            source.Clip = Constant("dc", 1f, 1000);
            source.Play();
            source.PlayOverlapping(source.Clip);
            source.Owner.SetActive(false);
            // Both the main voice and the overlapping one have to go.
            Assert.Equal(0, w.Audio.VoiceCount);
        }
    }

    [Fact]
    public void MixingAllocatesNothing()
    {
        var (w, source) = Make();
        using (w)
        {
            source.Clip = AudioClip.Create("sine", Sine(44100), 1);
            source.Loop = true;
            source.Play();
            source.PlayOverlapping(source.Clip, 0.3f);
            var buffer = new float[2048];
            // One call before measuring, so that first-use costs are not counted.
            w.Audio.Mix(buffer, Rate);
            Assert.Equal(0, SteadyAllocation.Of(() =>
            {
                // Asking for 48000 from a 44100 clip makes the voices read between samples. The
                // one-shot does not loop and runs out after about 46 of these calls, so the end of
                // a voice is measured too.
                for (int i = 0; i < 100; i++)
                    w.Audio.Mix(buffer, 48000);
            }));
        }
    }
}
