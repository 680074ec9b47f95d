using System.Collections.Concurrent;
using System.Diagnostics.CodeAnalysis;
using System.Reflection;
using Dentro.Engine.Physics2D;

namespace Dentro.Game;

/// <summary>
/// Base of every solid level piece: it answers PLATFORM and names its kind in <see cref="Type"/>, can move at a
/// constant <see cref="Velocity"/> every frame taking the blob along, and owns the ray probe its kinds ask.
/// The probe exists from the piece's first frame on.
/// </summary>
public class Platform : Behaviour, ICollision
{
    private const float ProbeSkinWidth = 2f;

    // One ray per 15 world units of the piece's size.
    private const float RaySpread = 15f;

    /// <summary>The kind, on which the player's collision response dispatches.</summary>
    public PlatformType Type = PlatformType.HARD;

    /// <summary>Sorting layer name and order of the piece's renderer.</summary>
    public SpriteProperties Props = new();

    /// <summary>The per-frame step moves the piece only when set.</summary>
    public bool MovingPlatform
    {
        get => _movingPlatform;
        set
        {
            _movingPlatform = value;
            SkipIdleUpdates();
        }
    }

    [EditorField]
    private bool _movingPlatform;

    /// <summary>Layers the kinds' probes treat as obstacles.</summary>
    public LayerMask ObstacleLayers;

    /// <summary>World units per second of the per-frame move.</summary>
    public Vector3 Velocity;

    protected Collider2D? _collider;
    protected RaycastCollisionDetection? _raycastStuff;

    // Made with the piece, as its scene or copy is, so a piece first switched on in play (a switch's hatch) makes
    // no probe when it starts; it is handed out from the first frame on.
    private readonly RaycastCollisionDetection _probe = new(null, ProbeSkinWidth);
    private PassengerMovement _playerMovement;

    /// <summary>The rider found for a move: its transform (none when there is no rider), how far it goes and whether it goes before the piece.</summary>
    public readonly struct PassengerMovement(Transform? transform, Vector3 displacement, bool moveBeforePlatform)
    {
        public Transform? Transform { get; } = transform;

        public Vector3 Displacement { get; } = displacement;

        public bool MoveBeforePlatform { get; } = moveBeforePlatform;
    }

    /// <summary>The piece's probe (null before its first frame).</summary>
    public RaycastCollisionDetection? RaycastStuff => _raycastStuff;

    /// <summary>The rider found by the latest move.</summary>
    public PassengerMovement PlayerMovement => _playerMovement;

    public virtual COLLISIONTYPE GetCollisionType() => COLLISIONTYPE.PLATFORM;

    protected override void Initialize() => _collider = GetComponent<Collider2D>();

    protected override void Start()
    {
        _raycastStuff = ReadyProbe();
        SkipIdleUpdates();
    }

    /// <summary>The piece's probe on its collider, one ray per <see cref="RaySpread"/> units of its scale, as a new probe would be.</summary>
    protected RaycastCollisionDetection ReadyProbe()
    {
        Vector3 scale = Transform.LocalScale;
        _probe.Reset(_collider, ProbeSkinWidth,
            (int)MathF.Round(scale.y / RaySpread, MidpointRounding.ToEven), (int)MathF.Round(scale.x / RaySpread, MidpointRounding.ToEven));
        return _probe;
    }

    // Kinds whose per-frame step is this one alone, worked out once per type.
    private static readonly ConcurrentDictionary<System.Type, bool> s_onlyMoves = new();

    // A piece that does not move and whose kind adds nothing to the per-frame step stays out of the per-frame pass
    // (a level's many still platforms), until it is set moving.
    private void SkipIdleUpdates() =>
        SkipUpdates(!_movingPlatform && s_onlyMoves.GetOrAdd(GetType(), static t => UpdateDeclaredBy(t) == typeof(Platform)));

    [UnconditionalSuppressMessage("Trimming", "IL2070", Justification = "The native build keeps the game's assembly whole, its platform kinds with it.")]
    private static System.Type? UpdateDeclaredBy(System.Type t) =>
        t.GetMethod(nameof(Update), BindingFlags.Instance | BindingFlags.NonPublic, System.Type.EmptyTypes)?.DeclaringType;

