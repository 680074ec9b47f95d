namespace Dentro.Gates;

/// <summary>When a scripted play stops: at its win (always), after <see cref="Budget"/> frames, or once the blob has made
/// no progress for <see cref="StallFrames"/> frames (0: never for that).</summary>
internal readonly record struct RunLimits(int Budget, int StallFrames = 0, bool StopWhenLeft = false);
