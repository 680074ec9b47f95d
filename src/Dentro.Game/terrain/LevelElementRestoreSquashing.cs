/*
 * Start hides the marker's sprite if it has one; after that, a player-tagged collider entering the
 * trigger sets a flag that nothing here clears.
 */
using Dentro.Engine.Physics2D;
using Dentro.Engine.Rendering;

namespace Dentro.Game;

/// <summary>Gives the blob its squashing back when it enters; visible only in the editor.</summary>
public class LevelElementRestoreSquashing : Behaviour
{
    protected override void Start()
    {
        var sprite = GetComponent<SpriteRenderer>();
        if (sprite != null)
            sprite.Enabled = false;
    }

    protected override void OnTriggerEnter(Collider2D other)
    {
        if (!other.Owner.CompareTag(GameTags.Player))
            return;
        var player = other.GetComponent<CharacterBehaviour>();
        // Covers a tagged collider on a child object; if no parent holds the component either, the
        // entry does nothing.
        if (player == null)
            player = other.GetComponentInParent<CharacterBehaviour>();
        if (player != null)
            player.AllowSquashing = true;
    }
}
