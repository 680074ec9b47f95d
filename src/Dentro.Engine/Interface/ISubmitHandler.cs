namespace Dentro.Engine.Interface;

/// <summary>Called in the input phase (whatever the time scale) when the player submitted (Return) while this object was selected.</summary>
public interface ISubmitHandler
{
    void OnSubmit(BaseEventData eventData);
}
