namespace Dentro.Engine.Physics2D;

/// <summary>
/// One ray hit. Converts to true when it holds a (live) collider; a default hit is false. For a ray that starts
/// inside a solid shape: distance 0, point = origin, normal = -direction.
/// </summary>
public struct RaycastHit2D
{
    /// <summary>World point where the ray reaches the collider.</summary>
    public Vector2 Point { get; internal set; }

    /// <summary>Unit world normal of the surface hit, facing the ray.</summary>
    public Vector2 Normal { get; internal set; }

    /// <summary>Distance from the ray origin along its direction.</summary>
    public float Distance { get; internal set; }

    /// <summary>Distance divided by the ray length (0 for rays of infinite length).</summary>
    public float Fraction { get; internal set; }

    /// <summary>Where the cast shape sits at the hit: the hit point for rays.</summary>
    public Vector2 Centroid { get; internal set; }

    public Collider2D? Collider { get; internal set; }

    public readonly Transform? Transform => Collider ? Collider!.Transform : null;

    public static implicit operator bool(RaycastHit2D hit) => hit.Collider;

    public override readonly string ToString() =>
        Collider is null ? "no hit" : $"{Collider.Name} at {Point} n{Normal} d={Distance}";
}
