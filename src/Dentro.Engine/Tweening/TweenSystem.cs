namespace Dentro.Engine.Tweening;

/// <summary>
/// A world's tweens (<c>world.Tweens</c>). Every running tween is updated once per frame in
/// <see cref="FramePhase.Tweens"/>, after routines and delayed calls, by the scaled frame time (or the real frame
/// time for unscaled tweens). A tween starts with its first update after it was made: its start values are read and
/// its start callback runs then, and its time counts from the moment it was made (one made during a frame's
/// per-frame callbacks has had no time yet at that frame's tween phase; one made after it gets the next frame's
/// time). A tween bound to an engine object ends quietly, with no further callback, once the object is destroyed.
/// Nodes are pooled, so steady-state tweening allocates nothing.
/// </summary>
[RunsIn(FramePhase.Tweens)]
public sealed class TweenSystem : WorldSystem
{
    // Made with room, so the tweens a level starts in play do not grow the lists.
    private readonly List<TweenNode> _active = new(128);
    private readonly List<TweenNode> _added = new(32);
    private readonly Stack<TweenNode> _pool = new(128);
    private bool _updating;

    // Nodes made with the system (at load), with room for a sequence's items, so the first tweens and sequences
    // of play take them from the pool instead of making them mid-frame.
    internal const int PrefilledNodes = 48;
    internal const int PrefilledItems = 8;

    // Sample buffers of path tweens: a path that ends hands its buffers to the next one, and a level makes them at
    // load for the paths it runs (ReservePath), so a mover's first path in play allocates nothing.
    private readonly List<(Vector3[] Samples, float[] Lengths)> _pathBuffers = new(16);

    internal TweenSystem(World world) : base(world, SystemOrder.Tweens)
    {
        for (int i = 0; i < PrefilledNodes; i++)
        {
            var n = new TweenNode();
            n.Items.Capacity = PrefilledItems;
            _pool.Push(n);
        }
    }

