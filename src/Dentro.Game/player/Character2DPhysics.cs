using Dentro.Engine.Physics2D;

namespace Dentro.Game;

/// <summary>
/// The blob's kinematic body: no rigid body moves it. Once per frame, after all per-frame work, it checks the
/// ground, adds gravity while airborne, makes a swept move that raises <see cref="CollisionEvent"/> for each
/// blocking hit, checks the ground again, lays its soft contour (or takes a push-out) and last raises
/// <see cref="OnFinishUpdateCharacter"/>. The contour is 4N+4 points clockwise from the bottom-left corner:
/// corners at 0, N+1, 2N+2 and 3N+3 (N = <see cref="DrawCharacter.NumVerticesPerLine"/>).
/// </summary>
[RunOrder(GameRunOrder.PlayerBody)]
[RequiresComponent(typeof(PolygonCollider2D), typeof(DrawCharacter))]
public partial class Character2DPhysics : Behaviour
{
    /// <summary>A blocking hit: the touched collider, true for trigger contacts (the move passes false), the ray hit.</summary>
    public delegate void Collision(Collider2D collider, bool isTrigger, RaycastHit2D hit);

    /// <summary>The end of a step, with the frame's delta time.</summary>
    public delegate void FinishUpdate(float deltaTime);

    /// <summary>Raised by the move for each blocking hit, the vertical one first; handlers run at once.</summary>
    public event Collision? CollisionEvent;

    /// <summary>World units per second squared, added while airborne.</summary>
    public Vector3 Gravity;

    /// <summary>What the step's probes collide with.</summary>
    public LayerMask CollisionLayer;

    /// <summary>Probe origins are pulled back into the body and rays lengthened by this much.</summary>
    public float SkinWidth = 5f;

    /// <summary>Degrees; the grounded contour stands tilted only when both corners lean more than this.</summary>
    public float RotateAngleDifference = 5f;

    /// <summary>Degrees; steeper ground is a wall for the move and is not followed by the contour.</summary>
    public float MaxSlopeAngle;

    public bool ApplyGravity = true;

    /// <summary>Result of the latest ground check.</summary>
    public bool Grounded;

    /// <summary>World units per second.</summary>
    public Vector3 Velocity;

    /// <summary><see cref="Velocity"/> as it was when the latest step began.</summary>
    public Vector3 LastVelocity;

    /// <summary>Raised once at the very end of each step, so followers run after the blob has moved.</summary>
    public FinishUpdate? OnFinishUpdateCharacter;

    /// <summary>Development flag: also pause when the grounded contour finds no anchor point.</summary>
    public bool BreakNoAnchorPoint;

    private PolygonCollider2D? _collider2D;
    private DrawCharacter? _drawCharacter;
    private int _jumpOffsetIndex;
    private RaycastHit2D[] _raycastArray = new RaycastHit2D[1];

    // The one-way platform the ground check found the blob standing on, if any.
    private Collider2D? _oneWayGround;
    private CharacterColliderPoint[] _colliderPoints = [];

    // The collider's point list as last written, and the pass's working copy of it.
    private Vector2[] _colliderPath = [];
    private Vector2[] _workPath = [];
    private int _n;

    /// <summary>The contour; <see cref="InitializeCollider"/> replaces the array, so holders read it again.</summary>
    public CharacterColliderPoint[] ColliderPoints => _colliderPoints;

    /// <summary>Index of the corner the airborne rest shape is anchored at: 0 or 3N+3.</summary>
    internal int JumpOffsetIndex => _jumpOffsetIndex;

    private int N => _n;

    private int BottomRight => 3 * _n + 3;

    // The time step of the body's step in progress, else the frame's: the displacement and velocity conversions and the
    // collider probes that collision handlers call during a step see the same step the move used.
    private float DeltaTime => _stepDt ?? World.Time.DeltaTime;

    private float? _stepDt;

    // While the level loads: contour arrays at the size of the mesh's outline, kept aside until the body's start (at
    // the arrival, when the portal lets the blob go) takes them, so that the start fills arrays rather than making
    // them. Until then the contour stays empty, as it was.
    private (Vector2[] Path, Vector2[] Work, CharacterColliderPoint[] Points)? _madeAtLoad;

