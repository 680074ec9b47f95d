namespace Dentro.Engine.Animation;

/// <summary>One call made on an <see cref="AnimationController"/>: its kind, the parameter or state name, the value set or read (null for triggers and plays), and the frame.</summary>
public readonly record struct ControllerCall(ControllerCallKind Kind, string Name, object? Value, long Frame);
