using System.Runtime.CompilerServices;
using System.Runtime.Intrinsics;
using Dentro.Engine.Physics2D;

namespace Dentro.Engine.Rendering;

/// <summary>
/// Emits and draws simple particles. The simulation is small and deterministic (its own generator seeded with
/// <see cref="RandomSeed"/> on each fresh play): the render world advances playing systems once a frame in the draw
/// phase by the scaled frame time × <see cref="SimulationSpeed"/>. Particles live in world space and are drawn as
/// discs of their size and colour. Whatever changes the particles or whether it plays tells the render world, which
/// keeps this system's visibility answer until then.
/// </summary>
public sealed class ParticleSystem : Renderer
{
    public Color StartColor = Color.White;

    /// <summary>When set, each new particle takes a random colour between <see cref="StartColor"/> and this one.</summary>
    public bool RandomBetweenTwoColors;

    public Color StartColor2 = Color.White;

    public float StartLifetime = 5f;
    public float StartSpeed = 5f;
    public float StartSize = 1f;

    /// <summary>Rotation of new particles in degrees.</summary>
    public float StartRotation;

    [ValueRange(0, 10_000)]
    public int MaxParticles = 1000;

    public float SimulationSpeed = 1f;

    /// <summary>When off, emission stops after <see cref="Duration"/> seconds of play.</summary>
    public bool Looping = true;

    public float Duration = 5f;

    /// <summary>Play as soon as the object first becomes active in a scene.</summary>
    public bool AutoPlay = true;

    public int RandomSeed = 1;

    /// <summary>What happens to the object when, in its simulation, emission is over and the last particle has died.</summary>
    public ParticleStopAction StopAction;

    public EmissionModule Emission = new();
    public ShapeModule Shape = new();
    public VelocityOverLifetimeModule VelocityOverLifetime = new();
    public CollisionModule Collision = new();

    // Frame times are not exact in binary: a second of 1/60 steps must count as a second.
    private const float TimeTolerance = 1e-4f;

    private Particle[] _particles = [];
    private int _alive;
    private bool _playing;
    private bool _emitting;
    private bool _autoPlayed;
    private float _time;
    private float _emitDebt;
    private SeededRandom? _random;

    // True while the generator made at set-up has not been used: its first use seeds it as a new one would be.
    private bool _randomUnused;
    private readonly List<Collider2D> _collided = [];

    // The live particles' box as the bounds loop would find it, gathered in the same order by the step's own pass and
    // by each particle born since; cleared by whatever else replaces or removes particles.
    private bool _boundsKept;
    private Vector3 _keptMin, _keptMax;
    private float _keptSize;

    // Where this step's rays could hit anything, made at the step's first ray (after the physics sync).
    private ParticleColliderCells? _cells;

    /// <summary>True from <see cref="Play"/> until emission has stopped and the last particle has died.</summary>
    public bool IsPlaying => _playing;

    /// <summary>True while new particles are being emitted.</summary>
    public bool IsEmitting => _emitting;

    public int ParticleCount => _alive;

    /// <summary>Seconds of simulation since the last fresh play.</summary>
    public float PlaybackTime => _time;

    /// <summary>Starts (or keeps) emitting; a fresh play restarts the clock and the generator.</summary>
    public void Play(bool withChildren = true)
    {
        if (!_playing)
        {
            _time = 0f;
            _emitDebt = 0f;
            // Reseeded in place: an effect played again and again allocates nothing.
            if (_random is null)
                _random = new SeededRandom(RandomSeed);
            else
                _random.Seed(RandomSeed);
            _randomUnused = false;
            // Room for the peak of the emission as it is now (its lifetime may have been set since it was loaded).
            EnsureCapacity(PeakParticles);
        }
        _playing = true;
        _emitting = true;
        ForgetKeptAnswer();
        if (withChildren)
            ForChildren(Transform, static ps => ps.Play(true));
    }

    /// <summary>Stops emitting; live particles play out unless <paramref name="clear"/> removes them too.</summary>
    public void Stop(bool withChildren = true, bool clear = false)
    {
        _emitting = false;
        if (clear)
        {
            _alive = 0;
            _boundsKept = false;
        }
        if (_alive == 0)
            _playing = false;
        ForgetKeptAnswer();
        if (withChildren)
            ForChildren(Transform, clear ? static ps => ps.Stop(true, true) : static ps => ps.Stop(true, false));
    }

