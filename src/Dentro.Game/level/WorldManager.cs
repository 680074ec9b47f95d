namespace Dentro.Game;

/// <summary>The adventure flow's world manager; idle in the level-select flow.</summary>
public class WorldManager : Singleton<WorldManager>
{
    /// <summary>Takes the saved game's last active world as the active one.</summary>
    public void ResetActiveWorld()
    {
    }
}
