namespace Dentro.Engine.Tweening;

/// <summary>
/// A handle to a running tween (or sequence). Handles are small values: copying one is free, and a handle to a
/// tween that was killed or completed reads as inactive and ignores every control, even after the pooled tween
/// behind it is reused. Setters return the handle so they chain. Tweens are made by a world's
/// <see cref="TweenSystem"/> (<c>World.Tweens</c>). Controls of a tween placed inside a sequence are ignored; control the sequence.
/// </summary>
public readonly struct Tween : IEquatable<Tween>
{
    /// <summary>Samples per segment of a Catmull-Rom path.</summary>
    public const int PathResolution = 10;

    private readonly TweenNode? _node;
    private readonly int _generation;

    internal Tween(TweenNode node)
    {
        _node = node;
        _generation = node.Generation;
    }

    internal TweenNode? Node => _node is not null && _node.Generation == _generation && !_node.Killed ? _node : null;

    private TweenNode? Controllable => Node is { Nested: false } n ? n : null;

    /// <summary>True while the tween exists and has not completed (a paused or rewound tween is active).</summary>
    public bool IsActive => Node is { Completed: false };

    /// <summary>True while active and neither paused nor rewound to its start.</summary>
    public bool IsPlaying => Node is { Completed: false, Paused: false };

    public bool IsBackwards => Node is { Backwards: true };

    /// <summary>Length of one loop in seconds (delay excluded); 0 for an inactive handle.</summary>
    public float Duration => Node is { } n ? n.Duration : 0f;

    /// <summary>Loops finished so far.</summary>
    public int CompletedLoops => Node is { } n ? n.Loop : 0;

    /// <summary>Seconds into the current loop.</summary>
    public float LoopTime => Node is { } n ? (float)n.Local : 0f;

    /// <summary>The tween's own speed factor on top of its clock.</summary>
    public float TimeScale
    {
        get => Node is { } n ? n.TimeScale : 1f;
        set
        {
            if (Node is { } n)
                n.TimeScale = Math.Max(0f, value);
        }
    }

    // ---- settings ----

    public Tween SetEase(Ease ease)
    {
        if (Node is { } n)
        {
            n.Ease = ease;
            n.Curve = null;
            n.CustomEase = null;
        }
        return this;
    }

    /// <summary>Eases by a curve over [0, 1]; its value at 1 is the end (a curve ending at 1 ends exactly on the target).</summary>
    public Tween SetEase(AnimationCurve curve)
    {
        if (Node is { } n)
        {
            n.Curve = curve;
            n.CustomEase = null;
        }
        return this;
    }

    /// <summary>Eases by a function of progress in [0, 1].</summary>
    public Tween SetEase(Func<float, float> ease)
    {
        if (Node is { } n)
        {
            n.CustomEase = ease;
            n.Curve = null;
        }
        return this;
    }

    /// <summary>Plays <paramref name="loops"/> loops (-1: endlessly) of the given kind.</summary>
    public Tween SetLoops(int loops, LoopKind kind = LoopKind.Restart)
    {
        if (Node is { } n)
        {
            n.Loops = loops < 0 ? -1 : Math.Max(1, loops);
            n.LoopKind = kind;
        }
        return this;
    }

    /// <summary>Waits this many seconds (of the tween's clock) before starting; the start callback runs after it.</summary>
    public Tween SetDelay(float seconds)
    {
        if (Node is { Started: false } n)
            n.Delay = Math.Max(0f, seconds);
        return this;
    }

    public Tween SetTimeScale(float scale)
    {
        TimeScale = scale;
        return this;
    }

    /// <summary>Runs on real time: it keeps going while the world's time scale is 0.</summary>
    public Tween SetUnscaled(bool unscaled = true)
    {
        if (Controllable is { } n && n.Unscaled != unscaled)
        {
            n.Unscaled = unscaled;
            if (!n.FirstUpdateDone)
            {
                var time = n.System.World.Time;
                n.CreatedClock = unscaled ? time.UnscaledTimeExact : time.FrameTimeExact;
            }
        }
        return this;
    }

    /// <summary>Binds the tween to an engine object: it ends quietly, with no further callback, once that object is destroyed.</summary>
    public Tween SetTarget(EngineObject? target)
    {
        if (Node is { } n)
        {
            n.Target = target;
            n.HasTarget = target is not null;
        }
        return this;
    }

    /// <summary>Replaces the start callback; it runs at the first update after any delay, never inside the call that made the tween.</summary>
    public Tween OnStart(Action? action)
    {
        if (Node is { } n)
            n.OnStart = action;
        return this;
    }

    /// <summary>Replaces the callback run after every update that moved the tween.</summary>
    public Tween OnUpdate(Action? action)
    {
        if (Node is { } n)
            n.OnUpdate = action;
        return this;
    }

    /// <summary>Replaces the callback run at the end of each loop, and, while playing backwards, at each loop start it
    /// rewinds through (a callback that plays it forward there runs that loop again from its start).</summary>
    public Tween OnStep(Action? action)
    {
        if (Node is { } n)
            n.OnStep = action;
        return this;
    }

    /// <summary>Replaces the callback run once when the last loop ends (or on <see cref="Complete"/>); not on a kill.</summary>
    public Tween OnComplete(Action? action)
    {
        if (Node is { } n)
            n.OnComplete = action;
        return this;
    }

    /// <summary>
    /// Replaces the completion callback with <paramref name="action"/> run on <paramref name="state"/>: a static
    /// callback given its state allocates nothing, where a lambda capturing the state makes a closure each time.
    /// </summary>
    public Tween OnComplete<T>(Action<T> action, T state) where T : class
    {
        if (Node is { } n)
            n.OnComplete = TweenCallback.Of(action, state);
        return this;
    }

    /// <summary>Replaces the start callback with <paramref name="action"/> run on <paramref name="state"/> (see <see cref="OnComplete{T}(Action{T}, T)"/>).</summary>
    public Tween OnStart<T>(Action<T> action, T state) where T : class
    {
        if (Node is { } n)
            n.OnStart = TweenCallback.Of(action, state);
        return this;
    }

    // ---- controls ----

    public Tween Pause()
    {
        if (Controllable is { } n)
        {
            n.Paused = true;
            n.FirstUpdateDone = true;
        }
        return this;
    }

    public Tween Play()
    {
        if (Controllable is { } n)
            n.Paused = false;
        return this;
    }

    /// <summary>Plays towards the start from where it is; a finite tween rests at its start, an endless one runs back forever.</summary>
    public Tween PlayBackwards()
    {
        if (Controllable is { } n)
        {
            n.Backwards = true;
            n.Paused = false;
        }
        return this;
    }

    public Tween PlayForward()
    {
        if (Controllable is { } n)
        {
            n.Backwards = false;
            n.Paused = false;
        }
        return this;
    }

    /// <summary>
    /// Jumps to the end (the end of the current loop for an endless tween), sets the end values, runs the complete
    /// callback and ends. Callbacks inside a sequence are skipped unless <paramref name="withCallbacks"/>.
    /// </summary>
    public void Complete(bool withCallbacks = false) => Controllable?.CompleteNow(withCallbacks);

    /// <summary>Ends the tween where it is, without its complete callback (unless <paramref name="complete"/>).</summary>
    public void Kill(bool complete = false)
    {
        if (Controllable is not { } n)
            return;
        if (complete)
            n.CompleteNow(withCallbacks: false);
        n.Kill();
    }

    public bool Equals(Tween other) => ReferenceEquals(_node, other._node) && _generation == other._generation;

    public override bool Equals(object? obj) => obj is Tween other && Equals(other);

    public override int GetHashCode() => HashCode.Combine(_node, _generation);

    public static bool operator ==(Tween a, Tween b) => a.Equals(b);

    public static bool operator !=(Tween a, Tween b) => !a.Equals(b);
}
