namespace Dentro.Engine.Interface;

/// <summary>Receives the frame's pointer events in the input phase (the interface system installs one).</summary>
public interface IPointerHandler
{
    void HandlePointer(in InputEvent e);
}
