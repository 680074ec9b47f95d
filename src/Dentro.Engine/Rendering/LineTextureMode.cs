namespace Dentro.Engine.Rendering;

/// <summary>How a line renderer's material texture lies along the line; across the line it always runs once, v 0 to 1 from the left side of the line's direction to its right.</summary>
public enum LineTextureMode
{
    /// <summary>The texture once over the whole line, stretched to its length.</summary>
    Stretch,

    /// <summary>The texture once over every segment between two points.</summary>
    RepeatPerSegment,
}
