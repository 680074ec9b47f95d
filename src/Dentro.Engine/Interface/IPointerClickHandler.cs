namespace Dentro.Engine.Interface;

/// <summary>Called in the input phase (whatever the time scale) when the pointer that pressed this object went up over it again.</summary>
public interface IPointerClickHandler
{
    void OnPointerClick(PointerEventData eventData);
}
