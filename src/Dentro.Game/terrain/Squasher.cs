using Dentro.Engine.Physics2D;

namespace Dentro.Game;

/// <summary>
/// The crusher: a hard platform that shakes in place for <see cref="VibrateDuration"/>, jumps back to its rest
/// position and slams along <see cref="SlamVelocity"/> with growing speed until its probes meet something, pauses
/// <see cref="SlamPauseTime"/>, returns with growing speed to within a unit of its rest position and shakes again.
/// A blob pinned against a hard floor or ceiling is squashed flatter, one pinned against a hard wall longer; a blob
/// pushed sideways or up into a ceiling is frozen; a blob on top when it arrives back up is launched.
/// It moves through the base's velocity step, so the scene sets <see cref="Platform.MovingPlatform"/>.
/// </summary>
public class Squasher : HardPlatform, IResetable
{
    public enum SquasherState
    {
        VIBRATE = 0,
        SLAM = 1,
        PULL_BACK = 2,
        IDLE = 3,
    }

    // How far the launch lifts the blob at once, and how far ahead the pause looks.
    private const float LaunchLift = 40f;
    private const float PauseReach = 100f;

    // How far below the blob its ground is looked for.
    private const float GroundProbe = 5f;

    /// <summary>Size of the box around the rest position inside which it shakes; its direction is the shake's.</summary>
    public Vector2 ShakeMagnitude;

    public float ShakeSpeed;

    /// <summary>Seconds of shaking before each slam.</summary>
    public float VibrateDuration;

    /// <summary>Velocity at the start of a slam; its direction is the slam's, the opposite the return's.</summary>
    public Vector3 SlamVelocity;

    /// <summary>Speed gained per second along the slam while slamming and along the return while returning.</summary>
    public float Acceleration;

    /// <summary>Not read.</summary>
    public float PullBackStartSpeed;

    /// <summary>Seconds of pause at the end of a slam.</summary>
    public float SlamPauseTime;

    /// <summary>Upward speed given to a launched blob.</summary>
    public float LaunchSpeed;

    private Vector3 _orgPosition;
    private EnumStateMachine<SquasherState>? _stateMachine;
    private bool _launchedPlayer;

    // The shake and the return run like routines (one step at once, then one a frame after the move), but as
    // steps of their own so a cycle allocates nothing.
    private Stepper _vibrateRoutine;
    private Stepper _pullBackRoutine;

    private float _vibrateTimer;
    private float _horizontalSign;
    private float _verticalSign;
    private float _shakeFactor;

    private float _pullBackTimer;
    private float _horizontalDirection;
    private float _verticalDirection;

    private int _playerMask;
    private int _platformMask;
    private int _toolMask;
    private readonly Collider2D[] _overlaps = new Collider2D[8];

    private struct Stepper
    {
        public bool Running;
        public long LastFrame;
    }

    /// <summary>The state of the cycle.</summary>
    public SquasherState CurrentState => _stateMachine is null ? SquasherState.VIBRATE : _stateMachine.CurrentState;

    /// <summary>The rest position: the object's position when the crusher started.</summary>
    public Vector3 OrgPosition => _orgPosition;

    /// <summary>Set once the crusher has launched the blob in the current return.</summary>
    public bool LaunchedPlayer => _launchedPlayer;

    protected override void Start()
    {
        base.Start();
        _playerMask = Layers.GetMask("Player");
        _platformMask = Layers.GetMask("Platform");
        _toolMask = Layers.GetMask("Tool");
        _orgPosition = Transform.Position;
        _stateMachine = new EnumStateMachine<SquasherState>();
        _stateMachine.AddState(SquasherState.VIBRATE, StartVibrate);
        _stateMachine.AddState(SquasherState.SLAM, StartSlam, SlamUpdate);
        _stateMachine.AddState(SquasherState.PULL_BACK, StartPullBack);
        ChangeState(SquasherState.VIBRATE);
    }

