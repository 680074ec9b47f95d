namespace Dentro.Game;

/// <summary>A labelled set of a level's puzzles.</summary>
[Serializable]
public sealed class LevelPuzzlesHolder
{
    public string LevelPuzzlesSetLabel = string.Empty;
    public List<PuzzleAccessClass> LevelPuzzles = [];
    public bool HasVisited;
    public bool UnlockedEntryInOverworld;

    public LevelPuzzlesHolder()
    {
    }

    /// <summary>Keeps the given list (a new empty one when none is given).</summary>
    public LevelPuzzlesHolder(List<PuzzleAccessClass>? puzzles, string label)
    {
        LevelPuzzles = puzzles ?? [];
        LevelPuzzlesSetLabel = label;
    }

    /// <summary>The number of its puzzles whose collectible has been taken.</summary>
    public int GetCollectiblesFound() => LevelPuzzles.Count(static p => p is { IsCollected: true });
}
