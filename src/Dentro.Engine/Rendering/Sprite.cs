namespace Dentro.Engine.Rendering;

/// <summary>
/// A rectangle of a texture drawn as a quad: <see cref="Rect"/> and <see cref="Pivot"/> are in texture pixels (the
/// pivot measured from the rect's bottom-left), and <see cref="PixelsPerUnit"/> texture pixels make one world unit.
/// <see cref="Border"/> (left, bottom, right, top pixels) marks the edges kept unscaled by sliced drawing.
/// </summary>
public sealed class Sprite : Asset
{
    public Sprite(Texture2D texture, Rect rect, Vector2 pivot, float pixelsPerUnit = 100f, Vector4 border = default)
    {
        ArgumentNullException.ThrowIfNull(texture);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(pixelsPerUnit);
        Texture = texture;
        Rect = rect;
        Pivot = pivot;
        PixelsPerUnit = pixelsPerUnit;
        Border = border;
        Name = texture.Name;
    }

    /// <summary>The whole texture with the pivot at its centre.</summary>
    public static Sprite FromTexture(Texture2D texture, float pixelsPerUnit = 100f)
    {
        ArgumentNullException.ThrowIfNull(texture);
        return new Sprite(texture, new Rect(0f, 0f, texture.Width, texture.Height),
            new Vector2(texture.Width * 0.5f, texture.Height * 0.5f), pixelsPerUnit);
    }

    public Texture2D Texture { get; set; }

    public Rect Rect
    {
        get;
        set
        {
            field = value;
            ShapeVersion++;
        }
    }

    public Vector2 Pivot
    {
        get;
        set
        {
            field = value;
            ShapeVersion++;
        }
    }

    public float PixelsPerUnit
    {
        get;
        set
        {
            field = value;
            ShapeVersion++;
        }
    }

    /// <summary>Bumped whenever <see cref="Rect"/>, <see cref="Pivot"/> or <see cref="PixelsPerUnit"/> is set: renderers keep the box made from them.</summary>
    internal int ShapeVersion { get; private set; }

    public Vector4 Border { get; set; }

    /// <summary>The pivot as a fraction of the rect (0..1 on each axis).</summary>
    public Vector2 NormalizedPivot => new(Rect.width > 0f ? Pivot.x / Rect.width : 0.5f, Rect.height > 0f ? Pivot.y / Rect.height : 0.5f);

    /// <summary>Local bounds in world units with the pivot at the origin (zero depth).</summary>
    public Bounds Bounds
    {
        get
        {
            float w = Rect.width / PixelsPerUnit, h = Rect.height / PixelsPerUnit;
            var center = new Vector3(w * 0.5f - Pivot.x / PixelsPerUnit, h * 0.5f - Pivot.y / PixelsPerUnit, 0f);
            return new Bounds(center, new Vector3(w, h, 0f));
        }
    }
}
