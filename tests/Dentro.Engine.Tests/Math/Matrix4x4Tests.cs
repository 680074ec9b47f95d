/*
 * Tests 4x4 matrices by the points they produce rather than by their cells. The shared TrsCases
 * feed two theories, one undoing a transform with its inverse and one rebuilding it from separate
 * scale, rotation and translation. The remaining tests use hand-made matrices for the cases a
 * plain transform can't show: division by w, a missing inverse, product order and transposition.
 * AssertClose and AssertIdentity apply a tolerance suited to the rounding in each check.
 */
using Dentro.Engine;

namespace Dentro.Engine.Tests.Math;

public class Matrix4x4Tests
{
    private static void AssertClose(Vector3 expected, Vector3 actual, float tolerance) =>
        Assert.True(Vector3.Distance(expected, actual) <= tolerance, $"expected {expected.ToString("F6")}, got {actual.ToString("F6")}");

    private static void AssertIdentity(Matrix4x4 m, float tolerance)
    {
        for (int r = 0; r < 4; r++)
        {
            for (int c = 0; c < 4; c++)
            {
                Assert.True(MathF.Abs(m[r, c] - (r == c ? 1f : 0f)) <= tolerance, $"m{r}{c} = {m[r, c]}");
            }
        }
    }

    /// <summary>
    /// Each row holds position, Euler angles in degrees, scale and a test point. The rows mix
    /// uneven scale, a mirrored axis and scales of 0.01 beside 100, where an inverse loses most
    /// precision.
    /// </summary>
    public static TheoryData<Vector3, Vector3, Vector3, Vector3> TrsCases => new()
    {
        { new Vector3(1f, 2f, 3f), new Vector3(30f, 45f, 60f), new Vector3(2f, 0.5f, 3f), new Vector3(-4f, 5f, 0.25f) },
        { new Vector3(-100f, 0f, 50f), new Vector3(0f, 0f, 90f), new Vector3(1f, 1f, 1f), new Vector3(1f, 0f, 0f) },
        { Vector3.Zero, new Vector3(-80f, 200f, 10f), new Vector3(-1f, 2f, 1f), new Vector3(3f, 3f, 3f) }, // mirrored
        { new Vector3(0.5f, 0.5f, 0f), Vector3.Zero, new Vector3(0.01f, 100f, 1f), new Vector3(7f, -7f, 7f) },
    };

    [Theory]
    [MemberData(nameof(TrsCases))]
    public void TRS_then_Inverse_round_trips_a_point(Vector3 position, Vector3 euler, Vector3 scale, Vector3 point)
    {
        Matrix4x4 m = Matrix4x4.TRS(position, Quaternion.Euler(euler), scale);
        Vector3 world = m.MultiplyPoint3x4(point);
        AssertClose(point, Matrix4x4.Inverse(m).MultiplyPoint3x4(world), 1e-3f);
        // A transform of this kind leaves w at 1, so the dividing and the non-dividing multiply
        // must agree.
        AssertClose(world, m.MultiplyPoint(point), 1e-4f);
        AssertIdentity(m * Matrix4x4.Inverse(m), 1e-4f);
    }

    [Theory]
    [MemberData(nameof(TrsCases))]
    public void TRS_scales_then_rotates_then_translates(Vector3 position, Vector3 euler, Vector3 scale, Vector3 point)
    {
        Quaternion q = Quaternion.Euler(euler);
        Matrix4x4 m = Matrix4x4.TRS(position, q, scale);
        AssertClose(q * Vector3.Scale(point, scale) + position, m.MultiplyPoint3x4(point), 1e-4f);
        AssertClose(q * Vector3.Scale(point, scale), m.MultiplyVector(point), 1e-4f); // no translation
        // Compared without tolerance, because the translation must be stored as given and not pass
        // through rotation or scale.
        Assert.Equal(position, m.GetPosition());
        // The rightmost factor acts first, so this product reads scale, then rotation, then
        // translation.
        Matrix4x4 composed = Matrix4x4.Translate(position) * Matrix4x4.Rotate(q) * Matrix4x4.Scale(scale);
        AssertClose(m.MultiplyPoint3x4(point), composed.MultiplyPoint3x4(point), 1e-4f);
    }

    [Fact]
    public void Inverse_handles_a_projective_matrix_and_MultiplyPoint_divides_by_w()
    {
        // Perspective-like: bottom row is not 0 0 0 1.
        var m = new Matrix4x4(
            1.5f, 0f, 0f, 0f,
            0f, 2f, 0f, 0f,
            0f, 0f, -1.2f, -2.2f,
            0f, 0f, -1f, 0f);
        AssertIdentity(m * Matrix4x4.Inverse(m), 1e-5f);
        AssertIdentity(Matrix4x4.Inverse(m) * m, 1e-5f);

        // The bottom row makes w = -z = 4. The x result is 1.5 / 4 = 0.375, y is 2 / 4 = 0.5, and
        // z is (4.8 - 2.2) / 4 = 0.65.
        var p = new Vector3(1f, 1f, -4f);
        Vector3 projected = m.MultiplyPoint(p); // w = 4
        AssertClose(new Vector3(0.375f, 0.5f, (4.8f - 2.2f) / 4f), projected, 1e-6f);
        AssertClose(p, Matrix4x4.Inverse(m).MultiplyPoint(projected), 1e-4f);
    }

    [Fact]
    public void Singular_matrix_has_no_inverse()
    {
        // Zero scale on y flattens space onto a plane, so the determinant is 0 and no inverse
        // exists. TryInvert reports false, and both it and Inverse hand back the zero matrix
        // instead of throwing.
        Matrix4x4 flat = Matrix4x4.Scale(new Vector3(1f, 0f, 1f));
        Assert.Equal(0f, flat.Determinant);
        Assert.False(Matrix4x4.TryInvert(flat, out Matrix4x4 result));
        Assert.Equal(Matrix4x4.Zero, result);
        Assert.Equal(Matrix4x4.Zero, Matrix4x4.Inverse(flat));
    }

    [Fact]
    public void Product_order_applies_the_right_matrix_first()
    {
        Matrix4x4 move = Matrix4x4.Translate(new Vector3(10f, 0f, 0f));
        Matrix4x4 turn = Matrix4x4.Rotate(Quaternion.Euler(0f, 0f, 90f));
        // Here right is turned to (0, 1, 0) and then moved by 10 along x. In the next line it is
        // moved to (11, 0, 0) first and then turned to (0, 11, 0).
        AssertClose(new Vector3(10f, 1f, 0f), (move * turn).MultiplyPoint3x4(Vector3.Right), 1e-5f);
        AssertClose(new Vector3(0f, 11f, 0f), (turn * move).MultiplyPoint3x4(Vector3.Right), 1e-5f);
    }

    [Fact]
    public void Transpose_swaps_rows_and_columns_and_determinant_tracks_scale()
    {
        Matrix4x4 m = Matrix4x4.TRS(new Vector3(1f, 2f, 3f), Quaternion.Euler(10f, 20f, 30f), new Vector3(2f, 3f, 4f));
        Matrix4x4 t = Matrix4x4.Transpose(m);
        Assert.Equal(m.GetRow(1), t.GetColumn(1));
        Assert.Equal(m.m03, t.m30);
        Assert.Equal(m, Matrix4x4.Transpose(t));
        // Rotation has determinant 1 and translation adds nothing, so only the scale counts: 2 * 3
        // * 4 = 24.
        Assert.Equal(24f, m.Determinant, 3);
    }
}
