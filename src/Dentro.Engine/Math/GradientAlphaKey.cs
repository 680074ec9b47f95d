/*
 * Pairs an alpha with its time as a plain mutable value, stored unchecked, with both operators and
 * the object overload routed through one typed comparison.
 */
namespace Dentro.Engine;

/// <summary>Alpha stop of a <see cref="Gradient"/> at time 0..1.</summary>
public struct GradientAlphaKey : IEquatable<GradientAlphaKey>
{
    public float alpha;
    public float time;

    public GradientAlphaKey(float alpha, float time)
    {
        this.alpha = alpha;
        this.time = time;
    }

    public static bool operator ==(GradientAlphaKey a, GradientAlphaKey b) => a.Equals(b);
    public static bool operator !=(GradientAlphaKey a, GradientAlphaKey b) => !a.Equals(b);

    /// <summary>
    /// Uses float.Equals, so two NaN values match here, unlike with the == operator on floats.
    /// </summary>
    public readonly bool Equals(GradientAlphaKey other) => alpha.Equals(other.alpha) && time.Equals(other.time);

    public override readonly bool Equals(object? obj) => obj is GradientAlphaKey other && Equals(other);

    public override readonly int GetHashCode() => HashCode.Combine(alpha, time);
}
