using Dentro.Engine.Physics2D;
using Dentro.Engine.Rendering;

namespace Dentro.Game;

/// <summary>
/// A rectangular body of water the blob passes through. Inside its trigger the blob is in water (its dashes are
/// halved); while the blob crosses one of its upward probe rays it is lifted by how deep it is and its vertical speed
/// is damped; the first time it goes fully under it splashes. The surface is a row of spring points, coupled to their
/// neighbours and stepped every fixed step, drawn as one mesh in the water's unit square (origin bottom-left).
/// It answers UNDEFINED, so the player's collision response leaves it alone.
/// </summary>
public class WaterPlatform : Behaviour, ICollision
{
    /// <summary>Width in world units per surface point.</summary>
    public const int PointSpacing = 20;

    /// <summary>The least size a water works at: two surface points and probe rays of no length.</summary>
    public const float MinWidth = 40f;

    public const float MinHeight = 10f;

    // Neighbour coupling passes per fixed step.
    private const int CouplingPasses = 6;

    // Probe rays start this far above the water's bottom and stand this far apart.
    private const float RayStart = 22f;
    private const float RaySpacing = 12f;

    // A probe that meets the blob closer than this starts inside it and is passed over.
    private const float MinProbeDistance = 3f;

    // The buoyancy ceiling of a blob that is fully under.
    private const float SubmergedCeiling = 3000f;

    /// <summary>Seconds a splash lives.</summary>
    public const float SplashLifetime = 5f;

    public const string TooSmallWarning = "a water needs at least 40 by 10 units";

    /// <summary>Buoyancy ceiling while the blob is partly under.</summary>
    public float MaxBouyancyForce;

    /// <summary>Vertical drag at 1000 units per second and above.</summary>
    public float Drag;

    public float PercentageDecay = 0.1f;
    public float TimeDecay = 0.1f;
    public float Frequency = 4f;

    /// <summary>How strongly a surface point pulls its neighbours along.</summary>
    public float Spread = 0.3f;

    /// <summary>The splash effect, spawned on the first full dive.</summary>
    public SceneObject? SplashParticles;

    private float _rayHeight;
    private float _omega;
    private float _zeta;
    private Mesh? _mesh;
    private bool _normalsMade;
    private bool _meshMade;
    // The triangles of a flat surface (see IsFlat), its winding, and whether the mesh's triangles are those now.
    private int[] _flat = [];
    private bool _flatForward;
    private bool _trianglesFlat;
    private Triangulator? _tr;
    private MeshFilter? _filter;
    private bool _filterKnown, _filterActive;
    private int _filterSeen;

    /// <summary>The mesh filter the surface is shown in, as last found (for comparing with a fresh search).</summary>
    internal MeshFilter? ShownIn => _filter;
    private MeshRenderer? _meshRenderer;
    private WavePoint[] _waves = [];
    // The surface as the steps work on it: each point's position, speed and rest, side by side in plain arrays that
    // a step reads in a few cache lines. The points in _waves hold the same once they are handed out (see Waves).
    private Vector3[] _position = [];
    private Vector3[] _speed = [];
    private Vector3[] _rest = [];
    private bool _pointsHandedOut;
    private Vector3[] _vertices = [];
    private Vector2[] _uv = [];
    private int[] _triangles = [];
    private int _waterState;
    private readonly RaycastHit2D[] _hits = new RaycastHit2D[1];
    // Colliders of the player's layers near the probes; one more than are ever there, so a full list means "maybe more".
    private readonly Collider2D[] _near = new Collider2D[4];
    private Coupling _coupling = new(0);
    // Splashes are kept, by every water of the level together: one whose time is over is switched off and played
    // afresh at a later entry, so entering the water allocates nothing once the first ones are made (four for each
    // water are made while the level loads).
    private sealed class KeptSplashes
    {
        public readonly List<SceneObject> Objects = new(8);
        public readonly List<double> Ends = new(8);
        public readonly List<ParticleSystem> Systems = new(4);
    }

    private static readonly WorldStatic<Dictionary<SceneObject, KeptSplashes>?> s_splashes = new();

