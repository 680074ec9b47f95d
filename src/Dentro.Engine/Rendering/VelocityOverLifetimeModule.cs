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
}
