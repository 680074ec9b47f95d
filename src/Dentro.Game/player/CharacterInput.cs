using Dentro.Engine.Physics2D;

namespace Dentro.Game;

/// <summary>
/// Turns the on-screen controls into the blob's motion: walking with acceleration, friction, turn damping and a
/// shape-dependent cap; the jump with a held rise, a grace window after leaving the ground and a buffered press
/// before landing; the wall jump out of a side dent; and the start of a dash in one of four directions.
/// The controller calls <see cref="GetInput"/> every frame while NORMAL and <see cref="GetFrozenInput"/> while FROZEN.
/// </summary>
public class CharacterInput : Behaviour, IController
{
    // Probes of the dash starts and the frozen state.
    private const float DashProbeLength = 5f;
    private const float FrozenWallProbe = 22f;
    private const float WalkingParticleRay = 20f;
    private const float RemainderFriction = 3.5f;

    public float JumpForce = 250f;
    public float WallJumpForce = 500f;
    public float WallDentCheckHeight = 100f;
    public float JumpAcceleration = 50f;
    public float MaxJumpHeight = 400f;
    public float JumpBufferTime = 0.3f;
    public float InputJumpBufferTime = 0.3f;
    private Routine? _inputJumpBuffer;
    private float _inputJumpBufferTime;
    private long _inputJumpBufferRestart = -1;
    public float InputDashBufferTime = 0.3f;
    public float DashPressedInputBufferTime = 0.3f;

    /// <summary>Horizontal acceleration per unit of stick input; also the base speed of every dash.</summary>
    public float MoveForce = 300f;

    public float MaxMoveSpeed = 1000f;
    public float AirDamping = 1f;
    public float GroundDamping = 2f;
    public bool DirectionChangeModifications = true;
    public float ChangingDirectionModifierGround = 0.3f;
    public float ChangingDirectionModifierAir = 0.3f;
    public float NorthernHemisphere = 20f;
    public float SouthernHemisphere = 60f;
    public bool ShowControllerZoneDebug;
    public bool BreakOnJump;

    /// <summary>Walking speed from stick input.</summary>
    public float PlayerHMoveSpeed;

    /// <summary>Horizontal speed from outside pushes, capped by <see cref="ExternalForceMaxSpeed"/>.</summary>
    public float PlayerHExternalSpeed;

    /// <summary>Third horizontal component; decays 3.5 times as fast as the others.</summary>
    public float PlayerRemainderHDashSpeed;

    /// <summary>Cap of the external speed and, while <see cref="ExternalForceApplying"/>, of the vertical speed.</summary>
    public float ExternalForceMaxSpeed;

    /// <summary>An air current acts on the blob.</summary>
    public bool ExternalForceApplying;

    /// <summary>The current jump may still be extended by holding.</summary>
    public bool CanHoldJump;

    /// <summary>A jump was taken since the last landing.</summary>
    public bool HasJumped;

    /// <summary>Written by the dash-priority zone; nothing reads it.</summary>
    public bool DashPriorityUp;

    /// <summary>The control state, found in the loaded scenes at initialisation; none in scenes without controls.</summary>
    public Joystick? joystick;

    private Character2DPhysics? _physicsBody;
    private CharacterBehaviour? _characterBehaviour;
    private int _lastDirection;
    private float _dashPressedInputBufferTimer;
    private float _jumpHeight;
    private float num;
    private float _jumpBufferTimer;
    private bool _jumpBufferTimerOn;
    private float _jumpHeightModifier;
    private float _movementSpeedModidfier;
    private float _horizontalDashSpeedModifier;
    private float _verticalDashSpeedModifier;
    private bool _playerControl = true;
    private Routine? _inputDashBufferTimer;
    private SHAPE lastState = SHAPE.UNDEFINED;
    private readonly RaycastHit2D[] _rayArray = new RaycastHit2D[1];
    private Action? _dashLeft;
    private Action? _dashRight;
    private Action? _dashUp;
    private Action? _regainControl;

    /// <summary>Stick input changes the speeds (false for 0.2 s after a wall jump).</summary>
    internal bool PlayerControl => _playerControl;

