using Dentro.Engine.Audio;

namespace Dentro.Game;

public static partial class ExtentionMethods
{
    /// <summary>Sets the source's clip and volume and plays it.</summary>
    public static void PlaySoundClip(this AudioSource source, AudioClip clip, float volume)
    {
        ArgumentNullException.ThrowIfNull(source);
        source.Clip = clip;
        source.Volume = volume;
        source.Play();
    }

    /// <summary>The same, also setting the pitch before playing.</summary>
    public static void PlaySoundClip(this AudioSource source, AudioClip clip, float volume, float pitch)
    {
        ArgumentNullException.ThrowIfNull(source);
        source.Clip = clip;
        source.Volume = volume;
        source.Pitch = pitch;
        source.Play();
    }
}
