using Dentro.Engine.Audio;
using Dentro.Engine.Physics2D;

namespace Dentro.Game;

/// <summary>
/// The malleable block that a dash dents. A dash into a side either moves the settled positions of the hit lines
/// (a dent: the side goes in and the far side bulges out by the same amount) or only nudges their displayed positions
/// (a quiver). From the next fixed step the block springs its displayed points toward the settled ones, carries the
/// blob out of the way, rebuilds its collider and meshes, raises <see cref="MalleablePlatform.OnUpdatePlatformEvent"/>
/// and sleeps once its fastest moving side point is slower than 0.01. A dent stays until <see cref="Reform"/>.
/// </summary>
public partial class DeformablePlatform : MalleablePlatform
{
    /// <summary>Spring presets: 0 dent and impression, 1 reform with a throw, 2 reform without a throw, 3 quiver.</summary>
    public SpringIdentity[] SpringOptions = [];

    public float WallDeformForce = 10f;
    public float WallDeformRadius = 90f;

    /// <summary>Deepest a left or right side point may lie from its rest; 0 or less: no limit. Also the width of the blob search box (unbounded with no limit).</summary>
    public float WallMaxDepthDeformation = -1f;

    public float GroundDeformForce = 10f;
    public float GroundDeformRadius = 90f;

    /// <summary>As <see cref="WallMaxDepthDeformation"/> for the top and bottom; also the height of the blob search box.</summary>
    public float GroundMaxDepthDeformation = -1f;

    /// <summary>Speed of the throw when the block reforms under the blob.</summary>
    public float MaxThrowForce;

    /// <summary>Upward speed added to a throw when the blob last touched a left or right side.</summary>
    public float UpThrowForce = 200f;

    /// <summary>A dent stops short of other platforms behind the block.</summary>
    public bool InteractWithPlatforms;

    /// <summary>Written by the reset beam while its ray touches the block; makes the outline pulse.</summary>
    public bool InsideResetBeam;

    // Development switches (no effect in the game's builds).
    public bool BreakOnReform;
    public bool BreakOnDeform;
    public bool BreakOnFeedback;

    protected COLLISIONSIDE _feedbackCollisionSide = COLLISIONSIDE.UNKNOWN;
    protected bool _reforming;
    protected bool _feedback;
    protected PlatformHighlighter? _highlighter;

    /// <summary>The block ignores the reset beam: no throw-reform, no flash.</summary>
    public bool immuneResetField;

    /// <summary>Played once for every dent.</summary>
    public AudioClip? deformSound;

    public const string NoGameManagerWarning = "a deformable block found no game manager; the reset notification will not reform it";

    private SidePointAction? _deformVertsAction;
    private SidePointAction? _feedbackVertsAction;
    private bool _presetWarned;

    // A DEFORM animation was announced in the log; its end is announced once it sleeps.
    private bool _loggedDeform;

    // The log lines of this block, made at its start and again only if it is renamed.
    private string? _logName, _logDent, _logQuiver, _logReform, _logSleep;

    private void MakeLogLines()
    {
        var name = Owner.Name;
        if (_logDent is not null && ReferenceEquals(name, _logName))
            return;
        _logName = name;
        _logDent = $"{name}: DEFORM (dent)";
        _logQuiver = $"{name}: DEFORM (quiver)";
        _logReform = $"{name}: DEFORM (reform)";
        _logSleep = $"{name}: SLEEP";
    }

    private void LogDeform(string what)
    {
        MakeLogLines();
        Log.Info(what switch { "dent" => _logDent!, "quiver" => _logQuiver!, _ => _logReform! });
        _loggedDeform = true;
    }

    /// <summary>A reform is being animated.</summary>
    public bool IsReforming => _reforming;

    protected override void Initialize()
    {
        Enabled = true;
        var manager = GameManager.Instance;
        if (manager != null)
            manager.ResetSituation += () => Reform(true);
        else
            Log.Warning($"{Owner.Name}: {NoGameManagerWarning}");
        _gridCellSize = ChooseCellSize(Transform.LossyScale);
        base.Initialize();
        _currentDeformedSide = COLLISIONSIDE.UNKNOWN;
        Type = PlatformType.DEFORM;
        _highlighter = GetComponent<PlatformHighlighter>();
        LoadPreset(0);
        _deformVertsAction = DeformVerts;
        _feedbackVertsAction = DeformVertsFeedback;
        // The bodies of the flash and of the collider's return after a throw, made now so that play allocates nothing.
        _flash ??= new FlashSteps(this);
        _colliderBackOn ??= new WaitThen(ColliderBackOn);
        StartPulsingOutline();
    }

    /// <summary>Cells of 24 or 12 for blocks at least 72 each way (24 from 175 cells of 24 on), else 12 or 6.</summary>
    public static float ChooseCellSize(Vector3 scale)
    {
        int h = Scalar.RoundToInt(scale.y), w = Scalar.RoundToInt(scale.x);
        int cells = h / 24 * (w / 24);
        if (h >= 72 && w >= 72)
            return cells >= 175 ? 24f : 12f;
        return cells >= 175 ? 12f : 6f;
    }

