namespace Dentro.Engine.Audio;

/// <summary>
/// A world's sound (<c>world.Audio</c>): the voices playing (one main voice per source plus any one-shots), a log of
/// every start, a master volume and a pause. A window host pulls sound with <see cref="Mix"/> (from any thread);
/// without a host (<see cref="DrivenByHost"/> false) voices advance with the real frame time at the end of each
/// frame, so lengths, delays and looping behave the same headless. Sound runs on real time, not the game's time scale.
/// </summary>
[RunsIn(FramePhase.EndOfFrame)]
public sealed class AudioMixer : WorldSystem
{
    private struct Voice
    {
        public AudioSource Source;
        public AudioClip Clip;
        public double Position;
        public double Delay;
        public float VolumeScale;
        public bool OneShot;
        public bool Paused;
    }

    private readonly Lock _lock = new();
    private readonly List<AudioPlay> _log = [];
    private Voice[] _voices = new Voice[32];
    private int _count;

    internal AudioMixer(World world) : base(world, SystemOrder.Audio) { }

    /// <summary>Multiplies every voice (the listener's volume).</summary>
    public float MasterVolume { get; set; } = 1f;

    /// <summary>While true every voice holds where it is and the mix is silent.</summary>
    public bool Paused { get; set; }

    /// <summary>Set by a host that calls <see cref="Mix"/>: voices then advance only as they are mixed.</summary>
    public bool DrivenByHost { get; set; }

    /// <summary>Most recent starts kept in <see cref="PlayLog"/>; older ones are dropped.</summary>
    public int PlayLogCapacity { get; set; } = 1024;

    /// <summary>Starts of sounds, oldest first.</summary>
    public IReadOnlyList<AudioPlay> PlayLog => _log;

    /// <summary>Voices playing or waiting out a delay.</summary>
    public int VoiceCount
    {
        get
        {
            lock (_lock)
                return _count;
        }
    }

    public override void Run(FramePhase phase, float dt)
    {
        if (phase == FramePhase.EndOfFrame && !DrivenByHost)
            Advance(World.Time.UnscaledDeltaTime);
    }

    /// <summary>
    /// Mixes the next <c>stereo.Length / 2</c> frames at <paramref name="sampleRate"/> into <paramref name="stereo"/>
    /// (left, right, left, ...; overwritten) and advances the voices by them. Each voice is resampled by
    /// pitch × clip rate / output rate with linear interpolation; mono clips play on both sides. Allocates nothing.
    /// </summary>
    public void Mix(Span<float> stereo, int sampleRate)
    {
        stereo.Clear();
        if (sampleRate <= 0)
            return;
        int frames = stereo.Length / 2;
        lock (_lock)
        {
            if (Paused)
                return;
            float master = MasterVolume;
            for (int i = 0; i < _count; i++)
            {
                ref var v = ref _voices[i];
                if (v.Paused)
                    continue;
                int start = 0;
                if (v.Delay > 0)
                {
                    long wait = (long)Math.Round(v.Delay * sampleRate);
                    start = (int)Math.Min(frames, wait);
                    v.Delay = wait <= frames ? 0 : v.Delay - start / (double)sampleRate;
                    if (start >= frames)
                        continue;
                }
                MixVoice(ref v, stereo, start, frames, sampleRate, master);
            }
            RemoveFinished();
        }
    }

    private static void MixVoice(ref Voice v, Span<float> stereo, int start, int frames, int rate, float master)
    {
        var clip = v.Clip;
        int n = clip.SampleCount;
        var source = v.Source;
        bool loop = !v.OneShot && source.Loop;
        float volume = source.Mute ? 0f : source.Volume * v.VolumeScale * master;
        double step = Math.Max(0f, source.Pitch) * clip.Frequency / rate;
        if (n == 0)
        {
            v.Position = 1;
            return;
        }
        var data = clip.Samples;
        int ch = clip.Channels;
        double pos = v.Position;
        if (data is null || volume == 0f)
        {
            // Silent: only the play position moves.
            pos += step * (frames - start);
            if (pos >= n)
                pos = loop ? pos % n : n;
            v.Position = pos;
            return;
        }
        int last = n - 1;
        int lastIndex = loop ? 0 : last;
        unsafe
        {
            // Indices stay inside the clip (i0, i1 < n) and the output (f < frames): no bounds checks needed.
            fixed (float* src = data)
            fixed (float* dst = stereo)
            {
                for (int f = start; f < frames; f++)
                {
                    if (pos >= n)
                    {
                        if (!loop)
                            break;
                        pos %= n;
                    }
                    int i0 = (int)pos;
                    int i1 = i0 < last ? i0 + 1 : lastIndex;
                    float t = (float)(pos - i0);
                    float* pa = src + i0 * ch;
                    float* pb = src + i1 * ch;
                    float l = pa[0] + (pb[0] - pa[0]) * t;
                    float r = ch > 1 ? pa[1] + (pb[1] - pa[1]) * t : l;
                    dst[2 * f] += l * volume;
                    dst[2 * f + 1] += r * volume;
                    pos += step;
                }
            }
        }
        if (loop && pos >= n)
            pos %= n;
        v.Position = pos;
    }

