namespace Dentro.Engine.Interface;

/// <summary>Called in the input phase (whatever the time scale) when the player navigated (arrows) while this object was selected.</summary>
public interface IMoveHandler
{
    void OnMove(AxisEventData eventData);
}
