using Dentro.Engine.Interface;

namespace Dentro.Game;

/// <summary>
/// An on-screen control held by a finger (or the mouse): its press and release run the actions bound in the scene
/// (the touch controls' setters). The release comes wherever the finger is let go. While held, its graphic shows
/// <see cref="PressedColor"/>.
/// </summary>
public class ControlButton : Behaviour, IPointerDownHandler, IPointerUpHandler
{
    public ActionList OnDown = new();
    public ActionList OnUp = new();

    /// <summary>The graphic tinted while held; the graphic on the object when unset.</summary>
    public Graphic? TargetGraphic;

    public Color PressedColor = new(0.75f, 0.75f, 0.75f, 1f);

    private Color _releasedColor;
    private bool _held;

    public bool IsHeld => _held;

    private Graphic? Target => TargetGraphic != null ? TargetGraphic : GetComponent<Graphic>();

    public void OnPointerDown(PointerEventData eventData)
    {
        if (_held)
            return;
        _held = true;
        var g = Target;
        if (g != null)
        {
            _releasedColor = g.Color;
            g.Color = _releasedColor * PressedColor;
        }
        OnDown.Invoke();
    }

    public void OnPointerUp(PointerEventData eventData)
    {
        if (!_held)
            return;
        _held = false;
        var g = Target;
        if (g != null)
            g.Color = _releasedColor;
        OnUp.Invoke();
    }

    // A control switched off while held lets go, so no press stays stuck on.
    protected override void OnDisable() => OnPointerUp(null!);
}
