using Dentro.Engine.Audio;

namespace Dentro.Game;

/// <summary>
/// The game's one audio service: a background-music source and a one-shot sound source, with the player's music,
/// sound and vibration switches kept as stored preferences ("Music", "Sound", "Vibrate"; 1 on, anything else off,
/// default on). It keeps its object across scene loads; a copy in a later scene destroys itself.
/// </summary>
public class MusicManager : Singleton<MusicManager>
{
    public const float MusicLevel = 0.3f;
    public const float SoundLevel = 0.5f;

    /// <summary>Background music; its looping is a setting of the source itself.</summary>
    public AudioSource? music;

    /// <summary>One-shot sounds, mixed over each other.</summary>
    public AudioSource? sound;

    protected override void Initialize()
    {
        base.Initialize();
        if (IsRegisteredInstance)
            World.KeepAcrossLoads(Owner);
    }

    protected override void Start()
    {
        if (music != null)
            music.Volume = MusicVolume * MusicLevel;
        if (sound != null)
            sound.Volume = SoundVolume * SoundLevel;
    }

    /// <summary>1 when "Music" is 1, else 0. Writing scales the music source; only exactly 1 is stored as on.</summary>
    public float MusicVolume
    {
        get => World.Preferences.GetInt(StringHelper.Music, 1) == 1 ? 1f : 0f;
        set
        {
            if (music != null)
                music.Volume = value * MusicLevel;
            World.Preferences.SetInt(StringHelper.Music, value == 1f ? 1 : 0);
        }
    }

    /// <summary>1 when "Sound" is 1, else 0. Writing scales the sound source; only exactly 1 is stored as on.</summary>
    public float SoundVolume
    {
        get => World.Preferences.GetInt(StringHelper.Sound, 1) == 1 ? 1f : 0f;
        set
        {
            if (sound != null)
                sound.Volume = value * SoundLevel;
            World.Preferences.SetInt(StringHelper.Sound, value == 1f ? 1 : 0);
        }
    }

    /// <summary>The stored vibration switch; nothing else follows it.</summary>
    public bool Vibrate
    {
        get => World.Preferences.GetInt(StringHelper.Vibrate, 1) == 1;
        set => World.Preferences.SetInt(StringHelper.Vibrate, value ? 1 : 0);
    }

    /// <summary>Plays the clip once on the sound source, over whatever sound plays.</summary>
    public void PlaySound(AudioClip? clip) => PlaySound(clip, 1f);

    /// <summary>Plays the clip once on the sound source at that volume scale.</summary>
    public void PlaySound(AudioClip? clip, float volume)
    {
        if (sound != null)
            sound.PlayOverlapping(clip, volume);
    }

    /// <summary>Stops the music, replaces its clip and plays it from the beginning.</summary>
    public void SetBgMusic(AudioClip? clip)
    {
        if (music == null)
            return;
        music.Stop();
        music.Clip = clip;
        music.Play();
    }

    public void PlayBgMusic(bool play)
    {
        if (music == null)
            return;
        if (play)
            music.Play();
        else
            music.Stop();
    }
}
