using Dentro.Engine.Animation;
using Dentro.Engine.Physics2D;
using Dentro.Engine.Rendering;

namespace Dentro.Game;

/// <summary>Fires an animation trigger when the player or the companion critter enters, with an optional cooldown.</summary>
public class PlayerAnimationTrigger : Behaviour
{
    public AnimationController? ObjectAnimator;
    public string AnimationTriggerName = string.Empty;

    /// <summary>Seconds of game time before it fires again; 0 or less: no cooldown.</summary>
    public float CooldownTime = -1f;

    public Action OnTriggerAnimation = static () => { };

    [EditorField]
    private bool _playAnimation;

    public bool PlayAnimation => _playAnimation;

    protected override void Start()
    {
        var sprite = GetComponent<SpriteRenderer>();
        if (sprite != null)
            sprite.Enabled = false;
    }

    protected override void OnTriggerEnter(Collider2D other)
    {
        if (!(other.CompareTag(GameTags.Player) || other.CompareTag(GameTags.CrystalCritter)) || !_playAnimation)
            return;
        if (ObjectAnimator != null)
            ObjectAnimator.SetTrigger(AnimationTriggerName);
        OnTriggerAnimation?.Invoke();
        if (CooldownTime > 0f)
            StartRoutine(nameof(StartCooldown));
    }

    private IEnumerator<Wait> StartCooldown()
    {
        _playAnimation = false;
        yield return Wait.ForSeconds(CooldownTime);
        _playAnimation = true;
    }
}
