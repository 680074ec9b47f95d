using Dentro.Engine.Core;

namespace Dentro.Engine.Loop;

/// <summary>
/// A handle to a running routine: an iterator of <see cref="Wait"/> values owned by a behaviour. It ends when the
/// iterator finishes, when it is stopped, when its owner is destroyed or when its owner's object is switched off.
/// Handles are small values: the state behind one is pooled, and a handle to a routine that has ended reads as done
/// and is ignored by <see cref="Behaviour.StopRoutine(Routine?)"/> even after that state runs another routine.
/// </summary>
public readonly struct Routine : IPendingOperation, IEquatable<Routine>
{
    private readonly RoutineState? _state;
    private readonly int _generation;

    internal Routine(RoutineState state)
    {
        _state = state;
        _generation = state.Generation;
    }

    /// <summary>The state while it still runs this routine, else null.</summary>
    internal RoutineState? Live => _state is { IsDone: false } s && s.Generation == _generation ? s : null;

    internal RoutineState? State => _state;

    internal int Generation => _generation;

    public bool IsDone => Live is null;

    public bool Equals(Routine other) => ReferenceEquals(_state, other._state) && _generation == other._generation;

    public override bool Equals(object? obj) => obj is Routine other && Equals(other);

    public override int GetHashCode() => HashCode.Combine(_state, _generation);

    public static bool operator ==(Routine left, Routine right) => left.Equals(right);

    public static bool operator !=(Routine left, Routine right) => !left.Equals(right);
}

/// <summary>
/// The pooled state of a routine. Its generation is bumped when it goes back to the pool, which is what makes older
/// handles read as done.
/// </summary>
internal sealed class RoutineState
{
    public Behaviour Owner = null!;

    /// <summary>Method name when started by name; stopping by name only touches these.</summary>
    public string? MethodName;

    public IEnumerator<Wait> Body = null!;

    public int Generation;
    public bool IsDone;
    public Wait Current;
    public long YieldFrame;
    public long YieldFixedStep;
    public double ResumeAt;
    public long ResumeFrame;
    public List<RoutineState>? Waiters;
    public bool Stepping;
}
