using Dentro.Engine.Physics2D;
using Dentro.Engine.Rendering;

namespace Dentro.Game;

/// <summary>Collider shapes for dressing: a polygon around what the object's renderer draws.</summary>
internal static class DressingShapes
{
    /// <summary>
    /// Adds a polygon collider outlining the renderer's local bounds (the sprite's rectangle for a sprite); without a
    /// renderer, or with nothing drawn yet, the collider keeps its unit square.
    /// </summary>
    public static PolygonCollider2D AddFittedPolygon(SceneObject owner, Renderer? renderer)
    {
        var collider = owner.AddComponent<PolygonCollider2D>();
        if (renderer != null && renderer.LocalBounds is { } b && b.Size.x > 0f && b.Size.y > 0f)
        {
            var min = b.Min;
            var max = b.Max;
            collider.Points = [new(min.x, min.y), new(max.x, min.y), new(max.x, max.y), new(min.x, max.y)];
        }
        return collider;
    }
}
