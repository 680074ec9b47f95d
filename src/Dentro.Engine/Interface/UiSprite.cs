using Dentro.Engine.Rendering;

namespace Dentro.Engine.Interface;

/// <summary>
/// A toolkit sprite: the sprite named <see cref="SpriteName"/> in <see cref="Atlas"/>, drawn like an image (one
/// atlas pixel per canvas unit). A name the atlas lacks draws nothing.
/// </summary>
public class UiSprite : Image
{
    [EditorField] private UiAtlas? _atlas;
    [EditorField] private string _spriteName = string.Empty;

    public UiAtlas? Atlas
    {
        get => _atlas == null ? null : _atlas;
        set => _atlas = value;
    }

    public string SpriteName
    {
        get => _spriteName;
        set => _spriteName = value ?? string.Empty;
    }

    protected override Sprite? CurrentSprite => Atlas is { } atlas ? atlas.GetSprite(_spriteName) : base.CurrentSprite;

    /// <summary>Width in canvas units, rounded to whole pixels; setting it keeps the anchors.</summary>
    public int Width
    {
        get => (int)MathF.Round(RectTransform.Rect.width);
        set => RectTransform.SetWidth(value);
    }

    public int Height
    {
        get => (int)MathF.Round(RectTransform.Rect.height);
        set => RectTransform.SetHeight(value);
    }

    /// <summary>
    /// Resizes the element to the sprite's size in pixels at the reference resolution (nothing without a sprite):
    /// an atlas drawn at fewer pixels for a smaller screen still gives the size it was made for.
    /// </summary>
    public void FitToSpritePixels()
    {
        if (Sprite is null)
            return;
        var size = NativeSize;
        var rt = RectTransform;
        rt.AnchorMax = rt.AnchorMin;
        rt.SizeDelta = new Vector2(MathF.Round(size.x), MathF.Round(size.y));
    }
}
