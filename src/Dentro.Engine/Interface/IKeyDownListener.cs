namespace Dentro.Engine.Interface;

/// <summary>
/// Told by <see cref="InputSystem"/>, in the input phase after the frame's events, that the frame brought a key
/// pressed down (any key): a behaviour that acts only on a press can stay out of the per-frame pass until one comes.
/// </summary>
public interface IKeyDownListener
{
    void KeysWentDown();
}
