namespace Dentro.Engine.Interface;

/// <summary>Called in the input phase (whatever the time scale) when the pointer that pressed this object went up, wherever it is.</summary>
public interface IPointerUpHandler
{
    void OnPointerUp(PointerEventData eventData);
}
