/*
 * Checks rotations mainly through what they do to vectors, because one rotation has two
 * quaternions, q and -q, and many Euler triples. AssertClose compares points within a tolerance,
 * and AssertSameRotation builds on it by comparing three turned axes. The tests fix the
 * conventions that other code depends on: angles in degrees, the Euler order z, x, y, and the
 * right operand applied first. They then cover the degenerate inputs, such as gimbal lock, zero
 * vectors, parallel directions and opposite directions.
 */
using Dentro.Engine;

namespace Dentro.Engine.Tests.Math;

public class QuaternionTests
{
    private static void AssertClose(Vector3 expected, Vector3 actual, float tolerance)
    {
        Assert.True(Vector3.Distance(expected, actual) <= tolerance, $"expected {expected.ToString("F6")}, got {actual.ToString("F6")}");
    }

    // Same rotation: both must move every basis vector to the same place.
    private static void AssertSameRotation(Quaternion expected, Quaternion actual, float tolerance = 1e-4f)
    {
        // Comparing the four components would reject q against -q. Three axes are enough, since a
        // rotation is fully set by where it sends them.
        AssertClose(expected * Vector3.Right, actual * Vector3.Right, tolerance);
        AssertClose(expected * Vector3.Up, actual * Vector3.Up, tolerance);
        AssertClose(expected * Vector3.Forward, actual * Vector3.Forward, tolerance);
    }

    [Fact]
    public void Quarter_turn_about_z_takes_right_to_up_precisely()
    {
        Vector3 v = Quaternion.Euler(0f, 0f, 90f) * Vector3.Right;
        AssertClose(Vector3.Up, v, 1e-6f);
        // The same turn built from an axis must agree with the Euler form, which also fixes the
        // direction of positive angles about forward.
        AssertClose(Vector3.Up, Quaternion.AngleAxis(90f, Vector3.Forward) * Vector3.Right, 1e-6f);
    }

