using System.Globalization;

namespace Dentro.Engine;

/// <summary>
/// 4D vector of floats (mutable fields, value semantics). == compares components exactly. Built implicitly
/// from <see cref="Vector2"/>/<see cref="Vector3"/> (missing components 0); narrowing back is explicit so
/// mixed-type arithmetic never silently picks an overload.
/// </summary>
public struct Vector4 : IEquatable<Vector4>
{
    /// <summary>Below this magnitude a vector has no usable direction and normalises to zero.</summary>
    public const float NormalizeEpsilon = 1e-5f;

    public float x;
    public float y;
    public float z;
    public float w;

    public Vector4(float x, float y, float z, float w)
    {
        this.x = x;
        this.y = y;
        this.z = z;
        this.w = w;
    }

    public static Vector4 Zero => new(0f, 0f, 0f, 0f);
    public static Vector4 One => new(1f, 1f, 1f, 1f);
    public static Vector4 Up => new(0f, 1f, 0f, 0f);
    public static Vector4 Down => new(0f, -1f, 0f, 0f);
    public static Vector4 Left => new(-1f, 0f, 0f, 0f);
    public static Vector4 Right => new(1f, 0f, 0f, 0f);

    /// <summary>Component by index: 0 = x .. 3 = w; anything else throws.</summary>
    public float this[int index]
    {
        readonly get => index switch
        {
            0 => x,
            1 => y,
            2 => z,
            3 => w,
            _ => throw new ArgumentOutOfRangeException(nameof(index), index, "Vector4 index must be 0..3."),
        };
        set
        {
            switch (index)
            {
                case 0: x = value; break;
                case 1: y = value; break;
                case 2: z = value; break;
                case 3: w = value; break;
                default: throw new ArgumentOutOfRangeException(nameof(index), index, "Vector4 index must be 0..3.");
            }
        }
    }

    public readonly float Magnitude => MathF.Sqrt(SqrMagnitude);

    public readonly float SqrMagnitude => x * x + y * y + z * z + w * w;

    /// <summary>Unit vector in the same direction, or zero when the magnitude is below <see cref="NormalizeEpsilon"/>.</summary>
    public readonly Vector4 Normalized
    {
        get
        {
            float m = Magnitude;
            return m > NormalizeEpsilon ? new Vector4(x / m, y / m, z / m, w / m) : Zero;
        }
    }

    /// <summary>True when no component is NaN or infinite.</summary>
    public readonly bool IsFinite => float.IsFinite(x) && float.IsFinite(y) && float.IsFinite(z) && float.IsFinite(w);

    /// <summary>Makes this a unit vector in place (zero when too short, see <see cref="Normalized"/>).</summary>
    public void Normalize() => this = Normalized;

    public static float Dot(Vector4 a, Vector4 b) => a.x * b.x + a.y * b.y + a.z * b.z + a.w * b.w;

    public static float Distance(Vector4 a, Vector4 b) => (a - b).Magnitude;

    /// <summary>Interpolates with t clamped to 0..1.</summary>
    public static Vector4 Lerp(Vector4 a, Vector4 b, float t) => LerpUnclamped(a, b, Scalar.Clamp01(t));

    public static Vector4 LerpUnclamped(Vector4 a, Vector4 b, float t) =>
        new(a.x + (b.x - a.x) * t, a.y + (b.y - a.y) * t, a.z + (b.z - a.z) * t, a.w + (b.w - a.w) * t);

    /// <summary>Moves current towards target by at most maxDistanceDelta, never past it.</summary>
    public static Vector4 MoveTowards(Vector4 current, Vector4 target, float maxDistanceDelta)
    {
        Vector4 d = target - current;
        float sqr = d.SqrMagnitude;
        if (sqr == 0f || (maxDistanceDelta >= 0f && sqr <= maxDistanceDelta * maxDistanceDelta))
        {
            return target;
        }
        return current + d / MathF.Sqrt(sqr) * maxDistanceDelta;
    }

    /// <summary>The vector shortened to maxLength when longer, otherwise unchanged.</summary>
    public static Vector4 ClampMagnitude(Vector4 v, float maxLength) =>
        v.SqrMagnitude > maxLength * maxLength ? v.Normalized * maxLength : v;

