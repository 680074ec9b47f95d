using Dentro.Engine.Interface;

namespace Dentro.Game;

/// <summary>
/// A door that opens after a number of separate toggles, each lighting one indicator; the last one opens the door
/// (or, when asked, sends a named message instead). Its set-up waits until it opens.
/// </summary>
public class ToggleDoor : Door
{
    public bool SendMessageOnToggled;

    /// <summary>The method invoked on <see cref="SendMessageTo"/> by the last toggle.</summary>
    public string Message = string.Empty;

    public SceneObject? SendMessageTo;

    /// <summary>Indicator lights, switched on one per toggle.</summary>
    public Toggle[] Toggles = [];

    private int _numToggled;

    public int NumToggled => _numToggled;

    // Replaces the door's set-up at start: it first runs when the door opens.
    protected override void Start()
    {
    }

    /// <summary>Lights the next indicator; the last one opens the door or sends the message, once.</summary>
    public void Toggle()
    {
        if (_numToggled >= Toggles.Length)
            return;
        var light = Toggles[_numToggled];
        if (light != null)
            light.IsOn = true;
        _numToggled++;
        if (_numToggled != Toggles.Length)
            return;
        if (SendMessageOnToggled)
        {
            if (SendMessageTo != null)
                SendMessageTo.CallByName(Message, requireReceiver: true);
            else
                Log.Warning($"{Name}: no object to send {Message} to");
        }
        else
        {
            OpenDoor(true);
        }
    }
}
