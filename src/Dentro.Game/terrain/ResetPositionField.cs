/*
 * Turns a trigger contact by a collider tagged as the player into the death of the shared
 * CharacterBehaviour.Instance, not of an object looked up from the collider. The optional ray
 * check runs first and only logs, so it never decides whether the blob dies.
 */
using Dentro.Engine.Physics2D;

namespace Dentro.Game;

/// <summary>A kill field: the blob dies in <see cref="PlayerCrystalizeColor"/> as soon as it enters.</summary>
public class ResetPositionField : Behaviour
{
    public Color PlayerCrystalizeColor = Color.White;

    /// <summary>Not read.</summary>
    public bool DisableSprites = true;

    /// <summary>A development aid: logs what lies between the field and the blob.</summary>
    public bool RaycastCheck;
    /// <summary>
    /// Limits which colliders the logging ray can report; the kill itself ignores it.
    /// </summary>
    public LayerMask layer;

    /// <summary>
    /// One slot is enough, since only the first entry is read, and reusing it spares an array per
    /// contact.
    /// </summary>
    private readonly RaycastHit2D[] _hits = new RaycastHit2D[1];

    protected override void OnTriggerEnter(Collider2D other)
    {
        if (other == null || other.Owner.Tag != GameTags.Player)
            return;
        var player = CharacterBehaviour.Instance;
        if (player == null)
            return;
        if (RaycastCheck)
        {
            Vector2 from = Transform.Position;
            Vector2 up = Transform.TransformPoint(new Vector3(0f, 6f, 0f));
            Vector2 centre = BlobCentre(player);
            Vector2 dir = (centre - up).Normalized;
            if (World.Physics.Raycast(from, dir, _hits, 100f, layer.value) > 0 && _hits[0].Collider is { } hit && hit != null)
                Log.Info(hit.Owner.Name);
        }
        player.Die(PlayerCrystalizeColor);
    }

    private static Vector2 BlobCentre(CharacterBehaviour player)
    {
        // The anchor counts as the box's low corner: at (100, 50) with size (30, 20) the centre is
        // (115, 60).
        Vector2 anchor = player.PlayerAnchor != null ? player.PlayerAnchor.Position : player.Transform.Position;
        var draw = player.DrawCharacter;
        return draw != null ? anchor + draw.Size * 0.5f : anchor;
    }
}
