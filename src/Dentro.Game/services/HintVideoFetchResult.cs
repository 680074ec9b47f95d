namespace Dentro.Game;

/// <summary>The outcome of one hint-video download: whether the staging file is complete and checked, why not, and its length.</summary>
public readonly record struct HintVideoFetchResult(bool Ok, string Error, long Bytes);
