using Dentro.Engine.Rendering;

namespace Dentro.Engine.Interface;

/// <summary>
/// The state of one pointer as its events are sent: positions in screen pixels (origin bottom-left), the camera
/// of the canvas it was pressed on (null for overlay canvases; pass it to
/// <see cref="ScreenRects.ScreenToLocalInRect"/>) and the objects it is pressing and
/// dragging. One instance per pointer is reused from event to event: copy what you keep.
/// </summary>
public sealed class PointerEventData : BaseEventData
{
    public PointerEventData(InterfaceEvents eventSystem)
        : base(eventSystem)
    {
    }

    public int PointerId { get; internal set; }

    /// <summary>Where the pointer is now.</summary>
    public Vector2 Position { get; internal set; }

    /// <summary>Where it went down.</summary>
    public Vector2 PressPosition { get; internal set; }

    /// <summary>How far it moved since its previous event.</summary>
    public Vector2 Delta { get; internal set; }

    /// <summary>The camera of the canvas the press landed on (null on an overlay canvas or when nothing was hit).</summary>
    public Camera? PressEventCamera { get; internal set; }

    /// <summary>The camera of the canvas under the pointer at this event.</summary>
    public Camera? EnterEventCamera { get; internal set; }

    /// <summary>The object that took the press (its down handler, else its click handler), or null.</summary>
    public SceneObject? PointerPress { get; internal set; }

    /// <summary>The object that receives drag events of this press, or null.</summary>
    public SceneObject? PointerDrag { get; internal set; }

    /// <summary>The graphic hit at the press.</summary>
    public Graphic? PressedGraphic { get; internal set; }

    /// <summary>True once the pointer moved past the drag threshold while pressed.</summary>
    public bool Dragging { get; internal set; }

    /// <summary>A click is still possible: the press has not been turned into a drag of another object.</summary>
    public bool EligibleForClick { get; internal set; }

    public bool IsPressed { get; internal set; }
}
