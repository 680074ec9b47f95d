namespace Dentro.Game;

/// <summary>
/// A spring preset in designer terms: oscillation frequency and how much amplitude is left after a time.
/// Every user turns such terms into omega and zeta with <see cref="FrequencyToOmega"/> and <see cref="DecayToZeta"/>.
/// </summary>
[Serializable]
public sealed class SpringIdentity
{
    /// <summary>2π as a float.</summary>
    public const float TwoPi = 6.2831855f;

    /// <summary>A designer's label; not read by code.</summary>
    public string? IdentityLabel;

    /// <summary>Hertz.</summary>
    public float Frequency = 2f;

    /// <summary>Fraction of the amplitude left after <see cref="TimeDecay"/>.</summary>
    public float PercentageDecay = 0.76f;

    /// <summary>Seconds.</summary>
    public float TimeDecay = 0.452f;

    /// <summary>Angular frequency of a frequency in hertz.</summary>
    public static float FrequencyToOmega(float frequency) => frequency * TwoPi;

    /// <summary>Damping ratio that leaves percentageDecay of the amplitude after timeDecay seconds; 0 for a decay of 1.</summary>
    public static float DecayToZeta(float percentageDecay, float timeDecay, float omega) =>
        MathF.Log(percentageDecay) / -(omega * timeDecay);
}
