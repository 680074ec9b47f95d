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
        var steps = _rearmSteps is { Busy: false } kept ? kept : _rearmSteps = new RearmSteps(this);
        steps.Rearm();
        StartRoutine(steps);
    }

    private RearmSteps? _rearmSteps;

    // Kept, as each reset starts it again: wait, then let the trigger fire once more.
    private sealed class RearmSteps(MovingBehaviourTrigger owner) : RoutineSteps
    {
        protected override bool Next(out Wait wait)
        {
            wait = default;
            if (Step == 0)
            {
                wait = Wait.ForSeconds(RearmDelay);
                Step = 1;
                return true;
            }
            if (owner._collider != null)
                owner._collider.Enabled = true;
            return false;
        }
    }
}
