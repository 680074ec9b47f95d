/*
 * Builds, combines, applies and inverts 4x4 transforms held as sixteen separate float fields. TRS
 * is the common builder behind Translate, Rotate and Scale, and the product operator chains the
 * results. Points then go through MultiplyPoint, which honours the bottom row, or through the
 * cheaper affine and direction variants, which skip it. Determinant and TryInvert share one
 * helper, Minors, that works in double, and Inverse is a wrapper over TryInvert. Row and column
 * access, hashing and printing go through the indexer, so they share its mapping from indices to
 * fields. It is a mutable value type, so assignment copies all the elements.
 */
using System.Globalization;

namespace Dentro.Engine;

/// <summary>
/// 4x4 float matrix with fields m[row][column]. Points are column vectors: M * p, so in A * B the
/// transform B applies first. Translation lives in m03, m13, m23.
/// </summary>
public struct Matrix4x4 : IEquatable<Matrix4x4>
{
    /// <summary>
    /// Declared row by row, and struct fields keep declaration order by default, so memory holds
    /// m00, m01, m02, m03 first. A consumer that reads columns first needs Transpose.
    /// </summary>
    public float m00;
    public float m01;
    public float m02;
    public float m03;
    public float m10;
    public float m11;
    public float m12;
    public float m13;
    public float m20;
    public float m21;
    public float m22;
    public float m23;
    public float m30;
    public float m31;
    public float m32;
    public float m33;

    /// <summary>
    /// Arguments run row by row, so a call laid out in four lines reads like the written matrix.
    /// The translation is therefore the fourth argument of each of the first three rows, not the
    /// last row.
    /// </summary>
    public Matrix4x4(
        float m00, float m01, float m02, float m03,
        float m10, float m11, float m12, float m13,
        float m20, float m21, float m22, float m23,
        float m30, float m31, float m32, float m33)
    {
        this.m00 = m00;
        this.m01 = m01;
        this.m02 = m02;
        this.m03 = m03;
        this.m10 = m10;
        this.m11 = m11;
        this.m12 = m12;
        this.m13 = m13;
        this.m20 = m20;
        this.m21 = m21;
        this.m22 = m22;
        this.m23 = m23;
        this.m30 = m30;
        this.m31 = m31;
        this.m32 = m32;
        this.m33 = m33;
    }

    public static Matrix4x4 Identity => new(
        1f, 0f, 0f, 0f,
        0f, 1f, 0f, 0f,
        0f, 0f, 1f, 0f,
        0f, 0f, 0f, 1f);

    /// <summary>
    /// The default value of the struct is this matrix, not Identity, so an unset field or a new
    /// array element sends every finite point to the origin.
    /// </summary>
    public static Matrix4x4 Zero => default;

    /// <summary>Element by row and column (0..3 each); anything else throws.</summary>
    public float this[int row, int column]
    {
        readonly get => (row, column) switch
        {
            (0, 0) => m00,
            (0, 1) => m01,
            (0, 2) => m02,
            (0, 3) => m03,
            (1, 0) => m10,
            (1, 1) => m11,
            (1, 2) => m12,
            (1, 3) => m13,
            (2, 0) => m20,
            (2, 1) => m21,
            (2, 2) => m22,
            (2, 3) => m23,
            (3, 0) => m30,
            (3, 1) => m31,
            (3, 2) => m32,
            (3, 3) => m33,
            _ => throw new ArgumentOutOfRangeException(nameof(row), "Matrix4x4 row and column must be 0..3."),
        };
        set
        {
            // Flattens the pair into one index, so row 2, column 1 gives 9 and writes m21. The
            // guard on each case is needed because different pairs can flatten to the same number:
            // row 0, column 5 gives 5, which would otherwise land in m11. The cast to uint turns a
            // negative column into a huge number, so row 1, column -1 (index 3) is refused by the
            // same test. Row 4 with a valid column gives 16 or more and reaches the default case.
            switch (row * 4 + column)
            {
                case 0 when (uint)column < 4: m00 = value; break;
                case 1 when (uint)column < 4: m01 = value; break;
                case 2 when (uint)column < 4: m02 = value; break;
                case 3 when (uint)column < 4: m03 = value; break;
                case 4 when (uint)column < 4: m10 = value; break;
                case 5 when (uint)column < 4: m11 = value; break;
                case 6 when (uint)column < 4: m12 = value; break;
                case 7 when (uint)column < 4: m13 = value; break;
                case 8 when (uint)column < 4: m20 = value; break;
                case 9 when (uint)column < 4: m21 = value; break;
                case 10 when (uint)column < 4: m22 = value; break;
                case 11 when (uint)column < 4: m23 = value; break;
                case 12 when (uint)column < 4: m30 = value; break;
                case 13 when (uint)column < 4: m31 = value; break;
                case 14 when (uint)column < 4: m32 = value; break;
                case 15 when (uint)column < 4: m33 = value; break;
                default: throw new ArgumentOutOfRangeException(nameof(row), "Matrix4x4 row and column must be 0..3.");
            }
        }
    }

