using Dentro.Engine.CameraFollow;
using Dentro.Engine.Physics2D;
using Dentro.Engine.Rendering;

namespace Dentro.Game;

/// <summary>
/// A floating crystal critter that a dashing blob breaks: it vanishes, shatters, its glow flashes and shrinks, the
/// camera shakes, and the level saves. A touch without a dash does nothing.
/// </summary>
/// <remarks>Children: 0 the shatter particles, 1 the hover particles, 3 (optional) the impact glow sprite.</remarks>
public class BreakableCritters : Behaviour
{
    public const float GlowShrinkTime = 0.35f;

    [EditorField] private FloatingCritters _critter = new();

    private SpriteRenderer? _render;
    private CircleCollider2D? _collider;
    private ParticleSystem? _shatterEffect;
    private ParticleSystem? _hoverParticles;
    private SceneObject? _impactGlow;

    public FloatingCritters Critter
    {
        get => _critter;
        set => _critter = value;
    }

    public bool IsBroken => _critter.Destroyed;

    protected override void Initialize()
    {
        _render = GetComponent<SpriteRenderer>();
        _collider = GetComponent<CircleCollider2D>();
        _shatterEffect = ChildParticles(0);
        _hoverParticles = ChildParticles(1);
        _impactGlow = Transform.ChildCount > 3 ? Transform.GetChild(3).Owner : null;
    }

    private ParticleSystem? ChildParticles(int index) =>
        Transform.ChildCount > index ? Transform.GetChild(index).Owner.GetComponent<ParticleSystem>() : null;

    protected override void Start()
    {
        if (_critter.Destroyed)
            BreakCritter(false);
    }

    protected override void OnTriggerEnter(Collider2D other) => TryBreak(other);

    protected override void OnTriggerStay(Collider2D other) => TryBreak(other);

    // The camera that shakes when a critter breaks, looked up on the first break.
    private CameraRig? _rig;

    private void TryBreak(Collider2D other)
    {
        if (_critter.Destroyed || !other.Owner.CompareTag(GameTags.Player))
            return;
        var player = CharacterBehaviour.Instance;
        if (player == null || player.CurrentMovementState != MOVEMENTSTATE.DASHING)
            return;
        BreakCritter(true);
        if (_shatterEffect != null)
            _shatterEffect.Play();
        if (_rig == null)
            _rig = World.FindFirst<CameraRig>();
        if (_rig != null)
            _rig.Shake(0.4f, new Vector2(10f, 10f), 14, 0.8f, 0f, Vector3.Zero, 0f);
    }

    /// <summary>Marks it broken: sprite and trigger off, hover stopped, the glow shrinks away; with save it saves.</summary>
    public void BreakCritter(bool save)
    {
        _critter.Destroyed = true;
        if (_render != null)
            _render.Enabled = false;
        if (_collider != null)
            _collider.Enabled = false;
        if (_hoverParticles != null)
            _hoverParticles.Stop();
        if (_impactGlow != null)
        {
            var glow = _impactGlow.GetComponent<SpriteRenderer>();
            if (glow != null)
                glow.Enabled = true;
            // Unscaled, so it finishes while the game is paused.
            World.Tweens.Scale(_impactGlow.Transform, 0f, GlowShrinkTime).SetUnscaled().SetTarget(_impactGlow.Transform);
        }
        if (!save)
            return;
        var game = GameManager.Instance;
        if (game == null)
            return;
        game.Save();
        game.FlyingCritterDestroyed();
    }
}
