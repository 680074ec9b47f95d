namespace Dentro.Engine.Interface;

/// <summary>Whether move events lead away from a selectable, and to where.</summary>
public enum NavigationMode
{
    /// <summary>Nowhere: moves do nothing and others never move onto it.</summary>
    None,

    /// <summary>To the nearest selectable in the move's direction, by screen position.</summary>
    Automatic,
}