    private KeptSplashes? _kept;
    private const int SparesOfSplash = 4;
    // Frame times are float32: a splash due at N frames from its start must not slip a frame on rounding.
    private const double SplashTolerance = 1e-4;
    private int _playerMask;

    /// <summary>
    /// The outline points: bottom-left corner, the surface left to right, bottom-right corner. Once they have been
    /// handed out, every step reads them before it and writes them after it, so a change made to them takes part.
    /// </summary>
    public ReadOnlySpan<WavePoint> Waves
    {
        get
        {
            if (!_pointsHandedOut)
            {
                PointsFromState();
                _pointsHandedOut = true;
            }
            return _waves;
        }
    }

    // Position, speed and rest of the surface points into the kept arrays and back.
    private void StateFromPoints()
    {
        for (int i = 0; i < _waves.Length; i++)
        {
            var p = _waves[i];
            (_position[i], _speed[i], _rest[i]) = (p.AnimationPosition, p.SpringVelocity, p.OriginalPosition);
        }
    }

    private void PointsFromState()
    {
        for (int i = 0; i < _waves.Length; i++)
        {
            var p = _waves[i];
            (p.AnimationPosition, p.SpringVelocity, p.OriginalPosition) = (_position[i], _speed[i], _rest[i]);
        }
    }

    /// <summary>0 until the blob first goes fully under, then 1 (the splash) and 2; back to 0 when it leaves.</summary>
    public int WaterState => _waterState;

    public Mesh? SurfaceMesh => _mesh;

    public float RayHeight => _rayHeight;

    public COLLISIONTYPE GetCollisionType() => COLLISIONTYPE.UNDEFINED;

    protected override void Start()
    {
        var scale = Transform.LossyScale;
        int width = Scalar.RoundToInt(scale.x);
        float height = scale.y;
        if (width < MinWidth || height < MinHeight)
        {
            // Fewer than two surface points leave the ends without neighbours, and a lower water probes backwards.
            Log.Warning($"{Owner.Name}: {TooSmallWarning}; it is {scale.x} by {scale.y} and works as if it were at least that");
            width = Math.Max(width, (int)MinWidth);
            height = MathF.Max(height, MinHeight);
        }
        _rayHeight = height - 10f;
        _playerMask = Layers.GetMask("Player");

        var sprite = GetComponent<SpriteRenderer>();
        _meshRenderer = GetComponentInChildren<MeshRenderer>();
        if (sprite != null)
        {
            sprite.Enabled = false;
            if (_meshRenderer != null)
            {
                _meshRenderer.Material.Color = sprite.Color;
                _meshRenderer.SortingOrder = sprite.SortingOrder;
                _meshRenderer.SortingLayerName = sprite.SortingLayerName;
            }
        }

        if (SplashParticles != null)
        {
            SpareCopies.Add(SplashParticles, SparesOfSplash);
            _kept = KeptFor(SplashParticles);
        }
        BuildOutline(width / PointSpacing);
        _position = new Vector3[_waves.Length];
        _speed = new Vector3[_waves.Length];
        _rest = new Vector3[_waves.Length];
        _pointsHandedOut = false;
        StateFromPoints();
        _vertices = new Vector3[_waves.Length];
        _uv = new Vector2[_waves.Length];
        _position.CopyTo(_vertices, 0);
        _triangles = new int[3 * (_vertices.Length - 2)];
        _coupling = new Coupling(_waves.Length);
        _mesh = new Mesh { Name = Owner.Name };
        _normalsMade = false;
        _meshMade = false;
        _flat = [];
        _trianglesFlat = false;
        _mesh.MarkDynamic();
        _tr = new Triangulator(_vertices);
        UpdateMesh();
    }

    // n surface points from the left end to the right one, between the two bottom corners.
    private void BuildOutline(int n)
    {
        _waves = new WavePoint[n + 2];
        _waves[0] = new WavePoint(0f, 0f, 0f);
        _waves[1] = new WavePoint(0f, 1f, 0f);
        for (int k = 2; k <= n - 1; k++)
            _waves[k] = new WavePoint((k - 1) / (float)(n - 1), 1f, 0f);
        _waves[n] = new WavePoint(1f, 1f, 0f);
        _waves[n + 1] = new WavePoint(1f, 0f, 0f);
        for (int k = 2; k <= n - 1; k++)
            _waves[k].SetNeighbours(_waves[k - 1], _waves[k + 1]);
        _waves[1].SetNeighbours(null, _waves[2]);
        _waves[n].SetNeighbours(_waves[n - 1], null);
    }