    protected override void Initialize()
    {
        joystick = World.FindFirst<Joystick>();
        _physicsBody = GetComponent<Character2DPhysics>();
        _characterBehaviour = GetComponent<CharacterBehaviour>();
        _jumpBufferTimer = JumpBufferTime + 10f;
        _dashLeft = DashLeft;
        _dashRight = DashRight;
        _dashUp = DashUp;
        _regainControl = () => _playerControl = true;
        // The buffers' bodies are made here, not at the first leap or press in play.
        _jumpBufferTimerBody = new JumpBufferTimerSteps(this);
        _inputJumpBufferBody = new InputJumpBufferSteps(this);
        _dashBufferBody = new DashBufferSteps(this);
        if (joystick == null)
            return;
        joystick.ButtonJumpClick += SetupJump;
        if (World.Scenes.ActiveScene.Name == StringHelper.StartSceneName)
            return;
        if (joystick._dashDirection != null)
            joystick._dashDirection.ButtonDashClick += ButtonDashClicked;
        if (joystick._dashDirectionOld != null && !ReferenceEquals(joystick._dashDirectionOld, joystick._dashDirection))
            joystick._dashDirectionOld.ButtonDashClick += ButtonDashClicked;
    }

    protected override void Start() => CopyShapeModifiers();

    protected override void Update() => CopyShapeModifiers();

    private void CopyShapeModifiers()
    {
        if (_characterBehaviour == null)
            return;
        var shape = _characterBehaviour.SquashStates.CurrentState;
        _jumpHeightModifier = shape.JumpHeightModifier;
        _movementSpeedModidfier = shape.MovementSpeedModifier;
        _horizontalDashSpeedModifier = shape.HorizontalDashSpeedModifier;
        _verticalDashSpeedModifier = shape.VerticalDashSpeedModifier;
    }

    private bool Grounded => _physicsBody != null && _physicsBody.Grounded;

    private Vector3 StickDirection => joystick != null ? joystick.GetInputDirection() : Vector3.Zero;

    /// <summary>The NORMAL state's step: walking, then the dash button, the jump and the walking dust.</summary>
    public void GetInput()
    {
        var cb = _characterBehaviour;
        var body = _physicsBody;
        if (cb == null || body == null)
            return;
        if (!cb.HasControl)
        {
            ResolveHorizontalMovement();
            return;
        }
        int a = GetHorizontalInput(StickDirection.x);
        float dt = Time.DeltaTime;
        if (_playerControl)
        {
            float m = MoveForce * a * dt;
            PlayerHMoveSpeed += m;
            // Pushing against an outside push wears it down at the same rate.
            if (Scalar.Sign3(m) != Scalar.Sign3(PlayerHExternalSpeed))
                PlayerHExternalSpeed += m;
        }
        if (ExternalForceApplying)
        {
            var v = body.Velocity;
            body.Velocity = new Vector3(v.x, Scalar.Clamp(v.y, -ExternalForceMaxSpeed, ExternalForceMaxSpeed), v.z);
        }
        if (a == 0)
            PlayerHMoveSpeed = ApplyFriction(PlayerHMoveSpeed, 1f, true);
        int s = (int)Scalar.Sign(body.Velocity.x);
        if (s != a && DirectionChangeModifications && a != 0 && s != _lastDirection)
        {
            _lastDirection = s;
            PlayerHMoveSpeed *= body.Grounded ? ChangingDirectionModifierGround : ChangingDirectionModifierAir;
        }
        ResolveHorizontalMovement();
        if (cb.AllowDashing)
            Dashing();
        Jumping();
        WalkingParticles();
    }

    /// <summary>The FROZEN state's step: steering away from the wall (nothing within 22 units that way) ends the freeze.</summary>
    public void GetFrozenInput()
    {
        int a = GetHorizontalInput(StickDirection.x);
        if (a == 0 || _physicsBody == null || _characterBehaviour == null)
            return;
        var hit = _physicsBody.CheckHorizontal(Vector3.Right * (a * FrozenWallProbe), Layers.GetMask("Platform"), true);
        if (!hit)
            _characterBehaviour.ChangeMovementState(MOVEMENTSTATE.NORMAL);
    }

