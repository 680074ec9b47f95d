namespace Dentro.Engine.Core;

/// <summary>Keeps a public field out of content documents and out of copies: it starts at its constructor value.</summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class NotCopiedAttribute : Attribute;