    protected override void FixedStep() => UpdateMesh();

    /// <summary>Rebuilds the mesh every step and clips every outline; for comparing with the mesh kept.</summary>
    internal bool BuildsMeshAfresh { get; set; }

    /// <summary>One step of the surface: every point springs toward its rest, neighbours pass their motion on, and the mesh is rebuilt.</summary>
    public void UpdateMesh()
    {
        if (_mesh is null || _tr is null)
            return;
        _omega = SpringIdentity.FrequencyToOmega(Frequency);
        _zeta = SpringIdentity.DecayToZeta(PercentageDecay, TimeDecay, _omega);
        if (_pointsHandedOut)
            StateFromPoints();
        StepSurface(GameWorld.Time.DeltaTime);
        if (_pointsHandedOut)
            PointsFromState();

        // The pool's picture lies over its unit square, so its rim rides the waves; a rim that did not move (the
        // points often stay put for a step, trembling in their last bits) keeps its mesh as it is.
        if (!BuildsMeshAfresh && !MovedFromMesh())
        {
            ShowMesh();
            return;
        }
        for (int i = 0; i < _vertices.Length; i++)
        {
            var p = _position[i];
            _vertices[i] = p;
            _uv[i] = new Vector2(p.x, p.y);
        }
        Triangulate();
        if (ReferenceEquals(_mesh.Vertices, _vertices) && ReferenceEquals(_mesh.Uv, _uv) && ReferenceEquals(_mesh.Triangles, _triangles))
        {
            // The mesh holds these arrays already: rewritten in place, it works out its bounds again as setting the
            // vertices does. The triangulation's indices always name one of the outline's points.
            _mesh.MarkChanged();
        }
        else
        {
            // Setting the vertices works out the bounds.
            _mesh.Vertices = _vertices;
            _mesh.Uv = _uv;
            _mesh.Triangles = _triangles;
        }
        // The surface stays in its plane with the same winding, so the normals made with the first mesh stay right;
        // nothing draws with them, and working them out every step cost as much as the waves.
        if (!_normalsMade)
        {
            _mesh.RecalculateNormals();
            _normalsMade = true;
        }
        ShowMesh();
    }

    // The triangulator reads the vertices in place. A surface the clipping could not finish keeps its remaining
    // slots as empty triangles.
    private void Triangulate()
    {
        bool flat = !BuildsMeshAfresh && IsFlat(_vertices);
        bool forward = flat && _tr!.Area() > 0f;
        if (flat && _flat.Length > 0 && forward == _flatForward)
        {
            if (!_trianglesFlat)
                _flat.CopyTo(_triangles, 0);
            _trianglesFlat = true;
            return;
        }
        int count = _tr!.Triangulate(_triangles);
        Array.Clear(_triangles, count, _triangles.Length - count);
        _trianglesFlat = flat;
        if (flat)
        {
            _flat = (int[])_triangles.Clone();
            _flatForward = forward;
        }
    }

    /// <summary>
    /// True for an outline whose surface points are all at one height (bit for bit) above two bottom corners at
    /// another, left to right, each point well apart from its neighbours on its row: an untouched surface. Every
    /// test the clipping makes is then the turn of three points, two of them on one row, which the floats work out
    /// exactly as their sign is decided by the order of those two along their row alone; so every such outline with
    /// the same winding clips into the same triangles.
    /// </summary>
    internal static bool IsFlat(ReadOnlySpan<Vector3> outline)
    {
        int last = outline.Length - 1;
        if (last < 3)
            return false;
        float bottom = outline[0].y, top = outline[1].y;
        if (BitConverter.SingleToInt32Bits(outline[last].y) != BitConverter.SingleToInt32Bits(bottom) || !(top - bottom >= 1e-3f))
            return false;
        float reach = 1f;
        foreach (var p in outline)
            reach = MathF.Max(reach, MathF.Abs(p.x));
        if (!(reach <= 1e6f) || !(MathF.Abs(top) <= 1e6f) || !(MathF.Abs(bottom) <= 1e6f))
            return false;
        // Far wider than the rounding of the differences and products the tests take.
        float gap = 1e-4f * reach;
        if (!(outline[last].x - outline[0].x >= gap))
            return false;
        int topBits = BitConverter.SingleToInt32Bits(top);
        for (int i = 1; i < last; i++)
        {
            if (BitConverter.SingleToInt32Bits(outline[i].y) != topBits)
                return false;
            if (i > 1 && !(outline[i].x - outline[i - 1].x >= gap))
                return false;
        }
        return true;
    }

