using Dentro.Engine.Physics2D;
using Dentro.Engine.Rendering;

namespace Dentro.Game;

/// <summary>
/// An air current: a trigger area of type AIR that blows along <see cref="BlowDirection"/> while it is on, shown by
/// a stream of particles that it steers along the current and that live as long as it takes to cross the area.
/// The push on the blob is the player's collision response's; this component owns the on/off state and the stream.
/// Scene events switch it with <see cref="TurnOn"/>, <see cref="TurnOff"/> and <see cref="TurnOnOff"/>.
/// </summary>
public class AirPlatform : Platform
{
    // A vertical stream starts this far inside the edge it blows from.
    private const float VerticalEmitterInset = 130f;

    /// <summary>Speed the current adds per physics step for the smallest (x) and the largest (y) blob; y also sets the particle speed.</summary>
    public Vector2 AccelerationStepRange;

    /// <summary>Direction of the current along one axis; its size scales the push and the particle velocity.</summary>
    public Vector2 BlowDirection;

    /// <summary>Cap of the external push while inside.</summary>
    public float MaxSpeedInArea;

    /// <summary>The particle stream copied when the current is switched on.</summary>
    public SceneObject? ParticleStream;

    /// <summary>Particle speed per unit of <see cref="AccelerationStepRange"/>.y.</summary>
    public float ParticleSpeedModifier;

    /// <summary>While the blob stays inside, its gravity is off, whether the current is on or off.</summary>
    public bool TurnOffGravityInsideArea;

    // Set in the scene: on from the beginning.
    [EditorField] private bool _startOn = false;

    private ParticleSystem? _partSys;
    private float _particleSpeed;
    private float _particleLifetime;
    private Particle[] _particles = [];

    /// <summary>True while the current blows.</summary>
    public bool IsOn { get; set; }

    /// <summary>The particle system of the stream in use, or null.</summary>
    public ParticleSystem? Stream => _partSys != null ? _partSys : null;

    public float ParticleSpeed => _particleSpeed;

    public float ParticleLifetime => _particleLifetime;

    // The current's own set-up: no probe, no movement.
    protected override void Start()
    {
        Type = PlatformType.AIR;
        if (_startOn)
        {
            IsOn = true;
            InstansiateAirParticleSystem();
        }
        var placeholder = GetComponent<Renderer>();
        if (placeholder != null)
            placeholder.Enabled = false;
    }

    /// <summary>On, with a new stream: a current already on gets a second one.</summary>
    public void TurnOn()
    {
        IsOn = true;
        InstansiateAirParticleSystem();
    }

    /// <summary>Off; the oldest stream it made is destroyed.</summary>
    public void TurnOff()
    {
        IsOn = false;
        // The piece keeps its stream template as a child of its own, which must outlive every stream made from it.
        for (int i = 0; i < Transform.ChildCount; i++)
        {
            var child = Transform.GetChild(i).Owner;
            if (child == ParticleStream)
                continue;
            if (_partSys != null && _partSys.Transform.IsChildOf(child.Transform))
                _partSys = null;
            Destroy(child);
            return;
        }
    }

    public void TurnOnOff()
    {
        if (IsOn)
            TurnOff();
        else
            TurnOn();
    }

    /// <summary>Copies the stream to the upwind edge, sized to the area, with the lifetime that carries a particle across it.</summary>
    public void InstansiateAirParticleSystem()
    {
        if (ParticleStream == null)
            return;
        var copy = World.Instantiate(ParticleStream, GetSystemPosition(), Transform.Rotation);
        copy.Transform.LocalScale = GetSystemScale();
        copy.Transform.SetParent(Transform, true);
        copy.SetActive(true);
        _partSys = copy.GetComponentInChildren<ParticleSystem>();
        float length = GetSystemArea();
        _particleSpeed = AccelerationStepRange.y * ParticleSpeedModifier;
        // A still stream would keep its particles for ever: it shows nothing instead.
        _particleLifetime = _particleSpeed != 0f && float.IsFinite(length / _particleSpeed) ? MathF.Abs(length / _particleSpeed) : 0f;
        if (_partSys == null)
            return;
        _partSys.StartLifetime = _particleLifetime;
        if (_particles.Length < _partSys.MaxParticles)
            _particles = new Particle[Math.Max(0, _partSys.MaxParticles)];
        if (_particleLifetime > 0f)
            _partSys.Play();
        else
            _partSys.Stop(true, true);
    }

    protected override void AfterUpdate()
    {
        if (!IsOn || _partSys == null)
            return;
        int n = _partSys.GetParticles(_particles);
        if (n == 0)
            return;
        var v = new Vector3(BlowDirection.x * _particleSpeed, BlowDirection.y * _particleSpeed, 0f);
        for (int i = 0; i < n; i++)
            _particles[i].Velocity = v;
        _partSys.SetParticles(_particles.AsSpan(0, n));
    }

    /// <summary>Where the stream starts: the upwind edge at mid-height across, or 130 inside the edge it blows up or down from.</summary>
    public Vector3 GetSystemPosition()
    {
        Vector3 p = Transform.Position;
        Vector3 s = AreaSize();
        if (BlowDirection.x != 0f)
            return new Vector3(p.x + (BlowDirection.x < 0f ? s.x : 0f), p.y + s.y / 2f, p.z);
        if (BlowDirection.y != 0f)
            return new Vector3(p.x + s.x / 2f, p.y + VerticalEmitterInset + (BlowDirection.y < 0f ? s.y : 0f), p.z);
        return Vector3.Zero;
    }

    /// <summary>The area's scale with its extent along the blow replaced by 1: the stream spans the area across the current.</summary>
    public Vector3 GetSystemScale()
    {
        Vector3 scale = Transform.LocalScale;
        if (BlowDirection.x != 0f)
            scale.x = 1f;
        else if (BlowDirection.y != 0f)
            scale.y = 1f;
        return scale;
    }

    /// <summary>The area's length along the blow; 0 without a direction.</summary>
    public float GetSystemArea()
    {
        Vector3 scale = Transform.LocalScale;
        if (BlowDirection.x != 0f)
            return scale.x;
        if (BlowDirection.y != 0f)
            return scale.y;
        return 0f;
    }

    // The placeholder's box when it has one, else the trigger's, else the scale (the unit square it stretches).
    private Vector3 AreaSize()
    {
        var renderer = GetComponent<Renderer>();
        if (renderer != null && renderer.Bounds.Size.x > 0f && renderer.Bounds.Size.y > 0f)
            return renderer.Bounds.Size;
        if (_collider != null && _collider.Bounds.Size.x > 0f && _collider.Bounds.Size.y > 0f)
            return _collider.Bounds.Size;
        return Transform.LossyScale;
    }

    /// <summary>Design-time drawing: none.</summary>
    public void OnDrawGizmos()
    {
    }
}
