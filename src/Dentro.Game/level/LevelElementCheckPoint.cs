using Dentro.Engine.Animation;
using Dentro.Engine.Physics2D;

namespace Dentro.Game;

/// <summary>
/// The adventure flow's older checkpoint: touched by the blob it becomes the only active one of its kind and
/// remembers the blob's shape, to respawn it in that shape; a touch in another shape can activate it again. Its
/// area reset has no set-in-stone rule. Nothing in the level-select flow respawns through it.
/// </summary>
public class LevelElementCheckPoint : SnapToGround
{
    private AnimationController? _checkPointAnimator;

    public bool IsActive;

    /// <summary>The blob's shape when this checkpoint was last activated.</summary>
    public SHAPE PlayerShapeOnEnter = SHAPE.Normal;

    /// <summary>A touch in another shape activates it again.</summary>
    public bool ReactivatableIfShapeChanged;

    public List<IResetable> ResetableObjects = [];

    /// <summary>The tag the checkpoint's object takes when it starts.</summary>
    public string TagToSwitchTo = "Untagged";

    private readonly List<LevelElementCheckPoint> _all = [];

    protected override void Start()
    {
        _checkPointAnimator = GetComponent<AnimationController>();
        Owner.Tag = TagToSwitchTo;
        var area = Transform.Parent is { } parent ? parent.Parent : null;
        if (area is not null)
            ResetableObjects.AddRange(area.Owner.GetComponentsInChildren<IResetable>());
    }

    // The animator's flag is only ever raised.
    protected override void Update()
    {
        if (IsActive && _checkPointAnimator != null && !_checkPointAnimator.GetBool("activated"))
            _checkPointAnimator.SetBool("activated", true);
    }

    protected override void OnTriggerStay(Collider2D other)
    {
        if (!other.Owner.CompareTag(GameTags.Player))
            return;
        var player = other.Owner.GetComponent<CharacterBehaviour>();
        var shape = player != null ? player.SquashStates.CurrentState.Shape : PlayerShapeOnEnter;
        if (IsActive && !(ReactivatableIfShapeChanged && shape != PlayerShapeOnEnter))
            return;
        World.FindAll(_all);
        foreach (var c in _all)
            c.IsActive = false;
        _all.Clear();
        IsActive = true;
        PlayerShapeOnEnter = shape;
    }

    /// <summary>The blob rebuilt in the remembered shape, at the checkpoint, alive again.</summary>
    public void SetPlayerAtCheckPoint()
    {
        var player = CharacterBehaviour.Instance;
        if (player == null)
            return;
        player.SetPlayerShape(PlayerShapeOnEnter);
        player.Transform.Position = Transform.Position;
        player.ResetPlayer();
    }

    public void ResetObjects()
    {
        foreach (var r in ResetableObjects)
            r.Reset();
    }
}
