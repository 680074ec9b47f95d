using Dentro.Engine.Loop;
using Dentro.Engine.Audio;
using Dentro.Engine.Physics2D;
using Dentro.Engine.Rendering;
using Dentro.Engine.Tweening;

namespace Dentro.Game;

/// <summary>
/// A door switch. The blob's touch plays its sound and presses it, once: the switch goes dark, bursts, and its
/// essence flies along <see cref="EaseCurve"/> to the door, which then opens. A checkpoint's reset relights the
/// switch and closes the door, unless the switch has been set in stone. Its record is the one the level record
/// holds; the level manager reopens a door whose record says opened.
/// </summary>
public class ButtonLevelElement : Behaviour, ICollision, IResetable
{
    /// <summary>Distance to the door's mark at which the essence counts as arrived.</summary>
    public const float ArrivalDistance = 0.2f;

    public Button Button = new();

    public Door? DoorToOpen;

    /// <summary>The switch's pressable body; its sprite takes the world's rounded-platform colour.</summary>
    public SceneObject? sprite;

    public ParticleSystem? BurstParticles;

    /// <summary>The essence that flies to the door; it carries a particle system.</summary>
    public Transform? EssenceTransform;

    /// <summary>World units per second by which the travelled distance grows (before the ease).</summary>
    public float TravelSpeed = 600f;

    /// <summary>Maps the travelled fraction to the fraction of the flight; it should reach 1.</summary>
    public AnimationCurve EaseCurve = AnimationCurve.Linear(0f, 0f, 1f, 1f);

    private Vector3 _essenceStartPosition;
    private float _essenceStartRateOverTime;
    private ParticleSystem? _essenceParticleSystem;

    private bool setInStone;

    /// <summary>The switch's glow; optional.</summary>
    public SpriteRenderer? _glowRenderer;

    public Color GlowColor = Color.White;

    public float GlowDisappearTime = 1.2f;

    public AudioClip? buttonSound;

    private bool _setUp;
    private Routine? _flight;

    /// <summary>True once set in stone: resets leave the switch and its door alone.</summary>
    public bool IsSetInStone => setInStone;

    /// <summary>True while the essence is on its way.</summary>
    public bool IsFlying => _flight is { IsDone: false };

    public COLLISIONTYPE GetCollisionType() => COLLISIONTYPE.COLLECTIBLE;

    // The flight's body is made with the switch, not at its first press in play.
    protected override void Initialize() => _flightSteps = new FlightSteps(this);

    protected override void Start() => SetUp();

    /// <summary>
    /// The set-up, once (the level manager runs it before restoring the switch, which may be before its start):
    /// the body tinted by world, the essence's start and emission kept, the door set up.
    /// </summary>
    public void SetUp()
    {
        if (_setUp)
            return;
        _setUp = true;
        // The flight's body is made now, so pressing the switch in play makes nothing.
        _flightSteps ??= new FlightSteps(this);
        var body = sprite == null ? null : sprite.GetComponent<SpriteRenderer>();
        if (body != null && Door.WorldColour(World) is Color tint)
            body.Color = tint;
        if (EssenceTransform is not null)
        {
            _essenceStartPosition = EssenceTransform.Position;
            _essenceParticleSystem = EssenceTransform.Owner.GetComponent<ParticleSystem>();
            if (_essenceParticleSystem != null)
                _essenceStartRateOverTime = _essenceParticleSystem.Emission.RateOverTime;
        }
        if (DoorToOpen != null)
            DoorToOpen.SetUpDoor();
        // The flight's body is made with the switch, so the press in play makes none.
        _flightSteps ??= new FlightSteps(this);
    }

    protected override void OnTriggerEnter(Collider2D other)
    {
        if (!other.Owner.CompareTag(GameTags.Player))
            return;
        var music = MusicManager.Instance;
        if (music != null)
            music.PlaySound(buttonSound);
        OpenDoor(true);
    }