    protected override void Initialize()
    {
        ReadyWedgeWordings();
        if (GetComponent<DrawCharacter>() is { } draw)
        {
            int count = 4 * Math.Max(draw.NumVerticesPerLine, 1) + 4;
            _madeAtLoad = MakeContour(count);
            // The collider's outline is written when the body starts: its buffer is made now, with the contour's.
            if (GetComponent<PolygonCollider2D>() is { PathCount: > 0 } collider)
                collider.ReservePath(0, count);
        }
    }

    private static (Vector2[], Vector2[], CharacterColliderPoint[]) MakeContour(int count)
    {
        var points = new CharacterColliderPoint[count];
        for (int i = 0; i < count; i++)
            points[i] = new CharacterColliderPoint(Vector2.Zero);
        return (new Vector2[count], new Vector2[count], points);
    }

    private void SizeContour(int count)
    {
        if (_colliderPath.Length == count)
            return;
        var made = _madeAtLoad is { } m && m.Path.Length == count ? m : MakeContour(count);
        _madeAtLoad = null;
        (_colliderPath, _workPath, _colliderPoints) = made;
    }

    protected override void Start()
    {
        _collider2D = GetComponent<PolygonCollider2D>();
        _drawCharacter = GetComponent<DrawCharacter>();
        if (_collider2D == null || _drawCharacter == null)
        {
            Log.Error($"{Name}: the blob's body needs a polygon collider and a DrawCharacter on its object");
            Enabled = false;
            return;
        }
        _collider2D.CreatePrimitive(4 * Math.Max(_drawCharacter.NumVerticesPerLine, 1) + 4);
        InitializeCollider();
        _raycastArray[0] = default;
    }

    /// <summary>Rebuilds the contour from the mesh's current outline (every vertex but the centre).</summary>
    public void InitializeCollider()
    {
        if (_collider2D == null || _drawCharacter == null)
            return;
        var vertices = _drawCharacter.Vertices;
        int count = vertices.Length - 1;
        _n = (count - 4) / 4;
        // Built when the body starts (at an arrival) and again at each reshape: arrays of the right size are
        // written over in place, every entry, as new ones would be.
        SizeContour(count);
        for (int i = 0; i < count; i++)
        {
            var point = _colliderPoints[i];
            _colliderPath[i] = vertices[i];
            point.BasePoint = point.ContourPoint = _colliderPath[i];
            point.Normal = Vector3.Zero;
        }
        _collider2D.SetPath(0, _colliderPath);
        ResetColliderNormals();
    }

    /// <summary>Rest normals: the bottom row down, the top row up, the left side (with its top corner) left, the right side right.</summary>
    public void ResetColliderNormals()
    {
        var p = _colliderPoints;
        int n = N;
        for (int i = 3 * n + 3; i <= 4 * n + 3; i++)
            p[i].Normal = Vector3.Down;
        p[0].Normal = Vector3.Down;
        // Top point N+1+k mirrors bottom point (4N+4-k) mod (4N+4): N+1 takes 0, N+2 takes 4N+3 and so on.
        int count = p.Length;
        for (int k = 0; k <= n + 1; k++)
            p[n + 1 + k].Normal = -p[(count - k) % count].Normal;
        Vector3 left = UtilityFunctions.RotateVector(-90f, p[0].Normal);
        for (int i = 1; i <= n + 1; i++)
            p[i].Normal = left;
        Vector3 right = UtilityFunctions.RotateVector(90f, p[3 * n + 3].Normal);
        for (int i = 2 * n + 2; i <= 3 * n + 2; i++)
            p[i].Normal = right;
    }

    /// <summary>Rebuilds the rest contour from the four outline key points' settled positions; the collider is written by the next pass.</summary>
    public void UpdateCollider()
    {
        if (_drawCharacter == null)
            return;
        var keys = _drawCharacter.AnimationKeyPoints;
        int n = N;
        float step = 1f / (n + 1);
        for (int d = 0; d < 4; d++)
        {
            var a = keys[d];
            var b = keys[(d + 1) % 4];
            int start = d * (n + 1);
            Vector2 p0 = a.Point.StaticPosition;
            Vector2 p1 = a.ControlPoint1.StaticPosition;
            Vector2 p2 = b.ControlPoint2.StaticPosition;
            Vector2 p3 = b.Point.StaticPosition;
            SetRest(start, p0);
            for (int f = 1; f <= n; f++)
                SetRest(start + f, DrawLine.CalculateBezierPoint(f * step, p0, p1, p2, p3));
        }
        ResetColliderNormals();
    }

