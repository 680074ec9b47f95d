namespace Dentro.Engine.Physics2D;

/// <summary>
/// The colliders round one place, for many short rays cast there in a row (a body's probes in one step): a ray that
/// lies inside the box is tested against the colliders gathered over it alone instead of walking the world's grid
/// and trees, and gets the hit <see cref="PhysicsWorld.Raycast(Vector2, Vector2, float, int, float, float)"/> gives.
/// The colliders are gathered at the first ray and hold while those of the asked layers keep their shapes (the world
/// counts every change to them); a ray that leaves the box, asks for other layers or meets too many colliders is
/// left to the world, and so is every ray while the debug drawing records them. A pass of rays that repeats the last
/// one ray for ray (a body at rest casts the same rays step after step) gets the last pass's answers again while
/// the layers keep their colliders and shapes; an arming or <see cref="Rewind"/> starts a pass.
/// </summary>
public sealed class RayNeighbourhood
{
    // Gatherings within one arming: a world that keeps changing under the rays stops being gathered for.
    private const int MaxGatherings = 4;

    private readonly Collider2D?[] _colliders;
    private readonly ShapeGeometry?[] _shapes;
    private int _count;
    private PhysicsWorld? _world;
    private Vector2 _lo, _hi;
    private int _mask;
    private long _changes;
    private int _gatherings;
    private bool _gathered;
    private bool _armed;

    // The last pass's answers by their place in the pass, each with the world's count of changes to the layers when
    // it was answered: an answer serves the same ray at the same place while that count stays. Read in order, so a
    // pass walks them as a run.
    private readonly KeptRay[] _kept = new KeptRay[48];
    private int _next;
    private PhysicsWorld? _keptWorld;
    private int _keptMask;

    private struct KeptRay
    {
        public long Changes;
        public int OriginX, OriginY, DirectionX, DirectionY, Distance, Mask;
        public bool Used;
        public RaycastHit2D Hit;
    }

    /// <summary>A neighbourhood that answers rays among at most <paramref name="capacity"/> colliders.</summary>
    public RayNeighbourhood(int capacity = 32)
    {
        _colliders = new Collider2D?[Math.Max(capacity, 1)];
        _shapes = new ShapeGeometry?[_colliders.Length];
    }

    /// <summary>True while rays inside the box may be answered here.</summary>
    public bool IsArmed => _armed;

    /// <summary>Answers the next rays of <paramref name="layerMask"/> that lie in the box with corners lo and hi; nothing is gathered until the first.</summary>
    public void Arm(PhysicsWorld world, Vector2 lo, Vector2 hi, int layerMask)
    {
        ArgumentNullException.ThrowIfNull(world);
        Release();
        if (!lo.IsFinite || !hi.IsFinite || !(lo.x <= hi.x) || !(lo.y <= hi.y))
            return;
        _world = world;
        _lo = lo;
        _hi = hi;
        _mask = layerMask;
        _armed = true;
        _next = 0;
    }

    /// <summary>The next rays are matched against the last pass's from its first, as after an arming.</summary>
    public void Rewind() => _next = 0;

    /// <summary>Lets go of the gathered colliders; rays go to the world until the next <see cref="Arm"/>.</summary>
    public void Release()
    {
        Clear();
        _gathered = false;
        _gatherings = 0;
        _armed = false;
        _world = null;
    }