    private void StepSurface(float dt)
    {
        var position = _position;
        var speed = _speed;
        var rest = _rest;
        // Spring.SpringAnimationPoint on every point, its factors worked out once for them all.
        float a = (dt + dt) * _zeta * _omega + 1f;
        float oodt = _omega * _omega * dt;
        float b = oodt * dt;
        float k = 1f / (a + b);
        for (int i = 0; i < position.Length; i++)
        {
            var x = position[i];
            var v = speed[i];
            var to = rest[i];
            position[i] = new Vector3(
                k * (a * x.x + dt * v.x + b * to.x),
                k * (a * x.y + dt * v.y + b * to.y),
                k * (a * x.z + dt * v.z + b * to.z));
            speed[i] = new Vector3(
                k * (v.x + oodt * (to.x - x.x)),
                k * (v.y + oodt * (to.y - x.y)),
                k * (v.z + oodt * (to.z - x.z)));
        }

        // The coupling moves only speeds, so each point's pull on a neighbour, its spread times their height
        // difference, is the same in every pass; only its sign, the way the point moves, is read afresh. The sums are
        // those of adding the upward force vector, whose other parts are zeros of the pull's sign: adding those
        // changes nothing unless a speed part is a negative zero or a pull is not finite, so they are added only then.
        int n = position.Length - 2;
        var c = _coupling;
        float spread = Spread;
        bool sideParts = false;
        for (int i = 1; i <= n; i++)
        {
            float y = position[i].y;
            float left = spread * MathF.Abs(y - position[i - 1].y);
            float right = spread * MathF.Abs(y - position[i + 1].y);
            c.LeftUp[i] = left * 1f;
            c.LeftDown[i] = left * -1f;
            c.RightUp[i] = right * 1f;
            c.RightDown[i] = right * -1f;
            var v = speed[i];
            c.Y[i] = v.y;
            sideParts |= !float.IsFinite(left) || !float.IsFinite(right)
                || BitConverter.SingleToInt32Bits(v.x) == NegativeZero || BitConverter.SingleToInt32Bits(v.z) == NegativeZero;
        }
        float[] vy = c.Y;
        if (sideParts)
        {
            float[] vx = c.X, vz = c.Z;
            for (int i = 1; i <= n; i++)
                (vx[i], vz[i]) = (speed[i].x, speed[i].z);
            CoupleWithSideParts(n);
            for (int i = 1; i <= n; i++)
                speed[i] = new Vector3(vx[i], vy[i], vz[i]);
        }
        else
        {
            // Only the upward speeds move.
            Couple(n);
            for (int i = 1; i <= n; i++)
                speed[i].y = vy[i];
        }
    }

    private const int NegativeZero = unchecked((int)0x80000000);

    // The passes over the upward speeds. Point i reads its speed after point i - 1 has pushed it, pushes i - 1
    // (whose sign was read already) and then i + 1, carried on to the next point as it is read there next.
    private void Couple(int n)
    {
        var c = _coupling;
        float[] vy = c.Y, leftUp = c.LeftUp, leftDown = c.LeftDown, rightUp = c.RightUp, rightDown = c.RightDown;
        if (n < 1)
            return;
        for (int pass = 0; pass < CouplingPasses; pass++)
        {
            float carry = vy[1];
            for (int i = 1; i <= n; i++)
            {
                bool down = carry < 0f;
                if (i >= 2)
                    vy[i - 1] += down ? leftDown[i] : leftUp[i];
                vy[i] = carry;
                if (i < n)
                    carry = vy[i + 1] + (down ? rightDown[i] : rightUp[i]);
            }
        }
    }

