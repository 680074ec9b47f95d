using Dentro.Engine.Physics2D;
using Dentro.Engine.Tweening;

namespace Dentro.Game;

/// <summary>
/// Moves its object back and forth along its waypoints as an endless back-and-forth path tween: it starts by
/// itself after <see cref="WaitTime"/>, or, with <see cref="StartTriggerred"/>, when a trigger (or
/// <see cref="TriggerStart"/>) starts it. With <see cref="AffectedByPlatforms"/> it retraces its loop at half
/// speed when a platform lies just ahead. A mover that moves a platform takes the blob along as the platform's own
/// moves do.
/// </summary>
public class MovingBehaviour : Behaviour
{
    /// <summary>Length of the ray that looks for a platform ahead.</summary>
    public const float PlatformCheckLength = 40f;

    /// <summary>Seconds after a turn before the next look ahead.</summary>
    public const float CheckCooldown = 0.5f;

    public const string CheckForCompletionText = "check for completion";

    public const string StandStillWarning = "a mover without waypoints, or whose one way takes no time, stays where it is";

    /// <summary>The path's points relative to the object's position when it starts.</summary>
    public Vector3[] LocalWaypoints = [];

    /// <summary>One way along the path takes Speed x 0.5 seconds.</summary>
    public float Speed;

    // Not read in play.
    public bool Cyclic;
    public bool Debugg;
    public AnimationCurve? MoveTween;
    public Vector3 Velocity;
#pragma warning disable CS0169 // kept with the mover's data, read by nothing
    private int _fromWaypointIndex;
    private int _loopCount;
    private float _percentBetweenWaypoints;
    private float _nextMoveTime;
#pragma warning restore CS0169

    /// <summary>Turn back before platforms.</summary>
    public bool AffectedByPlatforms;

    /// <summary>Wait for a trigger instead of starting by itself.</summary>
    public bool StartTriggerred;

    /// <summary>Seconds before the mover starts by itself.</summary>
    public float WaitTime;

    /// <summary>The object's position when it started.</summary>
    public Vector3 OriginalPosition;

    /// <summary>The path in world space.</summary>
    public Vector3[] GlobalWaypoints = [];

    // Horizontal direction of travel: -1, 0 or +1.
    private int _direction;
    private Tween _currentTweener;
    private bool _hasStartedMoving;
    private bool _opened;

    /// <summary>What counts as a platform ahead.</summary>
    public LayerMask PlatformLayerMask;

    [EditorField] private bool _checkForCompletion;
    private bool _canCheckAgain = true;

    /// <summary>Sets the first direction of travel.</summary>
    public Vector3 DirectionBetweenWaypoints;

    private Vector3 _previousPosition;

    /// <summary>Logs the direction of travel after every frame.</summary>
    public bool DebugMovement;

    public Ease PathEase = Ease.InOutQuad;
    private Ease _prevEase;

    private readonly RaycastHit2D[] _hits = new RaycastHit2D[1];
    private Platform? _platform;
    private Collider2D? _collider;
    private Collider2D? _nearBlob;
    private Vector3 _carriedFrom;

    // Tween callbacks and the turn's cooldown made once, so a frame allocates nothing.
    private Action? _carry;
    private Action? _onTurnStart;
    private Action? _onTurnStep;
    private Action? _endCooldown;

    /// <summary>The path tween in use (inactive before the mover starts and after it is stopped).</summary>
    public Tween CurrentTweener => _currentTweener;

    /// <summary>The horizontal direction of travel as the last platform check measured it.</summary>
    public int Direction => _direction;

    public bool HasStartedMoving => _hasStartedMoving;

    public bool CanCheckAgain => _canCheckAgain;

    protected override void Initialize()
    {
        _platform = GetComponent<Platform>();
        _collider = GetComponent<Collider2D>();
        // Made here rather than at the start, which may come in play.
        GlobalWaypoints = new Vector3[LocalWaypoints.Length];
        World.Tweens.ReservePath(LocalWaypoints.Length, PathKind.Linear);
        _carry = Carry;
        _onTurnStart = () => _currentTweener.TimeScale = 1f;
        _onTurnStep = () =>
        {
            _currentTweener.TimeScale = 1f;
            _currentTweener.PlayForward();
            _direction = -_direction;
        };
        _endCooldown = () => _canCheckAgain = true;
    }

    protected override void Start()
    {
        var steps = _openingSteps is { Busy: false } kept ? kept : _openingSteps = new OpeningSteps(this);
        steps.Rearm();
        StartRoutine(steps);
    }

    private OpeningSteps? _openingSteps;

    private void Open()
    {
        OriginalPosition = Transform.Position;
        // Measured from here: the first look ahead sees only the mover's own movement.
        _previousPosition = OriginalPosition;
        if (GlobalWaypoints.Length != LocalWaypoints.Length)
            GlobalWaypoints = new Vector3[LocalWaypoints.Length];
        for (int i = 0; i < LocalWaypoints.Length; i++)
            GlobalWaypoints[i] = LocalWaypoints[i] + OriginalPosition;
        _direction = (int)DirectionBetweenWaypoints.Normalized.x;
        _prevEase = PathEase;
        _opened = true;
    }

