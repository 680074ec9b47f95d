using Dentro.Engine.Physics2D;

namespace Dentro.Game;

/// <summary>An adventure-flow portal that makes its world the active one when the blob touches it; it loads no scene.</summary>
public class WorldPortal : TreePortal
{
    public WorldType TheWorld;

    /// <summary>The hub of this world; kept for the scene data, nothing loads it.</summary>
    public string GoToWorldSceneName = string.Empty;

    // Neither tinted nor counting levels.
    protected override void Initialize()
    {
    }

    protected override void OnTriggerEnter(Collider2D other)
    {
        if (!other.Owner.CompareTag(GameTags.Player))
            return;
        Log.Error("trigger world portal");
        var game = GameManager.Instance;
        var worlds = WorldManager.Instance;
        if (game != null && worlds != null)
        {
            var world = game.SavedGameData.GetWorld(TheWorld);
            worlds.ActiveWorld = world;
            if (world != null)
                game.SavedGameData.LastActiveWorld = world.Type;
            worlds.LastOverworldMinorCured = false;
        }
        base.OnTriggerEnter(other);
    }
}