    /// <summary>Matrix product; (a * b) * p equals a * (b * p).</summary>
    public static Matrix4x4 operator *(Matrix4x4 a, Matrix4x4 b) => new(
            a.m00 * b.m00 + a.m01 * b.m10 + a.m02 * b.m20 + a.m03 * b.m30,
            a.m00 * b.m01 + a.m01 * b.m11 + a.m02 * b.m21 + a.m03 * b.m31,
            a.m00 * b.m02 + a.m01 * b.m12 + a.m02 * b.m22 + a.m03 * b.m32,
            a.m00 * b.m03 + a.m01 * b.m13 + a.m02 * b.m23 + a.m03 * b.m33,
            a.m10 * b.m00 + a.m11 * b.m10 + a.m12 * b.m20 + a.m13 * b.m30,
            a.m10 * b.m01 + a.m11 * b.m11 + a.m12 * b.m21 + a.m13 * b.m31,
            a.m10 * b.m02 + a.m11 * b.m12 + a.m12 * b.m22 + a.m13 * b.m32,
            a.m10 * b.m03 + a.m11 * b.m13 + a.m12 * b.m23 + a.m13 * b.m33,
            a.m20 * b.m00 + a.m21 * b.m10 + a.m22 * b.m20 + a.m23 * b.m30,
            a.m20 * b.m01 + a.m21 * b.m11 + a.m22 * b.m21 + a.m23 * b.m31,
            a.m20 * b.m02 + a.m21 * b.m12 + a.m22 * b.m22 + a.m23 * b.m32,
            a.m20 * b.m03 + a.m21 * b.m13 + a.m22 * b.m23 + a.m23 * b.m33,
            a.m30 * b.m00 + a.m31 * b.m10 + a.m32 * b.m20 + a.m33 * b.m30,
            a.m30 * b.m01 + a.m31 * b.m11 + a.m32 * b.m21 + a.m33 * b.m31,
            a.m30 * b.m02 + a.m31 * b.m12 + a.m32 * b.m22 + a.m33 * b.m32,
            a.m30 * b.m03 + a.m31 * b.m13 + a.m32 * b.m23 + a.m33 * b.m33);

    /// <summary>Translate, then rotate, then scale read right to left: p' = T * R * S * p.</summary>
    public static Matrix4x4 TRS(Vector3 position, Quaternion rotation, Vector3 scale)
    {
        // Each column is where one scaled axis ends up after rotation, which gives R * S without a
        // matrix product. With a quarter turn about z and scale.x = 2, c0 is about (0, 2, 0). The
        // quaternion must be unit length, because its product with a vector assumes so; otherwise
        // the columns are distorted.
        Vector3 c0 = rotation * new Vector3(scale.x, 0f, 0f);
        Vector3 c1 = rotation * new Vector3(0f, scale.y, 0f);
        Vector3 c2 = rotation * new Vector3(0f, 0f, scale.z);
        return new Matrix4x4(
            c0.x, c1.x, c2.x, position.x,
            c0.y, c1.y, c2.y, position.y,
            c0.z, c1.z, c2.z, position.z,
            0f, 0f, 0f, 1f);
    }

