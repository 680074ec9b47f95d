namespace Dentro.Engine.Interface;

/// <summary>Called in the input phase (whatever the time scale) when the pointer went down over this object (the topmost hit, or its nearest ancestor with this handler).</summary>
public interface IPointerDownHandler
{
    void OnPointerDown(PointerEventData eventData);
}
