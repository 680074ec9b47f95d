using System.Globalization;

namespace Dentro.Engine;

/// <summary>
/// 2D vector of floats (mutable fields, value semantics). == compares components exactly; use
/// <see cref="Scalar.Approximately"/> or a distance check for tolerant comparisons.
/// </summary>
public struct Vector2 : IEquatable<Vector2>
{
    /// <summary>Below this magnitude a vector has no usable direction and normalises to zero.</summary>
    public const float NormalizeEpsilon = 1e-5f;

    public float x;
    public float y;

    public Vector2(float x, float y)
    {
        this.x = x;
        this.y = y;
    }

    public static Vector2 Zero => new(0f, 0f);
    public static Vector2 One => new(1f, 1f);
    public static Vector2 Up => new(0f, 1f);
    public static Vector2 Down => new(0f, -1f);
    public static Vector2 Left => new(-1f, 0f);
    public static Vector2 Right => new(1f, 0f);

    /// <summary>Component by index: 0 = x, 1 = y; anything else throws.</summary>
    public float this[int index]
    {
        readonly get => index switch
        {
            0 => x,
            1 => y,
            _ => throw new ArgumentOutOfRangeException(nameof(index), index, "Vector2 index must be 0 or 1."),
        };
        set
        {
            switch (index)
            {
                case 0: x = value; break;
                case 1: y = value; break;
                default: throw new ArgumentOutOfRangeException(nameof(index), index, "Vector2 index must be 0 or 1.");
            }
        }
    }

    public readonly float Magnitude => MathF.Sqrt(x * x + y * y);

    public readonly float SqrMagnitude => x * x + y * y;

    /// <summary>Unit vector in the same direction, or zero when the magnitude is below <see cref="NormalizeEpsilon"/>.</summary>
    public readonly Vector2 Normalized
    {
        get
        {
            float m = Magnitude;
            return m > NormalizeEpsilon ? new Vector2(x / m, y / m) : Zero;
        }
    }

    /// <summary>True when both components are neither NaN nor infinite.</summary>
    public readonly bool IsFinite => float.IsFinite(x) && float.IsFinite(y);

    /// <summary>Makes this a unit vector in place (zero when too short, see <see cref="Normalized"/>).</summary>
    public void Normalize() => this = Normalized;

    public void Set(float newX, float newY)
    {
        x = newX;
        y = newY;
    }

    public static float Dot(Vector2 a, Vector2 b) => a.x * b.x + a.y * b.y;

    public static float Distance(Vector2 a, Vector2 b) => (a - b).Magnitude;

    /// <summary>Interpolates with t clamped to 0..1.</summary>
    public static Vector2 Lerp(Vector2 a, Vector2 b, float t) => LerpUnclamped(a, b, Scalar.Clamp01(t));

    public static Vector2 LerpUnclamped(Vector2 a, Vector2 b, float t) => new(a.x + (b.x - a.x) * t, a.y + (b.y - a.y) * t);

    /// <summary>Moves current towards target by at most maxDistanceDelta, never past it.</summary>
    public static Vector2 MoveTowards(Vector2 current, Vector2 target, float maxDistanceDelta)
    {
        Vector2 d = target - current;
        float sqr = d.SqrMagnitude;
        if (sqr == 0f || (maxDistanceDelta >= 0f && sqr <= maxDistanceDelta * maxDistanceDelta))
        {
            return target;
        }
        return current + d / MathF.Sqrt(sqr) * maxDistanceDelta;
    }

    /// <summary>The vector shortened to maxLength when longer, otherwise unchanged.</summary>
    public static Vector2 ClampMagnitude(Vector2 v, float maxLength) =>
        v.SqrMagnitude > maxLength * maxLength ? v.Normalized * maxLength : v;

    public static Vector2 Min(Vector2 a, Vector2 b) => new(MathF.Min(a.x, b.x), MathF.Min(a.y, b.y));

    public static Vector2 Max(Vector2 a, Vector2 b) => new(MathF.Max(a.x, b.x), MathF.Max(a.y, b.y));

    /// <summary>Componentwise product.</summary>
    public static Vector2 Scale(Vector2 a, Vector2 b) => new(a.x * b.x, a.y * b.y);

    /// <summary>Mirrors direction off a surface with the given unit normal.</summary>
    public static Vector2 Reflect(Vector2 direction, Vector2 normal) => direction - 2f * Dot(normal, direction) * normal;

    /// <summary>Counter-clockwise perpendicular: (x, y) becomes (-y, x).</summary>
    public static Vector2 Perpendicular(Vector2 v) => new(-v.y, v.x);

    /// <summary>Unsigned angle between a and b in degrees (0..180); 0 when either is zero.</summary>
    public static float Angle(Vector2 a, Vector2 b)
    {
        // Double keeps Angle(v, v) at exactly 0 where float rounding would leave a few hundredths of a degree.
        double sa = (double)a.x * a.x + (double)a.y * a.y;
        double sb = (double)b.x * b.x + (double)b.y * b.y;
        if (sa == 0d || sb == 0d)
        {
            return 0f;
        }
        double dot = (double)a.x * b.x + (double)a.y * b.y;
        double c = System.Math.Clamp(dot / System.Math.Sqrt(sa * sb), -1d, 1d);
        return (float)(System.Math.Acos(c) * (180d / System.Math.PI));
    }

    /// <summary>Angle from a to b in degrees (-180..180); positive when b is counter-clockwise of a.</summary>
    public static float SignedAngle(Vector2 a, Vector2 b) => Angle(a, b) * Scalar.Sign(a.x * b.y - a.y * b.x);

    public static Vector2 operator +(Vector2 a, Vector2 b) => new(a.x + b.x, a.y + b.y);
    public static Vector2 operator -(Vector2 a, Vector2 b) => new(a.x - b.x, a.y - b.y);
    public static Vector2 operator -(Vector2 v) => new(-v.x, -v.y);
    public static Vector2 operator *(Vector2 v, float d) => new(v.x * d, v.y * d);
    public static Vector2 operator *(float d, Vector2 v) => new(v.x * d, v.y * d);
    public static Vector2 operator /(Vector2 v, float d) => new(v.x / d, v.y / d);
    public static bool operator ==(Vector2 a, Vector2 b) => a.x == b.x && a.y == b.y;
    public static bool operator !=(Vector2 a, Vector2 b) => !(a == b);

    public readonly bool Equals(Vector2 other) => x.Equals(other.x) && y.Equals(other.y);

    public override readonly bool Equals(object? obj) => obj is Vector2 other && Equals(other);

    public override readonly int GetHashCode() => HashCode.Combine(x, y);

    /// <summary>"(x.xx, y.yy)" with two decimals, invariant culture.</summary>
    public override readonly string ToString() => ToString("F2");

    public readonly string ToString(string format)
    {
        CultureInfo c = CultureInfo.InvariantCulture;
        return "(" + x.ToString(format, c) + ", " + y.ToString(format, c) + ")";
    }
}
