namespace Dentro.Game;

/// <summary>Editor annotation for a field; has no effect in play.</summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class StringLabelAttribute : Attribute;
