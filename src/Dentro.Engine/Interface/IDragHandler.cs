namespace Dentro.Engine.Interface;

/// <summary>Called in the input phase (whatever the time scale) when a pressed pointer moved while dragging this object.</summary>
public interface IDragHandler
{
    void OnDrag(PointerEventData eventData);
}
