using Dentro.Engine.Audio;
using Dentro.Engine.Physics2D;
using Dentro.Engine.Rendering;

namespace Dentro.Game;

/// <summary>
/// The player controller and the player's single access point. It runs the movement states NORMAL, DASHING and
/// FROZEN, reads the input while NORMAL, and writes the body's velocity: the body's step after every frame moves the
/// blob. The dash is in CharacterBehaviour.Dash.cs, the shapes in CharacterBehaviour.Squash.cs, the side probe for
/// blocks in CharacterBehaviour.Side.cs and placement in CharacterBehaviour.Placement.cs.
/// </summary>
public partial class CharacterBehaviour : SnapToGround
{
    /// <summary>Longest dash in seconds.</summary>
    public const float MAX_DASH_TIME = 3f;

    private static readonly WorldInstance<CharacterBehaviour> s_instance = new();

    /// <summary>Seconds the dash directions stay disarmed after a dash that ends on the ground or lands on something.</summary>
    public float DashCooldownTime;

    /// <summary>Seconds the state stays DASHING after the dash motion has ended.</summary>
    public float DashBufferTime = 0.3f;

    /// <summary>Seconds the FROZEN state lasts.</summary>
    public float SquashFrozenTime = 0.6f;

    /// <summary>Global dash switch; no dash starts while it is false.</summary>
    public bool AllowDashing = true;

    /// <summary>Read only by the speed-based squash, which nothing calls.</summary>
    public bool AllowSquashing;

    /// <summary>Range of the after-image decay.</summary>
    public Vector2 BlurDecayRange;

    public bool CanDashUp = true;
    public bool CanDownDash = true;
    public bool CanSideDash = true;

    /// <summary>Player input is applied only while set (horizontal movement still resolves while it is clear).</summary>
    public bool HasControl = true;

    /// <summary>Velocity of the running dash, set by the input when it starts one.</summary>
    public Vector3 DashVelocity;

    /// <summary>Length of the running dash, set by the input from the shape record.</summary>
    public float DashDistance;

    /// <summary>The child "Anchor", kept at contour point 0; dashes measure their distance at this point.</summary>
    public Transform? PlayerAnchor;

    /// <summary>The dash began within 5 units of a surface along its direction: no squash, no freeze on a hard wall.</summary>
    public bool HuggingWallDontSquash;

    /// <summary>When set, <see cref="HuggingWallDontSquash"/> no longer blocks a squash.</summary>
    public bool AllowCloseWallSquashing;

    /// <summary>Set while the blob is inside a shape-reset field; blocks squashing.</summary>
    public bool InResetShapeField;

    /// <summary>Set by water while the blob is inside; halves the dash speed.</summary>
    public bool InWater;

    /// <summary>The shatter effect of the death sequence.</summary>
    public SceneObject? ShatteredParticles;

    /// <summary>The walking dust.</summary>
    public ParticleSystem? WalkingParticleSystem;

    /// <summary>The shape table; its three records are editor data.</summary>
    public SquashStateEngine SquashStates = new();

    /// <summary>Development flags: ask the debugger to pause when a squash or a dash starts.</summary>
    public bool BreakOnSquash;
    public bool BreakOnDash;

#pragma warning disable CS0649, CS0169 // set by content; the death and celebration use the last two
    [EditorField] private AudioClip? dieSound;
    [EditorField] private AudioClip? hitWallSound;
    [EditorField] private AudioClip? landingSound;
    [EditorField] private AudioClip? dashSound;

    /// <summary>The level-won celebration object.</summary>
    [EditorField] private SceneObject? zoom;
#pragma warning restore CS0649, CS0169

    private float num2;
    private bool isLandingDelay;
    private bool prePauseHasControl;
    private bool _isDead;
    private int _playerLayerMask;
    private RaycastHit2D[] _raycastArray = new RaycastHit2D[1];
    private EnumStateMachine<MOVEMENTSTATE>? _stateMachine;
    private Collider2D? _collider;
    private Character2DPhysics? _physicsBody;
    private CharacterCollisionManager? _collisionManager;
    private CharacterInput? _charInput;
    private CharacterAnimation? _playerAnimations;
    private DrawCharacter? _drawCharacter;
    private Joystick? _joystick;
    private EffectMotionBlurObject[] _blurObjects = [];
    private float _stateTimer;
    private Action<bool>? _pauseHandler;
    private Action _endLandingDelay = null!;

    /// <summary>The controller of the loaded level (set when it initialises; a later one replaces it); null when none lives in this world.</summary>
    public static CharacterBehaviour? Instance => s_instance.Registered;

