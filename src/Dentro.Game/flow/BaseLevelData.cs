namespace Dentro.Game;

/// <summary>The summary of the level the player was in last.</summary>
[Serializable]
public sealed class BaseLevelData
{
    public string? Name;
    public int NumCollected;
    public int TotalCollectibles;
    public int CollectablesRevealed;
    public float InfectionLevel;
}
