namespace Dentro.Engine.Loop;

/// <summary>
/// The value a routine yields. Timed waits resume in the first routine pass where the time since the wait
/// began is at least the duration; every wait but <see cref="For(Routine)"/> lasts at least until the next frame,
/// so a wait of 0 seconds still yields.
/// </summary>
public readonly struct Wait
{
    internal readonly WaitKind Kind;
    internal readonly float Seconds;
    internal readonly object? Target;

    // The generation of the routine waited on: a wait on one that has ended ends too, whatever its pooled state does next.
    internal readonly int TargetGeneration;

    private Wait(WaitKind kind, float seconds, object? target, int targetGeneration = 0)
    {
        Kind = kind;
        Seconds = seconds;
        Target = target;
        TargetGeneration = targetGeneration;
    }

    /// <summary>Resume in the next frame's routine pass.</summary>
    public static Wait NextFrame => default;

    /// <summary>Resume after this many scaled seconds (stands still while the time scale is 0).</summary>
    public static Wait ForSeconds(float seconds) => new(WaitKind.Seconds, seconds, null);

    /// <summary>Resume after this many real seconds, whatever the time scale.</summary>
    public static Wait ForRealSeconds(float seconds) => new(WaitKind.RealSeconds, seconds, null);

    /// <summary>Resume at the end of this frame, after drawing.</summary>
    public static Wait EndOfFrame => new(WaitKind.EndOfFrame, 0f, null);

    /// <summary>Resume right after the fixed-step callbacks of the next fixed step.</summary>
    public static Wait FixedStep => new(WaitKind.FixedStep, 0f, null);

    /// <summary>Resume in the frame in which the other routine ends (at the moment it ends).</summary>
    public static Wait For(Routine routine) => new(WaitKind.Routine, 0f, routine.State, routine.Generation);

    /// <summary>Resume in the first routine pass after the operation reports done.</summary>
    public static Wait For(IPendingOperation operation) => new(WaitKind.Operation, 0f, operation);

    /// <summary>Resume in the first routine pass in which the condition holds (checked once per frame).</summary>
    public static Wait Until(Func<bool> condition) => new(WaitKind.Condition, 0f, condition);
}