    /// <summary>The controller of the given world, as <see cref="Instance"/> is of the running one.</summary>
    public static CharacterBehaviour? InstanceIn(Dentro.Engine.Core.World world) => s_instance.RegisteredIn(world);

    /// <summary>Set by Hide, cleared by Show.</summary>
    public bool Hidden { get; private set; }

    public MOVEMENTSTATE CurrentMovementState => _stateMachine is null ? default : _stateMachine.CurrentState;

    public bool IsDead => _isDead;

    /// <summary>The blob's body on the player object.</summary>
    public Character2DPhysics? PhysicsBody => _physicsBody != null ? _physicsBody : _physicsBody = GetComponent<Character2DPhysics>();

    /// <summary>The blob's mesh on the player object.</summary>
    public DrawCharacter? DrawCharacter => _drawCharacter != null ? _drawCharacter : _drawCharacter = GetComponent<DrawCharacter>();

    public CharacterInput? CharInput => _charInput;

    public float Height => SizeOfMesh.y;

    public float Width => SizeOfMesh.x;

    private Vector2 SizeOfMesh
    {
        get
        {
            var draw = DrawCharacter;
            return draw != null ? draw.Size : Vector2.Zero;
        }
    }

    /// <summary>True while the body stands on something.</summary>
    public bool IsGrounded
    {
        get
        {
            var body = PhysicsBody;
            return body != null && body.Grounded;
        }
    }

    /// <summary>World position of the body's centre of mass, with the mesh's extra offset.</summary>
    public Vector3 PlayerCenter
    {
        get
        {
            var body = PhysicsBody;
            var draw = DrawCharacter;
            Vector3 local = body != null ? body.GetCenterOfMass() : Vector3.Zero;
            if (draw != null)
                local += draw.AdditionalOffset;
            return Transform.TransformPoint(local);
        }
    }

    private static bool DevKeys
    {
        get
        {
            var gm = GameManager.Instance;
            return gm != null && gm.ALLOW_DEV_KEYS;
        }
    }

    protected override void Initialize()
    {
        s_instance.Register(this);
        _endLandingDelay = () => isLandingDelay = false;
        _allowDashingAgain = () => AllowDashing = true;
        ExtentionMethods.PrepareOneWayAnswers(World);
        SquashStates.Initialize(SHAPE.Normal);
        _physicsBody = GetComponent<Character2DPhysics>();
        _charInput = GetComponent<CharacterInput>();
        _playerAnimations = GetComponent<CharacterAnimation>();
        _collisionManager = GetComponent<CharacterCollisionManager>();
        _drawCharacter = GetComponent<DrawCharacter>();
        _raycastArray = new RaycastHit2D[1];
        _playerLayerMask = 1 << Layers.NameToLayer("Player");
        ApplyShapeSize();
        _blurObjects = [.. Owner.GetComponentsInChildren<EffectMotionBlurObject>()];
        _joystick = World.FindFirst<Joystick>();
        _stateMachine = new EnumStateMachine<MOVEMENTSTATE>();
        _stateMachine.AddState(MOVEMENTSTATE.NORMAL, NormalStart, NormalUpdate);
        _stateMachine.AddState(MOVEMENTSTATE.DASHING, StartDashing, DashingUpdate, DashingExit);
        _stateMachine.AddState(MOVEMENTSTATE.FROZEN, StartSquashFrozen, SquashFrozenUpdate, SquashFrozenExit);
        _stateMachine.ChangeState(MOVEMENTSTATE.NORMAL);
        var anchor = Transform.Find("Anchor");
        if (anchor != null)
            PlayerAnchor = anchor;
        _collider = GetComponent<Collider2D>();
        // The kept bodies of the timers and the respawn glide, made here rather than at their first start in play.
        _noDashSteps = new TimerSteps(this, dash: true);
        _noMovementSteps = new TimerSteps(this, dash: false);
        _glide = new GlideSteps(this);
    }

    // The mesh takes the Normal record's size; a table without records leaves the mesh's own size.
    private void ApplyShapeSize()
    {
        var draw = _drawCharacter;
        var size = SquashStates.CurrentState.Size;
        if (draw == null || size == Vector2.Zero || draw.Size == size)
            return;
        draw.CreateCharacter(SquashStates.CurrentState);
    }

    protected override void OnEnable()
    {
        var gm = GameManager.Instance;
        if (gm != null)
            gm.OnPause += _pauseHandler ??= OnPause;
    }

