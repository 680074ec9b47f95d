namespace Dentro.Engine;

/// <summary>Colour stop of a <see cref="Gradient"/> at time 0..1 (its alpha is ignored; alpha has its own keys).</summary>
public struct GradientColorKey : IEquatable<GradientColorKey>
{
    public Color color;
    public float time;

    public GradientColorKey(Color color, float time)
    {
        this.color = color;
        this.time = time;
    }

    public static bool operator ==(GradientColorKey a, GradientColorKey b) => a.Equals(b);
    public static bool operator !=(GradientColorKey a, GradientColorKey b) => !a.Equals(b);

    public readonly bool Equals(GradientColorKey other) => color.Equals(other.color) && time.Equals(other.time);

    public override readonly bool Equals(object? obj) => obj is GradientColorKey other && Equals(other);

    public override readonly int GetHashCode() => HashCode.Combine(color, time);
}
