using Dentro.Engine.Rendering;

namespace Dentro.Engine.Interface;

/// <summary>
/// Something an interface element draws in its rectangle. It is drawn with <see cref="DrawColor"/> (its colour,
/// the tint of a selectable driving it, the material colour) times the canvas groups' alpha, in hierarchy order
/// under its root canvas. With <see cref="RaycastTarget"/> on it takes pointer events over its rectangle;
/// switched off it neither draws nor takes them.
/// </summary>
[RequiresComponent(typeof(RectTransform))]
public abstract class Graphic : Behaviour
{
    internal override InterfaceRole InterfaceRole => InterfaceRole.Graphic;

    [EditorField] private Material? _material;

    public Color Color = Color.White;

    /// <summary>Pointer events over this graphic stop here (and go to the handlers on it or above it).</summary>
    public bool RaycastTarget = true;

    /// <summary>Set each layout pass by the selectable that tints this graphic (white otherwise).</summary>
    internal Color StateTint = Color.White;

    /// <summary>The layout pass that last set <see cref="StateTint"/>; older tints no longer apply.</summary>
    internal int TintPass;

    internal override void OnAttached() => OwnerOrNull?.Transform.Ui?.Changed();

    internal override void OnDetached() => OwnerOrNull?.Transform.Ui?.Changed();

    public Material? Material
    {
        get => _material == null ? null : _material;
        set => _material = value;
    }

    // Components are only ever added after the ones there, so the first live rectangle stays the first until destroyed.
    public RectTransform RectTransform => _rect is { IsDestroyed: false } rect ? rect : _rect = Owner.GetComponent<RectTransform>()!;

    private RectTransform? _rect;

    /// <summary>The root canvas this graphic draws on, or null outside any canvas.</summary>
    public Canvas? Canvas => RectTransform.Canvas;

    /// <summary>The colour drawn, before the canvas groups' alpha: the colour tinted by the selectable state.</summary>
    public Color DrawColor => Color * StateTint;

    /// <summary>True when the graphic has something to draw (a text with no letters has not).</summary>
    public virtual bool HasContent => true;

    /// <summary>True when the point of the element's own space counts as a hit (by default: inside the rectangle).</summary>
    public virtual bool HitsLocal(Vector2 local) => RectTransform.Rect.Contains(local);

    /// <summary>True when the screen point, seen through the canvas's camera, hits this graphic.</summary>
    public bool HitsScreenPoint(Vector2 screen, Camera? camera) =>
        ScreenRects.ScreenToLocalInRect(RectTransform, screen, camera, out var local) && HitsLocal(local);
}
