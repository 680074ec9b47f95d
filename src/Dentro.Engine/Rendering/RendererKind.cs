namespace Dentro.Engine.Rendering;

/// <summary>What visibility may keep of a renderer between frames.</summary>
internal enum RendererKind : byte
{
    /// <summary>Its content is read afresh every frame (texts).</summary>
    Other,

    /// <summary>Its answer holds while its filter, the filter's mesh, the mesh's box version and its transform do.</summary>
    Mesh,

    /// <summary>Its answer holds until the system tells of a change (particles live in world space).</summary>
    Particles,

    /// <summary>Its answer holds while its sprite, the sprite's shape version, its drawing settings and its transform do.</summary>
    Sprite,

    /// <summary>Its answer holds while its points (their change count, count and array), widths, space and, in the
    /// object's space, its transform do.</summary>
    Line,
}
