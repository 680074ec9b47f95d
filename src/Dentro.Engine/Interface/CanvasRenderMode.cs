namespace Dentro.Engine.Interface;

/// <summary>How a root canvas is placed on the screen.</summary>
public enum CanvasRenderMode
{
    /// <summary>Over everything, in screen pixels: an element's world position is its screen position.</summary>
    ScreenSpaceOverlay,

    /// <summary>Fitted to the world camera's view at <see cref="Canvas.PlaneDistance"/> in front of it (overlay without a camera).</summary>
    ScreenSpaceCamera,
}
