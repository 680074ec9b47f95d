namespace Dentro.Engine.Media;

/// <summary>Raised inside the media layer when a file cannot be probed or decoded; players turn it into a <see cref="VideoError"/>.</summary>
public sealed class VideoException : Exception
{
    public VideoException(VideoErrorKind kind, string message) : base(message) => Kind = kind;

    public VideoException(VideoErrorKind kind, string message, Exception inner) : base(message, inner) => Kind = kind;

    public VideoException()
    {
    }

    public VideoException(string message) : base(message)
    {
    }

    public VideoException(string message, Exception innerException) : base(message, innerException)
    {
    }

    public VideoErrorKind Kind { get; } = VideoErrorKind.BadFile;
}
