namespace Dentro.Engine.Interface;

/// <summary>
/// One graphic of the interface draw list, with what its ancestors say about it: the root canvas it draws on, the
/// product of the canvas groups' alphas, whether its groups let it be interacted with and hit, and the screen
/// rectangle (pixels, origin bottom-left) clipped panels above it cut it to.
/// </summary>
public readonly record struct InterfaceDrawItem(Graphic Graphic, Canvas Canvas, float Alpha, bool Interactable, bool BlocksRaycasts, bool Clipped, Rect Clip);