    protected override void OnDisable()
    {
        var gm = GameManager.Instance;
        if (gm != null && _pauseHandler is not null)
            gm.OnPause -= _pauseHandler;
    }

    private void OnPause(bool paused)
    {
        if (paused)
        {
            prePauseHasControl = HasControl;
            HasControl = false;
        }
        else
        {
            HasControl = prePauseHasControl;
        }
    }

    /// <summary>Changes the movement state: the old state's exit runs, then the new state's enter, also when it is the current one.</summary>
    public void ChangeMovementState(MOVEMENTSTATE state)
    {
        if (_stateMachine is not null)
            _stateMachine.ChangeState(state);
    }

    protected override void Update()
    {
        if (_stateMachine is not null)
            _stateMachine.Step();
        if (_charInput != null && _charInput.Enabled)
            AnimationTransitions();
    }

    protected override void AfterUpdate()
    {
        num2 = _joystick != null ? Scalar.Sign3(_joystick.GetInputDirection().x) : 0f;
    }

    private void NormalStart()
    {
        var draw = DrawCharacter;
        if (HasControl && draw != null)
            draw.CanAnimateEyes = true;
    }

    private void NormalUpdate()
    {
        if (_charInput != null)
            _charInput.GetInput();
    }

    private void StartSquashFrozen()
    {
        var body = PhysicsBody;
        if (body != null)
        {
            body.Velocity = Vector3.Zero;
            body.ApplyGravity = false;
        }
        if (_charInput != null)
            _charInput.PlayerHExternalSpeed /= 3f;
        _stateTimer = 0f;
    }

    private void SquashFrozenUpdate()
    {
        if (_charInput != null)
            _charInput.GetFrozenInput();
        _stateTimer += Time.DeltaTime;
        if (_stateTimer >= SquashFrozenTime && CurrentMovementState == MOVEMENTSTATE.FROZEN)
            ChangeMovementState(MOVEMENTSTATE.NORMAL);
    }

    private void SquashFrozenExit()
    {
        var body = PhysicsBody;
        if (body != null)
            body.ApplyGravity = true;
    }

    /// <summary>Seconds in the current FROZEN state.</summary>
    internal float StateTimer => _stateTimer;

    // Frame requests to the outline animation; a later request in the same step replaces an earlier one.
    private void AnimationTransitions()
    {
        var anim = _playerAnimations;
        var body = PhysicsBody;
        if (anim == null || body == null)
            return;
        _cornersProbed = false;
        // A pass's corner rays are matched against the last pass's in order: at rest they are the same rays.
        _groundNear.Rewind();
        Vector3 velocity = body.Velocity;
        Vector3 dv = velocity - body.LastVelocity;
        if (num2 > 0f)
            anim.SetFrame("WalkingRight");
        else if (num2 < 0f)
            anim.SetFrame("WalkingLeft");
        GroundedSprite(anim);
        if (dv.y != 0f)
        {
            if (velocity.y > 0f)
            {
                anim.SetFrame("Jump");
                anim.SetSprite("Rounded");
                if (num2 > 0f)
                    anim.SetFrame("JumpRight");
                else if (num2 < 0f)
                    anim.SetFrame("JumpLeft");
            }
            else if (velocity.y < 0f)
            {
                anim.SetFrame("Fall");
                anim.SetSprite("Rounded");
                if (num2 > 0f)
                    anim.SetFrame("FallingRight");
                else if (num2 < 0f)
                    anim.SetFrame("FallingLeft");
            }
            else if (body.Grounded)
            {
                Landed(anim);
            }
        }
        if (MathF.Round(velocity.Magnitude, MidpointRounding.ToEven) == 0f)
        {
            var current = anim.CurrentFrame;
            string name = current is null ? string.Empty : current.Name;
            if (name is not ("Landing" or "VerticalSquash" or "HorizontalSquash"))
            {
                anim.SetFrame("Idle");
                GroundedSprite(anim);
            }
        }
        if (CurrentMovementState == MOVEMENTSTATE.DASHING)
        {
            if (DashVelocity.y > 0f)
                anim.SetFrame("DashUp");
            else if (DashVelocity.y < 0f)
                anim.SetFrame("DashDown");
            else if (DashVelocity.x > 0f)
                anim.SetFrame("DashRight");
            else if (DashVelocity.x < 0f)
                anim.SetFrame("DashLeft");
        }
    }