    /// <summary>
    /// Presses the switch: record opened, body hidden, trigger off. Animated: burst, glow fade and the essence's
    /// flight, the door opening when it arrives. Not animated (a restored record): the door opens at once.
    /// </summary>
    public void OpenDoor(bool animate)
    {
        SetUp();
        Button.HasOpened = true;
        var first = GetComponentInChildren<SpriteRenderer>();
        if (first != null)
            first.Enabled = false;
        if (sprite != null)
            sprite.SetActive(false);
        var trigger = GetComponent<Collider2D>();
        if (trigger != null)
            trigger.Enabled = false;
        if (animate)
        {
            if (BurstParticles != null)
                BurstParticles.Play();
            FadeGlow(GlowDisappearTime, Ease.InOutQuad);
            StopRoutine(_flight);
            _flight = StartRoutine(EssenceFlight());
            return;
        }
        if (DoorToOpen != null)
            DoorToOpen.OpenDoor(false);
        FadeGlow(0.1f, World.Tweens.DefaultEase);
        ParkEssence();
    }

    // The essence goes back to the switch spent: it stops glowing until a reset restores its emission.
    private void ParkEssence()
    {
        if (EssenceTransform is not null)
            EssenceTransform.Position = _essenceStartPosition;
        if (_essenceParticleSystem != null)
            _essenceParticleSystem.Emission.RateOverTime = 0f;
    }

    private void FadeGlow(float time, Ease ease)
    {
        if (_glowRenderer == null)
            return;
        var glow = _glowRenderer;
        World.Tweens.Kill(glow);
        World.Tweens.To(glow, static g => g.Color, static (g, c) => g.Color = c, new Color(0f, 0f, 0f, 0f), time).SetEase(ease).SetTarget(glow);
    }

    /// <summary>Routine, once a frame: the essence eases from where it is to the door's mark, then the door opens.</summary>
    public IEnumerator<Wait> EssenceFlight()
    {
        // The switch's kept body, rearmed; one still running (a flight started twice at once) gets a new one.
        var steps = _flightSteps is { Busy: false } kept ? kept : _flightSteps = new FlightSteps(this);
        steps.Rearm();
        return steps;
    }

    private FlightSteps? _flightSteps;

    // The flight, step for step as an iterator of it would run: set out (or open at once without an essence), then
    // each frame arrive or move on.
    private sealed class FlightSteps(ButtonLevelElement owner) : RoutineSteps
    {
        private Vector3 _target;
        private Vector3 _origin;
        private float _travelled;
        private float _length;

        protected override bool Next(out Wait wait)
        {
            wait = Wait.NextFrame;
            var essence = owner.EssenceTransform;
            var door = owner.DoorToOpen;
            if (Step == 0)
            {
                if (essence is null || door == null)
                {
                    if (door != null)
                        door.OpenDoor(false);
                    return false;
                }
                var mark = door.Transform;
                _target = mark.ChildCount > 0 ? mark.GetChild(0).Position : mark.Position;
                _origin = essence.Position;
                _travelled = 0f;
                _length = Vector3.Distance(_origin, _target);
                if (owner.sprite != null)
                    owner.sprite.SetActive(false);
                Step = 1;
            }
            if (Vector3.Distance(essence!.Position, _target) < ArrivalDistance)
            {
                door!.OpenDoor(false);
                owner.ParkEssence();
                return false;
            }
            essence.Position = Vector3.Lerp(_origin, _target, owner.EaseCurve.Evaluate(_travelled / _length));
            _travelled += owner.TravelSpeed * owner.Time.DeltaTime;
            return true;
        }
    }

    /// <summary>Resets leave this switch and its door alone from now on.</summary>
    public void SetInStone() => setInStone = true;

    /// <summary>The checkpoint's reset: unless set in stone, the flight stops, the switch relights and the door closes.</summary>
    public void Reset()
    {
        if (setInStone)
            return;
        StopAllRoutines();
        _flight = null;
        var first = GetComponentInChildren<SpriteRenderer>();
        if (first != null)
            first.Enabled = true;
        var trigger = GetComponent<Collider2D>();
        if (trigger != null)
            trigger.Enabled = true;
        if (_glowRenderer != null)
        {
            World.Tweens.Kill(_glowRenderer);
            _glowRenderer.Color = GlowColor;
        }
        if (_essenceParticleSystem != null)
            _essenceParticleSystem.Emission.RateOverTime = _essenceStartRateOverTime;
        // A flight cut short would leave the essence hanging between the switch and the door.
        if (_setUp && EssenceTransform is not null)
            EssenceTransform.Position = _essenceStartPosition;
        if (DoorToOpen != null)
            DoorToOpen.Reset();
        if (sprite != null)
            sprite.SetActive(true);
        Button.HasOpened = false;
    }
}