    /// <summary>The walking speed capped by the shape, the external speed capped and damped, the remainder damped; their sum is the body's horizontal velocity.</summary>
    public void ResolveHorizontalMovement()
    {
        float max = MaxMoveSpeed * _movementSpeedModidfier;
        PlayerHMoveSpeed = Scalar.Clamp(PlayerHMoveSpeed, -max, max);
        PlayerHExternalSpeed = Scalar.Clamp(PlayerHExternalSpeed, -ExternalForceMaxSpeed, ExternalForceMaxSpeed);
        PlayerHExternalSpeed = ApplyFriction(PlayerHExternalSpeed, 1f, true);
        PlayerRemainderHDashSpeed = ApplyFriction(PlayerRemainderHDashSpeed, RemainderFriction, true);
        if (_physicsBody == null)
            return;
        var v = _physicsBody.Velocity;
        _physicsBody.Velocity = new Vector3(PlayerHMoveSpeed + PlayerHExternalSpeed + PlayerRemainderHDashSpeed, v.y, v.z);
    }

    /// <summary>The speed's magnitude less the ground (or, with the choice on and airborne, air) damping for this frame; never changes the sign.</summary>
    public float ApplyFriction(float curSpeed, float frictionMod, bool groundAirDampingDifference)
    {
        float damping = !groundAirDampingDifference || Grounded ? GroundDamping : AirDamping;
        float magnitude = MathF.Max(MathF.Abs(curSpeed) - damping * frictionMod * Time.DeltaTime, 0f);
        return curSpeed < 0f ? -magnitude : magnitude;
    }

    /// <summary>0 inside ±0.5, else the sign of x.</summary>
    public static int GetHorizontalInput(float x) => x > -0.5f && x < 0.5f ? 0 : (int)Scalar.Sign3(x);

    // ---- dashes ----

    private void Dashing()
    {
        _dashPressedInputBufferTimer = MathF.Max(_dashPressedInputBufferTimer - Time.DeltaTime, 0f);
        var j = joystick;
        if (j == null)
            return;
        if (j.buttonDashIsPress)
            _dashPressedInputBufferTimer = DashPressedInputBufferTime;
        if (j.IsTouching && j.buttonDashIsPress)
        {
            j.buttonDashIsPress = false;
            DashAlong(j.GetInputDirection());
        }
    }

    // The major axis of the direction; equal components choose the vertical one, zero starts nothing.
    private void DashAlong(Vector2 d)
    {
        if (MathF.Abs(d.x) > MathF.Abs(d.y))
        {
            if (d.x > 0f)
                DashRight();
            else if (d.x < 0f)
                DashLeft();
        }
        else if (d.y > 0f)
            DashUp();
        else if (d.y < 0f)
            DashDown();
    }

    /// <summary>
    /// A swipe on a pad: clears the dash press, then dashes along the swipe's major axis, but only when a dash button
    /// press would: with control, dashing allowed, and the blob walking or in the buffer after a dash.
    /// </summary>
    public void ButtonDashClicked(Vector2 dir)
    {
        if (joystick != null)
            joystick.buttonDashIsPress = false;
        if (!DashAllowedNow())
            return;
        DashAlong(dir);
    }

    // Where the dash button is read: with control and dashing on, in NORMAL or in a dash's buffer.
    private bool DashAllowedNow()
    {
        var cb = _characterBehaviour;
        if (cb == null || !cb.HasControl || !cb.AllowDashing)
            return false;
        return cb.CurrentMovementState == MOVEMENTSTATE.NORMAL
            || (cb.CurrentMovementState == MOVEMENTSTATE.DASHING && cb.InDashBuffer);
    }

    public void DashRight() => HorizontalDash(Vector3.Right);

    public void DashLeft() => HorizontalDash(Vector3.Left);

