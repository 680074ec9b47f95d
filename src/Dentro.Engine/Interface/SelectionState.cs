namespace Dentro.Engine.Interface;

/// <summary>The look a selectable is in.</summary>
public enum SelectionState
{
    Normal,

    /// <summary>It is the event system's selected object.</summary>
    Highlighted,

    /// <summary>A pointer is holding it down.</summary>
    Pressed,

    /// <summary>It, or a canvas group above it, is not interactable.</summary>
    Disabled,
}
