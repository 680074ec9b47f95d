namespace Dentro.Engine.Media;

/// <summary>A failure reported by <see cref="VideoPlayer.ErrorReceived"/>: its kind and a one-line reason.</summary>
public readonly record struct VideoError(VideoErrorKind Kind, string Message);