    /// <summary>A side dash; refused while side dashing is disarmed, and then retried for <see cref="InputDashBufferTime"/>.</summary>
    public void HorizontalDash(Vector3 direction)
    {
        CanHoldJump = false;
        if (joystick != null)
        {
            joystick.buttonJumpIsPress = false;
            joystick.canClickJump = true;
        }
        var cb = _characterBehaviour;
        var body = _physicsBody;
        if (cb == null || body == null)
            return;
        if (!cb.CanSideDash)
        {
            StartInputDashBufferTimer(direction.x <= 0f ? _dashLeft! : _dashRight!);
            return;
        }
        bool hugging = body.CheckHorizontal(direction * DashProbeLength, body.CollisionLayer);
        BeginDash(cb, hugging, direction.Normalized * (MoveForce * _horizontalDashSpeedModifier), cb.SquashStates.CurrentState.HorizontalDashDistance);
        cb.CanSideDash = false;
        ClearDashMemory();
    }

    /// <summary>An up dash; refused while disarmed, and then retried.</summary>
    public void DashUp()
    {
        var cb = _characterBehaviour;
        var body = _physicsBody;
        if (cb == null || body == null)
            return;
        if (!cb.CanDashUp)
        {
            StartInputDashBufferTimer(_dashUp!);
            return;
        }
        body.SetJumpingOffset();
        bool hugging = body.CheckVertical(Vector3.Up * DashProbeLength, body.CollisionLayer, ShapeType.Contour);
        BeginDash(cb, hugging, Vector3.Up * (MoveForce * _verticalDashSpeedModifier), cb.SquashStates.CurrentState.VerticalDashDistance);
        cb.CanDashUp = false;
        ClearDashMemory();
    }

    /// <summary>A down dash; nothing on the ground or while disarmed (never retried).</summary>
    public void DashDown()
    {
        var cb = _characterBehaviour;
        var body = _physicsBody;
        if (cb == null || body == null || !cb.CanDownDash || body.Grounded)
            return;
        bool hugging = body.CheckVertical(Vector3.Down * DashProbeLength, body.CollisionLayer, ShapeType.Contour);
        BeginDash(cb, hugging, Vector3.Down * (MoveForce * _verticalDashSpeedModifier), cb.SquashStates.CurrentState.VerticalDashDistance);
        cb.CanDownDash = false;
        ClearDashMemory();
    }

    private static void BeginDash(CharacterBehaviour cb, bool hugging, Vector3 velocity, float distance)
    {
        cb.HuggingWallDontSquash = hugging;
        cb.DashVelocity = velocity;
        cb.DashDistance = distance;
        cb.ChangeMovementState(MOVEMENTSTATE.DASHING);
    }

    private void ClearDashMemory()
    {
        if (_dashPressedInputBufferTimer > 0f)
            _dashPressedInputBufferTimer = 0f;
    }

    /// <summary>True while the dash-button memory is above 0; consume clears it.</summary>
    public bool DashWasPressed(bool consume)
    {
        bool pressed = _dashPressedInputBufferTimer > 0f;
        if (pressed && consume)
            _dashPressedInputBufferTimer = 0f;
        return pressed;
    }

    /// <summary>Starts the dash-buffer routine for dashFunction, stopping the one that runs.</summary>
    public void StartInputDashBufferTimer(Action dashFunction)
    {
        StopRoutine(_inputDashBufferTimer);
        _inputDashBufferTimer = Owner.ActiveInHierarchy ? StartRoutine(InputDashBuffer(dashFunction)) : null;
    }

    /// <summary>
    /// Routine: checks at once and then once per frame whether dashing is armed again (and a dash would be read at
    /// all: control, dashing on, walking or in a dash's buffer); the first time it is, dashes; gives up after
    /// <see cref="InputDashBufferTime"/> seconds. The body is kept; a refused dash inside its own step starts another.
    /// </summary>
    public IEnumerator<Wait> InputDashBuffer(Action dashFunction)
    {
        var steps = KeptBody(ref _dashBufferBody, DashBufferSteps.Make);
        steps.DashFunction = dashFunction;
        return steps;
    }

    private DashBufferSteps? _dashBufferBody;

