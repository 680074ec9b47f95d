using Dentro.Engine.CameraFollow;
using Dentro.Engine.Rendering;
using Dentro.Engine.Tweening;

namespace Dentro.Game;

// The commands other parts give the player besides its movement states: death, placement, freezing and giving
// control back, hiding, the short no-dash period and the level-won celebration.
public partial class CharacterBehaviour
{
    /// <summary>Seconds of the colour tween toward the killer's colour.</summary>
    public const float DeathColorTime = 0.5f;

    /// <summary>Seconds between the shatter and the level reset.</summary>
    public const float DeathHoldTime = 0.3f;

    private Sequence _deathSequence;
    private Action? _deathBegin;
    private Action? _deathReset;
    private Action? _shatter;
    // Made with the player: a level's first block throw turns dashing off without allocating.
    private Action? _allowDashingAgain;
    private Color _shatterColor;
    // Sized for a level's zoom zones, so the win finds them without growing it.
    private readonly List<ZoomZone> _zoomScratch = new(16);

    /// <summary>True from the moment <see cref="Die"/> builds its sequence until that sequence has run out.</summary>
    public bool IsDying => _deathSequence.IsActive;

    /// <summary>
    /// The death sequence: the move buttons stop, the body stops at once, a 0.5 s colour tween toward crystalizeColor
    /// (control, gravity and dashes off, the life-giver paused, when it begins), the shatter and a camera shake at its
    /// end, 0.3 s more, then the level reset. Ignored while dead, and while a death sequence is already under way,
    /// so two deaths in one frame run one sequence.
    /// </summary>
    public void Die(Color crystalizeColor)
    {
        if (_isDead || IsDying)
            return;
        if (_joystick != null)
        {
            _joystick.canUseButtonMove = false;
            _joystick.ResetInputVector();
        }
        var draw = DrawCharacter;
        var body = PhysicsBody;
        if (body != null)
            body.Enabled = false;
        var tweens = World.Tweens;
        Tween colour = draw != null
            ? tweens.To(draw, static d => d.PlayerColor, static (d, c) => d.PlayerColor = c, crystalizeColor, DeathColorTime)
            : tweens.Interval(DeathColorTime);
        // One death sequence at a time: the shatter's colour waits in a field for the kept callback.
        _shatterColor = crystalizeColor;
        colour.OnStart(_deathBegin ??= BeginDeath).OnComplete(_shatter ??= ShatterInDeathColor);
        _deathSequence = tweens.Sequence()
            .Append(colour)
            .AppendInterval(DeathHoldTime)
            .AppendCallback(_deathReset ??= ResetLevelAfterDeath)
            .SetTarget(this);
    }

    private void BeginDeath()
    {
        KillMovement(false);
        DisableMovementUntilGrounded();
        var draw = DrawCharacter;
        if (draw != null)
            draw.CanAnimateEyes = false;
        _isDead = true;
        PlaySound(dieSound);
        var level = LevelManager.Instance;
        if (level != null)
            level.PauseLifeGiver();
    }

    private void ShatterInDeathColor() => Shatter(_shatterColor);

    private void Shatter(Color crystalizeColor)
    {
        if (ShatteredParticles != null)
        {
            var shatter = World.Instantiate(ShatteredParticles, PlayerCenter, Quaternion.Identity);
            var particles = shatter.GetComponent<ParticleSystem>();
            if (particles != null)
            {
                particles.StartColor = crystalizeColor;
                particles.Play();
            }
            Destroy(shatter, 2f);
        }
        var cam = World.FindFirst<CameraBehaviour>();
        if (cam != null)
            cam.Shake(0.02f, new Vector2(0f, 5f), 16, 0f, 0f, new Vector3(0f, 0f, 10f), 0.165f);
        var renderer = GetComponent<MeshRenderer>();
        if (renderer != null)
            renderer.Enabled = false;
        // The eyes stay drawn above the black fade.
        SetEyeLayer("UI", 7000, "BlackOverlay");
    }

    private void ResetLevelAfterDeath()
    {
        var level = LevelManager.Instance;
        if (level != null)
            level.ResetLevelState();
    }

