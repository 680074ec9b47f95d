using Dentro.Engine.CameraFollow;
using Dentro.Engine.Physics2D;
using Dentro.Engine.Rendering;
using Dentro.Engine.Tweening;

namespace Dentro.Game;

/// <summary>
/// What the level's collectible and a button pickup share: a floating essence that a live blob's touch takes. It
/// finds its pieces once and colours them, bobs, shows itself taken or full again, plays the burst, the glow's fade
/// and the camera shake of a taking, and sends out carriers.
/// </summary>
/// <remarks>
/// Template: a sprite renderer on the pickup (switched off), a circle trigger, child 0 "Essence" with the particle
/// children "essence" and "essenceParticles", child 2 "CollectedEffect" with a particle system, and a child
/// "BigGlow" with a sprite renderer.
/// </remarks>
public abstract class EssencePickup : Behaviour, ICollision
{
    public const float CarrierSpeed = 2000f;

    public Color Color = Color.White;
    public Color GlowColor = Color.White;
    public float GlowDisappearTime = 1.2f;
    public bool BobUpDown;
    public bool ShakeCamera = true;

    /// <summary>Plays while the pickup is empty.</summary>
    public SceneObject? EmptyEffect;

    /// <summary>The carrier template.</summary>
    public SceneObject? WorldCollectible;

    /// <summary>Send a carrier when taken.</summary>
    public bool MustDoUIEffect = true;

    private static readonly string[] s_essenceParts = ["essence", "essenceParticles"];

    private Vector3 _startPosition;
    private CircleCollider2D? _collider;
    private SceneObject? _essence;
    private SceneObject? _collectedEffect;
    private CheckpointBehaviour? _checkpoint;
    private SpriteRenderer? _glowRenderer;
    private bool _initialised;

    /// <summary>The checkpoint beside the pickup (under the same parent), or null.</summary>
    protected CheckpointBehaviour? Checkpoint => _checkpoint;

    /// <summary>True while the pickup can be taken: its trigger is on.</summary>
    protected bool IsFull => _collider != null && _collider.Enabled;

    public COLLISIONTYPE GetCollisionType() => COLLISIONTYPE.COLLECTIBLE;

    protected override void Start() => Init();

    /// <summary>Finds the pieces of the template once and colours them.</summary>
    public void Init()
    {
        if (_initialised)
            return;
        _initialised = true;
        SpareCopies.AddCarrier(WorldCollectible);
        _arrivalCall = OnLifeGiverArrival;
        var ownSprite = GetComponent<SpriteRenderer>();
        if (ownSprite != null)
            ownSprite.Enabled = false;
        _collider = GetComponent<CircleCollider2D>();
        _essence = Transform.ChildCount > 0 ? Transform.GetChild(0).Owner : null;
        _collectedEffect = Transform.ChildCount > 2 ? Transform.GetChild(2).Owner : null;
        var parent = Transform.Parent;
        _checkpoint = parent is null ? null : parent.Owner.GetComponentInChildren<CheckpointBehaviour>();
        var glow = Transform.Find("BigGlow");
        _glowRenderer = glow is null ? null : glow.Owner.GetComponent<SpriteRenderer>();
        _startPosition = Transform.Position;
        SetUpColors();
    }

    /// <summary>The essence particles take <see cref="Color"/> and play; the burst takes it too; the glow takes <see cref="GlowColor"/>.</summary>
    public void SetUpColors()
    {
        if (_essence != null)
        {
            foreach (var name in s_essenceParts)
            {
                var part = _essence.Transform.Find(name);
                var particles = part is null ? null : part.Owner.GetComponent<ParticleSystem>();
                if (particles == null)
                    continue;
                particles.StartColor = Color;
                particles.Play();
            }
        }
        var burst = CollectedParticles;
        if (burst != null)
            burst.StartColor = Color;
        if (_glowRenderer != null)
            _glowRenderer.Color = GlowColor;
    }

