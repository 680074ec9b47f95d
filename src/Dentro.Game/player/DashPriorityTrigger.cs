/*
 * Start hides the sprite and turns the collider into a trigger; the enter and exit callbacks then
 * share Set, which writes the flag on the player's CharacterInput.
 */
using Dentro.Engine.Physics2D;
using Dentro.Engine.Rendering;

namespace Dentro.Game;

/// <summary>Marks the input's upward dash priority while the blob is inside; drawn only in the editor.</summary>
public class DashPriorityTrigger : Behaviour
{
    protected override void Start()
    {
        var sprite = GetComponent<SpriteRenderer>();
        if (sprite != null)
            sprite.Enabled = false;
        var collider = GetComponent<Collider2D>();
        // Set whatever the scene holds, because a solid collider would block the player instead of
        // raising the trigger callbacks.
        if (collider != null)
            collider.IsTrigger = true;
    }

    protected override void OnTriggerEnter(Collider2D other) => Set(other, true);

    protected override void OnTriggerExit(Collider2D other) => Set(other, false);

    /// <summary>
    /// The flag is a bool, not a count of zones, so the latest enter or exit decides it.
    /// </summary>
    private static void Set(Collider2D other, bool value)
    {
        if (other == null || other.Owner.Tag != GameTags.Player)
            return;
        var input = other.GetComponent<CharacterInput>();
        if (input != null)
            input.DashPriorityUp = value;
    }
}
