using Dentro.Engine.Rendering;
using SkiaSharp;

namespace Dentro.Skia;

/// <summary>Text metrics of the bundled font, so text bounds match what is drawn.</summary>
public sealed class SkiaTextMetrics : ITextMetrics, IDisposable
{
    private const float ReferenceSize = 100f;

    private readonly SKFont _font;
    private readonly float _lineHeight;
    private readonly float _ascent;
    private readonly Lock _lock = new();

    public static SkiaTextMetrics Default { get; } = new(SkiaFonts.Default);

    public SkiaTextMetrics(SKTypeface typeface)
    {
        _font = new SKFont(typeface, ReferenceSize) { Subpixel = true, LinearMetrics = true };
        _font.GetFontMetrics(out var m);
        _lineHeight = _font.Spacing / ReferenceSize;
        _ascent = -m.Ascent / ReferenceSize;
    }

    public float MeasureWidth(ReadOnlySpan<char> line, float emSize)
    {
        if (line.IsEmpty)
            return 0f;
        // The font object is shared; tests may measure from several threads.
        lock (_lock)
            return _font.MeasureText(line) / ReferenceSize * emSize;
    }

    public float LineHeight(float emSize) => _lineHeight * emSize;

    public float Ascent(float emSize) => _ascent * emSize;

    public void Dispose() => _font.Dispose();
}
