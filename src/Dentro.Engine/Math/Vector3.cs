using System.Globalization;

namespace Dentro.Engine;

/// <summary>
/// 3D vector of floats (mutable fields, value semantics). == compares components exactly. Converts
/// implicitly to and from <see cref="Vector2"/> (z dropped / z = 0).
/// </summary>
public struct Vector3 : IEquatable<Vector3>
{
    /// <summary>Below this magnitude a vector has no usable direction and normalises to zero.</summary>
    public const float NormalizeEpsilon = 1e-5f;

    public float x;
    public float y;
    public float z;

    public Vector3(float x, float y, float z)
    {
        this.x = x;
        this.y = y;
        this.z = z;
    }

    public Vector3(float x, float y)
    {
        this.x = x;
        this.y = y;
        z = 0f;
    }

    public static Vector3 Zero => new(0f, 0f, 0f);
    public static Vector3 One => new(1f, 1f, 1f);
    public static Vector3 Up => new(0f, 1f, 0f);
    public static Vector3 Down => new(0f, -1f, 0f);
    public static Vector3 Left => new(-1f, 0f, 0f);
    public static Vector3 Right => new(1f, 0f, 0f);
    public static Vector3 Forward => new(0f, 0f, 1f);
    public static Vector3 Back => new(0f, 0f, -1f);

    /// <summary>Component by index: 0 = x, 1 = y, 2 = z; anything else throws.</summary>
    public float this[int index]
    {
        readonly get => index switch
        {
            0 => x,
            1 => y,
            2 => z,
            _ => throw new ArgumentOutOfRangeException(nameof(index), index, "Vector3 index must be 0..2."),
        };
        set
        {
            switch (index)
            {
                case 0: x = value; break;
                case 1: y = value; break;
                case 2: z = value; break;
                default: throw new ArgumentOutOfRangeException(nameof(index), index, "Vector3 index must be 0..2.");
            }
        }
    }

    public readonly float Magnitude => MathF.Sqrt(x * x + y * y + z * z);

    public readonly float SqrMagnitude => x * x + y * y + z * z;

    /// <summary>Unit vector in the same direction, or zero when the magnitude is below <see cref="NormalizeEpsilon"/>.</summary>
    public readonly Vector3 Normalized
    {
        get
        {
            float m = Magnitude;
            return m > NormalizeEpsilon ? new Vector3(x / m, y / m, z / m) : Zero;
        }
    }

    /// <summary>True when no component is NaN or infinite.</summary>
    public readonly bool IsFinite => float.IsFinite(x) && float.IsFinite(y) && float.IsFinite(z);

    /// <summary>Makes this a unit vector in place (zero when too short, see <see cref="Normalized"/>).</summary>
    public void Normalize() => this = Normalized;

    public void Set(float newX, float newY, float newZ)
    {
        x = newX;
        y = newY;
        z = newZ;
    }

    public static float Dot(Vector3 a, Vector3 b) => a.x * b.x + a.y * b.y + a.z * b.z;

    public static Vector3 Cross(Vector3 a, Vector3 b) =>
        new(a.y * b.z - a.z * b.y, a.z * b.x - a.x * b.z, a.x * b.y - a.y * b.x);

    public static float Distance(Vector3 a, Vector3 b) => (a - b).Magnitude;

    /// <summary>Interpolates with t clamped to 0..1.</summary>
    public static Vector3 Lerp(Vector3 a, Vector3 b, float t) => LerpUnclamped(a, b, Scalar.Clamp01(t));

    public static Vector3 LerpUnclamped(Vector3 a, Vector3 b, float t) =>
        new(a.x + (b.x - a.x) * t, a.y + (b.y - a.y) * t, a.z + (b.z - a.z) * t);

    /// <summary>Moves current towards target by at most maxDistanceDelta, never past it.</summary>
    public static Vector3 MoveTowards(Vector3 current, Vector3 target, float maxDistanceDelta)
    {
        Vector3 d = target - current;
        float sqr = d.SqrMagnitude;
        if (sqr == 0f || (maxDistanceDelta >= 0f && sqr <= maxDistanceDelta * maxDistanceDelta))
        {
            return target;
        }
        return current + d / MathF.Sqrt(sqr) * maxDistanceDelta;
    }