    public static Vector4 Min(Vector4 a, Vector4 b) =>
        new(MathF.Min(a.x, b.x), MathF.Min(a.y, b.y), MathF.Min(a.z, b.z), MathF.Min(a.w, b.w));

    public static Vector4 Max(Vector4 a, Vector4 b) =>
        new(MathF.Max(a.x, b.x), MathF.Max(a.y, b.y), MathF.Max(a.z, b.z), MathF.Max(a.w, b.w));

    /// <summary>Componentwise product.</summary>
    public static Vector4 Scale(Vector4 a, Vector4 b) => new(a.x * b.x, a.y * b.y, a.z * b.z, a.w * b.w);

    /// <summary>Mirrors direction off a hyperplane with the given unit normal.</summary>
    public static Vector4 Reflect(Vector4 direction, Vector4 normal) => direction - 2f * Dot(normal, direction) * normal;

    /// <summary>Component of v along onNormal (any length); zero when onNormal is (nearly) zero.</summary>
    public static Vector4 Project(Vector4 v, Vector4 onNormal)
    {
        float sqr = Dot(onNormal, onNormal);
        return sqr < 1e-15f ? Zero : onNormal * (Dot(v, onNormal) / sqr);
    }

    /// <summary>Unsigned angle between a and b in degrees (0..180); 0 when either is zero.</summary>
    public static float Angle(Vector4 a, Vector4 b)
    {
        double sa = (double)a.x * a.x + (double)a.y * a.y + (double)a.z * a.z + (double)a.w * a.w;
        double sb = (double)b.x * b.x + (double)b.y * b.y + (double)b.z * b.z + (double)b.w * b.w;
        if (sa == 0d || sb == 0d)
        {
            return 0f;
        }
        double dot = (double)a.x * b.x + (double)a.y * b.y + (double)a.z * b.z + (double)a.w * b.w;
        double c = System.Math.Clamp(dot / System.Math.Sqrt(sa * sb), -1d, 1d);
        return (float)(System.Math.Acos(c) * (180d / System.Math.PI));
    }

    public static Vector4 operator +(Vector4 a, Vector4 b) => new(a.x + b.x, a.y + b.y, a.z + b.z, a.w + b.w);
    public static Vector4 operator -(Vector4 a, Vector4 b) => new(a.x - b.x, a.y - b.y, a.z - b.z, a.w - b.w);
    public static Vector4 operator -(Vector4 v) => new(-v.x, -v.y, -v.z, -v.w);
    public static Vector4 operator *(Vector4 v, float d) => new(v.x * d, v.y * d, v.z * d, v.w * d);
    public static Vector4 operator *(float d, Vector4 v) => new(v.x * d, v.y * d, v.z * d, v.w * d);
    public static Vector4 operator /(Vector4 v, float d) => new(v.x / d, v.y / d, v.z / d, v.w / d);
    public static bool operator ==(Vector4 a, Vector4 b) => a.x == b.x && a.y == b.y && a.z == b.z && a.w == b.w;
    public static bool operator !=(Vector4 a, Vector4 b) => !(a == b);

    public static implicit operator Vector4(Vector3 v) => new(v.x, v.y, v.z, 0f);
    public static implicit operator Vector4(Vector2 v) => new(v.x, v.y, 0f, 0f);
    public static explicit operator Vector3(Vector4 v) => new(v.x, v.y, v.z);
    public static explicit operator Vector2(Vector4 v) => new(v.x, v.y);

    public readonly bool Equals(Vector4 other) =>
        x.Equals(other.x) && y.Equals(other.y) && z.Equals(other.z) && w.Equals(other.w);

    public override readonly bool Equals(object? obj) => obj is Vector4 other && Equals(other);

    public override readonly int GetHashCode() => HashCode.Combine(x, y, z, w);

    /// <summary>"(x.xx, y.yy, z.zz, w.ww)" with two decimals, invariant culture.</summary>
    public override readonly string ToString() => ToString("F2");

    public readonly string ToString(string format)
    {
        CultureInfo c = CultureInfo.InvariantCulture;
        return "(" + x.ToString(format, c) + ", " + y.ToString(format, c) + ", " + z.ToString(format, c) + ", " + w.ToString(format, c) + ")";
    }
}
