using Dentro.Engine.Rendering;

namespace Dentro.Game;

/// <summary>
/// A small emitter whose particles the material draws as blobs: every frame it hands their positions (local space)
/// and sizes to "_Array", their count to "_ArrayLen" and the <see cref="particle"/> reference point to "_C1". Particles
/// are never removed: the list grows to <see cref="MaxParticles"/> and stays there, and they age and fall as long as
/// the object lives. The object's mesh is kept as a quad around the particles, so the renderer draws and culls the
/// area the blobs cover.
/// </summary>
[RequiresComponent(typeof(MeshFilter), typeof(MeshRenderer))]
public class MetaballParticleSystem : Behaviour
{
    public const string ArrayProperty = "_Array";
    public const string ArrayLengthProperty = "_ArrayLen";
    public const string ReferenceProperty = "_C1";

    /// <summary>One blob particle.</summary>
    public sealed class MetaballParticle
    {
        /// <summary>World space.</summary>
        public Vector3 Position;
        public float Size;

        /// <summary>Seconds of age.</summary>
        public float LifeTime;

        private Vector3 _velocity;
        private readonly float _gravityModifier;

        public MetaballParticle(Vector3 startPosition, Vector3 direction, float speed, float gravity)
        {
            Position = startPosition;
            _velocity = direction.Normalized * speed;
            _gravityModifier = gravity;
        }

        public Vector3 Velocity => _velocity;

        /// <summary>One step: gravity on the velocity, then the new velocity on the position; the size is set and the age grows.</summary>
        public void Update(float size, float dt)
        {
            _velocity += new Vector3(0f, -1f, 0f) * _gravityModifier * dt;
            Position += _velocity * dt;
            Size = size;
            LifeTime += dt;
        }
    }

    /// <summary>Seconds at which the size curve reaches its time 1.</summary>
    public float StartLifetime = 1f;
    public float StartSpeed;
    public float StartSize = 1f;
    public AnimationCurve SizeOverTimeCurve = new(new Keyframe(0f, 1f), new Keyframe(1f, 1f));

    /// <summary>Downward acceleration, units per second squared.</summary>
    public float GravityModifier;

    [ValueRange(0, 256)]
    public int MaxParticles = 32;

    /// <summary>Where particles appear (world space).</summary>
    public Bounds EmissionBounds;

    /// <summary>Half-angle of the emission cone around the object's up axis, degrees.</summary>
    public float EmmisionRadius;

    /// <summary>Particles per second.</summary>
    [ValueRange(0, 10_000)]
    public int RateOverTime = 10;

    /// <summary>The reference point handed to the material.</summary>
    public Transform? particle;

    private Material? _material;
    private List<MetaballParticle> _particles = [];
    private Vector4[] _particlePositions = [];
    private float timeToRelease;
    private float timeIntervalForAParticle;
    private Mesh? _area;
    private readonly Vector3[] _areaCorners = new Vector3[4];

    public IReadOnlyList<MetaballParticle> Particles => _particles;

    public ReadOnlySpan<Vector4> ParticlePositions => _particlePositions;

    protected override void Start()
    {
        var renderer = GetComponent<MeshRenderer>();
        _material = renderer != null ? renderer.Material : new Material();
        _particles = new List<MetaballParticle>(Math.Max(MaxParticles, 0));
        timeIntervalForAParticle = 1f / RateOverTime;
        _particlePositions = new Vector4[Math.Max(MaxParticles, 0)];
        _material.SetInt(ArrayLengthProperty, 0);
        var filter = GetComponent<MeshFilter>();
        if (filter != null)
        {
            _area = new Mesh { Name = "MetaballArea", Vertices = _areaCorners };
            _area.Triangles = [0, 1, 2, 0, 2, 3];
            _area.MarkDynamic();
            filter.Mesh = _area;
        }
    }

    protected override void Update()
    {
        if (_material is null)
            return;
        float dt = Time.DeltaTime;
        timeToRelease += dt;
        if (timeToRelease > timeIntervalForAParticle && _particles.Count < MaxParticles)
        {
            int wanted = (int)MathF.Round(timeToRelease * RateOverTime);
            AddParticles(Math.Min(wanted, MaxParticles - _particles.Count));
            timeToRelease = 0f;
        }

        var toLocal = Transform.WorldToLocalMatrix;
        float maxSize = 0f;
        Vector2 min = default, max = default;
        for (int i = 0; i < _particles.Count; i++)
        {
            var p = _particles[i];
            float size = StartSize * SizeOverTimeCurve.Evaluate(p.LifeTime / StartLifetime);
            p.Update(size, dt);
            var local = toLocal.MultiplyPoint3x4(p.Position);
            _particlePositions[i] = new Vector4(local.x, local.y, local.z, p.Size);
            min = i == 0 ? local : Vector2.Min(min, local);
            max = i == 0 ? local : Vector2.Max(max, local);
            maxSize = MathF.Max(maxSize, MathF.Abs(p.Size));
        }
        var reference = particle != null ? toLocal.MultiplyPoint3x4(particle.Position) : Vector3.Zero;
        _material.SetVector(ReferenceProperty, new Vector4(reference.x, reference.y, reference.z, 0f));
        _material.SetVectorArray(ArrayProperty, _particlePositions);
        _material.SetInt(ArrayLengthProperty, _particles.Count);
        FitArea(min, max, maxSize);
    }

    /// <summary>Emits <paramref name="num"/> particles in the emission box, heading up the object's up axis within the cone.</summary>
    public void AddParticles(int num)
    {
        var random = World.Random;
        var up = (Vector2)Transform.Up;
        for (int i = 0; i < num; i++)
        {
            float ox = random.Range(-EmissionBounds.extents.x, EmissionBounds.extents.x);
            float oy = random.Range(-EmissionBounds.extents.y, EmissionBounds.extents.y);
            float angle = random.Range(-EmmisionRadius, EmmisionRadius);
            var start = EmissionBounds.center + new Vector3(ox, oy, 0f);
            var direction = (Vector3)UtilityFunctions.RotateVector(angle, up);
            _particles.Add(new MetaballParticle(start, direction, StartSpeed, GravityModifier));
        }
    }

    // The drawn quad: the particles' box grown by three sizes, where their field can still reach 1.
    private void FitArea(Vector2 min, Vector2 max, float maxSize)
    {
        if (_area is null)
            return;
        float margin = 3f * maxSize;
        if (_particles.Count == 0)
            margin = 0f;
        _areaCorners[0] = new Vector3(min.x - margin, min.y - margin, 0f);
        _areaCorners[1] = new Vector3(min.x - margin, max.y + margin, 0f);
        _areaCorners[2] = new Vector3(max.x + margin, max.y + margin, 0f);
        _areaCorners[3] = new Vector3(max.x + margin, min.y - margin, 0f);
        _area.MarkChanged();
    }

    /// <summary>Design-time placement: outside play the emission box follows the reference point.</summary>
    public void OnDrawGizmos()
    {
        if (DesignTime.InPlay(this) || particle == null)
            return;
        EmissionBounds.center = particle.Position;
    }
}