    /// <summary>Advances voices by real seconds without producing sound (headless).</summary>
    internal void Advance(double seconds)
    {
        if (seconds <= 0)
            return;
        lock (_lock)
        {
            if (Paused || _count == 0)
                return;
            for (int i = 0; i < _count; i++)
            {
                ref var v = ref _voices[i];
                if (v.Paused)
                    continue;
                double dt = seconds;
                if (v.Delay > 0)
                {
                    double used = Math.Min(v.Delay, dt);
                    v.Delay -= used;
                    dt -= used;
                    if (v.Delay <= 1e-9)
                        v.Delay = 0;
                    else
                        continue;
                }
                var clip = v.Clip;
                v.Position += dt * Math.Max(0f, v.Source.Pitch) * clip.Frequency;
                if (!v.OneShot && v.Source.Loop && clip.SampleCount > 0 && v.Position >= clip.SampleCount)
                    v.Position %= clip.SampleCount;
            }
            RemoveFinished();
        }
    }

    private void RemoveFinished()
    {
        int write = 0;
        for (int i = 0; i < _count; i++)
        {
            ref var v = ref _voices[i];
            bool loop = !v.OneShot && v.Source.Loop && v.Clip.SampleCount > 0;
            bool done = v.Source.IsDestroyed || (!loop && v.Delay <= 0 && v.Position >= Math.Max(1, v.Clip.SampleCount));
            if (done)
                continue;
            if (write != i)
                _voices[write] = v;
            write++;
        }
        for (int i = write; i < _count; i++)
            _voices[i] = default;
        _count = write;
    }

    // ---- control from sources ----

    internal void Start(AudioSource source, AudioClip clip, float volumeScale, bool oneShot, double delaySeconds)
    {
        // A clip read but not decoded yet is decoded here, on the thread that starts it, never by the mixing thread
        // under the lock (which would hold every start and query of play meanwhile). Music starts as a level loads.
        if (!clip.IsDecoded)
            _ = clip.SampleCount;
        lock (_lock)
        {
            if (!oneShot)
                RemoveMain(source);
            if (_count == _voices.Length)
                Array.Resize(ref _voices, _voices.Length * 2);
            _voices[_count++] = new Voice
            {
                Source = source,
                Clip = clip,
                VolumeScale = volumeScale,
                OneShot = oneShot,
                Delay = Math.Max(0, delaySeconds),
            };
        }
        var time = World.Time;
        if (_log.Count >= Math.Max(1, PlayLogCapacity))
            _log.RemoveAt(0);
        _log.Add(new AudioPlay(time.FrameTime, time.FrameCount, source.Name, clip.Name, source.Volume * volumeScale,
            source.Pitch, !oneShot && source.Loop, (float)delaySeconds, oneShot));
    }

    private void RemoveMain(AudioSource source)
    {
        for (int i = 0; i < _count; i++)
        {
            if (!_voices[i].OneShot && ReferenceEquals(_voices[i].Source, source))
            {
                Array.Copy(_voices, i + 1, _voices, i, _count - i - 1);
                _voices[--_count] = default;
                return;
            }
        }
    }

    /// <summary>Stops the source's main voice, and its one-shots too when asked.</summary>
    internal void Stop(AudioSource source, bool oneShotsToo)
    {
        lock (_lock)
        {
            int write = 0;
            for (int i = 0; i < _count; i++)
            {
                var v = _voices[i];
                if (ReferenceEquals(v.Source, source) && (oneShotsToo || !v.OneShot))
                    continue;
                _voices[write++] = v;
            }
            for (int i = write; i < _count; i++)
                _voices[i] = default;
            _count = write;
        }
    }

    internal void SetPaused(AudioSource source, bool paused)
    {
        lock (_lock)
        {
            for (int i = 0; i < _count; i++)
                if (ReferenceEquals(_voices[i].Source, source))
                    _voices[i].Paused = paused;
        }
    }

    /// <summary>The main voice's state: found, paused, position in clip frames.</summary>
    internal bool TryGetMain(AudioSource source, out bool paused, out double position)
    {
        lock (_lock)
        {
            for (int i = 0; i < _count; i++)
            {
                if (!_voices[i].OneShot && ReferenceEquals(_voices[i].Source, source))
                {
                    paused = _voices[i].Paused;
                    position = _voices[i].Position;
                    return true;
                }
            }
        }
        paused = false;
        position = 0;
        return false;
    }

    internal void Seek(AudioSource source, double position)
    {
        lock (_lock)
        {
            for (int i = 0; i < _count; i++)
                if (!_voices[i].OneShot && ReferenceEquals(_voices[i].Source, source))
                    _voices[i].Position = Math.Max(0, position);
        }
    }
}
