namespace Dentro.Game;

/// <summary>The adventure flow's record of one world: its levels' progress and whether it is cured.</summary>
[Serializable]
public sealed class World
{
    public WorldType Type;
    public List<Level> Levels = [];
    public bool IsCured;
    public bool VisitedEveryLevel;
    public int TotalLevels;

    public World()
    {
    }

    public World(WorldType type)
    {
        Type = type;
        Levels = [];
    }

    /// <summary>Once every level was visited, the world is cured unless a collectible of one is still uncollected.</summary>
    public void ValidateIsCured()
    {
        if (IsCured || !VisitedEveryLevel)
            return;
        foreach (var level in Levels)
            foreach (var c in level.Collectibles)
                if (!c.Collected)
                    return;
        IsCured = true;
    }
}