    /// <summary>The vector shortened to maxLength when longer, otherwise unchanged.</summary>
    public static Vector3 ClampMagnitude(Vector3 v, float maxLength) =>
        v.SqrMagnitude > maxLength * maxLength ? v.Normalized * maxLength : v;

    public static Vector3 Min(Vector3 a, Vector3 b) => new(MathF.Min(a.x, b.x), MathF.Min(a.y, b.y), MathF.Min(a.z, b.z));

    public static Vector3 Max(Vector3 a, Vector3 b) => new(MathF.Max(a.x, b.x), MathF.Max(a.y, b.y), MathF.Max(a.z, b.z));

    /// <summary>Componentwise product.</summary>
    public static Vector3 Scale(Vector3 a, Vector3 b) => new(a.x * b.x, a.y * b.y, a.z * b.z);

    /// <summary>Mirrors direction off a surface with the given unit normal.</summary>
    public static Vector3 Reflect(Vector3 direction, Vector3 normal) => direction - 2f * Dot(normal, direction) * normal;

    /// <summary>Component of v along onNormal (any length); zero when onNormal is (nearly) zero.</summary>
    public static Vector3 Project(Vector3 v, Vector3 onNormal)
    {
        float sqr = Dot(onNormal, onNormal);
        return sqr < 1e-15f ? Zero : onNormal * (Dot(v, onNormal) / sqr);
    }

    /// <summary>v with its component along planeNormal removed.</summary>
    public static Vector3 ProjectOnPlane(Vector3 v, Vector3 planeNormal) => v - Project(v, planeNormal);

    /// <summary>Unsigned angle between a and b in degrees (0..180); 0 when either is zero.</summary>
    public static float Angle(Vector3 a, Vector3 b)
    {
        // Double keeps Angle(v, v) at exactly 0 where float rounding would leave a few hundredths of a degree.
        double sa = (double)a.x * a.x + (double)a.y * a.y + (double)a.z * a.z;
        double sb = (double)b.x * b.x + (double)b.y * b.y + (double)b.z * b.z;
        if (sa == 0d || sb == 0d)
        {
            return 0f;
        }
        double dot = (double)a.x * b.x + (double)a.y * b.y + (double)a.z * b.z;
        double c = System.Math.Clamp(dot / System.Math.Sqrt(sa * sb), -1d, 1d);
        return (float)(System.Math.Acos(c) * (180d / System.Math.PI));
    }

    public static Vector3 operator +(Vector3 a, Vector3 b) => new(a.x + b.x, a.y + b.y, a.z + b.z);
    public static Vector3 operator -(Vector3 a, Vector3 b) => new(a.x - b.x, a.y - b.y, a.z - b.z);
    public static Vector3 operator -(Vector3 v) => new(-v.x, -v.y, -v.z);
    public static Vector3 operator *(Vector3 v, float d) => new(v.x * d, v.y * d, v.z * d);
    public static Vector3 operator *(float d, Vector3 v) => new(v.x * d, v.y * d, v.z * d);
    public static Vector3 operator /(Vector3 v, float d) => new(v.x / d, v.y / d, v.z / d);
    public static bool operator ==(Vector3 a, Vector3 b) => a.x == b.x && a.y == b.y && a.z == b.z;
    public static bool operator !=(Vector3 a, Vector3 b) => !(a == b);

    public static implicit operator Vector3(Vector2 v) => new(v.x, v.y, 0f);
    public static implicit operator Vector2(Vector3 v) => new(v.x, v.y);

    public readonly bool Equals(Vector3 other) => x.Equals(other.x) && y.Equals(other.y) && z.Equals(other.z);

    public override readonly bool Equals(object? obj) => obj is Vector3 other && Equals(other);

    public override readonly int GetHashCode() => HashCode.Combine(x, y, z);

    /// <summary>"(x.xx, y.yy, z.zz)" with two decimals, invariant culture.</summary>
    public override readonly string ToString() => ToString("F2");

    public readonly string ToString(string format)
    {
        CultureInfo c = CultureInfo.InvariantCulture;
        return "(" + x.ToString(format, c) + ", " + y.ToString(format, c) + ", " + z.ToString(format, c) + ")";
    }
}
