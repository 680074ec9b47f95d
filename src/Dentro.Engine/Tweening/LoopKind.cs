namespace Dentro.Engine.Tweening;

/// <summary>How a looping tween begins its next loop.</summary>
public enum LoopKind
{
    /// <summary>Jumps back to the start value.</summary>
    Restart,

    /// <summary>Runs back and forth: odd loops play in reverse.</summary>
    Yoyo,

    /// <summary>Each loop starts where the last ended, adding the change again.</summary>
    Incremental,
}