    // The eyes themselves at order, their first children one below, as their usual offsets above the blob keep them.
    private void SetEyeLayer(string sortingLayer, int order, string layer)
    {
        var draw = DrawCharacter;
        if (draw == null)
            return;
        draw.SetEyeSortingLayer(new SpriteProperties(sortingLayer, order - 2));
        draw.SetEyeLayer(layer);
    }

    /// <summary>Routine: eases the blob's anchor to position over time seconds (exponential in and out), collider off meanwhile.</summary>
    public Routine GoToPoint(Vector3 position, float time)
    {
        // Kept, as every respawn glides; a glide started while the last one still runs gets a body of its own.
        var steps = _glide is { Busy: false } kept ? kept : _glide = new GlideSteps(this);
        steps.Arm(position, time);
        return StartRoutine(steps);
    }

    private GlideSteps? _glide;

    private sealed class GlideSteps(CharacterBehaviour owner) : RoutineSteps
    {
        private Vector3 _position;
        private Vector3 _origin;
        private float _time;
        private float _t;

        public void Arm(Vector3 position, float time)
        {
            _position = position;
            _time = time;
            Rearm();
        }

        protected override bool Next(out Wait wait)
        {
            wait = Wait.NextFrame;
            if (Step == 0)
            {
                if (owner._collider != null)
                    owner._collider.Enabled = false;
                _t = 0f;
                _origin = owner.AnchorPosition;
                Step = 1;
            }
            if (_t < _time)
            {
                owner.SetPosition(Vector3.Lerp(_origin, _position, EaseInOutExpo(_t / _time)));
                _t += owner.Time.DeltaTime;
                return true;
            }
            owner.SetPosition(_position);
            if (owner._collider != null)
                owner._collider.Enabled = true;
            return false;
        }
    }

    /// <summary>Exponential ease in and out with exact ends: e(0) = 0, e(1) = 1.</summary>
    public static float EaseInOutExpo(float x)
    {
        if (x <= 0f)
            return 0f;
        if (x >= 1f)
            return 1f;
        return x < 0.5f ? MathF.Pow(2f, 20f * x - 10f) / 2f : 1f - MathF.Pow(2f, -20f * x + 10f) / 2f;
    }

    /// <summary><see cref="SetPosition"/>, then half the mesh's size back, so the body's box is centred on position.</summary>
    public void SetPositionAtCenter(Vector3 position)
    {
        SetPosition(position);
        Vector2 half = SizeOfMesh * 0.5f;
        Transform.Position -= new Vector3(half.x, half.y, 0f);
    }

    /// <summary>Stops every motion, gravity as asked, control off, state NORMAL.</summary>
    public void KillMovement(bool retainGravity)
    {
        if (_charInput != null)
        {
            _charInput.FreezePlayerHMovement();
            _charInput.FreezePlayerVMovement();
        }
        var body = PhysicsBody;
        if (body != null)
        {
            body.ApplyGravity = retainGravity;
            body.Velocity = Vector3.Zero;
        }
        HasControl = false;
        ChangeMovementState(MOVEMENTSTATE.NORMAL);
    }

    /// <summary>No jump, no dash, no control; landing does not give control back (<see cref="EnableMovement"/> or <see cref="ResetPlayer"/> does).</summary>
    public void DisableMovementUntilGrounded()
    {
        if (_charInput != null)
            _charInput.HasJumped = true;
        DisarmDashes();
        HasControl = false;
    }

    /// <summary>Control on, but no jump or dash until they are re-armed.</summary>
    public void NoJumpOrDash()
    {
        HasControl = true;
        if (_charInput != null)
            _charInput.HasJumped = true;
        DisarmDashes();
    }

    public void RemoveControl() => HasControl = false;

    private void DisarmDashes()
    {
        CanSideDash = false;
        CanDashUp = false;
        CanDownDash = false;
    }

    /// <summary>Transparent, eyes shrunk to nothing and still.</summary>
    public void Hide()
    {
        var draw = DrawCharacter;
        if (draw != null)
        {
            draw.PlayerColor = new Color(0f, 0f, 0f, 0f);
            draw.CanAnimateEyes = false;
        }
        SetEyeScale(Vector3.Zero);
        Hidden = true;
    }

