namespace Dentro.Game;

/// <summary>One puzzle of an adventure scene, as placed in the scene: where its observer stands and what the player has done with it.</summary>
[Serializable]
public sealed class PuzzleAccessClass
{
    public string PuzzleName = string.Empty;

    /// <summary>Where the puzzle's observer is placed, in world units.</summary>
    public Vector3 Position;

    /// <summary>The player has entered the puzzle's observer.</summary>
    public bool IsUnlocked;

    /// <summary>The puzzle's collectible has been taken (set by the scene).</summary>
    public bool IsCollected;

    /// <summary>A placeholder record.</summary>
    public bool IsNull;

    /// <summary>Set for collected puzzles by <see cref="PuzzleManager.LockCollected"/>.</summary>
    public bool CollectionLocked;

    /// <summary>Offset from the observer at which the puzzle's collectible is looked for.</summary>
    public Vector3 CollectibleSearchOffset;

    /// <summary>Carried with the record; nothing reads it.</summary>
    public bool UnlockedInOverworld;

    /// <summary>The collected puzzle has been delivered to the overworld (set by the scene).</summary>
    public bool CollectedInOverworld;

    public PuzzleAccessClass()
    {
    }

    public PuzzleAccessClass(string name, Vector3 position, bool unlocked)
    {
        PuzzleName = name;
        Position = position;
        IsUnlocked = unlocked;
    }

    public PuzzleAccessClass(string name, Vector3 position, bool unlocked, bool isActuallyNull)
        : this(name, position, unlocked) => IsNull = isActuallyNull;
}
