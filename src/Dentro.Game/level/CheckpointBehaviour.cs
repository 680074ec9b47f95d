namespace Dentro.Game;

/// <summary>
/// A checkpoint: at most one is active; it resets the resettable objects of its puzzle area (everything under its
/// grandparent) unless the area's collectible is already committed.
/// </summary>
public class CheckpointBehaviour : Behaviour
{
    public bool IsActive;

    /// <summary>The checkpoint's own hint-video record; the level manager reads and replaces it.</summary>
    public VideoHint VideoHint = new();

    public Transform? PlayerSpawnPoint;

    /// <summary>The collectible of this checkpoint's area, if any.</summary>
    public CollectibleBehaviour? collectible;

    /// <summary>True once the area's collectible is committed: resets leave the area alone.</summary>
    public bool SetInStone;

    private readonly List<IResetable> _resetables = [];

    protected override void Start()
    {
        _resetables.Clear();
        var parent = Transform.Parent;
        var area = parent is null ? null : parent.Parent;
        if (area is null)
        {
            Log.Warning("CHECKPOINT HIERARCHY INCORRECT");
            return;
        }
        area.Owner.GetComponentsInChildren(_resetables);
    }

    /// <summary>Puts every collected resettable object back in list order, unless set in stone.</summary>
    public void ResetObjects()
    {
        if (SetInStone)
            return;
        foreach (var r in _resetables)
            r.Reset();
    }

    /// <summary>The area's collectible's committed flag becomes the set-in-stone flag.</summary>
    public void CheckForSetInStoneCollectable()
    {
        if (collectible != null)
            SetInStone = collectible.Collectible.Collected;
    }
}
