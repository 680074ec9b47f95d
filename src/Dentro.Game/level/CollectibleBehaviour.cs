using Dentro.Engine.Audio;
using Dentro.Engine.CameraFollow;
using Dentro.Engine.Physics2D;
using Dentro.Engine.Rendering;
using Dentro.Engine.Tweening;

namespace Dentro.Game;

/// <summary>
/// The level's collectible, a glowing essence that bobs in place; a live blob's touch takes it. Taking it empties it,
/// fades its glow, shakes the camera and sends a carrier with its colour to its HUD slot; one second after the carrier
/// arrives the control buttons go off and the result panel is set up. The taking is saved at once, unless the
/// collectible lies inside a checkpoint's puzzle area: then the checkpoint commits it when the player leaves the area
/// (or the level is won), and a reset before that sends the essence back.
/// </summary>
/// <remarks>
/// Template: a sprite renderer on the collectible (switched off), a circle trigger, child 0 "Essence" with the
/// particle children "essence" and "essenceParticles", child 2 "CollectedEffect" with a particle system, and a child
/// "BigGlow" with a sprite renderer.
/// </remarks>
public class CollectibleBehaviour : Behaviour, ICollision, IResetable
{
    public const float CarrierSpeed = 2000f;

    /// <summary>Set by the checkpoint whose puzzle area holds the collectible, when that checkpoint starts.</summary>
    public bool IsInsideCheckpoint { get; set; }

    /// <summary>The result may open: set when taken with effects, cleared by a reset and <see cref="StopShowResult"/>.</summary>
    public bool canCollect;

    public Color Color = Color.White;
    public Color GlowColor = Color.White;
    public float GlowDisappearTime = 1.2f;

    /// <summary>The progress record; the level manager numbers it and lists the same object in the level record.</summary>
    public Collectible Collectible = new();

    public bool BobUpDown;
    public bool ShakeCamera = true;

    /// <summary>Plays while the collectible is empty.</summary>
    public SceneObject? EmptyEffect;

    /// <summary>The carrier template.</summary>
    public SceneObject? WorldCollectible;

    /// <summary>Send a carrier to the HUD when taken.</summary>
    public bool MustDoUIEffect = true;

    public AudioClip? collectedSound;

    private Vector3 _startPosition;
    private CircleCollider2D? _collider;
    private SceneObject? _essence;
    private SceneObject? _collectedEffect;
    private CheckpointBehaviour? _checkpoint;
    private SpriteRenderer? _glowRenderer;
    private bool _initialised;
    private Routine? _showResult;
    private CharacterBehaviour? _taker;

    /// <summary>The running result routine, or null.</summary>
    internal Routine? PendingResult => _showResult is { IsDone: false } r ? r : null;

    public COLLISIONTYPE GetCollisionType() => COLLISIONTYPE.COLLECTIBLE;

    protected override void Start() => Init();

    /// <summary>Finds the pieces of the template once and colours them.</summary>
    public void Init()
    {
        if (_initialised)
            return;
        _initialised = true;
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

    private static readonly string[] s_essenceParts = ["essence", "essenceParticles"];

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
        if (!other.Owner.CompareTag("Player"))
            return;
        var player = CharacterBehaviour.Instance;
        if (player != null && player.IsDead)
            return;
        Collect(true);
    }

    /// <summary>Takes the collectible: the effects and the carrier only the first time, then the record and the save.</summary>
    public void Collect(bool playEffects)
    {
        Init();
        if (_collider != null && _collider.Enabled && playEffects)
            PlayCollectEffects();
        SetCollectStatus();
        if (!IsInsideCheckpoint)
            Commit();
    }

