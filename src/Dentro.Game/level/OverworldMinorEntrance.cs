using Dentro.Engine.Physics2D;

namespace Dentro.Game;

/// <summary>An overworld entrance: the player's touch loads a world's hub scene by build index, once per scene change.</summary>
public class OverworldMinorEntrance : Behaviour
{
    public int SceneToLoad;

    protected override void OnTriggerEnter(Collider2D other)
    {
        if (!other.CompareTag(GameTags.Player))
            return;
        var game = GameManager.Instance;
        // A second touch while the fade runs would start a second change behind the first.
        if (game == null || game.LoadingScene)
            return;
        game.GoToScene(SceneToLoad);
    }
}
