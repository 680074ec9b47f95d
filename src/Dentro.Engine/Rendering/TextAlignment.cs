namespace Dentro.Engine.Rendering;

/// <summary>How the lines of a text block line up with each other.</summary>
public enum TextAlignment
{
    Left,
    Center,
    Right,
}