    /// <summary>Makes, now, the buffers of a path tween through <paramref name="waypoints"/> waypoints of the kind, for a path tween made later.</summary>
    public void ReservePath(int waypoints, PathKind kind)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(waypoints);
        int n = TweenNode.PathSampleCount(waypoints, kind);
        _pathBuffers.Add((new Vector3[n], new float[n]));
    }

    /// <summary>The smallest kept path buffers of at least <paramref name="needed"/> samples, taken, or false.</summary>
    internal bool TakePathBuffers(int needed, out Vector3[] samples, out float[] lengths)
    {
        int best = -1;
        for (int i = 0; i < _pathBuffers.Count; i++)
        {
            int length = _pathBuffers[i].Samples.Length;
            if (length >= needed && (best < 0 || length < _pathBuffers[best].Samples.Length))
                best = i;
        }
        if (best < 0)
        {
            samples = [];
            lengths = [];
            return false;
        }
        (samples, lengths) = _pathBuffers[best];
        _pathBuffers[best] = _pathBuffers[^1];
        _pathBuffers.RemoveAt(_pathBuffers.Count - 1);
        return true;
    }

    internal void KeepPathBuffers(Vector3[] samples, float[] lengths)
    {
        if (samples.Length > 0)
            _pathBuffers.Add((samples, lengths));
    }

    /// <summary>The ease of tweens that set none.</summary>
    public Ease DefaultEase { get; set; } = Ease.OutQuad;

    /// <summary>Top-level tweens and sequences alive (running, paused or waiting for their first update).</summary>
    public int ActiveCount
    {
        get
        {
            int n = 0;
            foreach (var t in _active)
                if (!t.Killed && !t.Nested)
                    n++;
            foreach (var t in _added)
                if (!t.Killed && !t.Nested)
                    n++;
            return n;
        }
    }

    /// <summary>Nodes waiting in the pool for reuse.</summary>
    internal int PooledCount => _pool.Count;

    public override void Run(FramePhase phase, float dt)
    {
        if (phase != FramePhase.Tweens)
            return;
        var time = World.Time;
        double scaled = dt, unscaled = time.UnscaledDeltaTime;
        double scaledClock = time.FrameTimeExact, unscaledClock = time.UnscaledTimeExact;
        _updating = true;
        try
        {
            int write = 0;
            for (int i = 0; i < _active.Count; i++)
            {
                var n = _active[i];
                if (!n.Killed && !n.Nested)
                {
                    if (n.Unscaled)
                        n.Tick(unscaled, unscaledClock);
                    else
                        n.Tick(scaled, scaledClock);
                }
                if (n.Killed)
                {
                    Release(n);
                    continue;
                }
                if (n.Nested)
                    continue;
                _active[write++] = n;
            }
            _active.RemoveRange(write, _active.Count - write);
        }
        finally
        {
            _updating = false;
            _active.AddRange(_added);
            _added.Clear();
        }
    }

    // ---- making tweens ----

    internal TweenNode Make(TweenKind kind, float duration)
    {
        var n = _pool.Count > 0 ? _pool.Pop() : new TweenNode();
        n.System = this;
        n.Kind = kind;
        n.Duration = Math.Max(0f, float.IsFinite(duration) ? duration : 0f);
        n.CreatedClock = World.Time.FrameTimeExact;
        (_updating ? _added : _active).Add(n);
        return n;
    }

    /// <summary>Takes a node off the top-level list: it now runs on its sequence's timeline.</summary>
    internal void Adopt(TweenNode child)
    {
        child.Nested = true;
        if (!_added.Remove(child) && !_updating)
            _active.Remove(child);
        // During an update the pass itself drops nested nodes from the list.
    }

    private void Release(TweenNode n)
    {
        foreach (var item in n.Items)
        {
            if (item.Node is { } child)
            {
                child.Kill();
                Release(child);
            }
        }
        int generation = n.Generation;
        n.GiveBackPath();
        n.Reset();
        n.Generation = generation;
        _pool.Push(n);
    }

    /// <summary>Tweens a value through a getter and a setter; the start value is read at the first update.</summary>
    public Tween To(Func<float> getter, Action<float> setter, float to, float duration)
    {
        ArgumentNullException.ThrowIfNull(getter);
        ArgumentNullException.ThrowIfNull(setter);
        var n = Make(TweenKind.Float, duration);
        n.GetFloat = getter;
        n.SetFloat = setter;
        n.To = new Vector4(to, 0f, 0f, 0f);
        return new Tween(n);
    }

    /// <inheritdoc cref="To(Func{float}, Action{float}, float, float)"/>
    public Tween To(Func<Vector3> getter, Action<Vector3> setter, Vector3 to, float duration)
    {
        ArgumentNullException.ThrowIfNull(getter);
        ArgumentNullException.ThrowIfNull(setter);
        var n = Make(TweenKind.Vector3, duration);
        n.GetVector = getter;
        n.SetVector = setter;
        n.To = to;
        return new Tween(n);
    }

    /// <inheritdoc cref="To(Func{float}, Action{float}, float, float)"/>
    public Tween To(Func<Color> getter, Action<Color> setter, Color to, float duration)
    {
        ArgumentNullException.ThrowIfNull(getter);
        ArgumentNullException.ThrowIfNull(setter);
        var n = Make(TweenKind.Color, duration);
        n.GetColor = getter;
        n.SetColor = setter;
        n.To = to;
        return new Tween(n);
    }

    /// <summary>
    /// Tweens a value of <paramref name="state"/> through a getter and a setter that take it; the start value is read
    /// at the first update. Static getters and setters given their state allocate nothing, where lambdas capturing
    /// the state make closures each time.
    /// </summary>
    public Tween To<T>(T state, Func<T, float> getter, Action<T, float> setter, float to, float duration) where T : class
    {
        var n = MakeOf(TweenKind.Float, state, getter, setter, duration);
        n.GetFloatOf = StateAccess<T, float>.Get;
        n.SetFloatOf = StateAccess<T, float>.Set;
        n.To = new Vector4(to, 0f, 0f, 0f);
        return new Tween(n);
    }

    /// <inheritdoc cref="To{T}(T, Func{T, float}, Action{T, float}, float, float)"/>
    public Tween To<T>(T state, Func<T, Vector3> getter, Action<T, Vector3> setter, Vector3 to, float duration) where T : class
    {
        var n = MakeOf(TweenKind.Vector3, state, getter, setter, duration);
        n.GetVectorOf = StateAccess<T, Vector3>.Get;
        n.SetVectorOf = StateAccess<T, Vector3>.Set;
        n.To = to;
        return new Tween(n);
    }

    /// <inheritdoc cref="To{T}(T, Func{T, float}, Action{T, float}, float, float)"/>
    public Tween To<T>(T state, Func<T, Color> getter, Action<T, Color> setter, Color to, float duration) where T : class
    {
        var n = MakeOf(TweenKind.Color, state, getter, setter, duration);
        n.GetColorOf = StateAccess<T, Color>.Get;
        n.SetColorOf = StateAccess<T, Color>.Set;
        n.To = to;
        return new Tween(n);
    }

    private TweenNode MakeOf(TweenKind kind, object state, Delegate getter, Delegate setter, float duration)
    {
        ArgumentNullException.ThrowIfNull(state);
        ArgumentNullException.ThrowIfNull(getter);
        ArgumentNullException.ThrowIfNull(setter);
        var n = Make(kind, duration);
        n.State = state;
        n.StateGetter = getter;
        n.StateSetter = setter;
        return n;
    }

    /// <summary>Tweens a transform's local scale; bound to the transform.</summary>
    public Tween Scale(Transform transform, Vector3 to, float duration) => TransformTween(TweenKind.LocalScale, transform, to, duration);

    /// <summary>Tweens a transform's local scale to a uniform value.</summary>
    public Tween Scale(Transform transform, float to, float duration) => Scale(transform, new Vector3(to, to, to), duration);

    /// <summary>Tweens a transform's local position; bound to the transform.</summary>
    public Tween LocalMove(Transform transform, Vector3 to, float duration) => TransformTween(TweenKind.LocalPosition, transform, to, duration);

    /// <summary>Tweens a transform's world position; bound to the transform.</summary>
    public Tween Move(Transform transform, Vector3 to, float duration) => TransformTween(TweenKind.Position, transform, to, duration);

    private Tween TransformTween(TweenKind kind, Transform transform, Vector3 to, float duration)
    {
        ArgumentNullException.ThrowIfNull(transform);
        var n = Make(kind, duration);
        n.Transform = transform;
        n.To = to;
        Bind(n, transform);
        return new Tween(n);
    }

    /// <summary>
    /// Moves a transform from where it is at the first update through <paramref name="waypoints"/> at constant speed,
    /// ending exactly on the last one. The array is read when the tween starts.
    /// </summary>
    public Tween Path(Transform transform, Vector3[] waypoints, float duration, PathKind kind = PathKind.Linear, bool local = false)
    {
        ArgumentNullException.ThrowIfNull(transform);
        ArgumentNullException.ThrowIfNull(waypoints);
        var n = Make(TweenKind.Path, duration);
        n.Transform = transform;
        n.Waypoints = waypoints;
        n.PathKind = kind;
        n.LocalPath = local;
        Bind(n, transform);
        return new Tween(n);
    }

    /// <summary>Tweens a colour target's colour; bound to the target when it is an engine object.</summary>
    public Tween Color(IColorTarget target, Color to, float duration)
    {
        ArgumentNullException.ThrowIfNull(target);
        var n = Make(TweenKind.TargetColor, duration);
        n.ColorTarget = target;
        n.To = to;
        Bind(n, target as EngineObject);
        return new Tween(n);
    }

    /// <summary>Tweens only the alpha of a colour target, leaving its other channels as they are at each update.</summary>
    public Tween Fade(IColorTarget target, float alpha, float duration)
    {
        ArgumentNullException.ThrowIfNull(target);
        var n = Make(TweenKind.TargetAlpha, duration);
        n.ColorTarget = target;
        n.To = new Vector4(alpha, 0f, 0f, 0f);
        Bind(n, target as EngineObject);
        return new Tween(n);
    }

    /// <summary>A tween that only takes time: for waits, cooldowns and callbacks.</summary>
    public Tween Interval(float duration) => new(Make(TweenKind.Interval, duration));

    /// <summary>An empty sequence; build it with Append, Insert and the callbacks before its first update.</summary>
    public Sequence Sequence() => new(Make(TweenKind.Sequence, 0f));

    private static void Bind(TweenNode n, EngineObject? target)
    {
        if (target is null)
            return;
        n.Target = target;
        n.HasTarget = true;
    }

    // ---- controls ----

    /// <summary>Kills every top-level tween (completing each first when asked).</summary>
    /// <returns>How many were killed.</returns>
    public int KillAll(bool complete = false) => KillWhere(null, complete);

    /// <summary>
    /// Kills the top-level tweens bound to <paramref name="target"/>, or, for a scene object, to any of its
    /// components (its transform included).
    /// </summary>
    /// <returns>How many were killed.</returns>
    public int Kill(EngineObject target, bool complete = false)
    {
        ArgumentNullException.ThrowIfNull(target);
        return KillWhere(target, complete);
    }

    /// <summary>True when some live top-level tween is bound to the target.</summary>
    public bool IsTweening(EngineObject target)
    {
        foreach (var n in _active)
            if (!n.Killed && !n.Nested && Matches(n, target))
                return true;
        foreach (var n in _added)
            if (!n.Killed && !n.Nested && Matches(n, target))
                return true;
        return false;
    }

    private int KillWhere(EngineObject? target, bool complete)
    {
        int killed = Kill(_active, target, complete);
        return killed + Kill(_added, target, complete);
    }

    private static int Kill(List<TweenNode> list, EngineObject? target, bool complete)
    {
        int killed = 0;
        // Completion callbacks may add tweens; only the ones present now are killed.
        int count = list.Count;
        for (int i = 0; i < count && i < list.Count; i++)
        {
            var n = list[i];
            if (n.Killed || n.Nested || (target is not null && !Matches(n, target)))
                continue;
            if (complete)
                n.CompleteNow(withCallbacks: false);
            n.Kill();
            killed++;
        }
        return killed;
    }

    private static bool Matches(TweenNode n, EngineObject target)
    {
        if (!n.HasTarget || n.Target is null)
            return false;
        if (ReferenceEquals(n.Target, target))
            return true;
        return target is SceneObject so && n.Target is Component c && ReferenceEquals(c.OwnerOrNull, so);
    }
}