    private sealed class DashBufferSteps(CharacterInput input) : RoutineSteps
    {
        public static DashBufferSteps Make(CharacterInput input) => new(input);

        public Action? DashFunction;
        private float _t;

        protected override bool Next(out Wait wait)
        {
            wait = Wait.NextFrame;
            if (Step == 0)
            {
                _t = 0f;
                Step = 1;
            }
            else
            {
                _t += input.Time.DeltaTime;
            }
            var cb = input._characterBehaviour;
            if (cb != null && (cb.CanDashUp || cb.CanDownDash || cb.CanSideDash) && input.DashAllowedNow())
            {
                var dash = DashFunction!;
                DashFunction = null;
                dash();
                return false;
            }
            if (_t >= input.InputDashBufferTime)
            {
                DashFunction = null;
                return false;
            }
            return true;
        }
    }

    // ---- the jump ----

    /// <summary>Handler of the jump button: the jump may be held, measured from here.</summary>
    public void SetupJump()
    {
        CanHoldJump = true;
        _jumpHeight = Transform.Position.y;
    }

    private void Jumping()
    {
        var cb = _characterBehaviour;
        var body = _physicsBody;
        var j = joystick;
        if (cb == null || body == null || j == null || cb.CurrentMovementState == MOVEMENTSTATE.DASHING)
            return;
        bool grounded = body.Grounded;
        num = Transform.Position.y - _jumpHeight;
        if (grounded && HasJumped)
            HasJumped = false;
        if (j.buttonJumpIsPress && CanHoldJump && num < MaxJumpHeight * _jumpHeightModifier)
        {
            var v = body.Velocity;
            body.Velocity = new Vector3(v.x, v.y + JumpAcceleration * Time.DeltaTime, v.z);
        }
        else
        {
            j.buttonJumpIsPress = false;
            CanHoldJump = false;
            j.canClickJump = grounded;
        }
        if (j.buttonJumpIsPress)
        {
            if ((grounded || _jumpBufferTimer < JumpBufferTime) && !HasJumped)
                Jump();
            if (!grounded)
                RestartInputJumpBuffer();
        }
        if (!grounded && !_jumpBufferTimerOn && !HasJumped)
        {
            StartRoutine(KeptBody(ref _jumpBufferTimerBody, JumpBufferTimerSteps.Make), nameof(JumpBufferTimer));
            _jumpBufferTimerOn = true;
        }
        if (grounded && _jumpBufferTimerOn)
        {
            StopRoutine(nameof(JumpBufferTimer));
            _jumpBufferTimerOn = false;
            _jumpBufferTimer = JumpBufferTime + 10f;
        }
    }

    // The two buffers' routines start on every leap and airborne press: their bodies are kept and rearmed (as
    // JumpBufferTimer and InputJumpBuffer step, step for step), and one is made anew only while the kept one is
    // still being stepped.
    private JumpBufferTimerSteps? _jumpBufferTimerBody;
    private InputJumpBufferSteps? _inputJumpBufferBody;

    private T KeptBody<T>(ref T? kept, Func<CharacterInput, T> make) where T : RoutineSteps
    {
        if (kept is null || kept.Busy)
            kept = make(this);
        kept.Rearm();
        return kept;
    }

    private sealed class JumpBufferTimerSteps(CharacterInput input) : RoutineSteps
    {
        public static JumpBufferTimerSteps Make(CharacterInput input) => new(input);

        protected override bool Next(out Wait wait)
        {
            wait = Wait.NextFrame;
            if (Step == 0)
            {
                input._jumpBufferTimer = 0f;
                Step = 1;
            }
            else
            {
                input._jumpBufferTimer += input.Time.DeltaTime;
            }
            return input._jumpBufferTimer < input.JumpBufferTime;
        }
    }

    private sealed class InputJumpBufferSteps(CharacterInput input) : RoutineSteps
    {
        public static InputJumpBufferSteps Make(CharacterInput input) => new(input);

