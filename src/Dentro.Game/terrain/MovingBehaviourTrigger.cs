using Dentro.Engine.Physics2D;

namespace Dentro.Game;

/// <summary>
/// Starts its mover when the blob enters, raising the tension layer of the final scene's music, and then switches
/// itself off; a checkpoint reset arms it again two seconds later.
/// </summary>
public class MovingBehaviourTrigger : Behaviour, IResetable
{
    /// <summary>Seconds after a reset before the trigger listens again.</summary>
    public const float RearmDelay = 2f;

    public MovingBehaviour? TriggerTarget;

    /// <summary>Not read.</summary>
    public string LazerChaseSoundEvent = "";

    private Collider2D? _collider;
    private FinalSceneMusicController? _finalMusicController;

    protected override void Initialize()
    {
        _collider = GetComponent<Collider2D>();
        _finalMusicController = World.FindFirst<FinalSceneMusicController>();
    }

    protected override void OnTriggerEnter(Collider2D other)
    {
        if (other == null || !other.Owner.CompareTag(GameTags.Player))
            return;
        if (_finalMusicController != null)
            _finalMusicController.GoToTension();
        if (TriggerTarget != null)
            TriggerTarget.TriggerStart();
        if (_collider != null)
            _collider.Enabled = false;
    }

    public void Reset()
    {
        _rearm = (_rearm ??= new WaitThen(ColliderBackOn)).Again(RearmDelay);
        StartRoutine(_rearm);
    }

    // Kept, as each reset starts it again: wait, then let the trigger fire once more.
    private WaitThen? _rearm;

    private void ColliderBackOn()
    {
        if (_collider != null)
            _collider.Enabled = true;
    }
}
