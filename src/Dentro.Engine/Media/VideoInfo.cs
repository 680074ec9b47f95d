namespace Dentro.Engine.Media;

/// <summary>What a probe found in a video file: its picture size, frame rate, length and whether it has sound.</summary>
/// <param name="Width">Picture width in pixels as stored.</param>
/// <param name="Height">Picture height in pixels as stored.</param>
/// <param name="FrameRate">Frames per second (the stream's average rate).</param>
/// <param name="Duration">Seconds; 0 when the file does not say.</param>
/// <param name="FrameCount">Frames the file says it holds, or an estimate from its length; 0 when unknown.</param>
/// <param name="HasAudio">The file has a sound track.</param>
public readonly record struct VideoInfo(int Width, int Height, double FrameRate, double Duration, int FrameCount, bool HasAudio);
