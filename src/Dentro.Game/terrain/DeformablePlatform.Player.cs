namespace Dentro.Game;

// What the block reads of the blob in a dent, and the throw out of it.
public partial class DeformablePlatform
{
    public const float ThrowNoDashTime = 0.225f;
    public const float ThrowDisarmTime = 0.3f;
    public const float ThrowColliderOffTime = 0.1f;

    // The player's bottom-left contour corner, or fallback when it has none.
    private static Vector3 PlayerAnchor(CharacterBehaviour player, Vector3 fallback)
    {
        var anchor = player.PlayerAnchor;
        if (anchor == null)
            anchor = player.Transform.Find("Anchor");
        return anchor == null ? fallback : anchor.Position;
    }

    /// <summary>
    /// How far, and which way, the blob would have to be pushed to leave the present dent (the longest push whose
    /// ray meets it); zero when the blob is not in it or there is no player. onlyWalls looks at side dents only.
    /// </summary>
    public virtual Vector3 FindPlayerInDeformation(bool onlyWalls)
    {
        var player = CharacterBehaviour.Instance;
        if (player == null)
            return Vector3.Zero;
        var anchor = PlayerAnchor(player, player.Transform.Position);
        // A depth of 0 or less sets no limit, so it bounds no search either: a negative box would find nobody, and a
        // reform would close the dent around the blob.
        var box = new Vector2(SearchSpan(WallMaxDepthDeformation), SearchSpan(GroundMaxDepthDeformation));
        var best = Vector3.Zero;
        bool found = false;
        var physics = World.Physics;
        var side = _currentDeformedSide;
        if (IsWall(side))
        {
            int dented = side == COLLISIONSIDE.LEFT ? 0 : _columnCount;
            int far = side == COLLISIONSIDE.LEFT ? _columnCount : 0;
            for (int row = 0; row <= _rowCount; row++)
            {
                var p = _deformPoints[IndexOf(dented, row)];
                if (!UtilityFunctions.WithinPointRect(p.AnimationPosition, anchor, box))
                    continue;
                var offset = p.OriginalPosition - p.StaticPosition;
                float length = offset.Magnitude;
                var unit = offset.Normalized;
                bool a = physics.Raycast(p.StaticPosition, unit, _rayArray, length, _playerlayerMask) > 0;
                if (length > best.Magnitude && a)
                    best = offset;
                var q = _deformPoints[IndexOf(far, row)];
                bool b = physics.Raycast(q.StaticPosition, -unit, _rayArray, length, _playerlayerMask) > 0;
                found = found || a || b;
                if (length > best.Magnitude && b)
                    best = -offset;
            }
        }
        if (!onlyWalls && side is COLLISIONSIDE.TOP or COLLISIONSIDE.BOTTOM)
        {
            int row = side == COLLISIONSIDE.BOTTOM ? 0 : _rowCount;
            for (int col = 0; col <= _columnCount && !found; col++)
            {
                var p = _deformPoints[IndexOf(col, row)];
                if (!UtilityFunctions.WithinPointRect(p.AnimationPosition, anchor, box))
                    continue;
                var offset = p.OriginalPosition - p.StaticPosition;
                if (physics.Raycast(p.StaticPosition, offset.Normalized, _rayArray, offset.Magnitude, _playerlayerMask) > 0)
                {
                    best = offset;
                    found = true;
                }
            }
        }
        return found ? best : Vector3.Zero;
    }

    private static float SearchSpan(float maxDepth) => maxDepth > 0f ? maxDepth : float.PositiveInfinity;

    /// <summary>
    /// Throws the blob out of the dent with a speed that grows with the dent's depth up to maxSpeed (plus an upward
    /// kick after a side contact), keeps it from dashing for a moment and lets it through the block for 0.1 s.
    /// Nothing without a player or when the blob is not in the dent.
    /// </summary>
    public void ThrowPlayer(float maxSpeed)
    {
        var player = CharacterBehaviour.Instance;
        if (player == null)
            return;
        var offset = FindPlayerInDeformation(false);
        if (offset == Vector3.Zero)
            return;
        float maxDepth = IsWall(_currentDeformedSide) ? WallMaxDepthDeformation : GroundMaxDepthDeformation;
        float speed = maxSpeed;
        if (maxDepth > 0f)
            speed = maxSpeed * Math.Min(1f, offset.Magnitude / maxDepth);
        var v = offset.Normalized * speed;
        if (IsWall(_impressionInfo.Side))
            v += new Vector3(0f, UpThrowForce, 0f);
        player.TurnOffDashing(ThrowNoDashTime);
        player.AddVelocity(v);
        player.DeactivateDashStates(ThrowDisarmTime);
        if (v != Vector3.Zero)
        {
            SetColliderEnabled(false);
            _colliderBackOn = (_colliderBackOn ??= new WaitThen(ColliderBackOn)).Again(ThrowColliderOffTime);
            StartRoutine(_colliderBackOn);
        }
    }

    // Kept, as each throw starts it: wait, then the block collides again.
    private WaitThen? _colliderBackOn;

    private void ColliderBackOn() => SetColliderEnabled(true);
}
