namespace Dentro.Engine.Interface;

/// <summary>Called in the input phase (whatever the time scale) when a press under this object moved past the drag threshold.</summary>
public interface IBeginDragHandler
{
    void OnBeginDrag(PointerEventData eventData);
}
