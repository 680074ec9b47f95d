namespace Dentro.Engine.Content;

/// <summary>
/// What any field value read from content may hold, whatever its field: a field marked
/// <see cref="Core.ValueRangeAttribute"/> or <see cref="Core.TextLimitAttribute"/> narrows it further.
/// </summary>
public static class ContentLimits
{
    /// <summary>Characters of one text (the game's longest is under a hundred).</summary>
    public const int MaxText = 4096;

    /// <summary>Items of one list, array, curve or gradient (the game's longest holds a few dozen).</summary>
    public const int MaxItems = 10_000;
}
