using Dentro.Engine.Audio;
using Dentro.Engine.CameraFollow;
using Dentro.Engine.Physics2D;
using Dentro.Engine.Rendering;
using Dentro.Engine.Tweening;

namespace Dentro.Game;

/// <summary>
/// A button pickup: a floating essence that a live blob takes. Its carrier flies to the place of an on-screen
/// control, where the control's hint then shows. It keeps no record: every load of the level brings it back.
/// </summary>
/// <remarks>
/// Children: 0 "Essence" (particle children "essence" and "essenceParticles"), "BigGlow" (a sprite), 2
/// "CollectedEffect" (a particle system).
/// </remarks>
public class ButtonCollect : Behaviour, ICollision
{
    public const float CarrierSpeed = 2000f;

    public Color Color = Color.White;
    public Color GlowColor = Color.White;
    public float GlowDisappearTime = 1.2f;
    public bool BobUpDown;
    public bool ShakeCamera = true;

    /// <summary>Plays once the pickup is empty.</summary>
    public SceneObject? EmptyEffect;

    /// <summary>The carrier template.</summary>
    public SceneObject? WorldCollectible;

    /// <summary>Send a carrier to <see cref="buttonTranform"/> when taken.</summary>
    public bool MustDoUIEffect = true;

    private Vector3 _startPosition;
    private CircleCollider2D? _collider;
    private SceneObject? _essence;
    private SceneObject? _collectedEffect;
    private CheckpointBehaviour? _checkpoint;
    private SpriteRenderer? _glowRenderer;
    private bool _initialised;

#pragma warning disable CS0649 // set by content
    /// <summary>The hint shown when the carrier arrives.</summary>
    [EditorField] private ShowButtonTut? _showButtonTut;

    /// <summary>Where the carrier flies: the on-screen control whose hint then shows.</summary>
    [EditorField] private Transform? buttonTranform;

    [EditorField] private AudioClip? collectedSound;
#pragma warning restore CS0649

    private static readonly string[] s_essenceParts = ["essence", "essenceParticles"];

    public COLLISIONTYPE GetCollisionType() => COLLISIONTYPE.COLLECTIBLE;

    protected override void Start() => Init();

    /// <summary>Finds its pieces and colours them, once.</summary>
    public void Init()
    {
        if (_initialised)
            return;
        _initialised = true;
        var own = GetComponent<SpriteRenderer>();
        if (own != null)
            own.Enabled = false;
        _collider = GetComponent<CircleCollider2D>();
        _essence = Transform.ChildCount > 0 ? Transform.GetChild(0).Owner : null;
        _collectedEffect = Transform.ChildCount > 2 ? Transform.GetChild(2).Owner : null;
        var parent = Transform.Parent;
        _checkpoint = parent is null ? null : parent.Owner.GetComponentInChildren<CheckpointBehaviour>();
        var glow = Transform.Find("BigGlow");
        _glowRenderer = glow is null ? null : glow.Owner.GetComponent<SpriteRenderer>();
        _startPosition = Transform.Position;
        var essence = Transform.Find("Essence");
        if (essence is not null)
        {
            foreach (var name in s_essenceParts)
            {
                var part = essence.Find(name);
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

    private ParticleSystem? CollectedParticles =>
        _collectedEffect == null ? null : _collectedEffect.GetComponent<ParticleSystem>();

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
        if (!other.Owner.CompareTag("Player"))
            return;
        var player = CharacterBehaviour.Instance;
        if (player != null && player.IsDead)
            return;
        Collect(true);
    }

    /// <summary>Takes the pickup: the effects and the carrier only while it is full, then it empties.</summary>
    public void Collect(bool playEffects)
    {
        Init();
        if (_collider != null && _collider.Enabled && playEffects)
            PlayCollectEffects();
        SetCollectStatus();
    }

    private void PlayCollectEffects()
    {
        var music = MusicManager.Instance;
        if (music != null)
            music.PlaySound(collectedSound, 1f);
        var burst = CollectedParticles;
        if (burst != null)
            burst.Play();
        if (_glowRenderer != null)
        {
            var glow = _glowRenderer;
            World.Tweens.Kill(glow);
            World.Tweens.To(() => glow.Color, c => glow.Color = c, new Color(0f, 0f, 0f, 0f), GlowDisappearTime)
                .SetEase(Ease.InOutQuad).SetTarget(glow);
        }
        if (ShakeCamera)
        {
            var rig = World.FindFirst<CameraRig>();
            if (rig != null)
                rig.Shake(0.4f, new Vector2(7.5f, 7.5f), 12, 0.8f, 0f, Vector3.Zero, 0f);
        }
        var hud = UIManager.Instance;
        if (hud == null || !MustDoUIEffect || WorldCollectible == null)
            return;
        var carrier = World.Instantiate(WorldCollectible, Transform.Position, Transform.Rotation).GetComponent<Collectible_TreeLifeGiver>();
        if (carrier == null)
        {
            Log.Warning($"{Name}: the carrier template has no Collectible_TreeLifeGiver");
            return;
        }
        Vector3 goal = buttonTranform is null ? Transform.Position : buttonTranform.Position;
        carrier.SetupLifeGiver(new Vector3(goal.x, goal.y, 0f), CarrierSpeed, true, -1, Color, OnLifeGiverArrival, true);
        var level = LevelManager.Instance;
        if (level != null)
            level.CurrentLifeGiver = carrier;
    }

    /// <summary>Shows the pickup as taken: trigger off, essence hidden, empty effect playing.</summary>
    public void SetCollectStatus()
    {
        Init();
        if (_collider != null)
            _collider.Enabled = false;
        if (_essence != null)
            _essence.SetActive(false);
        var empty = EmptyEffect == null ? null : EmptyEffect.GetComponent<ParticleSystem>();
        if (empty != null)
            empty.Play();
    }

    /// <summary>The carrier has reached the control: its hint shows.</summary>
    public void OnLifeGiverArrival()
    {
        if (_showButtonTut != null)
            _showButtonTut.ShowButton();
    }

    /// <summary>
    /// Brings the pickup back (bound in a scene; no reset reaches it otherwise), unless its checkpoint is set in
    /// stone: a carrier flies back from the control, or the one in flight turns back.
    /// </summary>
    public void Reset()
    {
        Init();
        if (_checkpoint == null || !_checkpoint.SetInStone)
        {
            var level = LevelManager.Instance;
            var hud = UIManager.Instance;
            bool inFlight = level != null && level.CurrentLifeGiver != null;
            if (!inFlight && hud != null)
            {
                if (WorldCollectible != null)
                {
                    Vector3 from = buttonTranform is null ? Transform.Position : buttonTranform.Position;
                    var carrier = World.Instantiate(WorldCollectible, from, Transform.Rotation).GetComponent<Collectible_TreeLifeGiver>();
                    if (carrier != null)
                        carrier.SetupLifeGiverReturn(Transform.Position, Color, ResetCollectable);
                }
            }
            else if (level != null)
            {
                level.ReturnCurrentLifeGiver();
            }
            if (_glowRenderer != null)
            {
                World.Tweens.Kill(_glowRenderer);
                _glowRenderer.Color = GlowColor;
            }
        }
        StopAllRoutines();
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