    protected override void Update()
    {
        if (_stateMachine is null)
            return;
        _stateMachine.Step();
        base.Update();
        long frame = Time.FrameCount;
        if (_vibrateRoutine.Running && _vibrateRoutine.LastFrame != frame)
        {
            _vibrateRoutine.LastFrame = frame;
            Vibrate();
        }
        if (_pullBackRoutine.Running && _pullBackRoutine.LastFrame != frame)
        {
            _pullBackRoutine.LastFrame = frame;
            PullBackUpdate();
        }
    }

    private void ChangeState(SquasherState state)
    {
        if (_stateMachine is not null)
            _stateMachine.ChangeState(state);
    }

    /// <summary>Back at the rest position, shaking anew.</summary>
    public void Reset()
    {
        Transform.Position = _orgPosition;
        ChangeState(SquasherState.VIBRATE);
    }

    // ---- shake ----

    private void StartVibrate()
    {
        _vibrateTimer = 0f;
        _horizontalSign = 1f;
        _verticalSign = 1f;
        _shakeFactor = 1f;
        _vibrateRoutine.Running = true;
        _vibrateRoutine.LastFrame = Time.FrameCount;
        Vibrate();
    }

    private void Vibrate()
    {
        if (_vibrateTimer >= VibrateDuration)
        {
            _vibrateRoutine.Running = false;
            ChangeState(SquasherState.SLAM);
            return;
        }
        Vector2 half = ShakeMagnitude / 2f;
        Vector3 p = Transform.Position;
        if ((_horizontalSign < 0f && p.x < _orgPosition.x - half.x) || (_horizontalSign > 0f && p.x > _orgPosition.x + half.x))
            _horizontalSign = -_horizontalSign;
        if ((_verticalSign < 0f && p.y < _orgPosition.y - half.y) || (_verticalSign > 0f && p.y > _orgPosition.y + half.y))
            _verticalSign = -_verticalSign;
        ShakeProbe();
        Vector2 n = ShakeMagnitude.Normalized;
        float speed = ShakeSpeed * _shakeFactor;
        Velocity = new Vector3(n.x * speed * _horizontalSign, n.y * speed * _verticalSign, 0f);
        _vibrateTimer += Time.DeltaTime;
    }

    // A shake that meets an obstacle turns back; one that meets one both ways stops until the slam. An axis the
    // shake does not move along is not probed, so a crusher set flush against a wall still shakes.
    private void ShakeProbe()
    {
        var probe = _raycastStuff;
        if (probe is null)
            return;
        int layer = Owner.Layer;
        Owner.Layer = 0;
        try
        {
            ShakeProbe(probe);
        }
        finally
        {
            Owner.Layer = layer;
        }
    }

    private void ShakeProbe(RaycastCollisionDetection probe)
    {
        Vector3 d = Velocity * _shakeFactor * Time.DeltaTime;
        if (d.x != 0f && probe.HorizontalCollisionDetection(d, ObstacleLayers, false))
        {
            _horizontalSign = -_horizontalSign;
            if (d.y != 0f && probe.VerticalCollisionDetection(-d, ObstacleLayers, false))
                _shakeFactor = 0f;
        }
        if (d.y != 0f && probe.VerticalCollisionDetection(d, ObstacleLayers, false))
        {
            _verticalSign = -_verticalSign;
            if (d.x != 0f && probe.HorizontalCollisionDetection(-d, ObstacleLayers, false))
                _shakeFactor = 0f;
        }
    }

    // ---- slam ----

    private void StartSlam()
    {
        Velocity = SlamVelocity;
        Transform.Position = _orgPosition;
    }