    private void Landed(CharacterAnimation anim)
    {
        anim.SetBendyFrame("Landing", "Idle", 2);
        GroundedSprite(anim);
        if (_isDead || isLandingDelay)
            return;
        isLandingDelay = true;
        World.Tweens.Sequence().AppendInterval(0.4f).OnComplete(_endLandingDelay).SetTarget(this);
        if (World.Scenes.ActiveScene.Name == StringHelper.GamePlaySceneName && !DevKeys)
            PlaySound(landingSound);
    }

    // Rays 24 units down from the mesh's bottom corners onto "Platform": both hit, curved; one, leaning away from it.
    // The layer table is fixed, so the mask is looked up once rather than by name every frame.
    private static readonly int s_platformMask = Layers.GetMask("Platform");

    // The corner probes of the transitions' latest check: nothing a pass of the transitions does moves a platform or
    // the blob, so a later check of the same pass from the same corners finds the same ground without casting again.
    private bool _cornersProbed;
    private Vector2 _leftFrom, _rightFrom;
    private bool _leftHit, _rightHit;

    // The platforms round the corners' rays, gathered at a ray and kept from frame to frame while the platforms keep
    // their shapes (the world counts their changes) and the rays stay in the box; the slack lets the blob walk a while
    // before the box is laid again.
    private readonly RayNeighbourhood _groundNear = new();
    private Vector2 _groundNearLo, _groundNearHi;
    private PhysicsWorld? _groundNearWorld;
    private const float GroundRay = 24f, GroundNearSlack = 48f;

    private void ArmGroundNear(Vector2 leftFrom, Vector2 rightFrom, int mask)
    {
        Vector2 lo = Vector2.Min(leftFrom, rightFrom), hi = Vector2.Max(leftFrom, rightFrom);
        lo.y -= GroundRay;
        var physics = World.Physics;
        if (_groundNear.IsArmed && ReferenceEquals(physics, _groundNearWorld) && lo.x >= _groundNearLo.x && lo.y >= _groundNearLo.y && hi.x <= _groundNearHi.x && hi.y <= _groundNearHi.y)
            return;
        _groundNearLo = new Vector2(lo.x - GroundNearSlack, lo.y - GroundNearSlack);
        _groundNearHi = new Vector2(hi.x + GroundNearSlack, hi.y + GroundNearSlack);
        _groundNearWorld = physics;
        _groundNear.Arm(physics, _groundNearLo, _groundNearHi, mask);
    }

    // The neighbourhood answers as the world does; a ray it cannot take is the world's.
    private bool GroundBelow(Vector2 from, int mask)
    {
        if (_groundNear.TryRaycast(from, Vector2.Down, GroundRay, mask, out var hit))
        {
            _raycastArray[0] = hit;
            return hit;
        }
        return World.Physics.Raycast(from, Vector2.Down, _raycastArray, GroundRay, mask) > 0;
    }

    private void GroundedSprite(CharacterAnimation anim)
    {
        var draw = DrawCharacter;
        if (draw == null)
            return;
        var vertices = draw.Vertices;
        int n = draw.NumVerticesPerLine;
        int bottomRight = 3 * n + 3;
        if (vertices.Length <= bottomRight)
            return;
        int mask = s_platformMask;
        Vector2 leftFrom = Transform.TransformPoint(vertices[0]);
        Vector2 rightFrom = Transform.TransformPoint(vertices[bottomRight]);
        bool left, right;
        if (_cornersProbed && SameBits.Of(leftFrom, _leftFrom) && SameBits.Of(rightFrom, _rightFrom))
        {
            left = _leftHit;
            right = _rightHit;
        }
        else
        {
            ArmGroundNear(leftFrom, rightFrom, mask);
            left = GroundBelow(leftFrom, mask);
            right = GroundBelow(rightFrom, mask);
            (_cornersProbed, _leftFrom, _rightFrom, _leftHit, _rightHit) = (true, leftFrom, rightFrom, left, right);
        }
        if (left && right)
            anim.SetSprite("GroundedCurved");
        else if (left)
            anim.SetSprite("GroundedRight");
        else if (right)
            anim.SetSprite("GroundedLeft");
    }

    /// <summary>
    /// Called by the grounded contour pass once a frame with the ground's normal under the blob; the eyes are
    /// re-seated from it by the eye animation.
    /// </summary>
    public void ContourOffsetEyes(Vector3 normal) => ContourOffsetEyesOnAnimation(normal);

    partial void ContourOffsetEyesOnAnimation(Vector3 normal);

    private void PlaySound(AudioClip? clip)
    {
        var music = MusicManager.Instance;
        if (music != null)
            music.PlaySound(clip);
    }
}