    /// <summary>Back in its colour with its eyes.</summary>
    public void Show()
    {
        var draw = DrawCharacter;
        if (draw != null)
        {
            draw.ResetColor();
            draw.CanAnimateEyes = true;
        }
        SetEyeScale(Vector3.One);
        Hidden = false;
    }

    private void SetEyeScale(Vector3 scale)
    {
        var draw = DrawCharacter;
        if (draw != null)
            draw.EyeScale = scale;
    }

    /// <summary>The walking dust's emission on or off.</summary>
    public void SetMovementPfxActive(bool active)
    {
        if (WalkingParticleSystem != null)
            WalkingParticleSystem.Emission.Enabled = active;
    }

    /// <summary>Adds to the body's velocity and pushes the input's external speed by its x.</summary>
    public void AddVelocity(Vector3 vel)
    {
        var body = PhysicsBody;
        if (body != null)
            body.Velocity += vel;
        if (_charInput != null)
            _charInput.AddExternalHForce(vel.x, MathF.Abs(vel.x));
    }

    /// <summary>No dashing for time seconds; a later writer of <see cref="AllowDashing"/> wins meanwhile.</summary>
    public void TurnOffDashing(float time)
    {
        AllowDashing = false;
        World.Tweens.Sequence().AppendInterval(time).OnComplete(_allowDashingAgain ??= () => AllowDashing = true).SetTarget(this);
    }

    /// <summary>The no-dash glow on child 2 of child 1.</summary>
    public void Glow(bool turnOn)
    {
        var glow = GlowControl();
        if (glow != null)
            glow.Glow(turnOn);
    }

    private NoDashGlowControl? GlowControl()
    {
        if (Transform.ChildCount < 2)
            return null;
        var holder = Transform.GetChild(1);
        if (holder.ChildCount < 3)
            return null;
        return holder.GetChild(2).Owner.GetComponent<NoDashGlowControl>();
    }

    /// <summary>Switches the blur effect object (child 0) off.</summary>
    public void StopBlurEffect()
    {
        if (Transform.ChildCount > 0)
            Transform.GetChild(0).Owner.SetActive(false);
    }

    /// <summary>Switches every after-image trail under the player on or off.</summary>
    public void SwitchBlurs(bool OnOff)
    {
        foreach (var blur in _blurObjects)
            if (blur != null)
                blur.Enabled = OnOff;
    }

    /// <summary>The trails' copy interval follows the blob's width: 18 to 78 units map onto <see cref="BlurDecayRange"/>.</summary>
    public void UpdateBlurProperities()
    {
        float width = SizeOfMesh.x;
        foreach (var blur in _blurObjects)
            if (blur != null)
                blur.blurUpdate = UtilityFunctions.Map(width, 18f, 78f, BlurDecayRange.x, BlurDecayRange.y);
    }

    /// <summary>Puts the player object at minus half its mesh size inside its parent; logs when it has none.</summary>
    public void CentreInParent()
    {
        if (Transform.Parent is null)
        {
            Log.Error("Player is not parented");
            return;
        }
        Vector2 half = SizeOfMesh * 0.5f;
        Transform.LocalPosition = new Vector3(-half.x, -half.y, 0f);
    }

    /// <summary>The level-won celebration: dead to pickups, camera zooms off, the celebration object out, endless jumps.</summary>
    public void ActiveZoom()
    {
        _isDead = true;
        ZoomZone.FindAll(World, _zoomScratch);
        foreach (var zone in _zoomScratch)
            zone.Owner.SetActive(false);
        _zoomScratch.Clear();
        if (zoom != null)
        {
            zoom.Transform.SetParent(null);
            zoom.SetActive(true);
        }
        if (_charInput != null)
            _charInput.MaxJumpHeight = 20f;
        if (_joystick != null)
        {
            if (_joystick._dashDirection != null)
                _joystick._dashDirection.lockJump = false;
            if (_joystick._dashDirectionOld != null)
                _joystick._dashDirectionOld.lockJump = false;
            _joystick.AutoJump();
        }
    }
}
