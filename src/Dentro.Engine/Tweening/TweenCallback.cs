namespace Dentro.Engine.Tweening;

/// <summary>
/// A tween's callback: a plain action, or an action with the object it works on. The second is how a callback made
/// at an event allocates nothing: a static lambda given its state is one delegate for the whole run, where a lambda
/// that captures the state is a new closure and delegate each time.
/// </summary>
internal readonly struct TweenCallback
{
    private readonly Action? _plain;
    private readonly Delegate? _typed;
    private readonly object? _state;
    private readonly Action<Delegate, object>? _run;

    private TweenCallback(Action? plain, Delegate? typed, object? state, Action<Delegate, object>? run)
    {
        _plain = plain;
        _typed = typed;
        _state = state;
        _run = run;
    }

    public static TweenCallback Of(Action? action) => new(action, null, null, null);

    public static TweenCallback Of<T>(Action<T> action, T state) where T : class
    {
        ArgumentNullException.ThrowIfNull(action);
        ArgumentNullException.ThrowIfNull(state);
        return new(null, action, state, StateCall<T>.Run);
    }

    public bool IsSet => _plain is not null || _typed is not null;

    public void Run()
    {
        if (_plain is not null)
            _plain();
        else if (_typed is not null)
            _run!(_typed, _state!);
    }

    public static implicit operator TweenCallback(Action? action) => Of(action);

    // One invoker per state type, made once: it casts the kept delegate and state back to their own types.
    private static class StateCall<T> where T : class
    {
        public static readonly Action<Delegate, object> Run = static (d, s) => ((Action<T>)d)((T)s);
    }
}

/// <summary>
/// A tween's getter and setter of a value on a state object, kept as the caller's own static delegates and state, so
/// the tween made at an event allocates no closure.
/// </summary>
internal static class StateAccess<T, TValue> where T : class
{
    public static readonly Func<Delegate, object, TValue> Get = static (d, s) => ((Func<T, TValue>)d)((T)s);
    public static readonly Action<Delegate, object, TValue> Set = static (d, s, v) => ((Action<T, TValue>)d)((T)s, v);
}
