using Dentro.Engine.Physics2D;

namespace Dentro.Game;

/// <summary>
/// A checkpoint: a trigger zone that becomes the level's active checkpoint when the blob enters it. Its puzzle area
/// is its grandparent and everything under it; a respawn there resets the area's resettable objects, unless the
/// area's collectible is committed (the area is set in stone). Leaving the area with its collectible taken commits
/// the collectible: the game is saved.
/// </summary>
public class CheckpointBehaviour : Behaviour
{
    public Transform? PlayerSpawnPoint;

    /// <summary>The active checkpoint; entering one makes it the only active one.</summary>
    public bool IsActive;

    /// <summary>The checkpoint's own hint-video record; the level manager reads and replaces it.</summary>
    public VideoHint VideoHint = new();

    private bool _setInStone;
    private CollectibleBehaviour? _collectible;
    private readonly List<IResetable> _resetableObjects = [];
    private readonly List<CheckpointBehaviour> _allCheckpoints = [];

    /// <summary>True once the area's collectible is committed: resets leave the area alone.</summary>
    public bool SetInStone => _setInStone;

    /// <summary>The area's collectible, or null.</summary>
    public CollectibleBehaviour? AreaCollectible => _collectible;

    /// <summary>The resettable objects of the area, in hierarchy order.</summary>
    public IReadOnlyList<IResetable> ResetableObjects => _resetableObjects;

    protected override void Start()
    {
        World.FindAll(_allCheckpoints);
        FindResetablesInPuzzle();
        if (_collectible != null)
            _collectible.IsInsideCheckpoint = true;
    }

    /// <summary>The area's resettable objects (on active objects) and its first collectible.</summary>
    public void FindResetablesInPuzzle()
    {
        _resetableObjects.Clear();
        _collectible = null;
        var parent = Transform.Parent;
        var area = parent is null ? null : parent.Parent;
        if (area is null)
        {
            Log.Error("CHECKPOINT HIERARCHY INCORRECT");
            return;
        }
        area.Owner.GetComponentsInChildren(_resetableObjects);
        _collectible = area.Owner.GetComponentInChildren<CollectibleBehaviour>();
    }

    protected override void OnTriggerEnter(Collider2D other)
    {
        if (other.Owner.CompareTag("Player"))
            OnActivateArea();
    }

    protected override void OnTriggerExit(Collider2D other)
    {
        if (other.Owner.CompareTag("Player"))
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

    /// <summary>Leaving the area commits its taken collectible, once.</summary>
    public void OnExitArea()
    {
        if (_collectible != null)
            CommitCollectible();
        StopAllRoutines();
    }

    /// <summary>
    /// The area takes its collectible's state: a taking not committed before is committed now (saved and counted),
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
        var level = LevelManager.Instance;
        if (level != null)
            level.CollectibleCollected();
        var game = GameManager.Instance;
        if (game != null)
            game.Save();
    }

    /// <summary>Puts every resettable object of the area back in list order, unless set in stone.</summary>
    public void ResetObjects()
    {
        if (_setInStone)
            return;
        foreach (var r in _resetableObjects)
            r.Reset();
    }

    /// <summary>The player to the spawn point, alive again.</summary>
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