    // The same with the zero parts added to the sideways and depth speeds.
    private void CoupleWithSideParts(int n)
    {
        var c = _coupling;
        float[] vx = c.X, vy = c.Y, vz = c.Z, leftUp = c.LeftUp, leftDown = c.LeftDown, rightUp = c.RightUp, rightDown = c.RightDown;
        for (int pass = 0; pass < CouplingPasses; pass++)
        {
            for (int i = 1; i <= n; i++)
            {
                bool down = vy[i] < 0f;
                if (i >= 2)
                {
                    float f = down ? leftDown[i] : leftUp[i];
                    vx[i - 1] += 0f * f;
                    vy[i - 1] += f;
                    vz[i - 1] += 0f * f;
                }
                if (i < n)
                {
                    float f = down ? rightDown[i] : rightUp[i];
                    vx[i + 1] += 0f * f;
                    vy[i + 1] += f;
                    vz[i + 1] += 0f * f;
                }
            }
        }
    }

    // The coupling's working numbers, one slot per outline point: the speeds, and each point's pull on its left
    // and right neighbours as the point moves up and down.
    private sealed class Coupling(int points)
    {
        public readonly float[] X = new float[points];
        public readonly float[] Y = new float[points];
        public readonly float[] Z = new float[points];
        public readonly float[] LeftUp = new float[points];
        public readonly float[] LeftDown = new float[points];
        public readonly float[] RightUp = new float[points];
        public readonly float[] RightDown = new float[points];
    }

    // True when some point is not where the mesh last put its vertex (compared bit for bit).
    private bool MovedFromMesh()
    {
        if (!_meshMade)
        {
            _meshMade = true;
            return true;
        }
        var position = _position;
        var vertices = _vertices;
        for (int i = 0; i < position.Length; i++)
            if (!SameBits.Of(position[i], vertices[i]))
                return true;
        return false;
    }

    private void ShowMesh()
    {
        // The search of the subtree stays right while its children, components and on/off flags and the object's
        // own active state hold; the pool steps its mesh every step.
        int version = Transform.HierarchyVersion;
        bool active = Owner.ActiveInHierarchy;
        if (!_filterKnown || version != _filterSeen || active != _filterActive)
        {
            _filter = GetComponentInChildren<MeshFilter>();
            (_filterKnown, _filterSeen, _filterActive) = (true, version, active);
        }
        if (_filter != null)
            _filter.SharedMesh = _mesh;
    }

    protected override void Update()
    {
        RayCasts();
        EndSplashes();
    }

    // A splash whose time is over goes off (a new one was destroyed then) and waits for the next entry.
    private void EndSplashes()
    {
        if (_kept is not { } kept)
            return;
        double now = Time.FrameTime + SplashTolerance;
        for (int i = 0; i < kept.Objects.Count; i++)
            if (kept.Ends[i] <= now && kept.Objects[i] is { } s && s != null && s.ActiveSelf)
                s.SetActive(false);
    }

    // The splashes kept for a template in this world; templates of a scene that has gone are forgotten.
    private KeptSplashes KeptFor(SceneObject template)
    {
        var all = s_splashes.Get(World);
        if (all is null)
            s_splashes.Set(World, all = new Dictionary<SceneObject, KeptSplashes>(ReferenceEqualityComparer.Instance));
        foreach (var gone in all.Keys)
            if (gone.IsDestroyed)
                all.Remove(gone);
        if (!all.TryGetValue(template, out var kept))
            all[template] = kept = new KeptSplashes();
        return kept;
    }

    // A kept splash that is over, played afresh at the position, else a new copy.
    private SceneObject TakeSplash(SceneObject template, Vector3 position, double end)
    {
        var pool = _kept ??= KeptFor(template);
        double now = Time.FrameTime + SplashTolerance;
        for (int i = 0; i < pool.Objects.Count; i++)
        {
            var kept = pool.Objects[i];
            if (kept == null || pool.Ends[i] > now)
                continue;
            kept.Transform.SetPositionAndRotation(position, Quaternion.Identity);
            kept.SetActive(true);
            kept.GetComponentsInChildren(pool.Systems);
            foreach (var p in pool.Systems)
                p.Stop(false, clear: true);
            foreach (var p in pool.Systems)
                p.Play(false);
            pool.Systems.Clear();
            pool.Ends[i] = end;
            return kept;
        }
        var splash = SpareCopies.Take(template, position, Quaternion.Identity);
        pool.Objects.Add(splash);
        pool.Ends.Add(end);
        return splash;
    }

