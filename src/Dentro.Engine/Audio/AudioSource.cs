namespace Dentro.Engine.Audio;

/// <summary>
/// Plays clips into the world's <see cref="AudioMixer"/>. <see cref="Play()"/> (re)starts the main voice with
/// <see cref="Clip"/>; <see cref="PlayOverlapping"/> adds a voice that overlaps whatever plays. Volume, pitch, mute and
/// loop are read live while mixing. Switching the source off or destroying it stops all its voices. A source with
/// no clip stays silent and says "Missing clip on &lt;object&gt;" once.
/// </summary>
public sealed class AudioSource : Behaviour
{
    /// <summary>The rate a start delay is counted at, whatever the clip's rate.</summary>
    public const int DelaySampleRate = 44100;

    public AudioClip? Clip;
    public bool Loop;
    public bool Mute;
    /// <summary>Plays <see cref="Clip"/> whenever the source is switched on, its first time included.</summary>
    public bool PlayOnEnable;

    /// <summary>Kept for content; sound is not positioned.</summary>
    public float SpatialBlend;

    [EditorField]
    private float _volume = 1f;

    [EditorField]
    private float _pitch = 1f;

    private bool _warnedMissing;

    /// <summary>0..1.</summary>
    public float Volume
    {
        get => _volume;
        set => _volume = Scalar.Clamp01(value);
    }

    /// <summary>Playback speed (and so pitch); 1 is normal, 2 an octave up; never negative.</summary>
    public float Pitch
    {
        get => _pitch;
        set => _pitch = float.IsFinite(value) ? Math.Max(0f, value) : 1f;
    }

    /// <summary>True while the main voice plays or waits out its delay (not while paused, not for one-shots).</summary>
    public bool IsPlaying => World.Audio.TryGetMain(this, out bool paused, out _) && !paused;

    /// <summary>Position of the main voice in seconds of its clip; setting it seeks.</summary>
    public new float Time
    {
        get => Clip != null && World.Audio.TryGetMain(this, out _, out double p) ? (float)(p / Clip!.Frequency) : 0f;
        set
        {
            if (Clip != null)
                World.Audio.Seek(this, value * (double)Clip!.Frequency);
        }
    }

    /// <summary>Position of the main voice in frames of its clip.</summary>
    public int SamplePosition
    {
        get => World.Audio.TryGetMain(this, out _, out double p) ? (int)p : 0;
        set => World.Audio.Seek(this, value);
    }

    protected internal override void OnEnable()
    {
        if (PlayOnEnable)
            Play();
    }

    protected internal override void OnDisable() => World.Audio.Stop(this, oneShotsToo: true);

    /// <summary>Starts the clip from the beginning (restarting it if it plays).</summary>
    public void Play() => Start(0);

    /// <summary>Starts after <paramref name="delaySamples"/> samples counted at 44100 Hz.</summary>
    public void Play(ulong delaySamples) => Start(delaySamples / (double)DelaySampleRate);

    /// <summary>Starts after a delay in seconds, counted as whole samples at 44100 Hz (truncated: 0.5 s is 22050).</summary>
    public void PlayAfterDelay(float seconds) => Play((ulong)Math.Max(0.0, seconds * (double)DelaySampleRate));

    /// <summary>Plays a clip once over whatever plays, at the source's volume times <paramref name="volumeScale"/>.</summary>
    public void PlayOverlapping(AudioClip? clip, float volumeScale = 1f)
    {
        if (IsDestroyed)
            return;
        if (clip == null)
        {
            WarnMissing();
            return;
        }
        World.Audio.Start(this, clip!, Math.Max(0f, volumeScale), oneShot: true, 0);
    }

    /// <summary>Stops the main voice (one-shots play on).</summary>
    public void Stop()
    {
        if (!IsDestroyed)
            World.Audio.Stop(this, oneShotsToo: false);
    }

    public void Pause()
    {
        if (!IsDestroyed)
            World.Audio.SetPaused(this, true);
    }

    public void Resume()
    {
        if (!IsDestroyed)
            World.Audio.SetPaused(this, false);
    }

    private void Start(double delaySeconds)
    {
        if (IsDestroyed)
            return;
        if (Clip == null)
        {
            WarnMissing();
            return;
        }
        World.Audio.Start(this, Clip!, 1f, oneShot: false, delaySeconds);
    }

    private void WarnMissing()
    {
        if (_warnedMissing)
            return;
        _warnedMissing = true;
        Log.Warning($"Missing clip on {Name}");
    }
}