    /// <summary>
    /// The nearest hit of the ray as the world's nearest-hit cast gives it, true when it could be answered here;
    /// false leaves the ray to the world.
    /// </summary>
    public bool TryRaycast(Vector2 origin, Vector2 direction, float distance, int layerMask, out RaycastHit2D hit)
    {
        hit = default;
        if (!_armed || (layerMask & ~_mask) != 0 || !Inside(origin) || !float.IsFinite(distance))
            return false;
        float length = MathF.Sqrt(direction.x * direction.x + direction.y * direction.y);
        if (!(length > 0f) || !float.IsFinite(length) || !Inside(origin + direction * (MathF.Max(distance, 0f) / length)))
            return false;
        var world = _world!;
        if (world.Debug.Enabled)
            return false;
        // A ray of no length is not kept (the world answers it without bringing itself up to date), nor are rays
        // while queries leave triggers out: a collider turned into a trigger is not counted as a change.
        int at = _next;
        if (!(distance > 0f) || !world.QueriesHitTriggers || at == _kept.Length)
            return world.CastNearestAmong(this, origin, direction, distance, layerMask, out hit);
        _next = at + 1;
        if (!ReferenceEquals(world, _keptWorld) || _mask != _keptMask)
        {
            Array.Clear(_kept);
            _keptWorld = world;
            _keptMask = _mask;
        }
        int ox = BitConverter.SingleToInt32Bits(origin.x), oy = BitConverter.SingleToInt32Bits(origin.y);
        int dx = BitConverter.SingleToInt32Bits(direction.x), dy = BitConverter.SingleToInt32Bits(direction.y);
        int db = BitConverter.SingleToInt32Bits(distance);
        // The cast would bring the world up to date first; the count is read after that, as it was when kept.
        world.Sync();
        ref var kept = ref _kept[at];
        if (kept.Used && kept.Changes == world.ChangesIn(_mask) && kept.OriginX == ox && kept.OriginY == oy
            && kept.DirectionX == dx && kept.DirectionY == dy && kept.Distance == db && kept.Mask == layerMask)
        {
            hit = kept.Hit;
            return true;
        }
        if (!world.CastNearestAmong(this, origin, direction, distance, layerMask, out hit))
            return false;
        // Read after the cast, which may have built a shape it met.
        kept = new KeptRay
        {
            Changes = world.ChangesIn(_mask),
            OriginX = ox, OriginY = oy, DirectionX = dx, DirectionY = dy, Distance = db, Mask = layerMask,
            Used = true, Hit = hit,
        };
        return true;
    }

    private void Clear()
    {
        if (_count > 0)
        {
            Array.Clear(_colliders, 0, _count);
            Array.Clear(_shapes, 0, _count);
        }
        _count = 0;
    }

    private bool Inside(Vector2 p) => p.x >= _lo.x && p.x <= _hi.x && p.y >= _lo.y && p.y <= _hi.y;

    /// <summary>
    /// The gathered colliders and their current shapes, gathered again when the asked layers changed since; false
    /// when they cannot serve. The world is up to date (a ray's preparation brought it there).
    /// </summary>
    internal bool Current(PhysicsWorld world, out ReadOnlySpan<Collider2D?> colliders, out ReadOnlySpan<ShapeGeometry?> shapes)
    {
        colliders = default;
        shapes = default;
        if (!_gathered || world.ChangesIn(_mask) != _changes)
        {
            if (_gatherings == MaxGatherings)
            {
                Release();
                return false;
            }
            _gatherings++;
            Clear();
            // Every point a ray inside the box comes near lies well inside this margin, far beyond the shape tests' tolerances.
            float reach = MathF.Max(MathF.Max(MathF.Abs(_lo.x), MathF.Abs(_lo.y)), MathF.Max(MathF.Abs(_hi.x), MathF.Abs(_hi.y)));
            float margin = 1f + 1e-4f * reach;
            var box = new Aabb(_lo.x - margin, _lo.y - margin, _hi.x + margin, _hi.y + margin);
            int count = world.GatherForRays(box, _mask, _colliders);
            if (count < 0)
            {
                _count = _colliders.Length;
                Release();
                return false;
            }
            _count = count;
            for (int i = 0; i < count; i++)
                _shapes[i] = _colliders[i]!.EnsureGeometry();
            // Counted after the shapes are read: the same count later means the same colliders with these shapes.
            _changes = world.ChangesIn(_mask);
            _gathered = true;
        }
        colliders = _colliders.AsSpan(0, _count);
        shapes = _shapes.AsSpan(0, _count);
        return true;
    }
}