    private void SlamUpdate()
    {
        var probe = _raycastStuff;
        if (probe is null)
            return;
        float dt = Time.DeltaTime;
        Velocity += SlamVelocity.Normalized * Acceleration * dt;
        Vector3 d = Velocity * dt;
        float s = Scalar.Sign(d.y);
        float e = Scalar.Sign(d.x);
        probe.UpdateRaycastOrigins();
        probe.CalculateRaySpacing();
        RaycastHit2D obstacleV = default, blobV = default, obstacleH = default, blobH = default;
        // The probes run with the crusher on the default layer, so that its own collider is not reported.
        int layer = Owner.Layer;
        Owner.Layer = 0;
        try
        {
            if (d.y != 0f)
            {
                obstacleV = probe.VerticalCollisionDetection(new Vector3(0f, d.y, 0f), ObstacleLayers, false);
                blobV = probe.VerticalCollisionDetection(new Vector3(0f, d.y, 0f), _playerMask, false);
            }
            if (d.x != 0f)
            {
                obstacleH = probe.HorizontalCollisionDetection(new Vector3(d.x, 0f, 0f), ObstacleLayers, false);
                blobH = probe.HorizontalCollisionDetection(new Vector3(d.x, 0f, 0f), _playerMask, false);
            }
        }
        finally
        {
            Owner.Layer = layer;
        }
        if (obstacleV)
            VerticalObstacleContact(obstacleV, blobV, s);
        if (blobV)
            VerticalBlobContact(blobV, d, s);
        if (obstacleH)
            HorizontalObstacleContact(obstacleH, blobH, e);
        if (blobH)
            HorizontalBlobContact(blobH, d, e);
    }

    // The move ends at the obstacle's face: what is left of this frame's move is not carried into it.
    private void VerticalObstacleContact(RaycastHit2D obstacle, RaycastHit2D blob, float s)
    {
        float skin = _raycastStuff!.SkinWidth;
        if (s > 0f)
        {
            var above = _raycastStuff.VerticalCollisionDetection(new Vector3(0f, 2f * skin, 0f), _playerMask, false);
            if (above)
                LaunchPlayer(above.Transform!);
        }
        if (!blob)
            MovePlatform(new Vector3(0f, s * MathF.Max(0f, obstacle.Distance - skin), 0f), ObstacleLayers, false);
        ChangeState(SquasherState.PULL_BACK);
    }

    private void VerticalBlobContact(RaycastHit2D blob, Vector3 d, float s)
    {
        var body = BodyOf(blob.Transform);
        if (body == null)
        {
            ChangeState(SquasherState.PULL_BACK);
            return;
        }
        var player = body.GetComponent<CharacterBehaviour>();
        float skin = _raycastStuff!.SkinWidth;
        var ground = body.CheckVertical(new Vector3(0f, -GroundProbe, 0f), _platformMask, ShapeType.Contour);
        if (s < 0f && body.Grounded)
        {
            if (IsHard(ground) && player != null)
                player.Squash(SquashType.Vertical, -1);
            ChangeState(SquasherState.PULL_BACK);
        }
        float r = d.y - s * (blob.Distance - skin);
        var beyond = body.CheckVertical(new Vector3(0f, r, 0f), _platformMask, ShapeType.Contour);
        if (s > 0f && beyond && IsHard(beyond) && player != null)
        {
            player.Squash(SquashType.Vertical, -1);
            player.ChangeMovementState(MOVEMENTSTATE.FROZEN);
        }
        body.Move(new Vector3(0f, r, 0f));
        ChangeState(SquasherState.PULL_BACK);
    }

    // A blob wedged in the way goes along with the crusher; the blob contact then freezes it and squashes it on a wall.
    private void HorizontalObstacleContact(RaycastHit2D obstacle, RaycastHit2D blob, float e)
    {
        float skin = _raycastStuff!.SkinWidth;
        float m = e * MathF.Max(0f, obstacle.Distance - skin);
        if (blob)
        {
            var body = BodyOf(blob.Transform);
            if (body != null && IsWedged(body))
            {
                float push = m - e * (blob.Distance - skin);
                if (Scalar.Sign(push) == e && push != 0f)
                    body.Move(new Vector3(push, 0f, 0f));
                MovePlatform(new Vector3(m, 0f, 0f), ObstacleLayers, false);
            }
        }
        else
        {
            MovePlatformWithPassengers(new Vector3(m, 0f, 0f), ObstacleLayers, false);
        }
        ChangeState(SquasherState.PULL_BACK);
    }