    protected override void Update()
    {
        if (!_movingPlatform || _raycastStuff is null)
            return;
        Vector3 displacement = Velocity * Time.DeltaTime;
        _raycastStuff.UpdateRaycastOrigins();
        _raycastStuff.CalculateRaySpacing();
        MovePlatformWithPassengers(displacement, ObstacleLayers, false);
    }

    /// <summary>The side of this piece against which coll lies, or UNKNOWN.</summary>
    public virtual COLLISIONSIDE GetCollisionSide(Collider2D coll) =>
        _raycastStuff is null ? COLLISIONSIDE.UNKNOWN : _raycastStuff.GetCollisionSide(coll, true);

    /// <summary>Moves the piece by displacement and its rider before or after it. obstacles is not used: the piece's own <see cref="ObstacleLayers"/> go on.</summary>
    public void MovePlatformWithPassengers(Vector3 displacement, LayerMask obstacles, bool debug)
    {
        _ = obstacles;
        CalculatePlayerMovement(displacement);
        MovePlayer(true);
        MovePlatform(displacement, ObstacleLayers, debug);
        MovePlayer(false);
    }

    /// <summary>Moves the piece alone, along its own axes; nothing cuts the move short.</summary>
    public void MovePlatform(Vector3 displacement, LayerMask obstacles, bool debug)
    {
        _ = obstacles;
        _ = debug;
        if (_raycastStuff is not null)
        {
            _raycastStuff.UpdateRaycastOrigins();
            _raycastStuff.CalculateRaySpacing();
        }
        Transform.Translate(displacement);
    }

    // The layer names are fixed, so the blob's mask is worked out once.
    private static readonly int s_playerMask = Layers.GetMask("Player");

    /// <summary>
    /// Finds at most one rider for a move by d; a later rule replaces an earlier one: the blob in the way above or
    /// below, the blob in the way sideways (both pushed by what exceeds the gap, before the piece), and the blob
    /// standing on a piece that moves sideways or down (carried by the whole move, after the piece).
    /// </summary>
    public void CalculatePlayerMovement(Vector3 d)
    {
        _playerMovement = default;
        if (_raycastStuff is null)
            return;
        float sx = Scalar.Sign(d.x);
        float sy = Scalar.Sign(d.y);
        int player = s_playerMask;
        float skin = _raycastStuff.SkinWidth;
        if (d.y != 0f)
        {
            RaycastHit2D hit = _raycastStuff.VerticalCollisionDetection(new Vector3(0f, d.y, 0f), player, false);
            if (hit)
                _playerMovement = new PassengerMovement(hit.Transform, new Vector3(sy == 1f ? d.x : 0f, d.y - sy * (hit.Distance - skin), 0f), true);
        }
        if (d.x != 0f)
        {
            RaycastHit2D hit = _raycastStuff.HorizontalCollisionDetection(new Vector3(d.x, 0f, 0f), player, false);
            if (hit)
                _playerMovement = new PassengerMovement(hit.Transform, new Vector3(d.x - sx * (hit.Distance - skin), 0f, 0f), true);
        }
        if ((d.y == 0f && d.x != 0f) || sy == -1f)
        {
            RaycastHit2D hit = _raycastStuff.VerticalCollisionDetection(new Vector3(0f, 2f * skin, 0f), player, false);
            if (hit)
                _playerMovement = new PassengerMovement(hit.Transform, new Vector3(d.x, d.y, 0f), false);
        }
    }

    /// <summary>Moves the rider found for this move when it goes at this point (before or after the piece); a rider without a body is skipped.</summary>
    public void MovePlayer(bool beforeMovePlatform)
    {
        var rider = _playerMovement.Transform;
        if (rider == null || _playerMovement.MoveBeforePlatform != beforeMovePlatform)
            return;
        var body = rider.Owner.GetComponent<Character2DPhysics>();
        if (body != null)
            body.Move(_playerMovement.Displacement);
    }
}
