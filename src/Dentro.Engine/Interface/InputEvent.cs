namespace Dentro.Engine.Interface;

/// <summary>
/// One event from a host (window or script). Pointer positions are screen pixels with the origin at the
/// bottom-left of the game's screen (<see cref="InputSystem.ScreenWidth"/> × <see cref="InputSystem.ScreenHeight"/>).
/// </summary>
public readonly record struct InputEvent(InputEventKind Kind, Vector2 Position, KeyCode Key, int PointerId = 0)
{
    public static InputEvent Down(float x, float y, int pointer = 0) => new(InputEventKind.PointerDown, new Vector2(x, y), KeyCode.None, pointer);

    public static InputEvent Move(float x, float y, int pointer = 0) => new(InputEventKind.PointerMove, new Vector2(x, y), KeyCode.None, pointer);

    public static InputEvent Up(float x, float y, int pointer = 0) => new(InputEventKind.PointerUp, new Vector2(x, y), KeyCode.None, pointer);

    public static InputEvent KeyPress(KeyCode key) => new(InputEventKind.KeyDown, default, key);

    public static InputEvent KeyRelease(KeyCode key) => new(InputEventKind.KeyUp, default, key);
}