    /// <summary>
    /// Passes neutral values for the other two parts, as do Rotate and Scale, so the column layout
    /// is decided only in TRS.
    /// </summary>
    public static Matrix4x4 Translate(Vector3 offset) => TRS(offset, Quaternion.Identity, Vector3.One);

    public static Matrix4x4 Rotate(Quaternion rotation) => TRS(Vector3.Zero, rotation, Vector3.One);

    public static Matrix4x4 Scale(Vector3 scale) => TRS(Vector3.Zero, Quaternion.Identity, scale);

    /// <summary>Full projective transform of a point, divided by the resulting w (skipped when w is 0).</summary>
    public readonly Vector3 MultiplyPoint(Vector3 p)
    {
        // Treats p as (x, y, z, 1), which is why the fourth column is added unscaled. All four
        // sums are finished before the division because each one reads the original p.
        float rx = m00 * p.x + m01 * p.y + m02 * p.z + m03;
        float ry = m10 * p.x + m11 * p.y + m12 * p.z + m13;
        float rz = m20 * p.x + m21 * p.y + m22 * p.z + m23;
        float rw = m30 * p.x + m31 * p.y + m32 * p.z + m33;
        // For w = 1, as with TRS matrices and finite points, dividing would change nothing. For w
        // = 0 the undivided sums are returned instead of infinities. Otherwise x, y and z shrink
        // together: a sum of 6 with w = 2 gives 3.
        if (rw != 0f && rw != 1f)
        {
            float inv = 1f / rw;
            rx *= inv;
            ry *= inv;
            rz *= inv;
        }
        return new Vector3(rx, ry, rz);
    }

    /// <summary>Affine transform of a point (bottom row ignored); the fast path for TRS matrices.</summary>
    public readonly Vector3 MultiplyPoint3x4(Vector3 p) => new(
        m00 * p.x + m01 * p.y + m02 * p.z + m03,
        m10 * p.x + m11 * p.y + m12 * p.z + m13,
        m20 * p.x + m21 * p.y + m22 * p.z + m23);

    /// <summary>Transforms a direction: rotation and scale only, no translation.</summary>
    public readonly Vector3 MultiplyVector(Vector3 v) => new(
        m00 * v.x + m01 * v.y + m02 * v.z,
        m10 * v.x + m11 * v.y + m12 * v.z,
        m20 * v.x + m21 * v.y + m22 * v.z);

    /// <summary>Translation part (m03, m13, m23).</summary>
    public readonly Vector3 GetPosition() => new(m03, m13, m23);

    /// <summary>
    /// Reads through the indexer, so a column outside 0..3 throws. For a TRS matrix, columns 0 to 2
    /// are the scaled axes with w = 0 and column 3 is the position with w = 1.
    /// </summary>
    public readonly Vector4 GetColumn(int column) => new(this[0, column], this[1, column], this[2, column], this[3, column]);

    public readonly Vector4 GetRow(int row) => new(this[row, 0], this[row, 1], this[row, 2], this[row, 3]);

    /// <summary>
    /// For a pure rotation this equals the inverse. With a translation it does not: the offset
    /// moves to the bottom row, where MultiplyPoint3x4 and GetPosition no longer see it.
    /// </summary>
    public static Matrix4x4 Transpose(Matrix4x4 m) => new(
        m.m00, m.m10, m.m20, m.m30,
        m.m01, m.m11, m.m21, m.m31,
        m.m02, m.m12, m.m22, m.m32,
        m.m03, m.m13, m.m23, m.m33);

