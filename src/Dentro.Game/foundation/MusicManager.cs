using Dentro.Engine.Audio;

namespace Dentro.Game;

/// <summary>The long-lived music player; it keeps its object across scene loads.</summary>
public class MusicManager : Singleton<MusicManager>
{
    /// <summary>The source whose clip is replaced and played.</summary>
    public AudioSource? musicSource;

    protected override void Initialize()
    {
        base.Initialize();
        if (IsRegisteredInstance)
            World.KeepAcrossLoads(Owner);
    }

    /// <summary>Replaces the music source's clip and plays it.</summary>
    public void SetBgMusic(AudioClip? clip)
    {
        if (musicSource == null)
            return;
        musicSource.Clip = clip;
        musicSource.Play();
    }
}
