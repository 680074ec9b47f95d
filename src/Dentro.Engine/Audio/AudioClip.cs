namespace Dentro.Engine.Audio;

/// <summary>
/// Sound data: interleaved float samples in [-1, 1] with their rate and channel count, or only a length (a clip
/// without samples plays silently for its length, as headless tests use). Loaded from .wav (PCM or float) by the
/// engine's reader and from .ogg through NVorbis. An Ogg clip read from content is checked at load and decoded
/// when its samples or length are first asked for, so tracks that never play cost no decoding.
/// </summary>
public sealed class AudioClip : Asset
{
    /// <summary>The rate clips and delays are counted at unless a file says otherwise.</summary>
    public const int DefaultFrequency = 44100;

    private float[]? _samples;
    private int _frames;

    // Set until a deferred clip is decoded; then null for good.
    private volatile Func<(float[]? Samples, int Frames)>? _decode;
    private readonly object _gate = new();

    private AudioClip(string name, float[]? samples, int frames, int channels, int frequency)
    {
        Name = name;
        _samples = samples;
        _frames = frames;
        Channels = channels;
        Frequency = frequency;
    }

    /// <summary>Interleaved samples (frame by frame, channel by channel), or null for a length-only clip.</summary>
    public float[]? Samples
    {
        get
        {
            Decode();
            return _samples;
        }
    }

    /// <summary>Frames (samples per channel).</summary>
    public int SampleCount
    {
        get
        {
            Decode();
            return _frames;
        }
    }

    /// <summary>Whether the samples are there (false only for a deferred clip nothing has asked yet).</summary>
    public bool IsDecoded => _decode is null;

    public int Channels { get; }

    /// <summary>Frames per second.</summary>
    public int Frequency { get; }

    /// <summary>Length in seconds.</summary>
    public float Length => SampleCount / (float)Frequency;

    /// <summary>A clip over the given interleaved samples (kept, not copied).</summary>
    public static AudioClip Create(string name, float[] samples, int channels, int frequency = DefaultFrequency)
    {
        ArgumentNullException.ThrowIfNull(samples);
        ArgumentOutOfRangeException.ThrowIfLessThan(channels, 1);
        ArgumentOutOfRangeException.ThrowIfLessThan(frequency, 1);
        return new AudioClip(name, samples, samples.Length / channels, channels, frequency);
    }

    /// <summary>
    /// A clip decoded by <paramref name="decode"/> the first time its samples or length are asked for (once, on the
    /// asking thread). The decoder gives the samples and their frame count, or null samples for silence.
    /// </summary>
    public static AudioClip Deferred(string name, int channels, int frequency, Func<(float[]? Samples, int Frames)> decode)
    {
        ArgumentNullException.ThrowIfNull(decode);
        ArgumentOutOfRangeException.ThrowIfLessThan(channels, 1);
        ArgumentOutOfRangeException.ThrowIfLessThan(frequency, 1);
        return new AudioClip(name, null, 0, channels, frequency) { _decode = decode };
    }

    private void Decode()
    {
        if (_decode is null)
            return;
        lock (_gate)
        {
            if (_decode is not { } decode)
                return;
            var (samples, frames) = decode();
            _samples = samples;
            _frames = Math.Max(0, frames);
            _decode = null;
        }
    }

    /// <summary>A clip with a length and no samples: it plays silence for that long.</summary>
    public static AudioClip Silent(string name, float seconds, int channels = 1, int frequency = DefaultFrequency)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(channels, 1);
        ArgumentOutOfRangeException.ThrowIfLessThan(frequency, 1);
        return new AudioClip(name, null, (int)Math.Max(0, seconds * (double)frequency), channels, frequency);
    }

    /// <summary>Loads a .wav or .ogg file; the clip is named after the file without its extension.</summary>
    /// <exception cref="InvalidDataException">The file is not a sound this reader understands.</exception>
    public static AudioClip Load(string path)
    {
        using var stream = File.OpenRead(path);
        var name = System.IO.Path.GetFileNameWithoutExtension(path);
        var ext = System.IO.Path.GetExtension(path);
        var clip = ext.Equals(".ogg", StringComparison.OrdinalIgnoreCase) ? LoadOgg(stream, name) : LoadWav(stream, name);
        clip.Path = path;
        return clip;
    }

    /// <inheritdoc cref="WavReader.Read"/>
    public static AudioClip LoadWav(Stream stream, string name)
    {
        var (samples, channels, rate) = WavReader.Read(stream);
        return Create(name, samples, channels, rate);
    }

    /// <summary>Decodes a whole Ogg Vorbis stream.</summary>
    /// <exception cref="InvalidDataException">The stream is not Ogg Vorbis.</exception>
    public static AudioClip LoadOgg(Stream stream, string name)
    {
        var (samples, channels, rate) = OggReader.Read(stream);
        return Create(name, samples, channels, rate);
    }
}
