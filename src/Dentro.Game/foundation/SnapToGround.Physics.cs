/*
 * Casts a ray straight down from the object's position and hands the hit point, or null on a miss,
 * to PlaceOnGround, which marks the object snapped in both cases.
 */
using Dentro.Engine.Physics2D;

namespace Dentro.Game;

public abstract partial class SnapToGround
{
    private const float SnapDistance = 1000f;

    [NotCopied]
    private RaycastHit2D[] _rayArray = new RaycastHit2D[1];

    /// <summary>Drops the object onto the first "Platform" collider within 1000 units straight below it.</summary>
    public void Snap()
    {
        _rayArray = new RaycastHit2D[1];
        Vector3 position = Transform.Position;
        // Turns the layer's index into a one-bit mask; index 8 would give 256.
        int mask = 1 << LayerMask.NameToLayer("Platform");
        RaycastHit2D hit = UtilityFunctions.Raycast(new Vector2(position.x, position.y), Vector2.Down, _rayArray, SnapDistance, mask,
            false, Color.White, float.NegativeInfinity, float.PositiveInfinity);
        PlaceOnGround(hit.Collider is not null ? hit.Point : null);
    }
}