    private void SetRest(int i, Vector2 point)
    {
        _colliderPoints[i].BasePoint = point;
        _colliderPoints[i].ContourPoint = point;
    }

    protected override void AfterUpdate()
    {
        if (_colliderPoints.Length == 0)
            return;
        Step(DeltaTime);
    }

    /// <summary>One physics step of dt seconds, in the fixed order of the body; a body wedged for a while is moved to free space at its end.</summary>
    internal void Step(float dt)
    {
        _stepDt = dt;
        try
        {
            LastVelocity = Velocity;
            Vector3 start = Transform.Position;
            if (StepSpace(dt, out Vector2 lo, out Vector2 hi, out float move))
            {
                if (!Grounded)
                    FindClearSpace(lo, hi, move);
                ArmNear(lo, hi, move);
            }
            Grounded = CheckGround(out RaycastHit2D ground);
            if (!Grounded && ApplyGravity)
                Velocity += Gravity * dt;
            // A move that did nothing (no displacement) changed neither the body nor the world, so the ground under
            // the bottom row is the one just found: only the rising test of a one-way platform is asked again.
            Grounded = MoveBy(Velocity * dt) ? CheckGround(out _) : GroundFrom(ground);
            // The clear space serves the airborne pass alone: a grounded one lays the contour onto what it found.
            if (Grounded)
                _clearValid = false;
            bool resolve = false;
            Vector3 pushOut = ContourUpdateCollider(ref resolve);
            bool pushedOut = resolve && PushOut(pushOut);
            _clearValid = false;
            // A step in stopped time (under a tip card) moves nothing: it says nothing about being wedged.
            if (dt > 0f)
                TrackWedge(start, resolve, pushedOut);
            OnFinishUpdateCharacter?.Invoke(dt);
        }
        finally
        {
            _stepDt = null;
            _clearValid = false;
            _near.Release();
        }
    }

    /// <summary>True when ground lies up to 1 unit below the bottom row; a one-way platform only supports a blob that is not rising and did not start inside it.</summary>
    private bool CheckGround(out RaycastHit2D hit)
    {
        hit = CheckVertical(new Vector3(0f, -1f, 0f), CollisionLayer, ShapeType.Contour);
        return GroundFrom(hit);
    }

    // Whether the ground check's hit supports the blob as it moves now.
    private bool GroundFrom(RaycastHit2D hit)
    {
        float s = Scalar.Sign3(Velocity.y);
        _oneWayGround = null;
        if (!hit)
            return false;
        if (hit.Collider!.IsOneWayPlatform())
        {
            bool standing = s != 1f && hit.Distance >= float.Epsilon;
            if (standing)
                _oneWayGround = hit.Collider;
            return standing;
        }
        return true;
    }

    /// <summary>
    /// Puts the contour back to the rest shape, its bottom-left corner at the jump-offset anchor. Unless
    /// hardReset, a rest point that would overlap <see cref="CollisionLayer"/> keeps the whole contour as it is.
    /// The mesh is redrawn either way.
    /// </summary>
    public void ResetCollider(bool hardReset = false)
    {
        var p = _colliderPoints;
        Vector2 anchor = ResetAnchor();
        Vector2 base0 = p[0].BasePoint;
        bool blocked = false;
        if (!hardReset)
        {
            var t = Transform;
            Span<Vector2> rest = p.Length <= MaxStackProbes ? stackalloc Vector2[p.Length] : new Vector2[p.Length];
            for (int i = 0; i < p.Length; i++)
                rest[i] = t.TransformPoint(anchor + p[i].BasePoint - base0);
            blocked = AnyPointInCollider(rest, CollisionLayer, solidOnly: false);
        }
        _restBlocked = blocked;
        if (!blocked)
        {
            for (int i = 0; i < p.Length; i++)
            {
                p[i].ContourPoint = anchor + p[i].BasePoint - base0;
                _colliderPath[i] = p[i].ContourPoint;
            }
            ResetColliderNormals();
            if (_collider2D != null)
                _collider2D.SetPath(0, _colliderPath);
        }
        if (_drawCharacter != null)
            _drawCharacter.DrawContourShape(p, GetCenterOfMass(), Grounded);
    }