        protected override bool Next(out Wait wait)
        {
            wait = Wait.NextFrame;
            if (Step == 0)
            {
                input._inputJumpBufferTime = 0f;
                Step = 1;
            }
            else
            {
                // Resumed after a frame: a restart in that frame waits out one more.
                if (input._inputJumpBufferRestart == input.Time.FrameCount)
                    return true;
                input._inputJumpBufferTime += input.Time.DeltaTime;
            }
            if (input.Grounded)
            {
                input.Jump();
                return false;
            }
            return input._inputJumpBufferTime < input.InputJumpBufferTime;
        }
    }

    /// <summary>Routine: the grace window after leaving the ground.</summary>
    public IEnumerator<Wait> JumpBufferTimer()
    {
        _jumpBufferTimer = 0f;
        while (_jumpBufferTimer < JumpBufferTime)
        {
            yield return Wait.NextFrame;
            _jumpBufferTimer += Time.DeltaTime;
        }
    }

    /// <summary>
    /// The airborne press starts its wait again. A held press does so every step, so the running wait starts its count
    /// again in place (and waits out this frame, as a fresh one would) rather than a new routine being made each time.
    /// </summary>
    private void RestartInputJumpBuffer()
    {
        if (_inputJumpBuffer is { IsDone: false } && !Grounded && InputJumpBufferTime > 0f)
        {
            _inputJumpBufferTime = 0f;
            _inputJumpBufferRestart = Time.FrameCount;
            return;
        }
        StopRoutine(nameof(InputJumpBuffer));
        _inputJumpBuffer = StartRoutine(KeptBody(ref _inputJumpBufferBody, InputJumpBufferSteps.Make), nameof(InputJumpBuffer));
    }

    /// <summary>Routine: an airborne press waits up to <see cref="InputJumpBufferTime"/> for a landing and then jumps.</summary>
    public IEnumerator<Wait> InputJumpBuffer()
    {
        _inputJumpBufferTime = 0f;
        while (true)
        {
            if (Grounded)
            {
                Jump();
                yield break;
            }
            if (_inputJumpBufferTime >= InputJumpBufferTime)
                yield break;
            do
                yield return Wait.NextFrame;
            while (_inputJumpBufferRestart == Time.FrameCount);
            _inputJumpBufferTime += Time.DeltaTime;
        }
    }

    /// <summary>The take-off, with the push out of a side dent when the blob stands in one.</summary>
    public void Jump()
    {
        UtilityFunctions.BreakOnBool(BreakOnJump);
        var body = _physicsBody;
        if (body == null)
            return;
        body.SetJumpingOffset();
        _jumpHeight = Transform.Position.y;
        var v = body.Velocity;
        body.Velocity = new Vector3(v.x, _jumpHeightModifier * JumpForce, v.z);
        CanHoldJump = true;
        Vector3 w = WallJumpForce * CheckInWallDeformation();
        if (w != Vector3.Zero)
        {
            // Pushing toward the push's own direction weakens it.
            int s = GetHorizontalInput(StickDirection.x);
            if (s == (int)Scalar.Sign3(w.x))
                w.x *= 0.6f;
            v = body.Velocity;
            body.Velocity = new Vector3(0f, v.y, v.z) + w;
            ExternalForceMaxSpeed = MathF.Abs(w.x);
            PlayerHExternalSpeed += w.x;
            _playerControl = false;
            World.Tweens.Sequence().AppendInterval(0.2f).OnComplete(_regainControl).SetTarget(this);
        }
        StopRoutine(nameof(JumpBufferTimer));
        HasJumped = true;
        _jumpBufferTimer = JumpBufferTime + 10f;
    }

    /// <summary>The wall-jump direction when the blob stands in a side dent of a deformable block with its roof within reach; otherwise zero.</summary>
    public Vector3 CheckInWallDeformation()
    {
        var body = _physicsBody;
        if (body == null)
            return Vector3.Zero;
        int platform = Layers.GetMask("Platform");
        RaycastHit2D below = body.CheckVertical(Vector3.Down * DashProbeLength, platform, ShapeType.Contour);
        RaycastHit2D above = body.CheckVertical(Vector3.Up * WallDentCheckHeight, platform, ShapeType.Original);
        if (!below || !above)
            return Vector3.Zero;
        var block = below.Collider!.GetComponent<DeformablePlatform>();
        if (block == null || block.CurrentDeformedSide is not (COLLISIONSIDE.LEFT or COLLISIONSIDE.RIGHT))
            return Vector3.Zero;
        return block.FindPlayerInDeformation(true).Normalized;
    }

