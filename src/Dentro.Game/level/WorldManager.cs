namespace Dentro.Game;

/// <summary>The adventure flow's world manager; idle in the level-select flow.</summary>
public class WorldManager : Singleton<WorldManager>
{
    /// <summary>The world being played, taken from the saved game.</summary>
    public World? ActiveWorld;

    /// <summary>Whether every infected tree portal was cured when last asked.</summary>
    public bool LastOverworldMinorCured;

    /// <summary>Takes the saved game's last active world as the active one.</summary>
    public void ResetActiveWorld()
    {
        var game = GameManager.Instance;
        if (game != null)
            ActiveWorld = game.SavedGameData.GetWorld(game.SavedGameData.LastActiveWorld);
    }
}
