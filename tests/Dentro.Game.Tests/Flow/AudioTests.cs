/*
 * Exercises music, sound effects and the stored audio switches against a headless engine world.
 * MakeMusic builds a world with a started MusicManager, and MakeSfx builds one whose SFX component
 * clones a template object for each sound. The tests then call the game code, step the world in
 * sixtieths of a second and read back source volumes, stored preferences and the world's play log.
 * Each test owns the world it gets from a helper and disposes it.
 */
using Dentro.Engine;
using Dentro.Engine.Audio;
using Dentro.Engine.Core;
using Dentro.Game;
using EngineWorld = Dentro.Engine.Core.World;

namespace Dentro.Game.Tests.Flow;

public class AudioTests
{
    private const float Frame = 1f / 60f;

    /// <summary>
    /// The before callback runs ahead of the component's creation, so preferences set there are
    /// already stored when MusicManager starts and reads them. The caller must dispose the returned
    /// world.
    /// </summary>
    private static (EngineWorld World, MusicManager Music) MakeMusic(Action<EngineWorld>? before = null)
    {
        var world = new EngineWorld(WorldOptions.ForTests());
        before?.Invoke(world);
        var o = world.CreateObject("Music");
        var music = o.AddComponent<MusicManager>();
        music.music = o.AddComponent<AudioSource>();
        music.sound = o.AddComponent<AudioSource>();
        // Both sources have to be assigned before this step, because the manager starts within it
        // and sets their volumes.
        world.Step(Frame);
        return (world, music);
    }

    /// <summary>
    /// With nothing stored a switch counts as on, as 1 does. The 2 row shows that the test is for
    /// exactly one and not for any nonzero value. The full volumes are 0.3 for music and 0.5 for
    /// sound.
    /// </summary>
    [Theory]
    [InlineData(null, 0.3f, 0.5f)]
    [InlineData(1, 0.3f, 0.5f)]
    [InlineData(0, 0f, 0f)]
    [InlineData(2, 0f, 0f)]
    public void Start_applies_the_stored_switches_to_the_source_volumes(int? stored, float musicVolume, float soundVolume)
    {
        var (world, music) = MakeMusic(w =>
        {
            if (stored is int v)
            {
                w.Preferences.SetInt("Music", v);
                w.Preferences.SetInt("Sound", v);
            }
        });
        using (world)
        {
            Assert.Equal(musicVolume, music.music!.Volume, 5);
            Assert.Equal(soundVolume, music.sound!.Volume, 5);
        }
    }

    [Fact]
    public void Switches_are_stored_at_once_and_only_exactly_one_counts_as_on()
    {
        var (world, music) = MakeMusic();
        using var _ = world;

        // The volume takes the fraction, 0.3 * 0.5 = 0.15, but the preference only holds on or
        // off. As 0.5 is not exactly one, 0 is stored and the getter, which reports the switch,
        // gives 0.
        music.MusicVolume = 0.5f;
        Assert.Equal(0.15f, music.music!.Volume, 5);
        // The fallback of -1 tells a stored 0 from a key that was never written.
        Assert.Equal(0, world.Preferences.GetInt("Music", -1));
        Assert.Equal(0f, music.MusicVolume);

        music.SoundVolume = 0f;
        Assert.Equal(0f, music.sound!.Volume);
        Assert.Equal(0, world.Preferences.GetInt("Sound", -1));
        music.SoundVolume = 1f;
        Assert.Equal(0.5f, music.sound.Volume, 5);
        Assert.Equal(1, world.Preferences.GetInt("Sound", -1));

        Assert.True(music.Vibrate);
        music.Vibrate = false;
        Assert.Equal(0, world.Preferences.GetInt("Vibrate", -1));
        Assert.False(music.Vibrate);
        // Changing the sound and vibration switches must leave the music volume where it was.
        Assert.Equal(0.15f, music.music.Volume, 5);
    }

    [Fact]
    public void Sounds_overlap_and_background_music_restarts_from_the_beginning()
    {
        var (world, music) = MakeMusic();
        using var _ = world;
        // One second is far longer than the two frames stepped below, so both hits are still
        // sounding when the voices are counted.
        var clip = AudioClip.Silent("hit", 1f);
        music.PlaySound(clip);
        music.PlaySound(clip, 0.4f);
        var song = AudioClip.Silent("song", 10f);
        music.SetBgMusic(song);
        world.Step(Frame);
        world.Step(Frame);
        // The song must have moved on first, otherwise the zero time after the second SetBgMusic
        // would not prove a restart.
        Assert.True(music.music!.Time > 0f);
        music.SetBgMusic(song);

        Assert.Equal(0f, music.music.Time);
        var log = world.Audio.PlayLog;
        // The two hits are logged as one-shots and the two starts of the song are not.
        Assert.Equal([true, true, false, false], log.Select(p => p.OneShot));
        // The volume argument scales the source's own volume, so the second hit plays at 0.5 * 0.4
        // = 0.2.
        Assert.Equal(0.5f * 0.4f, log[1].Volume, 5);
        // Two overlapping hits and one song make three voices; the restarted song replaces its
        // earlier voice and adds no fourth.
        Assert.Equal(3, world.Audio.VoiceCount);
    }