    private void PlayCollectEffects()
    {
        canCollect = true;
        _taker = CharacterBehaviour.Instance;
        var game = GameManager.Instance;
        if (game == null || !game.ALLOW_DEV_KEYS)
        {
            var music = MusicManager.Instance;
            if (music != null)
                music.PlaySound(collectedSound, 1f);
        }
        var burst = CollectedParticles;
        if (burst != null)
            burst.Play();
        if (_glowRenderer != null)
        {
            var glow = _glowRenderer;
            World.Tweens.To(() => glow.Color, c => glow.Color = c, Color.Clear, GlowDisappearTime).SetEase(Ease.InOutQuad).SetTarget(glow);
        }
        if (ShakeCamera)
        {
            var rig = World.FindFirst<CameraRig>();
            if (rig != null)
                rig.Shake(0.4f, new Vector2(7.5f, 7.5f), 12, 0.8f, 0f, Vector3.Zero, 0f);
        }
        var hud = UIManager.Instance;
        if (hud == null || !MustDoUIEffect || !hud.HasUISprite(Collectible.ID) || WorldCollectible == null)
            return;
        var carrier = World.Instantiate(WorldCollectible, Transform.Position, Transform.Rotation).GetComponent<Collectible_TreeLifeGiver>();
        if (carrier == null)
        {
            Log.Warning($"{Name}: the carrier template has no Collectible_TreeLifeGiver");
            return;
        }
        carrier.SetupLifeGiver(hud.GetWorldSpaceTarget(Collectible.ID), CarrierSpeed, true, Collectible.ID, Color, OnLifeGiverArrival, true);
        var level = LevelManager.Instance;
        if (level != null)
            level.CurrentLifeGiver = carrier;
    }

    // The taking counts now: the level record's progress updated, then saved, so the file holds the new values.
    private void Commit()
    {
        var level = LevelManager.Instance;
        if (level != null)
            level.CollectibleCollected();
        var game = GameManager.Instance;
        if (game != null)
            game.Save();
    }

    /// <summary>Shows the collectible as taken: record collected, trigger off, essence hidden, empty effect playing.</summary>
    public void SetCollectStatus()
    {
        Init();
        Collectible.Collected = true;
        if (_collider != null)
            _collider.Enabled = false;
        if (_essence != null)
            _essence.SetActive(false);
        var empty = EmptyEffect == null ? null : EmptyEffect.GetComponent<ParticleSystem>();
        if (empty != null)
            empty.Play();
    }

    /// <summary>The checkpoint's reset: a taking not yet committed is undone and its essence brought back.</summary>
    public void Reset()
    {
        Init();
        canCollect = false;
        if (Collectible.Collected && (_checkpoint == null || !_checkpoint.SetInStone))
        {
            var level = LevelManager.Instance;
            var hud = UIManager.Instance;
            bool inFlight = level != null && level.CurrentLifeGiver != null;
            if (!inFlight && hud != null)
            {
                if (WorldCollectible != null && hud.HasUISprite(Collectible.ID))
                {
                    var carrier = World.Instantiate(WorldCollectible, hud.GetWorldSpaceTarget(Collectible.ID), Transform.Rotation)
                        .GetComponent<Collectible_TreeLifeGiver>();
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
        Collectible.Collected = false;
        StopAllRoutines();
        _showResult = null;
    }

    /// <summary>The carrier's arrival: the result routine starts; a carrier that came back after a reset refills the collectible.</summary>
    public void OnLifeGiverArrival()
    {
        // One result routine at a time: a second arrival restarts the wait instead of opening the result twice.
        StopRoutine(_showResult);
        _showResult = StartRoutine(ShowResult());
        if (!Collectible.Collected)
            ResetCollectable();
    }

    /// <summary>Routine: 1 s later, unless a reset or a death came in between, the controls go off and the result is set up.</summary>
    public IEnumerator<Wait> ShowResult()
    {
        yield return Wait.ForSeconds(1f);
        _showResult = null;
        if (!canCollect)
            yield break;
        // A death in this second ends in a respawn or a reload (the player destroyed), whatever the area's
        // checkpoint resets.
        if (_taker is not null && (_taker == null || _taker.IsDead))
        {
            canCollect = false;
            yield break;
        }
        // Winning commits a taking the area's checkpoint has not committed yet.
        if (IsInsideCheckpoint && Collectible.Collected)
        {
            if (_checkpoint != null)
                _checkpoint.CommitCollectible();
            else
                Commit();
        }
        var panel = PanelButton.Instance;
        if (panel != null)
            panel.ControllButton(false, -1);
        var game = GameManager.Instance;
        var settings = game == null ? null : game.settingPanel;
        if (settings != null)
            settings.SetupShowPanelResult();
    }

    /// <summary>Fills the collectible again: trigger on, essence shown, empty effect stopped.</summary>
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

    /// <summary>A pending result will not open.</summary>
    public void StopShowResult() => canCollect = false;
}
