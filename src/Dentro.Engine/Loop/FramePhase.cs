namespace Dentro.Engine.Loop;

/// <summary>The points of a frame at which engine systems run, in frame order.</summary>
public enum FramePhase
{
    /// <summary>Input events: pointer events to the interface, then keyboard state.</summary>
    Input,

    /// <summary>After the fixed-step callbacks of one fixed step: the trigger-contact pass.</summary>
    AfterFixedStep,

    /// <summary>After routines and delayed calls: tweens.</summary>
    Tweens,

    /// <summary>After the after-frame callbacks: drawing and visibility.</summary>
    Draw,

    /// <summary>Once the frame's destruction is committed.</summary>
    EndOfFrame,
}
