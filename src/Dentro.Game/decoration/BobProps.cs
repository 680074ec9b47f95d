namespace Dentro.Game;

/// <summary>One sine bob: the range (from, to), the period in seconds and the phase in periods.</summary>
[Serializable]
public struct BobProps
{
    public float from;
    public float to;
    public float duration;
    public float offset;

    /// <summary>The bob's value now, on the game clock.</summary>
    public readonly float Value => UtilityFunctions.BobWave(from, to, duration, offset);
}