    /// <summary>Determinant, computed in double.</summary>
    public readonly float Determinant => (float)Minors(this, out _, out _);

    /// <summary>General inverse (affine or projective), computed in double; <see cref="Zero"/> when m is singular.</summary>
    public static Matrix4x4 Inverse(Matrix4x4 m) => TryInvert(m, out Matrix4x4 result) ? result : Zero;

    /// <summary>General inverse; false (and <see cref="Zero"/>) when the determinant is 0 or not finite.</summary>
    public static bool TryInvert(Matrix4x4 m, out Matrix4x4 result)
    {
        // One call yields the determinant and the twelve minors that the cofactors below reuse.
        double det = Minors(m, out Minors6 s, out Minors6 d);
        // NaN is not equal to 0, so the finite check is what catches it. The test is for exactly
        // 0, with no tolerance, so a tiny determinant still inverts: a uniform scale of 1e-20 has
        // a determinant near 1e-60, which is nonzero in double although the float Determinant
        // property returns 0.
        if (det == 0d || !double.IsFinite(det))
        {
            result = Zero;
            return false;
        }

        // Widened first so the cofactor products run in double; rounding to float happens once per
        // element, at the end.
        double a00 = m.m00, a01 = m.m01, a02 = m.m02, a03 = m.m03;
        double a10 = m.m10, a11 = m.m11, a12 = m.m12, a13 = m.m13;
        double a20 = m.m20, a21 = m.m21, a22 = m.m22, a23 = m.m23;
        double a30 = m.m30, a31 = m.m31, a32 = m.m32, a33 = m.m33;

        double s0 = s.v0, s1 = s.v1, s2 = s.v2, s3 = s.v3, s4 = s.v4, s5 = s.v5;
        double d0 = d.v0, d1 = d.v1, d2 = d.v2, d3 = d.v3, d4 = d.v4, d5 = d.v5;

        double inv = 1d / det;
        // Each element is a signed cofactor, taken from the transposed position, times 1/det. The
        // first two result columns combine rows 1 and 0 with the bottom minors d, and the last two
        // combine rows 3 and 2 with the top minors s. For a translation by 5 along x, s4 is -5,
        // a22 and det are 1, so the fourth argument (m03) becomes -5.
        result = new Matrix4x4(
            (float)((a11 * d5 - a12 * d4 + a13 * d3) * inv),
            (float)((-a01 * d5 + a02 * d4 - a03 * d3) * inv),
            (float)((a31 * s5 - a32 * s4 + a33 * s3) * inv),
            (float)((-a21 * s5 + a22 * s4 - a23 * s3) * inv),
            (float)((-a10 * d5 + a12 * d2 - a13 * d1) * inv),
            (float)((a00 * d5 - a02 * d2 + a03 * d1) * inv),
            (float)((-a30 * s5 + a32 * s2 - a33 * s1) * inv),
            (float)((a20 * s5 - a22 * s2 + a23 * s1) * inv),
            (float)((a10 * d4 - a11 * d2 + a13 * d0) * inv),
            (float)((-a00 * d4 + a01 * d2 - a03 * d0) * inv),
            (float)((a30 * s4 - a31 * s2 + a33 * s0) * inv),
            (float)((-a20 * s4 + a21 * s2 - a23 * s0) * inv),
            (float)((-a10 * d3 + a11 * d1 - a12 * d0) * inv),
            (float)((a00 * d3 - a01 * d1 + a02 * d0) * inv),
            (float)((-a30 * s3 + a31 * s1 - a32 * s0) * inv),
            (float)((a20 * s3 - a21 * s1 + a22 * s0) * inv));
        return true;
    }

    /// <summary>
    /// Six minors of one row pair, in the column order (0,1), (0,2), (0,3), (1,2), (1,3), (2,3).
    /// Minors writes this order and TryInvert reads it by position, so both must change together.
    /// </summary>
    private struct Minors6
    {
        public double v0, v1, v2, v3, v4, v5;
    }

