namespace Dentro.Engine.Interface;

/// <summary>
/// The full-screen blur effect: while this component is enabled (and its object active) the world's screen
/// settings ask for it, and the renderer blurs what the cameras and backdrop canvases drew before the interface
/// goes on top.
/// </summary>
public sealed class FullScreenBlur : Behaviour
{
    protected internal override void OnEnable() => World.ScreenSettings.FullScreenBlur = true;

    protected internal override void OnDisable() => World.ScreenSettings.FullScreenBlur = false;
}
