namespace Dentro.Engine.Rendering;

/// <summary>Draws a sprite as a textured quad (or nine for sliced drawing) tinted by <see cref="Color"/> and the material colour.</summary>
public sealed class SpriteRenderer : Renderer
{
    /// <summary>Most quads one sprite can draw (sliced drawing).</summary>
    public const int MaxQuads = 9;

    [EditorField] private Sprite? _sprite;
    [EditorField] private Vector2 _size;

    public Color Color = Color.White;
    public bool FlipX;
    public bool FlipY;
    public SpriteDrawMode DrawMode = SpriteDrawMode.Simple;

    public Sprite? Sprite
    {
        get => _sprite is null || _sprite.IsDestroyed ? null : _sprite;
        set => _sprite = value;
    }

    /// <summary>The sprite as set, destroyed or not (visibility compares it with the one it kept).</summary>
    internal Sprite? SpriteSet => _sprite;

    /// <summary>The size as set, zero until set.</summary>
    internal Vector2 SizeSet => _size;

    /// <summary>Drawn size in world units for sliced drawing; reads as the sprite's own size until set.</summary>
    public Vector2 Size
    {
        get
        {
            if (_size != Vector2.Zero || Sprite is not { } s)
                return _size;
            var b = s.Bounds.Size;
            return new Vector2(b.x, b.y);
        }
        set => _size = value;
    }

    internal override bool HasContent => Sprite is not null;

    internal override bool TryGetLocalBounds(out Bounds bounds)
    {
        var s = Sprite;
        if (s is null)
        {
            bounds = default;
            return false;
        }
        bounds = MakeLocalBounds(s);
        return true;
    }

    internal override bool TryGetDrawnWorldBounds(out Bounds bounds)
    {
        var s = Sprite;
        if (s is null)
        {
            bounds = default;
            return false;
        }
        bounds = WorldBoxOf(LocalBoundsOf(s));
        return true;
    }

    // The local box as last made, with what it was made from: visibility asks every frame and sprites rarely change.
    private Sprite? _boxSprite;
    private int _boxShape;
    private SpriteDrawMode _boxMode;
    private bool _boxFlipX, _boxFlipY;
    private Vector2 _boxSize;
    private Bounds _box;

    private Bounds LocalBoundsOf(Sprite s)
    {
        if (ReferenceEquals(s, _boxSprite) && s.ShapeVersion == _boxShape && DrawMode == _boxMode && FlipX == _boxFlipX
            && FlipY == _boxFlipY && SameBits.Of(_size, _boxSize))
            return _box;
        _box = MakeLocalBounds(s);
        _boxSprite = s;
        _boxShape = s.ShapeVersion;
        _boxMode = DrawMode;
        _boxFlipX = FlipX;
        _boxFlipY = FlipY;
        _boxSize = _size;
        return _box;
    }

    private Bounds MakeLocalBounds(Sprite s)
    {
        Vector3 center, size;
        if (DrawMode == SpriteDrawMode.Simple)
        {
            var b = s.Bounds;
            center = b.center;
            size = b.Size;
        }
        else
        {
            var sz = Size;
            var p = s.NormalizedPivot;
            center = new Vector3(sz.x * (0.5f - p.x), sz.y * (0.5f - p.y), 0f);
            size = new Vector3(MathF.Abs(sz.x), MathF.Abs(sz.y), 0f);
        }
        if (FlipX)
            center.x = -center.x;
        if (FlipY)
            center.y = -center.y;
        return new Bounds(center, size);
    }

    /// <summary>Writes the quads to draw into <paramref name="quads"/> (room for <see cref="MaxQuads"/>).</summary>
    /// <returns>How many were written: 0 without a sprite, 1 for simple drawing, up to 9 for sliced.</returns>
    public int GetQuads(Span<SpriteQuad> quads)
    {
        var s = Sprite;
        if (s is null || quads.Length < MaxQuads)
            return 0;
        var tex = s.Texture;
        float tw = tex == null ? 1f : tex.Width, th = tex == null ? 1f : tex.Height;
        var r = s.Rect;
        float ppu = s.PixelsPerUnit;
        float left = -s.Pivot.x / ppu, bottom = -s.Pivot.y / ppu;
        if (DrawMode == SpriteDrawMode.Simple || s.Border == Vector4.Zero)
        {
            float w = DrawMode == SpriteDrawMode.Simple ? r.width / ppu : Size.x;
            float h = DrawMode == SpriteDrawMode.Simple ? r.height / ppu : Size.y;
            if (DrawMode != SpriteDrawMode.Simple)
            {
                var p = s.NormalizedPivot;
                left = -w * p.x;
                bottom = -h * p.y;
            }
            quads[0] = Flip(new SpriteQuad(new Vector2(left, bottom), new Vector2(left + w, bottom + h),
                new Vector2(r.x / tw, r.y / th), new Vector2(r.XMax / tw, r.YMax / th)));
            return 1;
        }

        // Sliced: three columns and rows; the border widths keep their pixel size, the middle stretches.
        var size = Size;
        var pn = s.NormalizedPivot;
        float x0 = -size.x * pn.x, y0 = -size.y * pn.y;
        var border = s.Border;
        float bl = border.x / ppu, bb = border.y / ppu, br = border.z / ppu, bt = border.w / ppu;
        // Borders larger than the drawn size shrink evenly so the edges meet.
        float fx = bl + br > MathF.Abs(size.x) && bl + br > 0f ? MathF.Abs(size.x) / (bl + br) : 1f;
        float fy = bb + bt > MathF.Abs(size.y) && bb + bt > 0f ? MathF.Abs(size.y) / (bb + bt) : 1f;
        Span<float> xs = [x0, x0 + bl * fx, x0 + size.x - br * fx, x0 + size.x];
        Span<float> ys = [y0, y0 + bb * fy, y0 + size.y - bt * fy, y0 + size.y];
        Span<float> us = [r.x / tw, (r.x + border.x) / tw, (r.XMax - border.z) / tw, r.XMax / tw];
        Span<float> vs = [r.y / th, (r.y + border.y) / th, (r.YMax - border.w) / th, r.YMax / th];
        int n = 0;
        for (int row = 0; row < 3; row++)
        {
            for (int col = 0; col < 3; col++)
            {
                if (xs[col + 1] == xs[col] || ys[row + 1] == ys[row])
                    continue;
                quads[n++] = Flip(new SpriteQuad(new Vector2(xs[col], ys[row]), new Vector2(xs[col + 1], ys[row + 1]),
                    new Vector2(us[col], vs[row]), new Vector2(us[col + 1], vs[row + 1])));
            }
        }
        return n;
    }

    private SpriteQuad Flip(SpriteQuad q)
    {
        var a = q.A;
        var b = q.B;
        if (FlipX)
        {
            a.x = -a.x;
            b.x = -b.x;
        }
        if (FlipY)
        {
            a.y = -a.y;
            b.y = -b.y;
        }
        return q with { A = a, B = b };
    }
}
