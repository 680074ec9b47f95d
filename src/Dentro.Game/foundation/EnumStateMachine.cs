namespace Dentro.Game;

/// <summary>
/// A state machine keyed by an enumeration label, each state with optional enter, step and exit actions.
/// Before the first change no state is entered and <see cref="CurrentState"/> reads as label 0.
/// </summary>
public sealed class EnumStateMachine<T> where T : struct, Enum
{
    private readonly Dictionary<T, State> _states = [];
    private State? _current;

    /// <summary>The label of the last change, or label 0 before the first one.</summary>
    public T CurrentState { get; private set; }

    /// <summary>Adds (or replaces) the state of a label.</summary>
    public void AddState(T label, Action? enter = null, Action? step = null, Action? exit = null) =>
        _states[label] = new State(enter, step, exit);

    public bool HasState(T label) => _states.ContainsKey(label);

    /// <summary>
    /// Runs the current state's exit, records the label, then runs the new state's enter, also when the label
    /// is the current one. A label that was never added is logged as an error and the state stays as it was.
    /// </summary>
    public void ChangeState(T label)
    {
        if (!_states.TryGetValue(label, out var next))
        {
            Log.Error($"{nameof(EnumStateMachine<T>)}<{typeof(T).Name}>: no state {label} was added");
            return;
        }
        _current?.Exit?.Invoke();
        _current = next;
        CurrentState = label;
        next.Enter?.Invoke();
    }

    /// <summary>Runs the current state's step action; nothing before the first change.</summary>
    public void Step() => _current?.Step?.Invoke();

    private sealed record State(Action? Enter, Action? Step, Action? Exit);
}
