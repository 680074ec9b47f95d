using Dentro.Engine.Physics2D;

namespace Dentro.Game;

// Where the blob touches a malleable block, for the block's impression and dent.
public partial class CharacterBehaviour
{
    private const float SideProbeLength = 2f;

    // The check ray starts this far out along the hit normal and looks back this far for the blob itself.
    private const float CheckRayOffset = 0.3f;
    private const float CheckRayLength = 10f;

    /// <summary>
    /// The blob's side against coll, probing down, up, right and left with short rays; a hit on a block dented on a
    /// side is told apart by the slope of the dent. playerHitPos takes the hit point; UNKNOWN leaves it unchanged.
    /// </summary>
    public COLLISIONSIDE GetCollisionSide(Collider2D coll, MalleablePlatform platform, ref Vector3 playerHitPos)
    {
        ArgumentNullException.ThrowIfNull(platform);
        var body = PhysicsBody;
        if (body == null)
            return COLLISIONSIDE.UNKNOWN;
        bool dentedOnSide = platform.CurrentDeformedSide is COLLISIONSIDE.LEFT or COLLISIONSIDE.RIGHT;

        RaycastHit2D down = body.VerticalRayCasts(coll, -1f, SideProbeLength, false, false);
        if (down)
        {
            playerHitPos = new Vector3(down.Point.x, down.Point.y, 0f);
            if (!dentedOnSide)
                return COLLISIONSIDE.BOTTOM;
            Vector3 normal = down.Normal;
            bool back = CheckRay(down.Point + down.Normal * CheckRayOffset, -down.Normal);
            if (Character2DPhysics.AngleFromUp(normal) > 1f && back)
                return Vector3.Cross(Vector3.Up, normal).z >= 0f ? COLLISIONSIDE.RIGHT : COLLISIONSIDE.LEFT;
            return COLLISIONSIDE.BOTTOM;
        }

        RaycastHit2D up = body.VerticalRayCasts(coll, 1f, SideProbeLength, false, false);
        if (up)
        {
            playerHitPos = new Vector3(up.Point.x, up.Point.y, 0f);
            if (!dentedOnSide)
                return COLLISIONSIDE.TOP;
            Vector3 normal = up.Normal;
            bool back = CheckRay(up.Point + up.Normal * CheckRayOffset, up.Normal);
            if (Vector3.Angle(Vector3.Down, normal) > 1f && back)
                return Vector3.Cross(Vector3.Down, normal).z >= 0f ? COLLISIONSIDE.LEFT : COLLISIONSIDE.RIGHT;
            return COLLISIONSIDE.TOP;
        }

        RaycastHit2D right = body.HorizontalRaycasts(coll, 1f, SideProbeLength, false);
        if (right)
        {
            playerHitPos = right.Point;
            return COLLISIONSIDE.RIGHT;
        }
        RaycastHit2D left = body.HorizontalRaycasts(coll, -1f, SideProbeLength, false);
        if (left)
        {
            playerHitPos = left.Point;
            return COLLISIONSIDE.LEFT;
        }
        return COLLISIONSIDE.UNKNOWN;
    }

    // A ray on the player's layer only, into the one-element buffer.
    private bool CheckRay(Vector2 origin, Vector2 direction) =>
        World.Physics.Raycast(origin, direction, _raycastArray, CheckRayLength, _playerLayerMask) > 0;
}
