namespace Dentro.Engine.Interface;

/// <summary>The axes a toolkit scroll view moves along.</summary>
public enum UiScrollMovement
{
    Horizontal,
    Vertical,
    Unrestricted,
}