    /// <summary>Removes every live particle (emission goes on if playing).</summary>
    public void Clear(bool withChildren = true)
    {
        _alive = 0;
        _boundsKept = false;
        if (!_emitting)
            _playing = false;
        ForgetKeptAnswer();
        if (withChildren)
            ForChildren(Transform, static ps => ps.Clear(true));
    }

    /// <summary>Emits <paramref name="count"/> particles now (up to <see cref="MaxParticles"/>), playing or not.</summary>
    public void Emit(int count)
    {
        if (_random is null)
            _random = new SeededRandom(RandomSeed);
        else if (_randomUnused)
            _random.Seed(RandomSeed);
        _randomUnused = false;
        for (int i = 0; i < count; i++)
            EmitOne();
        if (_alive > 0)
            _playing = true;
        ForgetKeptAnswer();
    }

    /// <summary>Copies the live particles into <paramref name="destination"/>.</summary>
    /// <returns>The number copied (at most the destination's length).</returns>
    public int GetParticles(Span<Particle> destination)
    {
        int n = Math.Min(destination.Length, _alive);
        _particles.AsSpan(0, n).CopyTo(destination);
        return n;
    }

    /// <summary>Replaces the live particles (up to <see cref="MaxParticles"/>); particles with no life left are dropped.</summary>
    public void SetParticles(ReadOnlySpan<Particle> particles)
    {
        int n = Math.Min(particles.Length, Math.Max(0, MaxParticles));
        EnsureCapacity(n);
        _alive = 0;
        _boundsKept = false;
        for (int i = 0; i < n; i++)
            if (particles[i].RemainingLifetime > 0f)
                _particles[_alive++] = particles[i];
        if (_alive > 0)
            _playing = true;
        else if (!_emitting)
            _playing = false;
        ForgetKeptAnswer();
    }

    /// <summary>The live particles (valid until the next simulation step or change).</summary>
    public ReadOnlySpan<Particle> LiveParticles => _particles.AsSpan(0, _alive);

    /// <summary>Advances the simulation by <paramref name="deltaTime"/> seconds (before <see cref="SimulationSpeed"/>).</summary>
    // The particle loops run every frame from a level's first frames on: compiled optimised at once, not after the
    // runtime has counted enough calls.
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void Simulate(float deltaTime)
    {
        float dt = deltaTime * SimulationSpeed;
        if (dt <= 0f || !_playing)
            return;
        var physics = Collision.Enabled ? World.FindSystem<PhysicsWorld>() : null;
        bool drifts = VelocityOverLifetime.Enabled;
        // Nothing changes the curves during the pass: read once, evaluated inline.
        var drift = drifts ? VelocityOverLifetime.Read() : default;
        bool synced = false;
        // Gathered as the bounds loop does, from the first survivor on: each is passed over in its final place. The
        // lanes are x, y, z and size (of the largest only); the vector minimum and maximum are MathF's lane by lane.
        var min = Vector128.Create(float.PositiveInfinity);
        var max = Vector128.Create(float.NegativeInfinity, float.NegativeInfinity, float.NegativeInfinity, 0f);
        for (int i = 0; i < _alive;)
        {
            ref var p = ref _particles[i];
            p.RemainingLifetime -= dt;
            if (p.RemainingLifetime <= TimeTolerance)
            {
                p = _particles[--_alive];
                continue;
            }
            var v = p.Velocity;
            if (drifts)
                v += drift.Evaluate(p.NormalizedAge);
            var from = p.Position;
            p.Position += v * dt;
            if (physics is not null && Collide(physics, ref p, from, ref synced) && p.RemainingLifetime <= TimeTolerance)
            {
                p = _particles[--_alive];
                continue;
            }
            var at = Vector128.Create(p.Position.x, p.Position.y, p.Position.z, p.Size);
            min = Vector128.Min(min, at);
            max = Vector128.Max(max, at);
            i++;
        }
        (_keptMin, _keptMax, _keptSize, _boundsKept) = (new Vector3(min[0], min[1], min[2]), new Vector3(max[0], max[1], max[2]), max[3], true);
        if (_collided.Count > 0)
            SendCollisions();
        if (_emitting)
        {
            if (Emission.Enabled && Emission.RateOverTime > 0f)
            {
                float window = Looping ? dt : MathF.Max(0f, MathF.Min(dt, Duration + TimeTolerance - _time));
                _emitDebt += Emission.RateOverTime * window;
                // The emitter's place is read once for the births of the step: nothing moves it in between.
                bool placed = false;
                Vector3 position = default, scale = default;
                Quaternion rotation = default;
                while (_emitDebt >= 1f - TimeTolerance)
                {
                    if (_alive >= MaxParticles || StartLifetime <= 0f)
                    {
                        // Nothing more is born this frame: the rest of the debt goes at once. Taken one by one, a
                        // debt past 2^24 never shrank (a float minus one is itself there) and the frame never ended.
                        _emitDebt = Leftover(_emitDebt);
                        break;
                    }
                    if (!placed)
                        (position, rotation, scale, placed) = (Transform.Position, Transform.Rotation, Transform.LossyScale, true);
                    EmitOne(position, rotation, scale);
                    _emitDebt -= 1f;
                }
            }
            if (!Looping && _time + dt >= Duration - TimeTolerance)
                _emitting = false;
        }
        _time += dt;
        if (!_emitting && _alive == 0)
        {
            _playing = false;
            if (StopAction == ParticleStopAction.Disable)
                World.Rendering.SwitchOffAfterSimulation(this);
        }
        ForgetKeptAnswer();
    }

