using Dentro.Engine.Rendering;

namespace Dentro.Engine.Interface;

/// <summary>
/// Draws a sprite (or, without one, a flat colour) in the element's rectangle: simple, sliced or filled. Sliced
/// borders are the sprite's border pixels at 100 sprite pixels per unit to one canvas unit.
/// </summary>
public class Image : Graphic
{
    /// <summary>Canvas units per sprite pixel at a sprite's pixels per unit of 100.</summary>
    public const float ReferencePixelsPerUnit = 100f;

    [EditorField] private Sprite? _sprite;

    public ImageType Type = ImageType.Simple;
    public FillMethod FillMethod = FillMethod.Horizontal;

    /// <summary>How much of a filled image shows, 0..1.</summary>
    public float FillAmount = 1f;

    /// <summary>Draw the sliced centre (off leaves a frame).</summary>
    public bool FillCenter = true;

    /// <summary>The sprite drawn (null draws a flat colour).</summary>
    public Sprite? Sprite
    {
        get => CurrentSprite;
        set => _sprite = value;
    }

    /// <summary>The sprite to draw now; subclasses that pick sprites by other means override it.</summary>
    protected virtual Sprite? CurrentSprite => _sprite == null ? null : _sprite;

    /// <summary>The sprite's pixel size in canvas units (zero without a sprite).</summary>
    public Vector2 NativeSize
    {
        get
        {
            var s = Sprite;
            if (s is null)
                return Vector2.Zero;
            float k = ReferencePixelsPerUnit / s.PixelsPerUnit;
            return new Vector2(s.Rect.width * k, s.Rect.height * k);
        }
    }

    /// <summary>Resizes the element to the sprite's native size (nothing without a sprite).</summary>
    public void SetNativeSize()
    {
        if (Sprite is null)
            return;
        var rt = RectTransform;
        var size = NativeSize;
        rt.AnchorMax = rt.AnchorMin;
        rt.SizeDelta = size;
    }

    /// <summary>
    /// Writes the quads to draw, in the element's own space, with texture coordinates 0..1 of the sprite's texture
    /// (the whole 0..1 square without a sprite) into <paramref name="quads"/> (room for <see cref="SpriteRenderer.MaxQuads"/>).
    /// </summary>
    /// <returns>How many were written: 0 when nothing shows, 1 for simple and filled, up to 9 for sliced.</returns>
    public int GetQuads(Span<SpriteQuad> quads)
    {
        if (quads.Length < SpriteRenderer.MaxQuads)
            return 0;
        var rect = RectTransform.Rect;
        var s = Sprite;
        Vector2 uv0 = Vector2.Zero, uv1 = Vector2.One;
        if (s is not null)
        {
            var tex = s.Texture;
            float tw = tex == null ? 1f : tex.Width, th = tex == null ? 1f : tex.Height;
            uv0 = new Vector2(s.Rect.x / tw, s.Rect.y / th);
            uv1 = new Vector2(s.Rect.XMax / tw, s.Rect.YMax / th);
        }
        if (Type == ImageType.Filled)
        {
            float f = Scalar.Clamp01(FillAmount);
            if (f <= 0f)
                return 0;
            var b = rect.Max;
            if (FillMethod == FillMethod.Horizontal)
            {
                b.x = rect.x + rect.width * f;
                uv1.x = uv0.x + (uv1.x - uv0.x) * f;
            }
            else
            {
                b.y = rect.y + rect.height * f;
                uv1.y = uv0.y + (uv1.y - uv0.y) * f;
            }
            quads[0] = new SpriteQuad(rect.Min, b, uv0, uv1);
            return 1;
        }
        if (Type == ImageType.Simple || s is null || s.Border == Vector4.Zero)
        {
            quads[0] = new SpriteQuad(rect.Min, rect.Max, uv0, uv1);
            return 1;
        }

        // Sliced: the borders keep their size (shrunk evenly when the rectangle is too small for them).
        var tex2 = s.Texture;
        float tw2 = tex2 == null ? 1f : tex2.Width, th2 = tex2 == null ? 1f : tex2.Height;
        float k = ReferencePixelsPerUnit / s.PixelsPerUnit;
        var border = s.Border;
        float bl = border.x * k, bb = border.y * k, br = border.z * k, bt = border.w * k;
        float fx = bl + br > rect.width && bl + br > 0f ? rect.width / (bl + br) : 1f;
        float fy = bb + bt > rect.height && bb + bt > 0f ? rect.height / (bb + bt) : 1f;
        Span<float> xs = [rect.x, rect.x + bl * fx, rect.XMax - br * fx, rect.XMax];
        Span<float> ys = [rect.y, rect.y + bb * fy, rect.YMax - bt * fy, rect.YMax];
        var r = s.Rect;
        Span<float> us = [r.x / tw2, (r.x + border.x) / tw2, (r.XMax - border.z) / tw2, r.XMax / tw2];
        Span<float> vs = [r.y / th2, (r.y + border.y) / th2, (r.YMax - border.w) / th2, r.YMax / th2];
        int n = 0;
        for (int row = 0; row < 3; row++)
        {
            for (int col = 0; col < 3; col++)
            {
                if (xs[col + 1] <= xs[col] || ys[row + 1] <= ys[row] || (row == 1 && col == 1 && !FillCenter))
                    continue;
                quads[n++] = new SpriteQuad(new Vector2(xs[col], ys[row]), new Vector2(xs[col + 1], ys[row + 1]),
                    new Vector2(us[col], vs[row]), new Vector2(us[col + 1], vs[row + 1]));
            }
        }
        return n;
    }
}
