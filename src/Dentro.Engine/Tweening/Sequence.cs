namespace Dentro.Engine.Tweening;

/// <summary>
/// A handle to a timeline of tweens, intervals and callbacks. Building calls return the sequence so they chain;
/// tweens placed in it leave the top-level list and run on its timeline (their start values are read when the
/// timeline reaches them). Callbacks run in the update in which the timeline reaches their time. A handle to a
/// finished sequence ignores every call, as a <see cref="Tween"/> handle does.
/// </summary>
public readonly struct Sequence : IEquatable<Sequence>
{
    private readonly Tween _tween;

    internal Sequence(TweenNode node) => _tween = new Tween(node);

    private TweenNode? Building => _tween.Node is { Started: false } n ? n : null;

    public bool IsActive => _tween.IsActive;

    public bool IsPlaying => _tween.IsPlaying;

    /// <summary>Length of one loop of the timeline so far, in seconds.</summary>
    public float Duration => _tween.Duration;

    public static implicit operator Tween(Sequence s) => s._tween;

    /// <summary>The sequence as a plain tween handle.</summary>
    public Tween AsTween() => _tween;

    /// <summary>Adds a tween at the end of the timeline.</summary>
    public Sequence Append(Tween tween) => Insert(Duration, tween);

    /// <summary>Adds a tween starting with the last appended or inserted item.</summary>
    public Sequence Join(Tween tween)
    {
        if (Building is { } n)
            Insert(n.Items.Count > 0 ? (float)n.Items[^1].At : 0f, tween);
        return this;
    }

    /// <summary>Places a tween at <paramref name="at"/> seconds on the timeline; the sequence grows to hold it.</summary>
    public Sequence Insert(float at, Tween tween)
    {
        if (Building is not { } n || tween.Node is not { } child || ReferenceEquals(child, n) || child.Nested)
            return this;
        n.System.Adopt(child);
        n.AddItem(Math.Max(0f, at), child, default);
        return this;
    }

    /// <summary>Adds empty time at the end.</summary>
    public Sequence AppendInterval(float seconds)
    {
        if (Building is { } n)
            n.Duration += Math.Max(0f, seconds);
        return this;
    }

    /// <summary>Adds empty time at the start, moving everything already placed later.</summary>
    public Sequence PrependInterval(float seconds)
    {
        if (Building is { } n)
            n.ShiftItems(Math.Max(0f, seconds));
        return this;
    }

    /// <summary>Runs <paramref name="callback"/> when the timeline reaches <paramref name="at"/> seconds.</summary>
    public Sequence InsertCallback(float at, Action callback)
    {
        if (Building is { } n)
            n.AddItem(Math.Max(0f, at), null, callback);
        return this;
    }

    /// <summary>Runs <paramref name="callback"/> at the current end of the timeline.</summary>
    public Sequence AppendCallback(Action callback) => InsertCallback(Duration, callback);

    /// <summary>Runs <paramref name="callback"/> on <paramref name="state"/> when the timeline reaches <paramref name="at"/>
    /// seconds; a static callback given its state allocates nothing.</summary>
    public Sequence InsertCallback<T>(float at, Action<T> callback, T state) where T : class
    {
        if (Building is { } n)
            n.AddItem(Math.Max(0f, at), null, TweenCallback.Of(callback, state));
        return this;
    }

    public Sequence SetLoops(int loops, LoopKind kind = LoopKind.Restart)
    {
        _tween.SetLoops(loops, kind);
        return this;
    }

    public Sequence SetDelay(float seconds)
    {
        _tween.SetDelay(seconds);
        return this;
    }

    public Sequence SetTimeScale(float scale)
    {
        _tween.SetTimeScale(scale);
        return this;
    }

    public Sequence SetUnscaled(bool unscaled = true)
    {
        _tween.SetUnscaled(unscaled);
        return this;
    }

    public Sequence SetTarget(EngineObject? target)
    {
        _tween.SetTarget(target);
        return this;
    }

    public Sequence OnStart(Action? action)
    {
        _tween.OnStart(action);
        return this;
    }

    public Sequence OnUpdate(Action? action)
    {
        _tween.OnUpdate(action);
        return this;
    }

    public Sequence OnStep(Action? action)
    {
        _tween.OnStep(action);
        return this;
    }

    public Sequence OnComplete(Action? action)
    {
        _tween.OnComplete(action);
        return this;
    }

    /// <inheritdoc cref="Tween.OnComplete{T}(Action{T}, T)"/>
    public Sequence OnComplete<T>(Action<T> action, T state) where T : class
    {
        _tween.OnComplete(action, state);
        return this;
    }

    public Sequence Pause()
    {
        _tween.Pause();
        return this;
    }

    public Sequence Play()
    {
        _tween.Play();
        return this;
    }

    public Sequence PlayBackwards()
    {
        _tween.PlayBackwards();
        return this;
    }

    public Sequence PlayForward()
    {
        _tween.PlayForward();
        return this;
    }

    /// <inheritdoc cref="Tween.Complete"/>
    public void Complete(bool withCallbacks = false) => _tween.Complete(withCallbacks);

    /// <inheritdoc cref="Tween.Kill"/>
    public void Kill(bool complete = false) => _tween.Kill(complete);

    public bool Equals(Sequence other) => _tween.Equals(other._tween);

    public override bool Equals(object? obj) => obj is Sequence other && Equals(other);

    public override int GetHashCode() => _tween.GetHashCode();

    public static bool operator ==(Sequence a, Sequence b) => a.Equals(b);

    public static bool operator !=(Sequence a, Sequence b) => !a.Equals(b);
}