    // The move from..p.Position as a ray: the first collider it enters (not one it starts in) takes the hit. Nothing
    // in the world moves during the particle pass, so the physics is brought up to date once, at the first ray.
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private bool Collide(PhysicsWorld physics, ref Particle p, Vector3 from, ref bool synced)
    {
        Vector2 start = from, delta = (Vector2)p.Position - start;
        float length = delta.Magnitude;
        if (length <= 1e-6f)
            return false;
        if (!synced)
        {
            PrepareRays(physics);
            synced = true;
        }
        // Most moves (rain falling through the open air) are nowhere near a collider: no ray could hit.
        if (!_cells!.MayHit(start, (Vector2)p.Position, length))
            return false;
        return Cast(physics, ref p, start, delta, length);
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    private void PrepareRays(PhysicsWorld physics)
    {
        physics.Sync();
        (_cells ??= new ParticleColliderCells()).Build(physics, Collision.CollidesWith);
    }

    // Out of the particle loop: few moves come this far.
    [MethodImpl(MethodImplOptions.NoInlining)]
    private bool Cast(PhysicsWorld physics, ref Particle p, Vector2 start, Vector2 delta, float length)
    {
        // The first collider entered past the start: of every hit in distance order, the first beyond distance 0.
        if (!physics.RaycastEnteringSynced(start, delta / length, length, Collision.CollidesWith, out var hit))
            return false;
        p.RemainingLifetime -= Scalar.Clamp01(Collision.LifetimeLoss) * p.StartLifetime;
        if (Collision.SendCollisionMessages && hit.Collider is { } collider)
            _collided.Add(collider);
        return true;
    }

    // After the particle pass, so a receiver may stop, clear or emit on this system safely.
    private void SendCollisions()
    {
        for (int i = 0; i < _collided.Count; i++)
        {
            var collider = _collided[i];
            if (collider == null)
                continue;
            var comps = collider.Owner.ComponentList;
            for (int c = 0; c < comps.Count; c++)
            {
                if (comps[c] is not IParticleCollisionReceiver receiver || comps[c].IsDestroyed)
                    continue;
                if (comps[c] is Behaviour b && !b.IsActiveAndEnabled)
                    continue;
                try
                {
                    receiver.OnParticleCollision(this);
                }
                catch (Exception e)
                {
                    Log.Error($"OnParticleCollision on {collider.Owner.Name} failed: {e}");
                }
            }
        }
        _collided.Clear();
    }

    // What taking one off the debt until it is under one would leave: exact for debts a float counts in ones.
    private static float Leftover(float debt)
    {
        float left = debt - MathF.Floor(debt - (1f - TimeTolerance)) - 1f;
        return left is > -1f and < 1f ? left : 0f;
    }

    private void EmitOne()
    {
        var t = Transform;
        EmitOne(t.Position, t.Rotation, t.LossyScale);
    }

    // One birth from the emitter's world place, rotation and scale.
    private void EmitOne(Vector3 position, Quaternion rot, Vector3 lossyScale)
    {
        if (_alive >= MaxParticles || StartLifetime <= 0f)
            return;
        EnsureCapacity(_alive + 1);
        var rng = _random!;
        Vector3 offset = Vector3.Zero, dir = Vector3.Up;
        var shape = Shape;
        if (shape.Enabled)
        {
            if (shape.Length > 0f)
            {
                offset = new Vector3((rng.Value - 0.5f) * shape.Length, 0f, 0f);
            }
            else
            {
                var c = rng.InsideUnitCircle * shape.Radius;
                offset = new Vector3(c.x, c.y, 0f);
                var n = offset.Normalized;
                if (n != Vector3.Zero)
                    dir = n;
            }
            offset = Vector3.Scale(offset, shape.Scale);
        }
        ref var p = ref _particles[_alive++];
        p = new Particle
        {
            Position = position + rot * Vector3.Scale(offset, lossyScale),
            Velocity = rot * dir * StartSpeed,
            Color = RandomBetweenTwoColors ? Color.Lerp(StartColor, StartColor2, rng.Value) : StartColor,
            Size = StartSize,
            Rotation = StartRotation,
            StartLifetime = StartLifetime,
            RemainingLifetime = StartLifetime,
        };
        if (_boundsKept)
        {
            _keptMin = Vector3.Min(_keptMin, p.Position);
            _keptMax = Vector3.Max(_keptMax, p.Position);
            _keptSize = MathF.Max(_keptSize, p.Size);
        }
    }

    /// <summary>
    /// The most particles the emission can keep alive at once (what <see cref="Emission"/> emits over one lifetime,
    /// and a little), at most <see cref="MaxParticles"/>.
    /// </summary>
    internal int PeakParticles
    {
        get
        {
            if (!Emission.Enabled || !(Emission.RateOverTime > 0f) || !(StartLifetime > 0f))
                return 0;
            double peak = Math.Ceiling((double)Emission.RateOverTime * StartLifetime) + 2;
            return (int)Math.Min(Math.Max(0, MaxParticles), peak);
        }
    }

    // Room for the peak, and the generator, as soon as the system is set up in a scene (while a level loads), so
    // that a first play allocates nothing.
    internal override void OnFieldsSet()
    {
        EnsureCapacity(PeakParticles);
        if (Collision.Enabled)
            _cells ??= new ParticleColliderCells();
        // Every live particle may hit something in one step.
        if (Collision.SendCollisionMessages)
            _collided.EnsureCapacity(PeakParticles);
        if (_random is null)
        {
            _random = new SeededRandom(RandomSeed);
            _randomUnused = true;
        }
    }

    private void EnsureCapacity(int n)
    {
        if (n <= _particles.Length)
            return;
        int size = Math.Max(n, Math.Max(16, _particles.Length * 2));
        Array.Resize(ref _particles, Math.Min(size, Math.Max(n, MaxParticles)));
    }

    private static void ForChildren(Transform t, Action<ParticleSystem> action)
    {
        var children = t.ChildList;
        for (int i = 0; i < children.Count; i++)
        {
            var owner = children[i].Owner;
            var comps = owner.ComponentList;
            bool found = false;
            for (int c = 0; c < comps.Count; c++)
            {
                if (comps[c] is ParticleSystem ps && !ps.IsDestroyed)
                {
                    // The child's own call walks its subtree.
                    action(ps);
                    found = true;
                }
            }
            if (!found)
                ForChildren(children[i], action);
        }
    }

    internal override void OnRegistered()
    {
        // A system that switches itself off when done is a pooled effect: every switch-on plays it again.
        if (AutoPlay && (!_autoPlayed || StopAction == ParticleStopAction.Disable))
        {
            _autoPlayed = true;
            Play(false);
        }
    }

    internal override bool HasContent => _alive > 0;

    /// <summary>The box of the live particles in world space, grown by the largest particle.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    internal override bool TryGetLocalBounds(out Bounds bounds)
    {
        if (_alive == 0)
        {
            bounds = default;
            return false;
        }
        if (!_boundsKept)
            Gather(out _keptMin, out _keptMax, out _keptSize);
        _boundsKept = true;
        bounds = default;
        bounds.SetMinMax(_keptMin, _keptMax);
        bounds.Expand(new Vector3(_keptSize, _keptSize, 0f));
        return true;
    }

    // The live particles' box worked out afresh.
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    internal void Gather(out Vector3 min, out Vector3 max, out float size)
    {
        min = _particles[0].Position;
        max = min;
        size = 0f;
        for (int i = 0; i < _alive; i++)
        {
            min = Vector3.Min(min, _particles[i].Position);
            max = Vector3.Max(max, _particles[i].Position);
            size = MathF.Max(size, _particles[i].Size);
        }
    }

    internal override bool TryGetWorldBounds(out Bounds bounds) => TryGetLocalBounds(out bounds);
}
