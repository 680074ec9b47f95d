namespace Dentro.Engine.Physics2D;

/// <summary>A line for the debug renderer in world space; it stays for <see cref="Remaining"/> more seconds
/// (a line of duration 0 is drawn for one frame).</summary>
public readonly record struct DebugLine(Vector2 Start, Vector2 End, Color Color, float Remaining);
