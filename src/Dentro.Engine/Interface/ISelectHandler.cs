namespace Dentro.Engine.Interface;

/// <summary>Called, at once, when this object became the event system's selected object.</summary>
public interface ISelectHandler
{
    void OnSelect(BaseEventData eventData);
}
