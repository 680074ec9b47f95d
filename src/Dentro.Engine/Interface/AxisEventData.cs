namespace Dentro.Engine.Interface;

/// <summary>A move event: the direction the player navigated in.</summary>
public sealed class AxisEventData : BaseEventData
{
    public AxisEventData(InterfaceEvents eventSystem)
        : base(eventSystem)
    {
    }

    public MoveDirection MoveDir { get; set; } = MoveDirection.None;

    /// <summary>The direction as a unit vector (zero for none).</summary>
    public Vector2 MoveVector => MoveDir switch
    {
        MoveDirection.Left => Vector2.Left,
        MoveDirection.Right => Vector2.Right,
        MoveDirection.Up => Vector2.Up,
        MoveDirection.Down => Vector2.Down,
        _ => Vector2.Zero,
    };
}
