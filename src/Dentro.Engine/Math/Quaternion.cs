using System.Globalization;

namespace Dentro.Engine;

/// <summary>
/// Rotation as a unit quaternion (x, y, z vector part, w scalar part). a * b applies b first, then a;
/// q * v rotates v. Euler angles are degrees applied z, then x, then y (q = qy * qx * qz).
/// == compares components exactly; use <see cref="Angle"/> for tolerant comparisons.
/// </summary>
public struct Quaternion : IEquatable<Quaternion>
{
    public float x;
    public float y;
    public float z;
    public float w;

    public Quaternion(float x, float y, float z, float w)
    {
        this.x = x;
        this.y = y;
        this.z = z;
        this.w = w;
    }

    public static Quaternion Identity => new(0f, 0f, 0f, 1f);

    /// <summary>Rotation of z degrees about z, then x about x, then y about y.</summary>
    public static Quaternion Euler(float x, float y, float z)
    {
        // Half-angle trig in double: keeps quarter turns exact to the last float bit.
        double hx = x * (System.Math.PI / 360d), hy = y * (System.Math.PI / 360d), hz = z * (System.Math.PI / 360d);
        double sx = System.Math.Sin(hx), cx = System.Math.Cos(hx);
        double sy = System.Math.Sin(hy), cy = System.Math.Cos(hy);
        double sz = System.Math.Sin(hz), cz = System.Math.Cos(hz);
        // qy * qx * qz expanded.
        return new Quaternion(
            (float)(cy * sx * cz + sy * cx * sz),
            (float)(sy * cx * cz - cy * sx * sz),
            (float)(cy * cx * sz - sy * sx * cz),
            (float)(cy * cx * cz + sy * sx * sz));
    }

    public static Quaternion Euler(Vector3 degrees) => Euler(degrees.x, degrees.y, degrees.z);

    /// <summary>
    /// Euler angles in degrees, each in [0, 360), such that Euler(EulerAngles) is the same rotation.
    /// At pitch ±90 the z angle is folded into y (reported as 0).
    /// </summary>
    public Vector3 EulerAngles
    {
        readonly get
        {
            double qx = x, qy = y, qz = z, qw = w;
            double n = qx * qx + qy * qy + qz * qz + qw * qw;
            double s = n > 0d ? 2d / n : 0d;
            double m00 = 1d - s * (qy * qy + qz * qz);
            double m01 = s * (qx * qy - qw * qz);
            double m02 = s * (qx * qz + qw * qy);
            double m10 = s * (qx * qy + qw * qz);
            double m11 = 1d - s * (qx * qx + qz * qz);
            double m12 = s * (qy * qz - qw * qx);
            double m22 = 1d - s * (qx * qx + qy * qy);

            // R = Ry * Rx * Rz gives m12 = -sin(pitch), m02/m22 = tan(yaw), m10/m11 = tan(roll).
            double sinX = System.Math.Clamp(-m12, -1d, 1d);
            double ax = System.Math.Asin(sinX), ay, az;
            if (System.Math.Abs(sinX) < 0.9999999d)
            {
                ay = System.Math.Atan2(m02, m22);
                az = System.Math.Atan2(m10, m11);
            }
            else
            {
                ay = System.Math.Atan2(sinX * m01, m00);
                az = 0d;
            }
            const double toDeg = 180d / System.Math.PI;
            return new Vector3(Wrap360(ax * toDeg), Wrap360(ay * toDeg), Wrap360(az * toDeg));
        }
        set => this = Euler(value);
    }

    private static float Wrap360(double degrees)
    {
        double d = degrees % 360d;
        if (d < 0d)
        {
            d += 360d;
        }
        float f = (float)d;
        return f >= 360f ? 0f : f;
    }

    /// <summary>Rotation of angle degrees about axis (any length); identity when axis is zero.</summary>
    public static Quaternion AngleAxis(float angle, Vector3 axis)
    {
        double len = System.Math.Sqrt((double)axis.x * axis.x + (double)axis.y * axis.y + (double)axis.z * axis.z);
        if (len < 1e-12d)
        {
            return Identity;
        }
        double h = angle * (System.Math.PI / 360d);
        double s = System.Math.Sin(h) / len;
        return new Quaternion((float)(axis.x * s), (float)(axis.y * s), (float)(axis.z * s), (float)System.Math.Cos(h));
    }

