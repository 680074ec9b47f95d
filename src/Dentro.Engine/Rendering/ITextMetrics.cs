namespace Dentro.Engine.Rendering;

/// <summary>
/// Measures text in the drawing font, so text bounds are right before anything is drawn. All lengths are in the
/// units of <c>emSize</c> (the font size), scale linearly with it, and must not allocate.
/// </summary>
public interface ITextMetrics
{
    /// <summary>Advance width of one line (no line breaks in it).</summary>
    float MeasureWidth(ReadOnlySpan<char> line, float emSize);

    /// <summary>Distance from one baseline to the next.</summary>
    float LineHeight(float emSize);

    /// <summary>Distance from the top of a line to its baseline.</summary>
    float Ascent(float emSize);
}