    // Where a reset puts the bottom-left corner: on contour point 0, or one rest width left of the bottom-right corner.
    private Vector2 ResetAnchor()
    {
        var p = _colliderPoints;
        float w = Vector2.Distance(p[0].BasePoint, p[BottomRight].BasePoint);
        return _jumpOffsetIndex != 0 ? p[BottomRight].ContourPoint + new Vector2(-w, 0f) : p[0].ContourPoint;
    }

    /// <summary>Anchors the airborne rest shape at the bottom corner standing on the higher "Platform" ground; with no ground under either, the choice stays.</summary>
    public void SetJumpingOffset()
    {
        int mask = PlatformMask;
        var t = Transform;
        Vector2 left = t.TransformPoint(_colliderPoints[0].ContourPoint);
        Vector2 right = t.TransformPoint(_colliderPoints[BottomRight].ContourPoint);
        RaycastHit2D l = UtilityFunctions.Raycast(left + new Vector2(0f, 5f), Vector2.Down, _raycastArray, 10f, mask,
            false, Color.White, float.NegativeInfinity, float.PositiveInfinity);
        RaycastHit2D r = UtilityFunctions.Raycast(right + new Vector2(0f, 5f), Vector2.Down, _raycastArray, 10f, mask,
            false, Color.White, float.NegativeInfinity, float.PositiveInfinity);
        if (l && r)
            _jumpOffsetIndex = l.Point.y > r.Point.y ? 0 : BottomRight;
        else if (l)
            _jumpOffsetIndex = 0;
        else if (r)
            _jumpOffsetIndex = BottomRight;
    }

    /// <summary>Body-space mean of the top and bottom rows' inner points (corners and sides do not count); z 0.</summary>
    public Vector3 GetCenterOfMass()
    {
        var p = _colliderPoints;
        int n = N;
        if (n == 0)
            return Vector3.Zero;
        Vector2 sum = Vector2.Zero;
        for (int i = n + 2; i <= 2 * n + 1; i++)
            sum += p[i].ContourPoint;
        for (int i = 3 * n + 4; i <= 4 * n + 3; i++)
            sum += p[i].ContourPoint;
        return sum / (2f * n);
    }

    /// <summary>This frame's displacement for a velocity, with this frame's gravity when airborne and gravity is on.</summary>
    public Vector3 GetDisplacement(Vector3 velocity)
    {
        float dt = DeltaTime;
        return !Grounded && ApplyGravity ? (velocity + Gravity * dt) * dt : velocity * dt;
    }

    /// <summary>The velocity that gives this frame's displacement; undoes <see cref="GetDisplacement"/>.</summary>
    public Vector3 GetVelocity(Vector3 disp)
    {
        float dt = DeltaTime;
        return !Grounded && ApplyGravity ? disp / dt - Gravity * dt : disp / dt;
    }

    /// <summary>Raises <see cref="CollisionEvent"/> with these arguments when it has listeners.</summary>
    public void EnterCollision(Collider2D collider, bool isTrigger, RaycastHit2D hit) => CollisionEvent?.Invoke(collider, isTrigger, hit);

    /// <summary>Development drawing: a cross at each contour point and an arrow of twice its normal.</summary>
    public void DrawCollider(Color color)
    {
        var t = Transform;
        foreach (var p in _colliderPoints)
            UtilityFunctions.DebugDrawCross(t.TransformPoint(p.ContourPoint), 0.6f, color, 0f);
    }

    /// <summary>Development drawing: crosses at the rest shape placed where a reset would put it.</summary>
    public void DrawColliderWithJumpOffset(Color color)
    {
        var t = Transform;
        Vector2 anchor = ResetAnchor();
        foreach (var p in _colliderPoints)
            UtilityFunctions.DebugDrawCross(t.TransformPoint(anchor + p.BasePoint - _colliderPoints[0].BasePoint), 0.6f, color, 0f);
    }
}
