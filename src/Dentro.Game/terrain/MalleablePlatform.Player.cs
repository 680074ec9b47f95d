namespace Dentro.Game;

// What the block reads of the player and writes back to it.
public partial class MalleablePlatform
{
    private const float SideProbeLength = 2f;

    // The player's child "Anchor" (its bottom-left contour corner), looked up once per player.
    private CharacterBehaviour? _anchorOwner;
    private Transform? _anchor;

    private bool IsSetToMove() => MovingPlatform;

    private Vector3 PlayerAnchorPosition(Vector3 fallback)
    {
        var player = CharacterBehaviour.Instance;
        var anchor = player == null ? null : FindAnchor(player);
        return anchor == null ? fallback : anchor.Position;
    }

    private Transform? FindAnchor(CharacterBehaviour player)
    {
        if (!ReferenceEquals(player, _anchorOwner) || _anchor == null)
        {
            _anchorOwner = player;
            _anchor = player.Transform.Find("Anchor");
        }
        return _anchor;
    }

    // The contact as the blob sees it: its centre of mass (world), the size of its shape, where it meets the
    // block and with which of its sides, and whether it stands on something. False without a player body.
    private bool ReadPlayerContact(out Vector3 centre, out Vector2 size, out Vector3 hitPos, out COLLISIONSIDE blobSide, out bool grounded)
    {
        centre = default;
        size = default;
        hitPos = default;
        blobSide = COLLISIONSIDE.UNKNOWN;
        grounded = false;
        var player = CharacterBehaviour.Instance;
        if (player == null)
            return false;
        var body = player.PhysicsBody;
        var draw = player.DrawCharacter;
        if (body == null || draw == null)
            return false;
        centre = body.Transform.TransformPoint(body.GetCenterOfMass());
        size = draw.Size;
        grounded = body.Grounded;
        var anchor = FindAnchor(player);
        hitPos = anchor == null ? body.Transform.Position : anchor.Position;
        blobSide = _collider == null ? COLLISIONSIDE.UNKNOWN : ProbeBlobSide(body, _collider, ref hitPos);
        return true;
    }

    // The blob's side against this block by short rays from its contour rows and sides, first down, then up,
    // right and left; the hit point replaces hitPos.
    private static COLLISIONSIDE ProbeBlobSide(Character2DPhysics body, Engine.Physics2D.Collider2D coll, ref Vector3 hitPos)
    {
        var hit = body.VerticalRayCasts(coll, -1f, SideProbeLength);
        if (hit)
        {
            hitPos = (Vector3)hit.Point;
            return COLLISIONSIDE.BOTTOM;
        }
        hit = body.VerticalRayCasts(coll, 1f, SideProbeLength);
        if (hit)
        {
            hitPos = (Vector3)hit.Point;
            return COLLISIONSIDE.TOP;
        }
        hit = body.HorizontalRaycasts(coll, 1f, SideProbeLength);
        if (hit)
        {
            hitPos = (Vector3)hit.Point;
            return COLLISIONSIDE.RIGHT;
        }
        hit = body.HorizontalRaycasts(coll, -1f, SideProbeLength);
        if (hit)
        {
            hitPos = (Vector3)hit.Point;
            return COLLISIONSIDE.LEFT;
        }
        return COLLISIONSIDE.UNKNOWN;
    }

    private static DrawCharacter? PlayerDrawing()
    {
        var player = CharacterBehaviour.Instance;
        return player == null ? null : player.DrawCharacter;
    }

    private static void SetPlayerOffsetX(float x)
    {
        var draw = PlayerDrawing();
        if (draw != null)
            draw.AdditionalOffset.x = x;
    }

    private static void SetPlayerOffsetY(float y)
    {
        var draw = PlayerDrawing();
        if (draw != null)
            draw.AdditionalOffset.y = y;
    }

    private static void ClearPlayerOffset()
    {
        var draw = PlayerDrawing();
        if (draw != null)
            draw.AdditionalOffset = Vector3.Zero;
    }
}
