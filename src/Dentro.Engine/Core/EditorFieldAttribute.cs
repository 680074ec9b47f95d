namespace Dentro.Engine.Core;

/// <summary>
/// Marks a non-public field whose value comes from content documents and is copied with its object,
/// like a public field.
/// </summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class EditorFieldAttribute : Attribute;
