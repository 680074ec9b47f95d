namespace Dentro.Engine.Interface;

/// <summary>Which way a toolkit grid fills its lines.</summary>
public enum UiGridArrangement
{
    /// <summary>Left to right, then the next row down.</summary>
    Horizontal,

    /// <summary>Top to bottom, then the next column right.</summary>
    Vertical,
}
