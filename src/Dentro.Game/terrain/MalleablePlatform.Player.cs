namespace Dentro.Game;

// What the block reads of the player and writes back to it.
public partial class MalleablePlatform
{
    // The player's child "Anchor" (its bottom-left contour corner), looked up once per player.
    private CharacterBehaviour? _anchorOwner;
    private Transform? _anchor;

    private bool IsSetToMove() => MovingPlatform;

    protected Vector3 PlayerAnchorPosition(Vector3 fallback)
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

    // The contact as the blob sees it: its centre of mass (world), the size of its current shape (a squashed blob
    // presses as its shape, not as its drawing's rest size), where it meets the block and with which of its sides
    // (the player's own probe, which tells a dent's slope from a floor), and whether it stands on something.
    // False without a player body.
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
        if (body == null)
            return false;
        centre = body.Transform.TransformPoint(body.GetCenterOfMass());
        size = player.SquashStates.CurrentState.Size;
        grounded = body.Grounded;
        var anchor = FindAnchor(player);
        hitPos = anchor == null ? body.Transform.Position : anchor.Position;
        blobSide = _collider == null ? COLLISIONSIDE.UNKNOWN : player.GetCollisionSide(_collider, this, ref hitPos);
        return true;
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
