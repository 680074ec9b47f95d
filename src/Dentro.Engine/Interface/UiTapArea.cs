namespace Dentro.Engine.Interface;

/// <summary>
/// An invisible rectangle that takes pointer events for the handlers on its object and above it (a toolkit widget's
/// touch area). It draws nothing.
/// </summary>
public sealed class UiTapArea : Graphic
{
    public override bool HasContent => false;
}
