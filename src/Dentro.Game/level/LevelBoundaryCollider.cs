using Dentro.Engine.Physics2D;
using Dentro.Engine.Rendering;

namespace Dentro.Game;

/// <summary>
/// The level's edge: an invisible trigger around the playable space. A blob that enters it is stopped and hidden,
/// and the level's reset brings it back (to the active checkpoint, or by reloading the level).
/// </summary>
public class LevelBoundaryCollider : Behaviour
{
    protected override void Start()
    {
        // Drawn only while the level is laid out.
        var sprite = GetComponent<SpriteRenderer>();
        if (sprite != null)
            sprite.Color = Color.Clear;
    }

    protected override void OnTriggerEnter(Collider2D other)
    {
        if (!other.Owner.CompareTag(GameTags.Player))
            return;
        var player = other.Owner.GetComponent<CharacterBehaviour>();
        // A dying blob is already on its way back through the death respawn.
        if (player != null && player.IsDead)
            return;
        if (player != null)
            player.KillMovement(false);
        var mesh = other.Owner.GetComponent<MeshRenderer>();
        if (mesh != null)
            mesh.Enabled = false;
        var level = LevelManager.Instance;
        if (level == null)
        {
            Log.Warning("No PuzzleManager in scene");
            return;
        }
        level.ResetLevelSituration();
    }
}
