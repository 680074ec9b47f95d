namespace Dentro.Engine.Rendering;

/// <summary>Stand-in metrics used until a renderer installs real ones: every character is 0.6 em wide, lines 1.2 em apart.</summary>
public sealed class FixedWidthTextMetrics : ITextMetrics
{
    public static readonly FixedWidthTextMetrics Instance = new();

    public float MeasureWidth(ReadOnlySpan<char> line, float emSize) => line.Length * 0.6f * emSize;

    public float LineHeight(float emSize) => 1.2f * emSize;

    public float Ascent(float emSize) => 0.95f * emSize;
}
