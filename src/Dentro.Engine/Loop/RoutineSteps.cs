namespace Dentro.Engine.Loop;

/// <summary>
/// A routine body that is kept and started again, for routines started at events: an iterator method makes a new
/// iterator object at each start, while a kept body is rearmed (<see cref="Rearm"/>) and handed to
/// <see cref="Behaviour.StartRoutine(IEnumerator{Wait})"/> again. <see cref="Next"/> takes the step the iterator's code
/// would take between two yields: it sets the wait and returns true, or returns false at the end. A body still
/// <see cref="Busy"/> (running, or stopped from inside its own step) is not to be started again: make another.
/// The scheduler runs it exactly as it runs an iterator: it goes on while only its owner is disabled and ends when
/// the owner's object is switched off or destroyed, the owner is destroyed, or it is stopped.
/// </summary>
public abstract class RoutineSteps : IEnumerator<Wait>
{
    private Wait _current;

    /// <summary>Where the body is: 0 at a start; each step sets the next.</summary>
    protected int Step { get; set; }

    /// <summary>True from <see cref="Rearm"/> until the body ends or is disposed.</summary>
    public bool Busy { get; private set; }

    /// <summary>Back to the first step, for a new start.</summary>
    public void Rearm()
    {
        Step = 0;
        _current = default;
        Busy = true;
    }

    /// <summary>Takes one step: true with the wait to make, or false when the body is over.</summary>
    protected abstract bool Next(out Wait wait);

    public Wait Current => _current;

    object System.Collections.IEnumerator.Current => _current;

    public bool MoveNext()
    {
        if (!Busy)
            return false;
        if (Next(out _current))
            return true;
        Busy = false;
        return false;
    }

    public void Reset() => throw new NotSupportedException();

    public void Dispose() => Busy = false;
}