    private void HorizontalBlobContact(RaycastHit2D blob, Vector3 d, float e)
    {
        var body = BodyOf(blob.Transform);
        if (body == null)
        {
            ChangeState(SquasherState.PULL_BACK);
            return;
        }
        var player = body.GetComponent<CharacterBehaviour>();
        if (player != null)
            player.ChangeMovementState(MOVEMENTSTATE.FROZEN);
        float r = d.x - e * (blob.Distance - _raycastStuff!.SkinWidth);
        var wall = body.CheckHorizontal(new Vector3(r, 0f, 0f), _platformMask);
        if (wall && IsHard(wall) && player != null)
            player.Squash(SquashType.Horizontal, 0);
        body.Move(new Vector3(r, 0f, 0f));
        ChangeState(SquasherState.PULL_BACK);
    }

    // Whether the blob's box, less its skin on every side, overlaps anything but the blob and this crusher: the floor
    // it stands on and a wall it only touches lie on the box's edge and do not count, nor do trigger volumes.
    private bool IsWedged(Character2DPhysics body)
    {
        var player = body.GetComponent<CharacterBehaviour>();
        if (player == null)
            return false;
        Vector3 anchor = player.PlayerAnchor != null ? player.PlayerAnchor.Position : player.Transform.Position;
        Vector2 size = player.SquashStates.CurrentState.Size;
        Vector2 skin = new(body.SkinWidth, body.SkinWidth);
        Vector2 a = (Vector2)anchor + skin;
        Vector2 b = (Vector2)anchor + size - skin;
        if (b.x <= a.x || b.y <= a.y)
            return false;
        int n = World.Physics.OverlapAreaAll(a, b, _overlaps);
        for (int i = 0; i < n; i++)
        {
            var c = _overlaps[i];
            if (c == null || c.IsTrigger || ReferenceEquals(c, _collider) || IsPartOf(c.Transform, body.Transform))
                continue;
            return true;
        }
        return false;
    }

    private static bool IsPartOf(Transform t, Transform root)
    {
        for (Transform? p = t; p is not null; p = p.Parent)
            if (ReferenceEquals(p, root))
                return true;
        return false;
    }

    // ---- pause and return ----

    private void StartPullBack()
    {
        _pullBackTimer = 0f;
        _horizontalDirection = Scalar.Sign3(SlamVelocity.x);
        _verticalDirection = Scalar.Sign3(SlamVelocity.y);
        Velocity = Vector3.Zero;
        _pullBackRoutine.Running = true;
        _pullBackRoutine.LastFrame = Time.FrameCount;
        PullBackUpdate();
    }

    private void PullBackUpdate()
    {
        if (CurrentState != SquasherState.PULL_BACK)
        {
            _launchedPlayer = false;
            _pullBackRoutine.Running = false;
            return;
        }
        if (_pullBackTimer < SlamPauseTime)
        {
            PauseProbe();
            _pullBackTimer += Time.DeltaTime;
            return;
        }
        Velocity += -SlamVelocity.Normalized * Acceleration * Time.DeltaTime;
        _horizontalDirection = Scalar.Sign(Velocity.x);
        _verticalDirection = Scalar.Sign(Velocity.y);
        Vector3 p = Transform.Position;
        if (Velocity.y != 0f)
        {
            if (_verticalDirection < 0f && p.y < _orgPosition.y + 1f)
            {
                ChangeState(SquasherState.VIBRATE);
            }
            else if (_verticalDirection > 0f && p.y > _orgPosition.y - 1f)
            {
                var above = _raycastStuff is null ? default : _raycastStuff.VerticalCollisionDetection(new Vector3(0f, 2f * _raycastStuff.SkinWidth, 0f), _playerMask, false);
                if (above)
                    LaunchPlayer(above.Transform!);
                ChangeState(SquasherState.VIBRATE);
            }
        }
        if (Velocity.x != 0f && ((_horizontalDirection < 0f && p.x < _orgPosition.x + 1f) || (_horizontalDirection > 0f && p.x > _orgPosition.x - 1f)))
            ChangeState(SquasherState.VIBRATE);
    }

