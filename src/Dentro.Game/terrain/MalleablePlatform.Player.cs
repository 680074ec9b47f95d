namespace Dentro.Game;

// What the block reads of the player and writes back to it.
public partial class MalleablePlatform
{
    private bool IsSetToMove() => false;

    private static Vector3 PlayerAnchorPosition(Vector3 fallback) => fallback;

    private bool ReadPlayerContact(out Vector3 centre, out Vector2 size, out Vector3 hitPos, out COLLISIONSIDE blobSide, out bool grounded)
    {
        centre = default;
        size = default;
        hitPos = default;
        blobSide = COLLISIONSIDE.UNKNOWN;
        grounded = false;
        return false;
    }

    private static void SetPlayerOffsetX(float x) => _ = x;

    private static void SetPlayerOffsetY(float y) => _ = y;

    private static void ClearPlayerOffset()
    {
    }
}