    /// <summary>Shortest-arc rotation taking direction from onto direction to; identity when either is zero.</summary>
    public static Quaternion FromToRotation(Vector3 from, Vector3 to)
    {
        Vector3 a = from.Normalized, b = to.Normalized;
        if (a == Vector3.Zero || b == Vector3.Zero)
        {
            return Identity;
        }
        float d = Vector3.Dot(a, b);
        if (d < -0.999999f)
        {
            // Opposite: any axis perpendicular to a works; pick one that is not parallel to it.
            Vector3 axis = Vector3.Cross(Vector3.Right, a);
            if (axis.SqrMagnitude < 1e-6f)
            {
                axis = Vector3.Cross(Vector3.Up, a);
            }
            return AngleAxis(180f, axis);
        }
        Vector3 c = Vector3.Cross(a, b);
        return Normalize(new Quaternion(c.x, c.y, c.z, 1f + d));
    }

    /// <summary>
    /// Rotation whose forward (+z) points along forward and whose up (+y) is as close to up as possible.
    /// Identity for a zero forward; when up is parallel to forward the shortest arc from +z is used.
    /// </summary>
    public static Quaternion LookRotation(Vector3 forward, Vector3 up)
    {
        Vector3 f = forward.Normalized;
        if (f == Vector3.Zero)
        {
            return Identity;
        }
        Vector3 r = Vector3.Cross(up, f);
        float rLen = r.Magnitude;
        if (rLen < 1e-6f)
        {
            return FromToRotation(Vector3.Forward, f);
        }
        r /= rLen;
        Vector3 u = Vector3.Cross(f, r);
        return FromBasis(r, u, f);
    }

    public static Quaternion LookRotation(Vector3 forward) => LookRotation(forward, Vector3.Up);

    // Rotation matrix with columns right, up, forward to quaternion (largest-diagonal branch for stability).
    internal static Quaternion FromBasis(Vector3 right, Vector3 up, Vector3 forward)
    {
        double m00 = right.x, m01 = up.x, m02 = forward.x;
        double m10 = right.y, m11 = up.y, m12 = forward.y;
        double m20 = right.z, m21 = up.z, m22 = forward.z;
        double trace = m00 + m11 + m22;
        double qx, qy, qz, qw;
        if (trace > 0d)
        {
            double s = System.Math.Sqrt(trace + 1d) * 2d;
            qw = 0.25d * s;
            qx = (m21 - m12) / s;
            qy = (m02 - m20) / s;
            qz = (m10 - m01) / s;
        }
        else if (m00 > m11 && m00 > m22)
        {
            double s = System.Math.Sqrt(1d + m00 - m11 - m22) * 2d;
            qw = (m21 - m12) / s;
            qx = 0.25d * s;
            qy = (m01 + m10) / s;
            qz = (m02 + m20) / s;
        }
        else if (m11 > m22)
        {
            double s = System.Math.Sqrt(1d + m11 - m00 - m22) * 2d;
            qw = (m02 - m20) / s;
            qx = (m01 + m10) / s;
            qy = 0.25d * s;
            qz = (m12 + m21) / s;
        }
        else
        {
            double s = System.Math.Sqrt(1d + m22 - m00 - m11) * 2d;
            qw = (m10 - m01) / s;
            qx = (m02 + m20) / s;
            qy = (m12 + m21) / s;
            qz = 0.25d * s;
        }
        return Normalize(new Quaternion((float)qx, (float)qy, (float)qz, (float)qw));
    }

    public readonly Quaternion Normalized => Normalize(this);

    public void Normalize() => this = Normalize(this);

    /// <summary>Unit-length copy; identity when q is (nearly) zero.</summary>
    public static Quaternion Normalize(Quaternion q)
    {
        float m = MathF.Sqrt(Dot(q, q));
        return m < 1e-12f ? Identity : new Quaternion(q.x / m, q.y / m, q.z / m, q.w / m);
    }

    public static float Dot(Quaternion a, Quaternion b) => a.x * b.x + a.y * b.y + a.z * b.z + a.w * b.w;

    /// <summary>The opposite rotation (conjugate over squared length, so non-unit input still inverts).</summary>
    public static Quaternion Inverse(Quaternion q)
    {
        float n = Dot(q, q);
        return n > 0f ? new Quaternion(-q.x / n, -q.y / n, -q.z / n, q.w / n) : Identity;
    }

    /// <summary>Angle in degrees (0..180) of the rotation taking a to b.</summary>
    public static float Angle(Quaternion a, Quaternion b)
    {
        // atan2 of the relative rotation stays precise for tiny angles where acos(dot) would not.
        Quaternion d = Inverse(a) * b;
        double v = System.Math.Sqrt((double)d.x * d.x + (double)d.y * d.y + (double)d.z * d.z);
        return (float)(2d * System.Math.Atan2(v, System.Math.Abs((double)d.w)) * (180d / System.Math.PI));
    }

