namespace Dentro.Engine.Rendering;

/// <summary>
/// Draws text in the bundled font. The font size in world units is
/// <see cref="FontSize"/> × <see cref="CharacterSize"/> × <see cref="UnitsPerFontPixel"/>; <see cref="Anchor"/> places
/// the block on the object's position and <see cref="Alignment"/> lines up its lines. Bounds are valid as soon as
/// the text is set, measured through the world's <see cref="RenderWorld.TextMetrics"/>.
/// </summary>
public sealed class TextMesh : Renderer
{
    /// <summary>World units per font pixel at character size 1.</summary>
    public const float UnitsPerFontPixel = 0.1f;

    /// <summary>Font size used when <see cref="FontSize"/> is 0.</summary>
    public const int DefaultFontSize = 13;

    [EditorField] private string _text = string.Empty;

    public Color Color = Color.White;
    [ValueRange(0, 1000)]
    public int FontSize;
    public float CharacterSize = 1f;
    public float LineSpacing = 1f;
    public TextAnchor Anchor = TextAnchor.UpperLeft;
    public TextAlignment Alignment = TextAlignment.Left;

    private CacheKey _cacheKey;
    private TextBlock _cached;

    public string Text
    {
        get => _text;
        set => _text = value ?? string.Empty;
    }

    /// <summary>Font size in world units.</summary>
    public float EmSize => (FontSize > 0 ? FontSize : DefaultFontSize) * CharacterSize * UnitsPerFontPixel;

    /// <summary>The block's layout for the current text and settings (cached until one of them changes).</summary>
    public TextBlock Layout()
    {
        var metrics = World.Rendering.TextMetrics;
        var key = new CacheKey(_text, metrics, EmSize, LineSpacing, Anchor, Alignment);
        if (key == _cacheKey)
            return _cached;
        float em = key.EmSize;
        float lineHeight = metrics.LineHeight(em) * LineSpacing;
        float width = 0f;
        int lines = 1;
        var rest = _text.AsSpan();
        while (true)
        {
            int nl = rest.IndexOf('\n');
            var line = nl < 0 ? rest : rest[..nl];
            width = MathF.Max(width, metrics.MeasureWidth(line, em));
            if (nl < 0)
                break;
            rest = rest[(nl + 1)..];
            lines++;
        }
        float height = lines * lineHeight;
        int col = (int)Anchor % 3, row = (int)Anchor / 3;
        float left = col == 0 ? 0f : col == 1 ? -width * 0.5f : -width;
        float top = row == 0 ? 0f : row == 1 ? height * 0.5f : height;
        _cached = new TextBlock(new Vector2(left, top), width, height, em, lineHeight, metrics.Ascent(em), Alignment);
        _cacheKey = key;
        return _cached;
    }

    internal override bool HasContent => _text.Length > 0;

    internal override bool TryGetLocalBounds(out Bounds bounds)
    {
        if (_text.Length == 0)
        {
            bounds = default;
            return false;
        }
        var b = Layout();
        bounds = new Bounds(new Vector3(b.TopLeft.x + b.Width * 0.5f, b.TopLeft.y - b.Height * 0.5f, 0f), new Vector3(b.Width, b.Height, 0f));
        return true;
    }

    private readonly record struct CacheKey(string? Text, ITextMetrics? Metrics, float EmSize, float LineSpacing, TextAnchor Anchor, TextAlignment Alignment)
    {
        // Reference comparison of the text: the same string object means unchanged text.
        public bool Equals(CacheKey other) =>
            ReferenceEquals(Text, other.Text) && ReferenceEquals(Metrics, other.Metrics) && EmSize == other.EmSize
            && LineSpacing == other.LineSpacing && Anchor == other.Anchor && Alignment == other.Alignment;

        public override int GetHashCode() => HashCode.Combine(EmSize, Anchor);
    }
}
