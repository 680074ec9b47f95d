using Dentro.Engine.Rendering;

namespace Dentro.Engine.Interface;

/// <summary>
/// Draws a string in the element's rectangle. <see cref="FontSize"/> is in canvas units; lines break at '\n' and,
/// with <see cref="Wrap"/>, between words that would pass the rectangle's width (a longer word keeps its own line).
/// <see cref="Alignment"/> places the block in the rectangle and lines up its lines; <see cref="LetterSpacing"/>
/// (canvas units) is added after every letter but the last of a line; <see cref="LineSpacing"/> multiplies the
/// font's line height. Only the first <see cref="VisibleCharacters"/> letters draw when it is not negative (a
/// per-letter reveal). With <see cref="BestFit"/> a block that would pass the rectangle (wider than it, or with
/// more lines than its height holds) is laid out a size smaller at a time, down to <see cref="MinFontSize"/>, and
/// drawn at <see cref="ShownFontSize"/>. Layout is measured through the world's <see cref="RenderWorld.TextMetrics"/>
/// and cached until something that changes it does.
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

    /// <summary>Shrink the text until it fits its rectangle (a translation longer than the label's box).</summary>
    public bool BestFit;

    /// <summary>The smallest size best fit goes down to; a text that does not fit even then passes its rectangle.</summary>
    public int MinFontSize = 10;

    // Room for a tip card's text: a text first laid out as its card opens in play grows nothing.
    private TextLine[] _lines = new TextLine[16];
    private int _lineCount;
    private int _shownSize;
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

    /// <summary>The size the text is drawn at: <see cref="FontSize"/>, or smaller where <see cref="BestFit"/> shrank it.</summary>
    public int ShownFontSize
    {
        get
        {
            Layout();
            return _shownSize;
        }
    }

    /// <summary>Distance between baselines in canvas units.</summary>
    public float LineHeight => World.Rendering.TextMetrics.LineHeight(ShownFontSize) * LineSpacing;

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
        return top - World.Rendering.TextMetrics.Ascent(ShownFontSize) * LineSpacing - line * lh;
    }

    /// <summary>Advance of one letter in canvas units, spacing included.</summary>
    public float Advance(char c)
    {
        Span<char> one = [c];
        return World.Rendering.TextMetrics.MeasureWidth(one, ShownFontSize) + LetterSpacing;
    }

    private void Layout()
    {
        var metrics = World.Rendering.TextMetrics;
        var rect = RectTransform.Rect;
        float width = Wrap ? rect.width : float.PositiveInfinity;
        var key = new LayoutKey(_value, metrics, FontSize, LetterSpacing, width, BestFit ? MinFontSize : -1, BestFit ? rect.width : 0f, BestFit ? rect.height : 0f);
        if (key == _key)
            return;
        _key = key;
        int size = FontSize;
        while (true)
        {
            LayoutAt(size, width, metrics);
            if (!BestFit || size <= Math.Max(1, MinFontSize) || Fits(size, rect, metrics))
                break;
            size--;
        }
        _shownSize = size;
    }

    private bool Fits(int size, Rect rect, ITextMetrics metrics)
    {
        // A hair of room for rounding: a text measured exactly as wide as its box fits it.
        const float Slack = 0.5f;
        if (_lineCount * metrics.LineHeight(size) * LineSpacing > rect.height + Slack)
            return false;
        for (int i = 0; i < _lineCount; i++)
            if (_lines[i].Width > rect.width + Slack)
                return false;
        return true;
    }

    private void LayoutAt(int size, float width, ITextMetrics metrics)
    {
        _lineCount = 0;
        var s = _value.AsSpan();
        int start = 0;
        while (true)
        {
            int nl = s[start..].IndexOf('\n');
            int end = nl < 0 ? s.Length : start + nl;
            BreakParagraph(start, end, width, metrics, size);
            if (nl < 0)
                break;
            start = end + 1;
        }
    }

    private void BreakParagraph(int start, int end, float width, ITextMetrics metrics, int size)
    {
        var s = _value.AsSpan();
        int lineStart = start;
        while (true)
        {
            int lineEnd = end;
            if (Measure(s[lineStart..end], metrics, size) > width)
            {
                // Longest run of whole words that fits; a single long word stays whole.
                int fit = -1;
                for (int i = lineStart + 1; i < end; i++)
                    if (s[i] == ' ' && Measure(s[lineStart..i], metrics, size) <= width)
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
            Add(new TextLine(lineStart, lineEnd - lineStart, Measure(s[lineStart..lineEnd], metrics, size)));
            if (lineEnd >= end)
                return;
            lineStart = lineEnd;
            while (lineStart < end && s[lineStart] == ' ')
                lineStart++;
            if (lineStart >= end)
                return;
        }
    }

    private float Measure(ReadOnlySpan<char> run, ITextMetrics metrics, int size) =>
        run.IsEmpty ? 0f : metrics.MeasureWidth(run, size) + LetterSpacing * (run.Length - 1);

    private void Add(TextLine line)
    {
        if (_lineCount == _lines.Length)
            Array.Resize(ref _lines, _lines.Length * 2);
        _lines[_lineCount++] = line;
    }

    private readonly record struct LayoutKey(string? Text, ITextMetrics? Metrics, int FontSize, float LetterSpacing, float Width,
        int MinFontSize, float FitWidth, float FitHeight)
    {
        // The same string object means unchanged text.
        public bool Equals(LayoutKey other) =>
            ReferenceEquals(Text, other.Text) && ReferenceEquals(Metrics, other.Metrics) && FontSize == other.FontSize
            && LetterSpacing == other.LetterSpacing && Width.Equals(other.Width) && MinFontSize == other.MinFontSize
            && FitWidth.Equals(other.FitWidth) && FitHeight.Equals(other.FitHeight);

        public override int GetHashCode() => HashCode.Combine(FontSize, Width);
    }
}
