namespace Dentro.Engine.Core;

/// <summary>
/// The longest text a text field (or each text of a list of them) may take from content, in characters. A longer
/// one is refused at load with an error naming the field and the limit, and the field keeps the value its class
/// gives it. Every other text field is held to <see cref="Content.ContentLimits.MaxText"/>.
/// </summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class TextLimitAttribute(int maxCharacters) : Attribute
{
    public int MaxCharacters { get; } = maxCharacters;
}
