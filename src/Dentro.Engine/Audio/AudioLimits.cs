namespace Dentro.Engine.Audio;

/// <summary>What a sound file may ask for; the readers refuse anything outside before they allocate.</summary>
public static class AudioLimits
{
    /// <summary>Channels of one clip.</summary>
    public const int MaxChannels = 8;

    /// <summary>Frames a second, lowest.</summary>
    public const int MinRate = 1000;

    /// <summary>Frames a second, highest.</summary>
    public const int MaxRate = 192_000;

    /// <summary>Interleaved samples of one decoded clip: 256 MB of floats, over six minutes of 48 kHz stereo.</summary>
    public const long MaxSamples = 1L << 26;

    /// <summary>
    /// Frames one byte of Ogg Vorbis can decode to: a packet of one byte and its lacing byte gives at most half of
    /// the largest block (8192), so 2048 a byte; real files give tens.
    /// </summary>
    public const long OggFramesPerByte = 2048;

    /// <summary>How long one clip may take to decode before it is given up as undecodable.</summary>
    public static readonly TimeSpan DecodeDeadline = TimeSpan.FromSeconds(5);
}
