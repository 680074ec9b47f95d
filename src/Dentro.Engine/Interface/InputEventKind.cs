namespace Dentro.Engine.Interface;

/// <summary>Kind of an input event.</summary>
public enum InputEventKind : byte
{
    PointerDown,
    PointerMove,
    PointerUp,
    KeyDown,
    KeyUp,
}