    /// <summary>An outside horizontal push, capped at forceMax.</summary>
    public void AddExternalHForce(float force, float forceMax)
    {
        ExternalForceMaxSpeed = forceMax;
        PlayerHExternalSpeed += force;
    }

    /// <summary>Horizontal velocity, walking and external speed to 0 (the remainder is kept).</summary>
    public void FreezePlayerHMovement()
    {
        if (_physicsBody != null)
        {
            var v = _physicsBody.Velocity;
            _physicsBody.Velocity = new Vector3(0f, v.y, v.z);
        }
        PlayerHMoveSpeed = 0f;
        PlayerHExternalSpeed = 0f;
    }

    /// <summary>Vertical velocity to 0.</summary>
    public void FreezePlayerVMovement()
    {
        if (_physicsBody == null)
            return;
        var v = _physicsBody.Velocity;
        _physicsBody.Velocity = new Vector3(v.x, 0f, v.z);
    }

    public void WalkingSounds()
    {
    }

    public void StopWalkingSounds()
    {
    }

    // The dust emitter turns to the ground under the anchor and sits at the blob's half width for its shape.
    private void WalkingParticles()
    {
        var cb = _characterBehaviour;
        var body = _physicsBody;
        if (cb == null || body == null)
            return;
        var emitter = cb.WalkingParticleSystem;
        var anchor = cb.PlayerAnchor;
        if (emitter == null || anchor == null)
            return;
        int count = World.Physics.Raycast(anchor.Position, Vector2.Down, _rayArray, WalkingParticleRay, body.CollisionLayer);
        if (count == 0)
            return;
        var t = emitter.Transform;
        t.Rotation = Quaternion.LookRotation(_rayArray[0].Normal, Vector3.Forward);
        var shape = cb.SquashStates.CurrentState;
        if (shape.Shape != lastState)
        {
            var p = t.LocalPosition;
            t.LocalPosition = new Vector3(shape.Size.x / 2f, p.y, p.z);
            lastState = shape.Shape;
        }
    }

    // ---- development aids (no caller) ----

    /// <summary>Left shift with D toggles dashing; R released un-squashes; W squashes horizontally and E vertically.</summary>
    public void DebugInput()
    {
        var cb = _characterBehaviour;
        if (cb == null)
            return;
        var input = World.Input;
        if (input.IsHeld(Dentro.Engine.Interface.KeyCode.LeftShift) && input.WentDown(Dentro.Engine.Interface.KeyCode.D))
            cb.AllowDashing = !cb.AllowDashing;
        if (input.WentUp(Dentro.Engine.Interface.KeyCode.R))
            cb.UnSquash();
        if (input.WentDown(Dentro.Engine.Interface.KeyCode.W))
            cb.Squash(SquashType.Horizontal, 0);
        if (input.WentDown(Dentro.Engine.Interface.KeyCode.E))
            cb.Squash(SquashType.Vertical, 0);
    }

    /// <summary>The stick direction snapped to one axis by the hemisphere tolerances.</summary>
    public Vector2 GetAnalogueInput()
    {
        Vector2 d = StickDirection;
        float theta = Vector3.Angle(Vector3.Right, d);
        float tolerance = d.y > 0f ? NorthernHemisphere : SouthernHemisphere;
        if (ShowControllerZoneDebug && _characterBehaviour != null)
            UtilityFunctions.DebugDrawCircle(_characterBehaviour.PlayerCenter + new Vector3(150f, 150f, 150f), 50f, Color.White);
        return theta <= tolerance || theta > 180f - tolerance ? new Vector2(d.x, 0f) : new Vector2(0f, d.y);
    }
}
