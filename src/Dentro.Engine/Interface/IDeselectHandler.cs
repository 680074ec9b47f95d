namespace Dentro.Engine.Interface;

/// <summary>Called, at once, when this object stopped being the selected object.</summary>
public interface IDeselectHandler
{
    void OnDeselect(BaseEventData eventData);
}
