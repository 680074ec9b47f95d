namespace Dentro.Engine.Interface;

/// <summary>Called in the input phase (whatever the time scale) when the pointer dragging this object went up.</summary>
public interface IEndDragHandler
{
    void OnEndDrag(PointerEventData eventData);
}