    /// <summary>
    /// The template carries the AudioSource that every played sound needs. SFX.PlayAt is static and
    /// finds the component added here, so a test must call this first, though it need not step the
    /// world.
    /// </summary>
    private static (EngineWorld World, SceneObject Template) MakeSfx()
    {
        var world = new EngineWorld(WorldOptions.ForTests(seed: 7));
        var template = world.CreateTemplateObject("OneShot");
        template.AddComponent<AudioSource>();
        world.CreateObject("SFX").AddComponent<SFX>().template = template;
        return (world, template);
    }

    /// <summary>
    /// Twice 0.25 s is 0.5 s, or 30 frames. The source must be there after 29 frames and gone after
    /// 31, which leaves one frame on either side for rounding in the summed time.
    /// </summary>
    [Fact]
    public void A_positional_sound_lives_twice_its_clip_length()
    {
        var (world, _) = MakeSfx();
        using var __ = world;
        var source = SFX.PlayAt(AudioClip.Silent("thunder", 0.25f), new Vector2(30, 40), 0.7f, true);
        Assert.NotNull(source);
        Assert.Equal(new Vector3(30, 40, 0), source.Transform.Position);
        Assert.True(source.Loop);
        Assert.Equal(0.7f, source.Volume, 5);

        for (int i = 0; i < 29; i++)
            world.Step(Frame);
        // The variable is never reassigned, so these two checks rely on the engine's own equality
        // operator, under which a destroyed object equals null. Assert.Null would look at the
        // reference and miss that.
        Assert.True(source != null);
        for (int i = 0; i < 2; i++)
            world.Step(Frame);
        Assert.True(source == null);
    }

    /// <summary>
    /// Delays are cut down to whole samples at 44100 per second: 0.5 s gives 22050, and 3.5 samples
    /// give 3, where rounding would give 4.
    /// </summary>
    [Theory]
    [InlineData(0.5f, 22050)]
    [InlineData(0f, 0)]
    [InlineData(3.5f / 44100f, 3)]
    public void The_delayed_form_gives_the_delay_in_whole_samples(float delay, int samples)
    {
        var (world, _) = MakeSfx();
        using var __ = world;
        var source = SFX.PlayAt(AudioClip.Silent("drip", 1f), Vector2.Zero, 1f, 1.5f, delay);
        Assert.Equal(1.5f, source!.Pitch);
        // Six decimals are needed to tell the cases apart: 3 samples are 0.000068 s, while 3.5
        // would be 0.000079 s.
        Assert.Equal(samples / 44100.0, world.Audio.PlayLog[^1].Delay, 6);
    }

    [Fact]
    public void Next_random_sound_never_repeats_a_name_and_plays_what_it_has_without_a_choice()
    {
        var (world, _) = MakeSfx();
        using var __ = world;
        var a = AudioClip.Silent("a", 0.1f);
        var b = AudioClip.Silent("b", 0.1f);
        // This is a different clip under the same name as the first, so a choice that only avoided
        // the last index could go from a to a2 and fail.
        var a2 = AudioClip.Silent("a", 0.1f);
        AudioClip?[] clips = [a, b, a2];
        int last = 0;
        for (int i = 0; i < 20; i++)
        {
            // The name is taken before the call because the call overwrites last with the index it
            // picked. From a or a2 only b is allowed; from b either of the others is.
            string before = clips[last]!.Name;
            var played = SFX.PlayNextRandomSound(clips, ref last, Vector2.Zero, 1f, 1f)!.Clip;
            Assert.NotEqual(before, played!.Name);
            Assert.Equal(Array.IndexOf(clips, played), last);
        }

        // With no other name to pick, the sound still plays and the index stays at 0.
        AudioClip?[] single = [a];
        int only = 0;
        Assert.NotNull(SFX.PlayNextRandomSound(single, ref only, Vector2.Zero, 1f, 1f));
        Assert.Equal(0, only);
        // An index past the end of the array must not throw; it is replaced by a valid one.
        int outside = 5;
        SFX.PlayNextRandomSound(clips, ref outside, Vector2.Zero, 1f, 1f);
        Assert.InRange(outside, 0, 1);
    }
}
