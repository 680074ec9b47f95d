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
        _pulseCoroutine = StartRoutine(StartPulse());
        var manager = GameManager.Instance;
        if (manager == null || !manager.ALLOW_DEV_KEYS)
        {
            var music = MusicManager.Instance;
            if (music != null)
                music.PlaySound(pulseSound);
        }
    }

    public IEnumerator<Wait> StartPulse()
    {
        StartRoutine(nameof(CooldownTimer));
        var player = CharacterBehaviour.Instance;
        if (KillPlayer && player != null)
        {
            if (_sprite != null)
                _sprite.Color = _essenceColor;
            player.Die(_essenceColor);
        }
        var rig = World.FindFirst<CameraRig>();
        if (rig != null)
            rig.Shake(0.5f, new Vector2(5f, 5f), 20, 0.8f, 0f, Vector3.Zero, 0f);
        float t = 0f;
        if (player != null)
            Transform.Position = player.PlayerCenter + (player.IsGrounded ? new Vector3(0f, 15f, 0f) : Vector3.Zero);
        Transform.SetParent(null, true);
        if (_circleCollider != null)
            _circleCollider.Enabled = true;
        foreach (var p in _particles)
            p.Play();
        while (t < PulseTime)
        {
            float a = 1f - MathF.Pow(2f, -10f * t / PulseTime);
            Transform.LocalScale = Vector3.One * (MaxRadius * a);
            if (_sprite != null)
                _sprite.Color = new Color(_essenceColor.r, _essenceColor.g, _essenceColor.b, 0.7f + (0.4f - 0.7f) * a);
            t += World.Time.DeltaTime;
            yield return Wait.NextFrame;
        }
        foreach (var p in _particles)
            p.Stop();
        if (_circleCollider != null)
            _circleCollider.Enabled = false;
        Transform.LocalScale = Vector3.Zero;
    }

    public IEnumerator<Wait> CooldownTimer()
    {
        _cooldownTimer = PulseCooldownTime;
        while (_cooldownTimer > 0f)
        {
            _cooldownTimer -= World.Time.DeltaTime;
            yield return Wait.NextFrame;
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
