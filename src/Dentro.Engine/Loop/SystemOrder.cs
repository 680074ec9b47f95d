namespace Dentro.Engine.Loop;

/// <summary>
/// The places of the engine's systems within each frame phase, lowest first (<see cref="WorldSystem.Order"/>); the
/// phases themselves fall where <see cref="Core.World.Step"/> lists them.
/// Input: physics takes in moved transforms, input delivers the queued events (pointer events to the interface,
/// keys), then the interface sends navigation keys to the selected object. After each fixed step: velocity bodies and
/// trigger contacts, then input retires the key edges that step saw. Tweens: tweens. Draw: particles and visibility,
/// then the interface's layout and draw list. End of frame: physics debug lines, then audio.
/// </summary>
public static class SystemOrder
{
    public const int Physics = 100;
    public const int Input = 200;
    public const int InterfaceEvents = 300;
    public const int Tweens = 400;
    public const int Rendering = 500;
    public const int Interface = 600;
    public const int Audio = 700;

    /// <summary>Systems that only hold state and do nothing in any phase.</summary>
    public const int Passive = 1000;
}
