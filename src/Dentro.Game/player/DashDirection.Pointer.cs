using Dentro.Engine.Interface;

namespace Dentro.Game;

// The pad's pointer handlers: each maps the pointer into the pad image's rectangle and hands the point on.
public partial class DashDirection : IPointerDownHandler, IPointerUpHandler, IDragHandler
{
    /// <summary>The pad's hit area; without one the pad's own rectangle is used.</summary>
    public Image? image;

    public void OnPointerDown(PointerEventData eventData)
    {
        ArgumentNullException.ThrowIfNull(eventData);
        bool converted = ToLocal(eventData, out var local);
        PressAt(local, converted);
    }

    public void OnDrag(PointerEventData eventData)
    {
        ArgumentNullException.ThrowIfNull(eventData);
        ToLocal(eventData, out var local);
        DragTo(local);
    }

    public void OnPointerUp(PointerEventData eventData)
    {
        ArgumentNullException.ThrowIfNull(eventData);
        ToLocal(eventData, out var local);
        ReleaseAt(local);
    }

    /// <summary>A quick tap jumps at once; not one of the pad's handlers, it runs only where the scene binds it.</summary>
    public void OnPointerClick(PointerEventData eventData) => Clicked();

    private bool ToLocal(PointerEventData eventData, out Vector2 local)
    {
        var rect = image != null ? image.Owner.GetComponent<RectTransform>() : GetComponent<RectTransform>();
        if (rect == null)
        {
            local = Vector2.Zero;
            return false;
        }
        return ScreenRects.ScreenToLocalInRect(rect, eventData.Position, eventData.PressEventCamera, out local);
    }
}
