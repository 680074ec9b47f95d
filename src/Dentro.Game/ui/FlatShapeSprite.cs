using System.Collections.Concurrent;
using Dentro.Engine.Interface;
using Dentro.Engine.Rendering;

namespace Dentro.Game;

/// <summary>
/// Gives the image or sprite renderer on its object a plain shape (disc, ring, glow, rounded box) made in code. It
/// stands in for pictures until the interface has its own art; a sprite set in the scene is kept. An image's colour
/// is drawn into the shape and the image left white, since a tinted picture costs the renderer twice as much; code
/// that recolours an image later still tints it as usual.
/// </summary>
public class FlatShapeSprite : Behaviour
{
    private const int Size = 128;

    public FlatShape Shape = FlatShape.Disc;

    // Shapes are shared, immutable assets: every world draws the same pixels.
    private static readonly ConcurrentDictionary<(FlatShape, Color32), Sprite> s_sprites = new();

    protected override void Initialize()
    {
        var image = GetComponent<Image>();
        if (image != null && image.Sprite is null)
        {
            image.Sprite = SpriteOf(Shape, image.Color);
            image.Color = Color.White;
            if (Shape == FlatShape.RoundedBox)
                image.Type = ImageType.Sliced;
        }
        var renderer = GetComponent<SpriteRenderer>();
        if (renderer != null && renderer.Sprite is null)
            renderer.Sprite = SpriteOf(Shape, Color.White);
    }

    /// <summary>The shared sprite of a shape in a colour: 128 pixels, one world unit across for a sprite renderer.</summary>
    public static Sprite SpriteOf(FlatShape shape, Color color) => s_sprites.GetOrAdd((shape, (Color32)color), Make);

    private static Sprite Make((FlatShape Shape, Color32 Color) key)
    {
        var (shape, color) = key;
        var pixels = new Color32[Size * Size];
        float r = Size * 0.5f;
        float corner = Size * 0.25f;
        for (int y = 0; y < Size; y++)
        {
            for (int x = 0; x < Size; x++)
            {
                float px = x + 0.5f - r, py = y + 0.5f - r;
                float a = shape switch
                {
                    FlatShape.Disc => Coverage(r - 1f - MathF.Sqrt(px * px + py * py)),
                    FlatShape.Ring => Coverage(MathF.Min(r - 1f - MathF.Sqrt(px * px + py * py), MathF.Sqrt(px * px + py * py) - (r - 12f))),
                    FlatShape.Glow => Glow(MathF.Sqrt(px * px + py * py) / r),
                    _ => Coverage(corner - RoundedDistance(MathF.Abs(px), MathF.Abs(py), r - 1f - corner)),
                };
                pixels[y * Size + x] = new Color32(color.r, color.g, color.b, (byte)MathF.Round(Math.Clamp(a, 0f, 1f) * color.a));
            }
        }
        var texture = new Texture2D(Size, Size) { Name = "flat-" + shape.ToString().ToLowerInvariant(), FilterMode = FilterMode.Point };
        texture.SetPixels(pixels);
        texture.Apply();
        var border = shape == FlatShape.RoundedBox ? new Vector4(corner + 2f, corner + 2f, corner + 2f, corner + 2f) : default;
        return new Sprite(texture, new Rect(0f, 0f, Size, Size), new Vector2(r, r), Size, border);
    }

    // One pixel of soft edge: 0 outside, 1 a pixel inside.
    private static float Coverage(float insideBy) => Math.Clamp(insideBy + 0.5f, 0f, 1f);

    private static float Glow(float d) => d >= 1f ? 0f : (1f - d) * (1f - d);

    // Distance from a point (first quadrant) to a box of half-size inner, 0 inside it.
    private static float RoundedDistance(float x, float y, float inner)
    {
        float dx = MathF.Max(0f, x - inner), dy = MathF.Max(0f, y - inner);
        return MathF.Sqrt(dx * dx + dy * dy);
    }
}
