namespace Dentro.Engine.Media;

/// <summary>Why a video could not play.</summary>
public enum VideoErrorKind
{
    /// <summary>The decoder programs (ffmpeg and ffprobe) are not installed or cannot be started.</summary>
    DecoderMissing,

    /// <summary>The file is missing, unreadable or not a video the decoder understands.</summary>
    BadFile,
}
