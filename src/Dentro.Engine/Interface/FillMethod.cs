namespace Dentro.Engine.Interface;

/// <summary>The direction a filled image fills in.</summary>
public enum FillMethod
{
    /// <summary>Left to right.</summary>
    Horizontal,

    /// <summary>Bottom to top.</summary>
    Vertical,
}
