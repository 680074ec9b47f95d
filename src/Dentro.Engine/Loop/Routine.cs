using Dentro.Engine.Core;

namespace Dentro.Engine.Loop;

/// <summary>
/// A running routine: an iterator of <see cref="Wait"/> values owned by a behaviour. It ends when the iterator
/// finishes, when it is stopped, when its owner is destroyed or when its owner's object is switched off.
/// </summary>
public sealed class Routine : IPendingOperation
{
    internal Routine(Behaviour owner, IEnumerator<Wait> body, string? methodName)
    {
        Owner = owner;
        Body = body;
        MethodName = methodName;
    }

    public Behaviour Owner { get; }

    /// <summary>Method name when started by name; stopping by name only touches these.</summary>
    public string? MethodName { get; }

    internal IEnumerator<Wait> Body { get; }

    public bool IsDone { get; internal set; }

    internal Wait Current;
    internal long YieldFrame;
    internal long YieldFixedStep;
    internal double ResumeAt;
    internal long ResumeFrame;
    internal List<Routine>? Waiters;
    internal bool Stepping;
}
