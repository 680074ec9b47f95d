namespace Dentro.Game;

/// <summary>A contact with a malleable block: the lattice point hit, the contact's centre (world) and the block's side.</summary>
public sealed class CollisionSideInfo
{
    public IndexPoint2D PlatformColliderPoint;
    public Vector3 WorldPoint;
    public COLLISIONSIDE Side;

    public CollisionSideInfo(IndexPoint2D p, Vector3 worldPos, COLLISIONSIDE s)
    {
        PlatformColliderPoint = p;
        WorldPoint = worldPos;
        Side = s;
    }

    /// <summary>Back to (0, 0), the zero vector and UNKNOWN.</summary>
    public void Reset()
    {
        PlatformColliderPoint = default;
        WorldPoint = Vector3.Zero;
        Side = COLLISIONSIDE.UNKNOWN;
    }

    public static implicit operator bool(CollisionSideInfo? info) => info is not null;
}
