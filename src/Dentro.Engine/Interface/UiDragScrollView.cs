namespace Dentro.Engine.Interface;

/// <summary>
/// Hands the drags of its object (a touch area, a tile) to <see cref="ScrollView"/>, so content outside the scroll
/// view's own tree can scroll it; while switched off it hands nothing. A press released without a drag runs
/// <see cref="OnTap"/>: a drag that ends over the area is not a tap.
/// </summary>
public class UiDragScrollView : Behaviour, IBeginDragHandler, IDragHandler, IEndDragHandler, IPointerClickHandler
{
    public UiScrollView? ScrollView;

    /// <summary>Runs on a tap (a click that never became a drag).</summary>
    public ActionList OnTap = new();

    public void OnBeginDrag(PointerEventData eventData)
    {
        if (ScrollView != null && ScrollView.IsActiveAndEnabled)
            ScrollView.OnBeginDrag(eventData);
    }

    public void OnDrag(PointerEventData eventData)
    {
        if (ScrollView != null && ScrollView.IsActiveAndEnabled)
            ScrollView.OnDrag(eventData);
    }

    public void OnEndDrag(PointerEventData eventData)
    {
        if (ScrollView != null)
            ScrollView.OnEndDrag(eventData);
    }

    public void OnPointerClick(PointerEventData eventData)
    {
        ArgumentNullException.ThrowIfNull(eventData);
        if (!eventData.Dragging)
            OnTap.Invoke();
    }
}
