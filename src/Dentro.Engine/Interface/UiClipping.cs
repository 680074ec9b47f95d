namespace Dentro.Engine.Interface;

/// <summary>Whether a toolkit panel cuts what is under it to its clipping rectangle.</summary>
public enum UiClipping
{
    None,
    Clip,
}
