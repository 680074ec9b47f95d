using Dentro.Engine.Rendering;

namespace Dentro.Engine.Interface;

/// <summary>
/// Draws a string in the element's rectangle. <see cref="FontSize"/> is in canvas units; lines break at '\n' and,
/// with <see cref="Wrap"/>, between words that would pass the rectangle's width (a longer word keeps its own line).
/// <see cref="Alignment"/> places the block in the rectangle and lines up its lines; <see cref="LetterSpacing"/>
/// (canvas units) is added after every letter but the last of a line; <see cref="LineSpacing"/> multiplies the
/// font's line height. Only the first <see cref="VisibleCharacters"/> letters draw when it is not negative (a
/// per-letter reveal). Layout is measured through the world's <see cref="RenderWorld.TextMetrics"/> and cached until something that
/// changes it does.
/// </summary>
public class Text : Graphic
{
    [EditorField] private string _value = string.Empty;

    /// <summary>The font's name in content; the renderer falls back to the bundled font for names it does not know.</summary>
    public string FontName = string.Empty;

    [ValueRange(0, 1000)]
    public int FontSize = 14;
    public FontStyle Style = FontStyle.Normal;
    public TextAnchor Alignment = TextAnchor.UpperLeft;
    public float LetterSpacing;
    public float LineSpacing = 1f;
    public bool Wrap = true;

    /// <summary>How many letters draw, counted over the string without line breaks; negative for all.</summary>
    public int VisibleCharacters = -1;

    private TextLine[] _lines = new TextLine[4];
    private int _lineCount;
    private LayoutKey _key;

    /// <summary>The string shown (never null).</summary>
    public string Value
    {
        get => _value;
        set => _value = value ?? string.Empty;
    }

    public override bool HasContent => _value.Length > 0 && VisibleCharacters != 0;

    /// <summary>The lines of the current layout; valid until the text or its settings change.</summary>
    public ReadOnlySpan<TextLine> Lines
    {
        get
        {
            Layout();
            return _lines.AsSpan(0, _lineCount);
        }
    }

    /// <summary>Distance between baselines in canvas units.</summary>
    public float LineHeight => World.Rendering.TextMetrics.LineHeight(FontSize) * LineSpacing;

    /// <summary>Width and height of the laid-out block.</summary>
    public Vector2 PreferredSize
    {
        get
        {
            var lines = Lines;
            float w = 0f;
            foreach (var l in lines)
                w = MathF.Max(w, l.Width);
            return new Vector2(w, lines.Length * LineHeight);
        }
    }

    /// <summary>Left end of a line in the element's space.</summary>
    public float LineX(int line)
    {
        var rect = RectTransform.Rect;
        float w = Lines[line].Width;
        return ((int)Alignment % 3) switch
        {
            1 => rect.x + (rect.width - w) * 0.5f,
            2 => rect.XMax - w,
            _ => rect.x,
        };
    }

    /// <summary>Baseline height of a line in the element's space.</summary>
    public float BaselineY(int line)
    {
        var rect = RectTransform.Rect;
        float lh = LineHeight, height = Lines.Length * lh;
        float top = ((int)Alignment / 3) switch
        {
            1 => rect.Center.y + height * 0.5f,
            2 => rect.y + height,
            _ => rect.YMax,
        };
        return top - World.Rendering.TextMetrics.Ascent(FontSize) * LineSpacing - line * lh;
    }

    /// <summary>Advance of one letter in canvas units, spacing included.</summary>
    public float Advance(char c)
    {
        Span<char> one = [c];
        return World.Rendering.TextMetrics.MeasureWidth(one, FontSize) + LetterSpacing;
    }

    private void Layout()
    {
        var metrics = World.Rendering.TextMetrics;
        float width = Wrap ? RectTransform.Rect.width : float.PositiveInfinity;
        var key = new LayoutKey(_value, metrics, FontSize, LetterSpacing, width);
        if (key == _key)
            return;
        _key = key;
        _lineCount = 0;
        var s = _value.AsSpan();
        int start = 0;
        while (true)
        {
            int nl = s[start..].IndexOf('\n');
            int end = nl < 0 ? s.Length : start + nl;
            BreakParagraph(start, end, width, metrics);
            if (nl < 0)
                break;
            start = end + 1;
        }
    }

    private void BreakParagraph(int start, int end, float width, ITextMetrics metrics)
    {
        var s = _value.AsSpan();
        int lineStart = start;
        while (true)
        {
            int lineEnd = end;
            if (Measure(s[lineStart..end], metrics) > width)
            {
                // Longest run of whole words that fits; a single long word stays whole.
                int fit = -1;
                for (int i = lineStart + 1; i < end; i++)
                    if (s[i] == ' ' && Measure(s[lineStart..i], metrics) <= width)
                        fit = i;
                    else if (s[i] == ' ')
                        break;
                if (fit < 0)
                {
                    int space = s[(lineStart + 1)..end].IndexOf(' ');
                    fit = space < 0 ? end : lineStart + 1 + space;
                }
                lineEnd = fit;
            }
            Add(new TextLine(lineStart, lineEnd - lineStart, Measure(s[lineStart..lineEnd], metrics)));
            if (lineEnd >= end)
                return;
            lineStart = lineEnd;
            while (lineStart < end && s[lineStart] == ' ')
                lineStart++;
            if (lineStart >= end)
                return;
        }
    }

    private float Measure(ReadOnlySpan<char> run, ITextMetrics metrics) =>
        run.IsEmpty ? 0f : metrics.MeasureWidth(run, FontSize) + LetterSpacing * (run.Length - 1);

    private void Add(TextLine line)
    {
        if (_lineCount == _lines.Length)
            Array.Resize(ref _lines, _lines.Length * 2);
        _lines[_lineCount++] = line;
    }

    private readonly record struct LayoutKey(string? Text, ITextMetrics? Metrics, int FontSize, float LetterSpacing, float Width)
    {
        // The same string object means unchanged text.
        public bool Equals(LayoutKey other) =>
            ReferenceEquals(Text, other.Text) && ReferenceEquals(Metrics, other.Metrics) && FontSize == other.FontSize
            && LetterSpacing == other.LetterSpacing && Width.Equals(other.Width);

        public override int GetHashCode() => HashCode.Combine(FontSize, Width);
    }
}
