namespace Dentro.Engine.Loop;

/// <summary>What a routine waits for. A small value, so yielding it allocates nothing.</summary>
public enum WaitKind : byte
{
    NextFrame,
    Seconds,
    RealSeconds,
    EndOfFrame,
    FixedStep,
    Routine,
    Operation,
    Condition,
}
