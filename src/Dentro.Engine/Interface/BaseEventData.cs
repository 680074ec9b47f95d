namespace Dentro.Engine.Interface;

/// <summary>What an interface event carries in any case: the event system and the object selected when it was sent.</summary>
public class BaseEventData
{
    public BaseEventData(InterfaceEvents eventSystem) => InterfaceEvents = eventSystem;

    public InterfaceEvents InterfaceEvents { get; }

    /// <summary>The selected object at the time of the event (null when none).</summary>
    public SceneObject? SelectedObject => InterfaceEvents.CurrentSelected;

    /// <summary>Set by a handler that has dealt with the event; the sender stops passing it on.</summary>
    public bool Used { get; set; }

    public void Use() => Used = true;

    internal void Reset() => Used = false;
}
