namespace Dentro.Engine.Audio;

/// <summary>The ears of the world: its volume and pause are the world mixer's master volume and pause.</summary>
public sealed class AudioListener : Behaviour
{
    /// <summary>Master volume of all sound, 0..1.</summary>
    public float Volume
    {
        get => World.Audio.MasterVolume;
        set => World.Audio.MasterVolume = Scalar.Clamp01(value);
    }

    /// <summary>While true all sound holds.</summary>
    public bool Pause
    {
        get => World.Audio.Paused;
        set => World.Audio.Paused = value;
    }
}
