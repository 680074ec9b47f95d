using Dentro.Engine.Physics2D;

namespace Dentro.Game;

/// <summary>
/// A checkpoint: a trigger zone that becomes the level's only active checkpoint when the blob enters it. Its puzzle
/// area is its grandparent and everything under it: the area's first collectible and its resettable objects belong
/// to it. A respawn here resets the area, unless the area is set in stone (its collectible committed). Leaving the
/// trigger with the area's collectible taken commits the taking: the level is saved. Entering shows, plays and saves
/// nothing.
/// </summary>
public class CheckpointBehaviour : Behaviour
{
    public Transform? PlayerSpawnPoint;

    /// <summary>The active checkpoint; entering one makes it the only active one.</summary>
    public bool IsActive;

    private bool _setInStone;
    private CollectibleBehaviour? _collectible;
    private IResetable[] _resetableObjects = [];
    private CheckpointBehaviour[] _allCheckpoints = [];

    /// <summary>The checkpoint's own hint-video record; the level manager reads and replaces it.</summary>
    public VideoHint VideoHint = new();

    private readonly List<IResetable> _found = [];
    private readonly List<IResetable> _toReset = [];

    /// <summary>True once the area's collectible is committed: resets leave the area alone.</summary>
    public bool SetInStone => _setInStone;

    /// <summary>The area's collectible, or null.</summary>
    public CollectibleBehaviour? AreaCollectible => _collectible;

    /// <summary>The resettable objects the area held on active objects when the checkpoint started, in hierarchy order.</summary>
    public IReadOnlyList<IResetable> ResetableObjects => _resetableObjects;

    /// <summary>The puzzle area's root: the parent of the checkpoint's parent, or null.</summary>
    public Transform? PuzzleArea => Transform.Parent is { } parent ? parent.Parent : null;

    protected override void Start()
    {
        _allCheckpoints = [.. World.FindAll<CheckpointBehaviour>()];
        FindResetablesInPuzzle();
        if (_collectible != null)
            _collectible.IsInsideCheckpoint = true;
    }

    /// <summary>The area's resettable objects (on active objects) and its first collectible.</summary>
    public void FindResetablesInPuzzle()
    {
        _resetableObjects = [];
        _collectible = null;
        var area = PuzzleArea;
        if (area is null)
        {
            Log.Error("CHECKPOINT HIERARCHY INCORRECT");
            return;
        }
        area.Owner.GetComponentsInChildren(_found);
        _resetableObjects = [.. _found];
        _found.Clear();
        _collectible = area.Owner.GetComponentInChildren<CollectibleBehaviour>();
    }

    protected override void OnTriggerEnter(Collider2D other)
    {
        if (other.Owner.CompareTag(GameTags.Player))
            OnActivateArea();
    }

    protected override void OnTriggerExit(Collider2D other)
    {
        if (other.Owner.CompareTag(GameTags.Player))
            OnExitArea();
    }

    /// <summary>Makes this the only active checkpoint; an area whose collectible is already taken is set in stone.</summary>
    public void OnActivateArea()
    {
        var level = LevelManager.Instance;
        if (level != null && _collectible != null && level.TheCollectibles.Contains(_collectible) && _collectible.Collectible.Collected)
            _setInStone = true;
        foreach (var c in _allCheckpoints)
            if (c != null)
                c.IsActive = false;
        IsActive = true;
    }

    /// <summary>Leaving the area commits its taken collectible, once; the checkpoint stays active.</summary>
    public void OnExitArea()
    {
        if (_collectible != null)
            CommitCollectible();
        StopAllRoutines();
    }

    /// <summary>
    /// The area takes its collectible's state: a taking not committed before is committed now (counted and saved),
    /// once. Leaving the area and winning the level both come here.
    /// </summary>
    public void CommitCollectible()
    {
        if (_collectible == null)
            return;
        bool wasSetInStone = _setInStone;
        _setInStone = _collectible.Collectible.Collected;
        if (wasSetInStone || !_setInStone)
            return;
        LevelManager.CommitTaking();
    }

    /// <summary>
    /// Puts every resettable object of the area back, in hierarchy order, unless set in stone: those on active
    /// objects now, and those that were when the checkpoint started (a broken piece may have switched itself off).
    /// </summary>
    public void ResetObjects()
    {
        if (_setInStone)
            return;
        var area = PuzzleArea;
        if (area is null)
            return;
        // Made now, so an object switched on after the checkpoint started is reset with its area.
        area.Owner.GetComponentsInChildren(_found, includeInactive: true);
        foreach (var r in _found)
            if ((r is Component c && c.Owner.ActiveInHierarchy) || Array.IndexOf(_resetableObjects, r) >= 0)
                _toReset.Add(r);
        _found.Clear();
        try
        {
            foreach (var r in _toReset)
                r.Reset();
        }
        finally
        {
            _toReset.Clear();
        }
    }

    /// <summary>The player to the spawn point (the checkpoint itself without one), alive again.</summary>
    public void SetPlayerAtCheckPoint()
    {
        var player = CharacterBehaviour.Instance;
        if (player == null)
            return;
        player.SetPosition(PlayerSpawnPoint != null ? PlayerSpawnPoint.Position : Transform.Position);
        player.ResetPlayer();
    }

    /// <summary>The area's collectible's record takes the set-in-stone flag (a taking not committed is stored as not taken).</summary>
    public void CheckForSetInStoneCollectable()
    {
        if (_collectible != null)
            _collectible.Collectible.Collected = _setInStone;
    }
}