    private ParticleSystem? CollectedParticles => _collectedEffect == null ? null : _collectedEffect.GetComponent<ParticleSystem>();

    protected override void Update()
    {
        if (!BobUpDown || _essence == null)
            return;
        float x = UtilityFunctions.BobWave(-4f, 4f, 3f, 0f);
        float y = UtilityFunctions.BobWave(-3f, 3f, 1.5f, 0f);
        _essence.Transform.Position = _startPosition + new Vector3(x, y, 0f);
    }

    protected override void OnTriggerEnter(Collider2D other)
    {
        if (!other.Owner.CompareTag(GameTags.Player))
            return;
        var player = CharacterBehaviour.Instance;
        if (player != null && player.IsDead)
            return;
        Collect(true);
    }

    /// <summary>Takes the pickup; effects are played only while it is full and when asked for.</summary>
    public abstract void Collect(bool playEffects);

    /// <summary>The burst, the glow fading out and the camera shake of a taking.</summary>
    protected void PlayTakenEffects()
    {
        var burst = CollectedParticles;
        if (burst != null)
            burst.Play();
        if (_glowRenderer != null)
        {
            var glow = _glowRenderer;
            World.Tweens.Kill(glow);
            World.Tweens.To(glow, static g => g.Color, static (g, c) => g.Color = c, Color.Clear, GlowDisappearTime).SetEase(Ease.InOutQuad).SetTarget(glow);
        }
        if (ShakeCamera)
        {
            var rig = World.FindFirst<CameraRig>();
            if (rig != null)
                rig.Shake(0.4f, new Vector2(7.5f, 7.5f), 12, 0.8f, 0f, Vector3.Zero, 0f);
        }
    }

    /// <summary><see cref="OnLifeGiverArrival"/> as the carriers' arrival action, made once.</summary>
    protected Action ArrivalCall => _arrivalCall ??= OnLifeGiverArrival;

    private Action? _arrivalCall;

    /// <summary>What this pickup does when its carrier arrives.</summary>
    public virtual void OnLifeGiverArrival()
    {
    }

    /// <summary>A copy of the carrier template at <paramref name="position"/>; null (with a warning when it has none) without a carrier.</summary>
    protected Collectible_TreeLifeGiver? MakeCarrier(Vector3 position)
    {
        if (WorldCollectible == null)
            return null;
        var carrier = SpareCopies.Take(WorldCollectible, position, Transform.Rotation).GetComponent<Collectible_TreeLifeGiver>();
        if (carrier == null)
            Log.Warning($"{Name}: the carrier template has no Collectible_TreeLifeGiver");
        return carrier;
    }

    /// <summary>The glow's fade stopped and its colour back.</summary>
    protected void RestoreGlow()
    {
        if (_glowRenderer == null)
            return;
        World.Tweens.Kill(_glowRenderer);
        _glowRenderer.Color = GlowColor;
    }

    /// <summary>Shows the pickup as taken: trigger off, essence hidden, empty effect playing.</summary>
    protected void ShowTaken()
    {
        if (_collider != null)
            _collider.Enabled = false;
        if (_essence != null)
            _essence.SetActive(false);
        var empty = EmptyEffect == null ? null : EmptyEffect.GetComponent<ParticleSystem>();
        if (empty != null)
            empty.Play();
    }

    /// <summary>Fills the pickup again: trigger on, essence shown, empty effect stopped.</summary>
    public void ResetCollectable()
    {
        Init();
        if (_collider != null)
            _collider.Enabled = true;
        if (_essence != null)
        {
            _essence.SetActive(true);
            var particles = _essence.Transform.Find("essenceParticles");
            var system = particles is null ? null : particles.Owner.GetComponent<ParticleSystem>();
            if (system != null)
                system.Clear();
        }
        var empty = EmptyEffect == null ? null : EmptyEffect.GetComponent<ParticleSystem>();
        if (empty != null)
            empty.Stop();
    }
}
