using Dentro.Engine.Physics2D;
using Dentro.Engine.Rendering;

namespace Dentro.Game;

/// <summary>
/// The end of an adventure level as a trigger: the player's touch sends it to the named scene through the game
/// manager's fade and takes its control; with <see cref="resetLevelData"/> the first world's level records are
/// cleared. Its sprite marks it in the editor only.
/// </summary>
public class EndLevelTrigger : Behaviour
{
    public string GoToScene = string.Empty;
    public bool resetLevelData;

    protected override void Initialize()
    {
        var sprite = GetComponent<SpriteRenderer>();
        if (sprite != null)
            sprite.Enabled = false;
    }

    protected override void OnTriggerEnter(Collider2D other)
    {
        if (!other.CompareTag(GameTags.Player))
            return;
        var game = GameManager.Instance;
        // A second touch while the fade runs would start a second change behind the first.
        if (game == null || game.LoadingScene)
            return;
        game.GoToScene(GoToScene, null);
        var player = CharacterBehaviour.Instance;
        if (player != null)
            player.HasControl = false;
        if (resetLevelData)
            game.SavedGameData.CuddlyWorld.Levels = [];
    }
}
