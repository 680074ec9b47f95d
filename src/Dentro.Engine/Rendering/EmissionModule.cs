namespace Dentro.Engine.Rendering;

/// <summary>How many particles a playing system emits.</summary>
[Serializable]
public sealed class EmissionModule
{
    public bool Enabled = true;

    /// <summary>Particles per simulated second.</summary>
    [ValueRange(0, 10_000)]
    public float RateOverTime = 10f;
}