    /// <summary>Spherical interpolation along the shorter arc, t clamped to 0..1.</summary>
    public static Quaternion Slerp(Quaternion a, Quaternion b, float t) => SlerpUnclamped(a, b, Scalar.Clamp01(t));

    public static Quaternion SlerpUnclamped(Quaternion a, Quaternion b, float t)
    {
        float dot = Dot(a, b);
        if (dot < 0f)
        {
            b = new Quaternion(-b.x, -b.y, -b.z, -b.w);
            dot = -dot;
        }
        if (dot > 0.9995f)
        {
            return LerpUnclamped(a, b, t);
        }
        float theta = MathF.Acos(dot);
        float sinTheta = MathF.Sin(theta);
        float wa = MathF.Sin((1f - t) * theta) / sinTheta;
        float wb = MathF.Sin(t * theta) / sinTheta;
        return Normalize(new Quaternion(a.x * wa + b.x * wb, a.y * wa + b.y * wb, a.z * wa + b.z * wb, a.w * wa + b.w * wb));
    }

    /// <summary>Normalised linear interpolation along the shorter arc, t clamped to 0..1 (cheaper than Slerp).</summary>
    public static Quaternion Lerp(Quaternion a, Quaternion b, float t) => LerpUnclamped(a, b, Scalar.Clamp01(t));

    public static Quaternion LerpUnclamped(Quaternion a, Quaternion b, float t)
    {
        float sign = Dot(a, b) < 0f ? -1f : 1f;
        float u = 1f - t, v = t * sign;
        return Normalize(new Quaternion(a.x * u + b.x * v, a.y * u + b.y * v, a.z * u + b.z * v, a.w * u + b.w * v));
    }

    /// <summary>Rotates from towards to by at most maxDegreesDelta, never past it.</summary>
    public static Quaternion RotateTowards(Quaternion from, Quaternion to, float maxDegreesDelta)
    {
        float angle = Angle(from, to);
        return angle == 0f ? to : SlerpUnclamped(from, to, MathF.Min(1f, maxDegreesDelta / angle));
    }

    /// <summary>Composition: the result applies b first, then a.</summary>
    public static Quaternion operator *(Quaternion a, Quaternion b) => new(
        a.w * b.x + a.x * b.w + a.y * b.z - a.z * b.y,
        a.w * b.y - a.x * b.z + a.y * b.w + a.z * b.x,
        a.w * b.z + a.x * b.y - a.y * b.x + a.z * b.w,
        a.w * b.w - a.x * b.x - a.y * b.y - a.z * b.z);

    /// <summary>Rotates v (q is assumed unit length).</summary>
    public static Vector3 operator *(Quaternion q, Vector3 v)
    {
        float x2 = q.x * 2f, y2 = q.y * 2f, z2 = q.z * 2f;
        float xx = q.x * x2, yy = q.y * y2, zz = q.z * z2;
        float xy = q.x * y2, xz = q.x * z2, yz = q.y * z2;
        float wx = q.w * x2, wy = q.w * y2, wz = q.w * z2;
        return new Vector3(
            (1f - (yy + zz)) * v.x + (xy - wz) * v.y + (xz + wy) * v.z,
            (xy + wz) * v.x + (1f - (xx + zz)) * v.y + (yz - wx) * v.z,
            (xz - wy) * v.x + (yz + wx) * v.y + (1f - (xx + yy)) * v.z);
    }

    public static bool operator ==(Quaternion a, Quaternion b) => a.x == b.x && a.y == b.y && a.z == b.z && a.w == b.w;
    public static bool operator !=(Quaternion a, Quaternion b) => !(a == b);

    public readonly bool Equals(Quaternion other) =>
        x.Equals(other.x) && y.Equals(other.y) && z.Equals(other.z) && w.Equals(other.w);

    public override readonly bool Equals(object? obj) => obj is Quaternion other && Equals(other);

    public override readonly int GetHashCode() => HashCode.Combine(x, y, z, w);

    /// <summary>"(x, y, z, w)" with five decimals, invariant culture.</summary>
    public override readonly string ToString()
    {
        CultureInfo c = CultureInfo.InvariantCulture;
        return "(" + x.ToString("F5", c) + ", " + y.ToString("F5", c) + ", " + z.ToString("F5", c) + ", " + w.ToString("F5", c) + ")";
    }
}