    protected override void Start()
    {
        base.Start();
        _stateMachine.AddState(DeformationState.DEFORM, null, DeformUpdate, DeformExit);
        _stepStamp = new int[_deformPoints.Length];
        _sideLines = LaySideLines();
        MakeLogLines();
        ChangeState(DeformationState.SLEEP);
    }

    protected override void ImpressionStart() => LoadPreset(0);

    protected override void OnSleepStart()
    {
        base.OnSleepStart();
        if (_loggedDeform && _logSleep is not null)
        {
            MakeLogLines();
            Log.Info(_logSleep);
        }
        _loggedDeform = false;
        if (_highlighter != null)
            _highlighter.UpdatePoints();
    }

    /// <summary>Copies a preset's frequency and decay into the spring in force.</summary>
    public void LoadSpringIdentity(SpringIdentity newIdentity)
    {
        ArgumentNullException.ThrowIfNull(newIdentity);
        Frequency = newIdentity.Frequency;
        PercentageDecay = newIdentity.PercentageDecay;
        TimeDecay = newIdentity.TimeDecay;
    }

    // A block set up with fewer than four presets keeps the spring in force and says so once.
    private void LoadPreset(int i)
    {
        if (i < SpringOptions.Length && SpringOptions[i] is { } preset)
        {
            LoadSpringIdentity(preset);
            return;
        }
        if (!_presetWarned)
            Log.Error($"{Owner.Name}: SpringOptions needs four presets; missing {i}");
        _presetWarned = true;
    }

    /// <summary>A dash hit: objSide is the blob's side, midPoint its centre of mass. True for a dent; false for a quiver or when no point faces the blob.</summary>
    public virtual bool Deform(COLLISIONSIDE objSide, Vector3 midPoint, bool playSound)
    {
        var side = UtilityFunctions.GetOppositeCollisionSide(objSide);
        var player = CharacterBehaviour.Instance;
        var hitPos = midPoint;
        if (player != null)
        {
            hitPos = PlayerAnchor(player, midPoint);
            if (_collider != null)
                player.GetCollisionSide(_collider, this, ref hitPos);
        }
        if (side == COLLISIONSIDE.UNKNOWN)
            return false;
        var mIndex = GetDeformPointIndex(side, hitPos, ref midPoint);
        return Deform(objSide, midPoint, mIndex, playSound);
    }

    /// <summary>
    /// The dent-or-quiver decision from a known hit point. A point that is not on the hit side's own line of the
    /// outer ring changes nothing and answers false.
    /// </summary>
    public bool Deform(COLLISIONSIDE objSide, Vector3 midPoint, IndexPoint2D mIndex, bool playSound)
    {
        var side = UtilityFunctions.GetOppositeCollisionSide(objSide);
        if (mIndex.x < 0 || mIndex.y < 0 || !OnSide(side, mIndex))
            return false;
        bool tooClose = TooCloseFeedback(side, mIndex);
        float radius = IsWall(side) ? WallDeformRadius : GroundDeformRadius;
        if (!tooClose && (_currentDeformedSide == COLLISIONSIDE.UNKNOWN || _currentDeformedSide == side))
        {
            var manager = GameManager.Instance;
            bool dev = manager != null && manager.ALLOW_DEV_KEYS;
            if (!dev && playSound)
            {
                var music = MusicManager.Instance;
                if (music != null)
                    music.PlaySound(deformSound);
            }
            SetColliderEnabled(false);
            DeformImpressSide(side, midPoint, mIndex, radius, DeformationState.DEFORM, _deformVertsAction!);
            SetColliderEnabled(true);
            KeepReplacedAnimation();
            ChangeState(DeformationState.DEFORM);
            LoadPreset(0);
            _currentDeformedSide = side;
            _reforming = false;
            LogDeform("dent");
            UtilityFunctions.BreakOnBool(BreakOnDeform);
            return true;
        }
        DeformImpressSide(side, midPoint, mIndex, radius, DeformationState.FEEDBACK, _feedbackVertsAction!);
        // A quiver does not end a running reform: its side keeps springing home and stays the dented side
        // until the block sleeps.
        var dentedSide = _currentDeformedSide;
        bool reforming = _reforming;
        KeepReplacedAnimation();
        ChangeState(DeformationState.DEFORM);
        _currentDeformedSide = dentedSide;
        _reforming = reforming;
        LoadPreset(3);
        _feedbackCollisionSide = side;
        _feedback = true;
        LogDeform("quiver");
        UtilityFunctions.BreakOnBool(BreakOnFeedback);
        return false;
    }

