namespace Dentro.Engine.Interface;

/// <summary>
/// A toolkit panel: a canvas group (alpha, interactable) that, with <see cref="Clipping"/>, cuts its subtree to its
/// clipping rectangle for drawing and pointer events. The rectangle is <see cref="ClipRegion"/> (centre x, y and size
/// w, h in the panel's space; a zero size takes the panel's own rectangle) moved by <see cref="ClipOffset"/>: a scroll
/// view moves the panel one way and the clip offset the other, so the window stays put while the content scrolls.
/// </summary>
[RequiresComponent(typeof(RectTransform))]
public class UiPanel : CanvasGroup
{
    public UiClipping Clipping = UiClipping.None;
    public Vector4 ClipRegion;
    public Vector2 ClipOffset;

    private UiClipping _seenClipping;

    // The clip rectangle itself is worked out again every pass (it follows the panel's world placement); only
    // whether the panel clips changes what the layout pass hands down.
    internal override void RememberInputs()
    {
        base.RememberInputs();
        _seenClipping = Clipping;
    }

    internal override bool InputsUnchanged() => base.InputsUnchanged() && Clipping == _seenClipping;

    /// <summary>Width of the clipping rectangle.</summary>
    public float Width
    {
        get => ClippingRect.width;
        set
        {
            var r = ClippingRect;
            ClipRegion = new Vector4(r.Center.x - ClipOffset.x, r.Center.y - ClipOffset.y, value, r.height);
        }
    }

    public float Height
    {
        get => ClippingRect.height;
        set
        {
            var r = ClippingRect;
            ClipRegion = new Vector4(r.Center.x - ClipOffset.x, r.Center.y - ClipOffset.y, r.width, value);
        }
    }

    /// <summary>The clipping rectangle in the panel's own space, clip offset included.</summary>
    public Rect ClippingRect
    {
        get
        {
            float cx = ClipRegion.x, cy = ClipRegion.y, w = ClipRegion.z, h = ClipRegion.w;
            if (w <= 0f || h <= 0f)
            {
                var own = Owner.GetComponent<RectTransform>()!.Rect;
                cx = own.Center.x;
                cy = own.Center.y;
                w = own.width;
                h = own.height;
            }
            return new Rect(cx + ClipOffset.x - w * 0.5f, cy + ClipOffset.y - h * 0.5f, w, h);
        }
    }

    /// <summary>The clipping rectangle on the screen (pixels, origin bottom-left): the box around its corners.</summary>
    public Rect ScreenClipRect()
    {
        var r = ClippingRect;
        var m = Transform.LocalToWorldMatrix;
        var rt = Owner.GetComponent<RectTransform>()!;
        var camera = rt.Canvas is { } canvas ? canvas.EventCamera : null;
        float minX = float.MaxValue, minY = float.MaxValue, maxX = float.MinValue, maxY = float.MinValue;
        for (int i = 0; i < 4; i++)
        {
            var local = new Vector3(i < 2 ? r.XMin : r.XMax, i % 2 == 0 ? r.YMin : r.YMax, 0f);
            var s = ScreenRects.WorldToScreen(m.MultiplyPoint3x4(local), camera);
            minX = MathF.Min(minX, s.x);
            minY = MathF.Min(minY, s.y);
            maxX = MathF.Max(maxX, s.x);
            maxY = MathF.Max(maxY, s.y);
        }
        return Rect.MinMaxRect(minX, minY, maxX, maxY);
    }
}