    // The opening, kept so a mover that starts in play makes no iterator: place the path, wait, then move unless a
    // trigger is to start it.
    private sealed class OpeningSteps(MovingBehaviour owner) : RoutineSteps
    {
        protected override bool Next(out Wait wait)
        {
            wait = default;
            if (Step == 0)
            {
                owner.Open();
                wait = Wait.ForSeconds(owner.WaitTime);
                Step = 1;
                return true;
            }
            if (!owner.StartTriggerred)
            {
                owner.StartMovement();
                owner._hasStartedMoving = true;
            }
            return false;
        }
    }

    /// <summary>Makes the path tween: straight segments through the waypoints, one way in Speed x 0.5 s, back and forth without end.</summary>
    public void StartMovement()
    {
        float duration = Speed * 0.5f;
        // Before its start the path is not placed (its array is only sized): a mover that never started, such as
        // one switched off before the first frame, stays where it is when a trigger starts it.
        if (!_opened || !(duration > 0f) || GlobalWaypoints.Length == 0)
        {
            // An endless loop of no length would only spin in place.
            Log.Warning($"{Owner.Name}: {StandStillWarning}");
            return;
        }
        // A second start replaces the running tween rather than fighting it for the position.
        _currentTweener.Kill();
        _carriedFrom = Transform.Position;
        _currentTweener = World.Tweens.Path(Transform, GlobalWaypoints, duration, PathKind.Linear)
            .SetLoops(-1, LoopKind.Yoyo)
            .SetEase(PathEase)
            .OnUpdate(_carry);
    }

    /// <summary>Starts the mover and lets its platform check run. Bound in the scene.</summary>
    public void TriggerStart()
    {
        StartMovement();
        _hasStartedMoving = true;
    }

    /// <summary>Ends the movement where it is. Bound in the scene.</summary>
    public void StopMovement() => _currentTweener.Kill();

    // The tween has just written the new position: the platform goes back, finds its rider there and moves with it.
    private void Carry()
    {
        var to = Transform.Position;
        var d = to - _carriedFrom;
        _carriedFrom = to;
        if (_platform == null || d == Vector3.Zero || _platform.RaycastStuff is not { } probe)
            return;
        // Back where the move began, the shape is built once there for the spacing, the rider test and the rays alike.
        Transform.Position = to - d;
        probe.CalculateRaySpacing();
        if (!CarryAlwaysCasts && !RiderMayBeNear(d, probe.SkinWidth))
        {
            // No rider can be found: only the ray spacing measured where the move began is left to keep, as the
            // platform's other rays read it.
            Transform.Position = to;
            return;
        }
        _platform.CalculatePlayerMovement(d);
        _platform.MovePlayer(true);
        Transform.Position = to;
        _platform.MovePlayer(false);
    }

    // Lets a test compare the carry with and without the rider test.
    internal bool CarryAlwaysCasts;

    private const int PlayerMask = 1 << Layers.Player;

    // The carry's rays start inside the platform's box where the move began (the collider is there now) and reach
    // at most |d| + skin, or three skins, beyond it: a blob outside that box grown by one more unit is never hit.
    private bool RiderMayBeNear(Vector3 d, float skin)
    {
        if (_collider == null)
            return true;
        var b = _collider.Bounds;
        float move = MathF.Max(MathF.Abs(d.x), MathF.Abs(d.y));
        float reach = move + 3f * skin + 1f;
        if (!float.IsFinite(reach))
            return true;
        var min = b.Min - new Vector3(reach, reach, 0f);
        var max = b.Max + new Vector3(reach, reach, 0f);
        // A blob met before that is still there settles it without a query (a rider is met every frame).
        if (_nearBlob != null)
        {
            var o = _nearBlob.Bounds;
            if (o.Min.x <= max.x && o.Max.x >= min.x && o.Min.y <= max.y && o.Max.y >= min.y)
                return true;
        }
        _nearBlob = World.Physics.OverlapArea(new Vector2(min.x, min.y), new Vector2(max.x, max.y), PlayerMask);
        return _nearBlob is not null;
    }

    protected override void AfterUpdate()
    {
        if (AffectedByPlatforms && _hasStartedMoving)
        {
            if (_canCheckAgain)
                CheckAhead();
            if (_checkForCompletion)
            {
                Log.Info(CheckForCompletionText);
                _currentTweener.TimeScale = 1f;
                _currentTweener.PlayForward();
                _checkForCompletion = false;
            }
        }
        if (DebugMovement)
            Log.Info(_direction.ToString(System.Globalization.CultureInfo.InvariantCulture));
    }

    private void CheckAhead()
    {
        var position = Transform.Position;
        _direction = (int)(position - _previousPosition).Normalized.x;
        // A mover that is not moving exactly sideways has no direction to look in.
        if (_direction != 0
            && World.Physics.Raycast((Vector2)position, new Vector2(_direction, 0f), _hits, PlatformCheckLength, PlatformLayerMask.value) > 0)
        {
            _canCheckAgain = false;
            World.Tweens.Interval(CheckCooldown).OnComplete(_endCooldown).SetTarget(this);
            _currentTweener.TimeScale = 0.5f;
            _currentTweener.PlayBackwards();
            _direction = -_direction;
            _currentTweener.OnStart(_onTurnStart).OnStep(_onTurnStep);
        }
        _previousPosition = position;
    }

    /// <summary>Design-time drawing: a red cross at every waypoint.</summary>
    public void OnDrawGizmos()
    {
        var points = _opened ? GlobalWaypoints : LocalWaypoints;
        var offset = _opened ? Vector3.Zero : Transform.Position;
        foreach (var p in points)
            UtilityFunctions.DebugDrawCross(p + offset, 16f, Color.Red, 0f);
    }
}
