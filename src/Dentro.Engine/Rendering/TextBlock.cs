namespace Dentro.Engine.Rendering;

/// <summary>
/// Layout of a text mesh in the object's space (y up): the block's top-left corner, size, font size and line
/// metrics. Lines are the text split at '\n'.
/// </summary>
public readonly record struct TextBlock(Vector2 TopLeft, float Width, float Height, float EmSize, float LineHeight, float Ascent, TextAlignment Alignment)
{
    /// <summary>Left edge of a line of the given width, after alignment.</summary>
    public float LineX(float lineWidth) => Alignment switch
    {
        TextAlignment.Center => TopLeft.x + (Width - lineWidth) * 0.5f,
        TextAlignment.Right => TopLeft.x + Width - lineWidth,
        _ => TopLeft.x,
    };

    /// <summary>Baseline height of the line with that index.</summary>
    public float BaselineY(int line) => TopLeft.y - Ascent - line * LineHeight;
}