    // 2x2 minors of the top two rows (s) and bottom two rows (d); the determinant follows by Laplace expansion.
    private static double Minors(in Matrix4x4 m, out Minors6 s, out Minors6 d)
    {
        // The casts come before the multiplications, since a product of two floats fits a double
        // exactly; only the subtraction can then round.
        s.v0 = (double)m.m00 * m.m11 - (double)m.m10 * m.m01;
        s.v1 = (double)m.m00 * m.m12 - (double)m.m10 * m.m02;
        s.v2 = (double)m.m00 * m.m13 - (double)m.m10 * m.m03;
        s.v3 = (double)m.m01 * m.m12 - (double)m.m11 * m.m02;
        s.v4 = (double)m.m01 * m.m13 - (double)m.m11 * m.m03;
        s.v5 = (double)m.m02 * m.m13 - (double)m.m12 * m.m03;
        d.v0 = (double)m.m20 * m.m31 - (double)m.m30 * m.m21;
        d.v1 = (double)m.m20 * m.m32 - (double)m.m30 * m.m22;
        d.v2 = (double)m.m20 * m.m33 - (double)m.m30 * m.m23;
        d.v3 = (double)m.m21 * m.m32 - (double)m.m31 * m.m22;
        d.v4 = (double)m.m21 * m.m33 - (double)m.m31 * m.m23;
        d.v5 = (double)m.m22 * m.m33 - (double)m.m32 * m.m23;
        // Each top minor meets the bottom minor of the two columns it leaves out, so v0 pairs with
        // v5 and v1 with v4. For a scale of (2, 3, 4), s.v0 = 6 and d.v5 = 4 are the only
        // contributing pair, giving 24.
        return s.v0 * d.v5 - s.v1 * d.v4 + s.v2 * d.v3 + s.v3 * d.v2 - s.v4 * d.v1 + s.v5 * d.v0;
    }

    /// <summary>
    /// Follows the elementwise float comparison in Equals, so 0 and -0 match, while a NaN element
    /// makes the result false even for a matrix compared with itself.
    /// </summary>
    public static bool operator ==(Matrix4x4 a, Matrix4x4 b) => a.Equals(b);
    public static bool operator !=(Matrix4x4 a, Matrix4x4 b) => !a.Equals(b);

    /// <summary>Exact elementwise comparison.</summary>
    public readonly bool Equals(Matrix4x4 other) =>
        m00 == other.m00 && m01 == other.m01 && m02 == other.m02 && m03 == other.m03
        && m10 == other.m10 && m11 == other.m11 && m12 == other.m12 && m13 == other.m13
        && m20 == other.m20 && m21 == other.m21 && m22 == other.m22 && m23 == other.m23
        && m30 == other.m30 && m31 == other.m31 && m32 == other.m32 && m33 == other.m33;

    public override readonly bool Equals(object? obj) => obj is Matrix4x4 other && Equals(other);

    public override readonly int GetHashCode()
    {
        // Elements are added row by row and order counts, so a matrix and its transpose normally
        // hash differently. HashCode is seeded per process, so the result must not be saved or
        // compared between runs.
        HashCode h = default;
        for (int r = 0; r < 4; r++)
        {
            for (int c = 0; c < 4; c++)
            {
                h.Add(this[r, c]);
            }
        }
        return h.ToHashCode();
    }

    /// <summary>Four rows, five decimals, invariant culture.</summary>
    public override readonly string ToString()
    {
        CultureInfo ci = CultureInfo.InvariantCulture;
        var sb = new System.Text.StringBuilder();
        for (int r = 0; r < 4; r++)
        {
            for (int c = 0; c < 4; c++)
            {
                sb.Append(this[r, c].ToString("F5", ci));
                // Tabs separate the columns and each row ends in a newline, the last one included,
                // so the text finishes with a line break.
                sb.Append(c < 3 ? '\t' : '\n');
            }
        }
        return sb.ToString();
    }
}