    /// <summary>Probes upward across the water for the blob and lifts it by the first probe that meets it.</summary>
    public void RayCasts()
    {
        if (FirstProbeHit(out var hit))
            Buoyancy(hit.Collider!);
    }

    /// <summary>Casts every probe, also those that can meet nothing; for comparing with the probes left out.</summary>
    internal bool CastsEveryProbe { get; set; }

    /// <summary>The hit of the first probe, left to right, that meets something of the player's layers farther than <see cref="MinProbeDistance"/>.</summary>
    internal bool FirstProbeHit(out RaycastHit2D hit)
    {
        hit = default;
        var origin = Transform.Position + new Vector3(0f, RayStart, 0f);
        int m = (int)Transform.LossyScale.x / (int)RaySpacing;
        int first = 0, last = m;
        // Drawn probes are all drawn.
        if (!CastsEveryProbe && !World.Physics.Debug.Enabled && !ProbesThatCanHit(origin, m, ref first, ref last))
            return false;
        for (int k = first; k <= last; k++)
        {
            var from = new Vector2(origin.x + RaySpacing * k, origin.y);
            if (World.Physics.Raycast(from, Vector2.Up, _hits, _rayHeight, _playerMask) > 0 && _hits[0].Distance > MinProbeDistance)
            {
                hit = _hits[0];
                return true;
            }
        }
        return false;
    }

    // Narrows the probes to those that pass by a collider of the player's layers, found with one query of the box
    // around them all: a probe only meets a shape whose box it crosses. False when no probe can meet anything; a
    // probe that cannot starts no query either, as a probe of no length or from nowhere does not.
    private bool ProbesThatCanHit(Vector3 origin, int m, ref int first, ref int last)
    {
        if (m < 0 || !(_rayHeight > 0f) || !float.IsFinite(origin.x) || !float.IsFinite(origin.y))
            return false;
        float x0 = origin.x, x1 = origin.x + RaySpacing * m, top = origin.y + _rayHeight;
        if (!float.IsFinite(x1) || !float.IsFinite(top))
            return true;
        // Far wider than the casts' boundary tolerance and the rounding of a collider's box.
        float margin = 1f + 1e-4f * MathF.Max(MathF.Max(MathF.Abs(x0), MathF.Abs(x1)), MathF.Max(MathF.Abs(origin.y), MathF.Abs(top)));
        int found = World.Physics.OverlapAreaAll(new Vector2(x0 - margin, origin.y - margin), new Vector2(x1 + margin, top + margin), _near, _playerMask);
        if (found == 0)
            return false;
        float lo = float.PositiveInfinity, hi = float.NegativeInfinity;
        for (int i = 0; i < found; i++)
        {
            var b = _near[i].Bounds;
            lo = MathF.Min(lo, b.Min.x);
            hi = MathF.Max(hi, b.Max.x);
        }
        Array.Clear(_near);
        if (found == _near.Length || !float.IsFinite(lo) || !float.IsFinite(hi))
            return true;
        // Clamped while still floats: a collider's box may reach far past the water.
        float from = MathF.Floor((lo - margin - x0) / RaySpacing) - 1f;
        float to = MathF.Ceiling((hi + margin - x0) / RaySpacing) + 1f;
        if (from > last || to < first)
            return false;
        first = Math.Max(first, (int)from);
        last = Math.Min(last, (int)to);
        return true;
    }

