using Dentro.Engine.Rendering;
using SkiaSharp;

namespace Dentro.Skia;

/// <summary>
/// A named drawing rule of the renderer (a material's shader): which inputs the standard drawing multiplies
/// (material colour, texture; vertex colours always) and how the result blends onto the picture. A subclass may
/// draw a renderer entirely its own way by overriding <see cref="TryDraw"/>. Rules are shared by every renderer
/// and every thread, so they keep no per-draw state of their own.
/// </summary>
public class SkiaShader
{
    /// <summary>Samples the material's (or sprite's) texture; when false the texture is ignored.</summary>
    public bool UsesTexture { get; init; } = true;

    /// <summary>Multiplies by the material's colour ("_Color", "_TintColor" or "Tint"); when false it is ignored.</summary>
    public bool UsesMaterialColor { get; init; } = true;

    /// <summary>The one colour property multiplied in (say "_TintColor"); null takes "_Color", else "_TintColor", else "Tint".</summary>
    public string? TintProperty { get; init; }

    /// <summary>
    /// Lays a mesh's texture in world space instead of by its texture coordinates: one repeat per the material's
    /// "_TileSize" world units (96 when unset), repeating, so neighbouring pieces continue one pattern.
    /// </summary>
    public bool WorldSpaceTexture { get; init; }

    /// <summary>How the drawn colour combines with the pixels under it.</summary>
    public SKBlendMode BlendMode { get; init; } = SKBlendMode.SrcOver;

    /// <summary>
    /// Called for every renderer drawn with this rule, before the standard drawing. The canvas matrix is unspecified
    /// on entry; set the one you need from the context.
    /// </summary>
    /// <returns>True when the rule drew the renderer itself; false lets the standard drawing draw it with this rule's inputs.</returns>
    public virtual bool TryDraw(in SkiaDrawContext context) => false;

    /// <summary>
    /// Called by the standard drawing of a mesh with the positions (x and y in the object's local space) it is about to
    /// draw, so a rule may move them, as a vertex program would; the mesh itself is left as it is.
    /// </summary>
    public virtual void MoveVertices(MeshRenderer renderer, Mesh mesh, Span<SKPoint> positions)
    {
    }
}
