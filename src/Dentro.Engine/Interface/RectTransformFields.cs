namespace Dentro.Engine.Interface;

/// <summary>
/// The stored layout inputs of a <see cref="RectTransform"/>, under the names content and copies use. The
/// rectangle reads and writes them through its properties, which tell the interface when one really changes.
/// </summary>
public abstract class RectTransformFields : Component
{
    private protected RectTransformFields()
    {
    }

    [EditorField] private protected Vector2 AnchorMin = new(0.5f, 0.5f);
    [EditorField] private protected Vector2 AnchorMax = new(0.5f, 0.5f);
    [EditorField] private protected Vector2 Pivot = new(0.5f, 0.5f);
    [EditorField] private protected Vector2 SizeDelta = new(100f, 100f);
}