    /// <summary>Lifts the blob by how much of it is under and damps its vertical speed; the first full dive splashes.</summary>
    public void Buoyancy(Collider2D coll)
    {
        ArgumentNullException.ThrowIfNull(coll);
        var player = coll.Owner.GetComponent<CharacterBehaviour>();
        var body = player == null ? null : player.PhysicsBody;
        if (player == null || body == null || player.PlayerAnchor == null)
            return;
        var anchor = player.PlayerAnchor.Position;
        float wb = player.Width, hb = player.Height;
        float waterY = Transform.Position.y;
        float depth = MathF.Abs(MathF.Abs(anchor.y - (waterY + RayStart)) - _rayHeight);

        float subW, subH, ceiling;
        if (depth > hb)
        {
            if (_waterState <= 1)
            {
                _waterState++;
                if (_waterState == 1)
                    Splash(player);
            }
            subW = wb;
            subH = hb;
            ceiling = SubmergedCeiling;
        }
        else
        {
            subW = wb;
            subH = depth;
            ceiling = MaxBouyancyForce;
        }
        if (_waterState == 0)
            body.Grounded = true;

        float lift = UtilityFunctions.Map(wb, 18f, 78f, ceiling * 0.33333f, ceiling);
        // A blob of no size has nothing under water to lift.
        float area = wb * hb;
        float under = area > 0f ? subW * subH / area : 0f;
        var buoyancy = Vector3.Up * (under * lift);
        float drag = Scalar.Lerp(0f, Drag, MathF.Abs(body.Velocity.y) / 1000f);
        var dragging = Vector3.Up * ((body.Velocity.y >= 0f ? -1f : 1f) * drag);
        body.Velocity += (buoyancy + dragging) * Time.DeltaTime;
    }

    /// <summary>Kicks the surface points under the blob down by how fast it fell and spawns the splash.</summary>
    public void Splash(CharacterBehaviour player)
    {
        ArgumentNullException.ThrowIfNull(player);
        var body = player.PhysicsBody;
        if (body == null || player.PlayerAnchor == null)
            return;
        float v = MathF.Abs(body.Velocity.y);
        float strength = UtilityFunctions.Map(v, 0f, 2400f, 0.2f, 5f);
        var anchor = player.PlayerAnchor.Position;
        float wb = player.Width, hb = player.Height;
        float x0 = Transform.InverseTransformPoint(anchor).x;
        float x1 = Transform.InverseTransformPoint(anchor + new Vector3(wb, 0f, 0f)).x;
        for (int i = 1; i < _waves.Length - 1; i++)
        {
            float x = _waves[i].StaticPosition.x;
            if (x > x0 && x < x1)
            {
                // Points handed out are read again before the next step.
                if (_pointsHandedOut)
                    _waves[i].AddForce(Vector3.Down * strength);
                else
                    _speed[i] += Vector3.Down * strength;
            }
        }
        if (SplashParticles == null)
            return;
        // Our particle systems already emit up the screen, which is where the splash goes.
        var splash = TakeSplash(SplashParticles, anchor + new Vector3(wb * 0.5f, 0f, 0f), Time.FrameTime + SplashLifetime);
        var particles = splash.GetComponent<ParticleSystem>();
        if (particles != null)
        {
            particles.Shape.Radius = wb * 0.5f;
            particles.Shape.Length = hb;
            switch (player.SquashStates.CurrentState.Shape)
            {
                case SHAPE.Normal:
                    particles.StartSpeed = UtilityFunctions.Map(v, 0f, 2400f, 100f, 200f);
                    break;
                case SHAPE.Long:
                    particles.StartSpeed = UtilityFunctions.Map(v, 0f, 2400f, 120f, 300f);
                    break;
                case SHAPE.Flat:
                    particles.StartSpeed = UtilityFunctions.Map(v, 0f, 2400f, 75f, 150f);
                    break;
            }
        }
    }

    protected override void OnTriggerEnter(Collider2D other) => SetInWater(other, true);

    protected override void OnTriggerStay(Collider2D other) => SetInWater(other, true);

    protected override void OnTriggerExit(Collider2D other)
    {
        if (SetInWater(other, false))
            _waterState = 0;
    }

    private static bool SetInWater(Collider2D other, bool inWater)
    {
        if (other == null || !other.Owner.CompareTag(GameTags.Player))
            return false;
        var player = other.Owner.GetComponent<CharacterBehaviour>();
        if (player == null)
            return false;
        player.InWater = inWater;
        return true;
    }
}
