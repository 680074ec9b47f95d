namespace Dentro.Game;

/// <summary>
/// The adventure flow's saved game: the language, one <see cref="World"/> per world (none for Crystal), where the
/// player was, the story flags and counters. The level-select flow only carries it; <see cref="GameSaveReader"/>
/// reads its stored form.
/// </summary>
[Serializable]
public sealed class GameData
{
    public Language Language = Language.NotSet;
    public World CuddlyWorld = new(WorldType.Cuddly);
    public World SwampWorld = new(WorldType.Swamp);
    public World SnowWorld = new(WorldType.Snow);
    public string? LastScene;
    public WorldType LastActiveWorld = WorldType.Cuddly;
    public BaseLevelData LastOverworldSceneData = new();
    public bool HasUnlockedDash = true;
    public bool HasGoneThroughSquishCreation;
    public bool HasEnteredWorld;
    public bool HasUnlockedReformPulse;

    /// <summary>Absent from saves of the first layout version, which read it as false.</summary>
    public bool CompletedGame;

    public bool HasFinishedEnding;
    public bool FinishedAlternateEnding;
    public int DeformCount;
    public int TrampolineCount;
    public int ShapeChangeCount;
    public int CritterStartleCount;
    public int TotalPaintings;

    /// <summary>The record of a world; null for <see cref="WorldType.Crystal"/> and any other value.</summary>
    public World? GetWorld(WorldType t) => t switch
    {
        WorldType.Cuddly => CuddlyWorld,
        WorldType.Swamp => SwampWorld,
        WorldType.Snow => SnowWorld,
        _ => null,
    };

    public bool HasVisitedEveryLevel => CuddlyWorld.VisitedEveryLevel && SwampWorld.VisitedEveryLevel && SnowWorld.VisitedEveryLevel;

    /// <summary>Found shrines over every level of the three worlds.</summary>
    public int GetSecretCount() => Count(static l => l.Secrets.Count(s => s.Found));

    /// <summary>Found paintings over every level of the three worlds.</summary>
    public int GetPaintingCount() => Count(static l => l.Paintings.Count(p => p.Found));

    /// <summary>Broken critters over every level of the three worlds.</summary>
    public int GetDestroyedCritterCount() => Count(static l => l.Critters.Count(c => c.Destroyed));

    private int Count(Func<Level, int> perLevel)
    {
        int n = 0;
        foreach (var world in (World[])[CuddlyWorld, SwampWorld, SnowWorld])
            foreach (var level in world.Levels)
                n += perLevel(level);
        return n;
    }
}
