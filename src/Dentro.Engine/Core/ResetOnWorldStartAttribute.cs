namespace Dentro.Engine.Core;

/// <summary>
/// Marks a static field that goes back to its type's default when a world starts, so a static access point
/// (an <c>Instance</c> field) never outlives its world. Fields of generic types cannot be found this way:
/// such types subscribe to <see cref="World.Starting"/>.
/// </summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class ResetOnWorldStartAttribute : Attribute;
