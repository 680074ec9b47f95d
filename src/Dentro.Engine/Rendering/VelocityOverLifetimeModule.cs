namespace Dentro.Engine.Rendering;

/// <summary>Velocity added to each particle as curves over its normalised age (0..1), times <see cref="Multiplier"/>.</summary>
[Serializable]
public sealed class VelocityOverLifetimeModule
{
    public bool Enabled;
    public AnimationCurve X = new();
    public AnimationCurve Y = new();
    public float Multiplier = 1f;

    public Vector3 Evaluate(float normalizedAge) =>
        new Vector3(X.Evaluate(normalizedAge), Y.Evaluate(normalizedAge), 0f) * Multiplier;

    /// <summary>The curves and multiplier read once for a pass over the particles, in which none of them changes.</summary>
    internal Sampler Read() => new(X.Sampler(), Y.Sampler(), Multiplier);

    /// <summary><see cref="Evaluate"/> with the curves read beforehand, giving the same bits.</summary>
    internal readonly struct Sampler(CurveSampler x, CurveSampler y, float multiplier)
    {
        [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
        public Vector3 Evaluate(float normalizedAge) =>
            new Vector3(x.Evaluate(normalizedAge), y.Evaluate(normalizedAge), 0f) * multiplier;
    }
}