    [Theory]
    [InlineData(90f, 0f, 90f, 0f, 0f, 1f)] // z first (right -> up), then x (up -> forward)
    [InlineData(0f, 90f, 90f, 0f, 1f, 0f)] // z first (right -> up), then y leaves up alone
    [InlineData(0f, 90f, 0f, 0f, 0f, -1f)] // yaw 90 takes right to back
    [InlineData(90f, 0f, 0f, 1f, 0f, 0f)]
    public void Euler_applies_z_then_x_then_y(float x, float y, float z, float ex, float ey, float ez)
    {
        AssertClose(new Vector3(ex, ey, ez), Quaternion.Euler(x, y, z) * Vector3.Right, 1e-6f);
        // Because the right operand acts first, z stands last in the product and y stands first.
        Quaternion composed = Quaternion.Euler(0f, y, 0f) * Quaternion.Euler(x, 0f, 0f) * Quaternion.Euler(0f, 0f, z);
        AssertSameRotation(composed, Quaternion.Euler(x, y, z), 1e-6f);
    }

    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(30f, 30f)]
    [InlineData(90f, 90f)]
    [InlineData(179.5f, 179.5f)]
    [InlineData(180f, 180f)]
    [InlineData(270f, 270f)]
    [InlineData(359.9f, 359.9f)]
    [InlineData(360f, 0f)]
    [InlineData(450f, 90f)]
    [InlineData(-90f, 270f)]
    [InlineData(-30f, 330f)]
    [InlineData(-180f, 180f)]
    [InlineData(-270f, 90f)]
    public void EulerAngles_gives_z_back_in_0_to_360(float z, float expected)
    {
        Vector3 e = Quaternion.Euler(0f, 0f, z).EulerAngles;
        Assert.InRange(e.z, 0f, 359.99999f);
        // DeltaAngle compares around the circle, so a result slightly under 360 still matches an
        // expected 0. An input of 450 must come back as 90, and -30 as 330.
        Assert.True(MathF.Abs(Scalar.DeltaAngle(expected, e.z)) < 1e-4f, $"z {z}: got {e.z}");
        // The other two angles must stay at zero, since a different triple could describe the same
        // turn while hiding the drift in z.
        Assert.True(MathF.Abs(Scalar.DeltaAngle(0f, e.x)) < 1e-4f, $"x drifted to {e.x}");
        Assert.True(MathF.Abs(Scalar.DeltaAngle(0f, e.y)) < 1e-4f, $"y drifted to {e.y}");
    }

    [Theory]
    [InlineData(10f, 20f, 30f)]
    [InlineData(-45f, 170f, 300f)]
    [InlineData(80f, -60f, 15f)]
    [InlineData(120f, 45f, 0f)] // pitch past 90 comes back as an equivalent triple
    [InlineData(90f, 30f, 40f)] // gimbal lock: z folds into y
    [InlineData(-90f, 30f, 40f)]
    [InlineData(0f, 0f, 0f)]
    public void EulerAngles_round_trips_to_the_same_rotation(float x, float y, float z)
    {
        Quaternion q = Quaternion.Euler(x, y, z);
        Vector3 e = q.EulerAngles;
        foreach (float c in new[] { e.x, e.y, e.z })
        {
            Assert.InRange(c, 0f, 359.99999f);
        }
        // The angles themselves may differ from the input, so the rotations are compared. For
        // example, (120, 45, 0) is the same turn as (60, 225, 180). The tolerance is looser than
        // elsewhere because the angles pass through a conversion in each direction.
        AssertSameRotation(q, Quaternion.Euler(e), 2e-4f);
    }

    [Fact]
    public void Composition_applies_the_right_operand_first()
    {
        // In the products below the two quaternions are combined first and the vector is turned
        // last, since multiplication groups from the left.
        Quaternion yaw = Quaternion.AngleAxis(90f, Vector3.Up);
        Quaternion roll = Quaternion.AngleAxis(90f, Vector3.Forward);
        // roll first: right -> up; then yaw leaves up alone.
        AssertClose(Vector3.Up, yaw * roll * Vector3.Right, 1e-6f);
        // yaw first: right -> back; roll leaves back alone.
        AssertClose(Vector3.Back, roll * yaw * Vector3.Right, 1e-6f);
    }

    [Fact]
    public void Inverse_undoes_and_Angle_measures_the_difference()
    {
        Quaternion q = Quaternion.Euler(25f, -70f, 140f);
        AssertSameRotation(Quaternion.Identity, q * Quaternion.Inverse(q), 1e-6f);
        Assert.Equal(0f, Quaternion.Angle(q, q), 4);
        // The extra turn of 30 degrees is the whole difference whatever its axis, so an uneven
        // axis that is not of unit length is used.
        Assert.Equal(30f, Quaternion.Angle(q, q * Quaternion.AngleAxis(30f, new Vector3(1f, 2f, 3f))), 3);
        // q and -q are the same rotation.
        Assert.Equal(0f, Quaternion.Angle(q, new Quaternion(-q.x, -q.y, -q.z, -q.w)), 4);
        // Small angles survive (acos of a dot near 1 would lose them).
        Assert.Equal(0.01f, Quaternion.Angle(Quaternion.Identity, Quaternion.AngleAxis(0.01f, Vector3.Up)), 4);
    }

    [Fact]
    public void AngleAxis_normalises_the_axis_and_zero_axis_is_identity()
    {
        // An axis of length 7 must give the same turn as the unit axis, so callers need not
        // normalise it first.
        AssertSameRotation(Quaternion.AngleAxis(90f, Vector3.Up), Quaternion.AngleAxis(90f, new Vector3(0f, 7f, 0f)), 1e-6f);
        Assert.Equal(Quaternion.Identity, Quaternion.AngleAxis(45f, Vector3.Zero));
    }

    [Theory]
    [InlineData(1f, 0f, 0f)]
    [InlineData(0f, 0f, -1f)]
    [InlineData(1f, 1f, 1f)]
    [InlineData(-0.3f, -0.8f, 0.2f)]
    [InlineData(0f, 1f, 0f)] // parallel to up: must still aim forward correctly
    [InlineData(0f, -5f, 0f)]
    public void LookRotation_aims_forward_and_keeps_up_upright(float dx, float dy, float dz)
    {
        var dir = new Vector3(dx, dy, dz);
        Quaternion q = Quaternion.LookRotation(dir, Vector3.Up);
        AssertClose(dir.Normalized, q * Vector3.Forward, 1e-5f);
        Vector3 up = q * Vector3.Up;
        // The turned up vector must stay at right angles to the view direction, even when that
        // direction is vertical.
        Assert.Equal(0f, Vector3.Dot(up, dir.Normalized), 5);
        Vector3 right = q * Vector3.Right;
        // When the direction is parallel to up, the cross product vanishes and no horizontal right
        // is singled out. The roll checks are skipped there, because more than one answer is
        // valid.
        if (Vector3.Cross(Vector3.Up, dir).Magnitude > 1e-3f)
        {
            Assert.Equal(0f, right.y, 5); // no roll: right stays horizontal
            Assert.True(up.y > 0f);
        }
        // The dot product with itself is the squared length, so this asks for a unit quaternion.
        Assert.Equal(1f, Quaternion.Dot(q, q), 5);
    }

    [Fact]
    public void LookRotation_of_zero_is_identity()
    {
        Assert.Equal(Quaternion.Identity, Quaternion.LookRotation(Vector3.Zero));
    }

    [Theory]
    [InlineData(1f, 0f, 0f, -1f, 0f, 0f)]
    [InlineData(0f, 1f, 0f, 0f, -1f, 0f)]
    [InlineData(1f, 2f, 3f, 3f, -1f, 0.5f)]
    public void FromToRotation_maps_from_onto_to_even_when_opposite(float ax, float ay, float az, float bx, float by, float bz)
    {
        var from = new Vector3(ax, ay, az);
        var to = new Vector3(bx, by, bz);
        // Both vectors are normalised because a rotation can't change length. For opposite vectors
        // any perpendicular axis will do, so only the place where the first vector lands is
        // checked, not the axis.
        AssertClose(to.Normalized, Quaternion.FromToRotation(from, to) * from.Normalized, 1e-5f);
    }

    [Fact]
    public void Slerp_moves_at_constant_angle_along_the_short_arc()
    {
        Quaternion a = Quaternion.Identity;
        Quaternion b = Quaternion.AngleAxis(120f, Vector3.Up);
        // A quarter of the 120 degree arc is 30. The next line passes t = 7, which must stop at
        // the full 120.
        Assert.Equal(30f, Quaternion.Angle(a, Quaternion.Slerp(a, b, 0.25f)), 3);
        Assert.Equal(120f, Quaternion.Angle(a, Quaternion.Slerp(a, b, 7f)), 3); // clamped
        // b negated is the same rotation; the arc must still be the short one.
        var bNeg = new Quaternion(-b.x, -b.y, -b.z, -b.w);
        // The dot product of the identity with the negated b is -0.5, so the blend has to flip a
        // sign. Without that it would go the long way round and be 120 degrees from the start at
        // the midpoint, not 60.
        Assert.Equal(60f, Quaternion.Angle(a, Quaternion.Slerp(a, bNeg, 0.5f)), 3);
        // By symmetry Lerp meets Slerp at the halfway point, so 60 is expected here too. Even
        // steps in angle are asked only of Slerp.
        Assert.Equal(60f, Quaternion.Angle(a, Quaternion.Lerp(a, bNeg, 0.5f)), 3);
    }
}
