using Dentro.Engine.Audio;
using Dentro.Engine.CameraFollow;
using Dentro.Engine.Physics2D;
using Dentro.Engine.Rendering;

namespace Dentro.Game;

/// <summary>
/// The blob's reform pulse: while the reset button is held (and the cooldown has run out, the blob has control, may
/// dash and is not dashing) an expanding circle grows from the blob over <see cref="PulseTime"/> and reforms, without a
/// throw, every deformable block it touches.
/// </summary>
public class ReformPulseBehaviour : Behaviour
{
    public bool reformCheck;
    public bool CanReformPulse;
    public float MaxRadius;
    public float PulseTime;
    public float PulseCooldownTime = 2f;
    public bool KillPlayer;
    private Routine? _pulseCoroutine;
    private CircleCollider2D? _circleCollider;
    private float _cooldownTimer;
    private Color _essenceColor = new(0f, 0f, 0f, 0f);
    private SpriteRenderer? _sprite;
    private List<ParticleSystem> _particles = [];
    private CharacterInput? _characterInput;
    public AudioClip? pulseSound;

    public float CooldownLeft => _cooldownTimer;

    protected override void Initialize()
    {
        var parent = Transform.Parent;
        _characterInput = parent == null ? null : parent.Owner.GetComponent<CharacterInput>();
        _particles = Owner.GetComponentsInChildren<ParticleSystem>();
        _pulseSteps = new PulseSteps(this);
        _cooldowns.Add(new CooldownSteps(this));
        _cooldowns.Add(new CooldownSteps(this));
        reformCheck = World.Preferences.GetInt(StringHelper.ChoosenLevelId, 0) == 2;
    }

    protected override void Start()
    {
        _circleCollider = GetComponent<CircleCollider2D>();
        Transform.LocalScale = Vector3.Zero;
        if (_circleCollider != null)
            _circleCollider.Enabled = false;
        _sprite = GetComponent<SpriteRenderer>();
        if (_sprite != null)
            _sprite.Color = _essenceColor;
    }

    protected override void Update()
    {
        if (!IsReformPulseValid)
            return;
        foreach (var p in _particles)
            p.Play();
        Pulse();
    }

    /// <summary>True when a pulse may fire now.</summary>
    public bool IsReformPulseValid
    {
        get
        {
            if (!CanReformPulse || _cooldownTimer > 0f)
                return false;
            var stick = _characterInput == null ? null : _characterInput.joystick;
            if (stick == null || !stick.buttonResetIsPress)
                return false;
            var player = CharacterBehaviour.Instance;
            return player != null && player.AllowDashing && player.HasControl && player.CurrentMovementState != MOVEMENTSTATE.DASHING;
        }
    }

    public void Pulse()
    {
        StopRoutine(_pulseCoroutine);
        if (reformCheck)
        {
            reformCheck = false;
            var panel = PanelButton.Instance;
            if (panel != null)
                panel.HideButtonResetTut();
        }
        var steps = _pulseSteps is { Busy: false } kept ? kept : _pulseSteps = new PulseSteps(this);
        steps.Rearm();
        _pulseCoroutine = StartRoutine(steps);
        // A start refused (the pulse switched off) leaves the body free for the next.
        if (_pulseCoroutine.Value.IsDone)
            steps.Dispose();
        var manager = GameManager.Instance;
        if (manager == null || !manager.ALLOW_DEV_KEYS)
        {
            var music = MusicManager.Instance;
            if (music != null)
                music.PlaySound(pulseSound);
        }
    }

    /// <summary>
    /// The pulse: starts the cooldown, kills the blob when <see cref="KillPlayer"/>, shakes the camera, leaves the blob
    /// at its centre and grows over <see cref="PulseTime"/>, one step a frame, then shrinks to nothing.
    /// </summary>
    public IEnumerator<Wait> StartPulse()
    {
        var steps = new PulseSteps(this);
        steps.Rearm();
        return steps;
    }

    /// <summary>Counts <see cref="CooldownLeft"/> down from <see cref="PulseCooldownTime"/> by the frame time while it is above 0.</summary>
    public IEnumerator<Wait> CooldownTimer()
    {
        var steps = new CooldownSteps(this);
        steps.Rearm();
        return steps;
    }

    private PulseSteps? _pulseSteps;

    // A cooldown that is still running when the next pulse starts one goes on counting the same timer down, so the
    // bodies are kept in a list and a free one is taken; two are made with the pulse.
    private readonly List<CooldownSteps> _cooldowns = [];

    private void StartCooldown()
    {
        CooldownSteps? steps = null;
        foreach (var c in _cooldowns)
        {
            if (!c.Busy)
            {
                steps = c;
                break;
            }
        }
        if (steps is null)
            _cooldowns.Add(steps = new CooldownSteps(this));
        steps.Rearm();
        if (StartRoutine(steps, nameof(CooldownTimer)).IsDone)
            steps.Dispose();
    }

    // Kept, as every press of the reset button starts one.
    private sealed class PulseSteps(ReformPulseBehaviour owner) : RoutineSteps
    {
        private float _t;

        protected override bool Next(out Wait wait)
        {
            wait = Wait.NextFrame;
            var o = owner;
            if (Step == 0)
            {
                o.StartCooldown();
                var player = CharacterBehaviour.Instance;
                if (o.KillPlayer && player != null)
                {
                    if (o._sprite != null)
                        o._sprite.Color = o._essenceColor;
                    player.Die(o._essenceColor);
                }
                var rig = o.World.FindFirst<CameraRig>();
                if (rig != null)
                    rig.Shake(0.5f, new Vector2(5f, 5f), 20, 0.8f, 0f, Vector3.Zero, 0f);
                _t = 0f;
                if (player != null)
                    o.Transform.Position = player.PlayerCenter + (player.IsGrounded ? new Vector3(0f, 15f, 0f) : Vector3.Zero);
                o.Transform.SetParent(null, true);
                if (o._circleCollider != null)
                    o._circleCollider.Enabled = true;
                foreach (var p in o._particles)
                    p.Play();
                Step = 1;
            }
            if (_t < o.PulseTime)
            {
                float a = 1f - MathF.Pow(2f, -10f * _t / o.PulseTime);
                o.Transform.LocalScale = Vector3.One * (o.MaxRadius * a);
                if (o._sprite != null)
                    o._sprite.Color = new Color(o._essenceColor.r, o._essenceColor.g, o._essenceColor.b, 0.7f + (0.4f - 0.7f) * a);
                _t += o.World.Time.DeltaTime;
                return true;
            }
            foreach (var p in o._particles)
                p.Stop();
            if (o._circleCollider != null)
                o._circleCollider.Enabled = false;
            o.Transform.LocalScale = Vector3.Zero;
            return false;
        }
    }

    private sealed class CooldownSteps(ReformPulseBehaviour owner) : RoutineSteps
    {
        protected override bool Next(out Wait wait)
        {
            wait = Wait.NextFrame;
            if (Step == 0)
            {
                owner._cooldownTimer = owner.PulseCooldownTime;
                Step = 1;
            }
            if (!(owner._cooldownTimer > 0f))
                return false;
            owner._cooldownTimer -= owner.World.Time.DeltaTime;
            return true;
        }
    }

    protected override void OnTriggerEnter(Collider2D other)
    {
        if (!other.Owner.CompareTag(GameTags.DeformablePlatform))
            return;
        var block = other.GetComponent<DeformablePlatform>();
        if (block != null)
            block.Reform(true);
    }
}