    /// <summary>True when a dent at the hit point has no room: a platform within 12 behind the far side (with
    /// <see cref="InteractWithPlatforms"/>), or a push used up by the depth limit.</summary>
    public bool TooCloseFeedback(COLLISIONSIDE side, IndexPoint2D mIndex)
    {
        SetColliderEnabled(false);
        float force = IsWall(side) ? WallDeformForce : GroundDeformForce;
        var dir = IntoBlock(side);
        var far = FarPoint(side, mIndex);
        bool hit = World.Physics.Raycast(far.StaticPosition, dir, _rayArray, force, _platformlayerMask) > 0;
        SetColliderEnabled(true);
        if (InteractWithPlatforms && hit)
            return _rayArray[0].Distance < 12f;
        var p = GetDeformPoint(mIndex);
        var move = dir * force;
        float newDepth = Vector3.Distance(p.OriginalPosition, p.StaticPosition + move);
        float maxDepth = IsWall(side) ? WallMaxDepthDeformation : GroundMaxDepthDeformation;
        if (maxDepth > 0f && newDepth > maxDepth)
            move = p.OriginalPosition + dir * maxDepth - p.StaticPosition;
        return move.Magnitude < 0.01f;
    }

    /// <summary>The dent's action on one side point: moves its whole line's settled positions by the falloff, within the depth limit and the room behind.</summary>
    public void DeformVerts(IndexPoint2D vert, Vector3 forceDirection, Vector3 midPoint, COLLISIONSIDE side)
    {
        var p = GetDeformPoint(vert);
        bool wall = IsWall(side);
        float radius = wall ? WallDeformRadius : GroundDeformRadius;
        float force = wall ? WallDeformForce : GroundDeformForce;
        float maxDepth = wall ? WallMaxDepthDeformation : GroundMaxDepthDeformation;
        float amount = Math.Max(0f, UtilityFunctions.Map(Vector3.Distance(p.StaticPosition, midPoint), 0f, radius, force, 0f));
        var move = forceDirection * amount;
        float newDepth = Vector3.Distance(p.OriginalPosition, p.StaticPosition + move);
        var limit = p.OriginalPosition + forceDirection * maxDepth;
        if (InteractWithPlatforms)
        {
            var far = FarPoint(side, vert);
            float length = Math.Max(move.Magnitude, 0.1f);
            var origin = far.StaticPosition + forceDirection;
            if (World.Physics.Raycast(origin, forceDirection, _rayArray, length, _platformlayerMask) > 0)
                move = forceDirection * _rayArray[0].Distance;
        }
        if (maxDepth > 0f && newDepth > maxDepth)
            move = limit - p.StaticPosition;
        if (move.Magnitude >= 0.01f)
            p.Deform(move, _deformPoints);
        else
            p.FakeDeform(forceDirection * amount, _deformPoints);
    }

    /// <summary>The quiver's action on one side point: nudges its line's displayed positions by the falloff.</summary>
    public void DeformVertsFeedback(IndexPoint2D vert, Vector3 forceDirection, Vector3 midPoint, COLLISIONSIDE side)
    {
        var p = GetDeformPoint(vert);
        bool wall = IsWall(side);
        float radius = wall ? WallDeformRadius : GroundDeformRadius;
        float force = wall ? WallDeformForce : GroundDeformForce;
        float amount = Math.Max(0f, UtilityFunctions.Map(Vector3.Distance(p.StaticPosition, midPoint), 0f, radius, force, 0f));
        p.FakeDeform(forceDirection * amount, _deformPoints);
    }

    // ---- sides ----

    private static bool IsWall(COLLISIONSIDE side) => side is COLLISIONSIDE.LEFT or COLLISIONSIDE.RIGHT;

    private static Vector3 IntoBlock(COLLISIONSIDE side) => side switch
    {
        COLLISIONSIDE.LEFT => Vector3.Right,
        COLLISIONSIDE.RIGHT => Vector3.Left,
        COLLISIONSIDE.TOP => Vector3.Down,
        COLLISIONSIDE.BOTTOM => Vector3.Up,
        _ => Vector3.Zero,
    };

    // Whether a coordinate lies on the side's own line of the outer ring.
    private bool OnSide(COLLISIONSIDE side, IndexPoint2D i) => side switch
    {
        COLLISIONSIDE.LEFT => i.x == 0 && i.y >= 0 && i.y <= _rowCount,
        COLLISIONSIDE.RIGHT => i.x == _columnCount && i.y >= 0 && i.y <= _rowCount,
        COLLISIONSIDE.TOP => i.y == _rowCount && i.x >= 0 && i.x <= _columnCount,
        COLLISIONSIDE.BOTTOM => i.y == 0 && i.x >= 0 && i.x <= _columnCount,
        _ => false,
    };

    private DeformPoint FarPoint(COLLISIONSIDE side, IndexPoint2D i) => side switch
    {
        COLLISIONSIDE.LEFT => _deformPoints[IndexOf(_columnCount, i.y)],
        COLLISIONSIDE.RIGHT => _deformPoints[IndexOf(0, i.y)],
        COLLISIONSIDE.TOP => _deformPoints[IndexOf(i.x, 0)],
        _ => _deformPoints[IndexOf(i.x, _rowCount)],
    };

    private void SetColliderEnabled(bool on)
    {
        if (_polygonCollider != null)
            _polygonCollider.Enabled = on;
    }
}
