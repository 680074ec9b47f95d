namespace Dentro.Engine.Loop;

/// <summary>The points of a frame at which engine systems run; where each falls in the frame is listed on <see cref="Core.World.Step"/>.</summary>
public enum FramePhase
{
    /// <summary>Input events: pointer events to the interface, then keyboard state.</summary>
    Input,

    /// <summary>Once per fixed step, after its callbacks: velocity bodies and the trigger-contact pass.</summary>
    AfterFixedStep,

    /// <summary>Tweens advance.</summary>
    Tweens,

    /// <summary>Drawing and visibility.</summary>
    Draw,

    /// <summary>The frame's last systems: debug lines, audio.</summary>
    EndOfFrame,
}