    // While paused, a blob still ahead (the slam stopped on it and squashed it) draws the crusher on to its face,
    // never past it nor into an obstacle; a piece on the "Tool" layer ahead keeps it still.
    private void PauseProbe()
    {
        var probe = _raycastStuff;
        if (probe is null)
            return;
        Vector3 n = SlamVelocity.Normalized;
        Vector3 reach = n * PauseReach;
        RaycastHit2D tool = default;
        if (_verticalDirection != 0f)
            tool = probe.VerticalCollisionDetection(reach, _toolMask, false);
        if (_horizontalDirection != 0f)
            tool = probe.HorizontalCollisionDetection(reach, _toolMask, false);
        if (tool || _launchedPlayer)
            return;
        RaycastHit2D blob = default;
        bool horizontal = false;
        if (_verticalDirection != 0f)
            blob = probe.VerticalCollisionDetection(reach, _playerMask, false);
        if (_horizontalDirection != 0f)
        {
            blob = probe.HorizontalCollisionDetection(reach, _playerMask, false);
            horizontal = true;
        }
        if (!blob)
            return;
        float skin = probe.SkinWidth;
        float t = PauseReach;
        float along = MathF.Abs(horizontal ? n.x : n.y);
        if (along > 0f)
            t = MathF.Min(t, MathF.Max(0f, blob.Distance - skin) / along);
        if (n.y != 0f)
        {
            var o = probe.VerticalCollisionDetection(reach, ObstacleLayers, false);
            if (o)
                t = MathF.Min(t, MathF.Max(0f, o.Distance - skin) / MathF.Abs(n.y));
        }
        if (n.x != 0f)
        {
            var o = probe.HorizontalCollisionDetection(reach, ObstacleLayers, false);
            if (o)
                t = MathF.Min(t, MathF.Max(0f, o.Distance - skin) / MathF.Abs(n.x));
        }
        if (t > 0f)
            MovePlatform(n * t, ObstacleLayers, false);
    }

    // ---- the blob ----

    /// <summary>Lifts the blob 40 units at once (a swept move) and sends it straight up at <see cref="LaunchSpeed"/>; a held jump does not add to it.</summary>
    public void LaunchPlayer(Transform playerTransform)
    {
        ArgumentNullException.ThrowIfNull(playerTransform);
        var body = BodyOf(playerTransform);
        if (body == null)
            return;
        body.Move(Vector3.Up * LaunchLift);
        body.Velocity = Vector3.Up * LaunchSpeed;
        var input = body.GetComponent<CharacterInput>();
        if (input != null)
        {
            input.CanHoldJump = false;
            if (input.joystick != null)
            {
                input.joystick.buttonJumpIsPress = false;
                input.joystick.canClickJump = true;
            }
        }
        _launchedPlayer = true;
    }

    private static Character2DPhysics? BodyOf(Transform? t)
    {
        if (t is null)
            return null;
        var body = t.Owner.GetComponent<Character2DPhysics>();
        return body != null ? body : t.Owner.GetComponentInParent<Character2DPhysics>();
    }

    private static bool IsHard(RaycastHit2D hit)
    {
        if (!hit || hit.Collider is null)
            return false;
        var platform = hit.Collider.GetComponent<Platform>();
        return platform != null && platform.Type == PlatformType.HARD;
    }
}
