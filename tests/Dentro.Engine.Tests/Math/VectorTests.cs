/*
 * Pins the arithmetic of Vector2, Vector3 and Vector4 where float code easily goes wrong: tiny
 * lengths, angles near 0 and 180 degrees, the sign of a turn, limits, conversions, index bounds
 * and text. Expected values can be worked by hand, and are compared exactly or to a stated number
 * of decimals. Tests are independent; only the last touches state outside itself, the current
 * culture, and it puts that back.
 */
using System.Globalization;
using Dentro.Engine;

namespace Dentro.Engine.Tests.Math;

public class VectorTests
{
    [Theory]
    [InlineData(0f, 0f, 0f)]
    [InlineData(1e-6f, 0f, 0f)]
    [InlineData(0f, -5e-6f, 5e-6f)]
    [InlineData(1e-30f, 1e-30f, 1e-30f)]
    public void Normalizing_a_near_zero_vector_gives_zero_not_NaN(float x, float y, float z)
    {
        // Lengths up to about 7.07e-6 (from 0, -5e-6, 5e-6) must count as zero, while 1e-4 in the
        // next test must still normalize, so the cutoff has to lie between them.
        Assert.Equal(Vector2.Zero, new Vector2(x, y).Normalized);
        Assert.Equal(Vector3.Zero, new Vector3(x, y, z).Normalized);
        Assert.Equal(Vector4.Zero, new Vector4(x, y, z, 0f).Normalized);
        var v = new Vector3(x, y, z);
        // Normalize changes the struct in place, so it is called on a variable and that variable
        // is checked.
        v.Normalize();
        Assert.Equal(Vector3.Zero, v);
    }

    [Theory]
    [InlineData(3f, 4f, 0f)]
    [InlineData(-1e-4f, 0f, 0f)]
    [InlineData(1e10f, -1e10f, 1e10f)]
    public void Normalized_is_unit_length(float x, float y, float z)
    {
        // Squaring 1e10 three times over sums to 3e20, large but still within float range.
        Assert.Equal(1f, new Vector3(x, y, z).Normalized.Magnitude, 5);
        Assert.Equal(1f, new Vector2(x, y).Normalized.Magnitude, 5);
    }

    [Theory]
    [InlineData(1f, 0f, 0f, 1f, 0f, 0f, 0f)] // same direction
    [InlineData(0.1f, 0.2f, 0.3f, 0.1f, 0.2f, 0.3f, 0f)] // float acos near 1 would give ~0.02°
    [InlineData(1f, 2f, 3f, 2f, 4f, 6f, 0f)] // parallel, different length
    [InlineData(1f, 0f, 0f, -1f, 0f, 0f, 180f)]
    [InlineData(1f, 0f, 0f, 0f, 0f, 5f, 90f)]
    [InlineData(1f, 1f, 0f, 1f, 0f, 0f, 45f)]
    [InlineData(0f, 0f, 0f, 1f, 0f, 0f, 0f)] // zero vector: defined as 0, not NaN
    [InlineData(1f, 0f, 0f, 0f, 0f, 0f, 0f)]
    [InlineData(1e-20f, 0f, 0f, 0f, 1e-20f, 0f, 90f)] // tiny but non-zero still has a direction
    public void Vector3_Angle_edge_cases(float ax, float ay, float az, float bx, float by, float bz, float expected)
    {
        // The 1e-20 case has squared lengths of 1e-40, whose product underflows to zero in float;
        // the expected 90 shows that it must not be mistaken for a zero vector.
        float angle = Vector3.Angle(new Vector3(ax, ay, az), new Vector3(bx, by, bz));
        Assert.False(float.IsNaN(angle));
        Assert.Equal(expected, angle, 4);
    }

    /// <summary>
    /// The sign follows ax * by - ay * bx: from (0, 1) to (1, 1) that is -1, so the 45 degree turn
    /// is negative. Opposite vectors give 0 there and are expected as +180, and a zero vector gives
    /// 0.
    /// </summary>
    [Theory]
    [InlineData(1f, 0f, 0f, 1f, 90f)]
    [InlineData(1f, 0f, 0f, -1f, -90f)]
    [InlineData(1f, 0f, -1f, 0f, 180f)]
    [InlineData(0f, 1f, 1f, 1f, -45f)]
    [InlineData(2f, 2f, 2f, 2f, 0f)]
    [InlineData(0f, 0f, 1f, 0f, 0f)]
    public void Vector2_SignedAngle_is_positive_counter_clockwise(float ax, float ay, float bx, float by, float expected) =>
        Assert.Equal(expected, Vector2.SignedAngle(new Vector2(ax, ay), new Vector2(bx, by)), 4);

    [Fact]
    public void Perpendicular_turns_counter_clockwise()
    {
        Assert.Equal(Vector2.Up, Vector2.Perpendicular(Vector2.Right));
        Assert.Equal(Vector2.Left, Vector2.Perpendicular(Vector2.Up));
        // An input off the axes, where (3, -2) turns into (2, 3), catches a swapped or wrongly
        // signed component.
        Assert.Equal(90f, Vector2.SignedAngle(new Vector2(3f, -2f), Vector2.Perpendicular(new Vector2(3f, -2f))), 4);
    }

    [Fact]
    public void Cross_follows_the_right_hand_rule_and_Project_handles_zero_axis()
    {
        Assert.Equal(Vector3.Forward, Vector3.Cross(Vector3.Right, Vector3.Up));
        // The axis has length 10, so the result is right only if that length is divided out: 30 /
        // 100 * 10 = 3. For the zero axis below, the same division would be 0 / 0.
        Assert.Equal(new Vector3(3f, 0f, 0f), Vector3.Project(new Vector3(3f, 4f, 5f), new Vector3(10f, 0f, 0f)));
        Assert.Equal(Vector3.Zero, Vector3.Project(new Vector3(3f, 4f, 5f), Vector3.Zero));
        Assert.Equal(new Vector3(0f, 4f, 5f), Vector3.ProjectOnPlane(new Vector3(3f, 4f, 5f), Vector3.Right));
    }

    [Fact]
    public void Reflect_mirrors_off_the_normal()
    {
        Assert.Equal(new Vector2(1f, 1f), Vector2.Reflect(new Vector2(1f, -1f), Vector2.Up));
        // Reflection is v - 2(v·n)n: the dot product with Left is -2, so x becomes 2 - 4 = -2 and
        // the rest stays.
        Assert.Equal(new Vector3(-2f, 3f, 1f), Vector3.Reflect(new Vector3(2f, 3f, 1f), Vector3.Left));
    }

    [Fact]
    public void Distance_includes_z_and_conversion_to_Vector2_drops_it()
    {
        Assert.Equal(5f, Vector3.Distance(new Vector3(0f, 0f, 0f), new Vector3(0f, 3f, 4f)), 6);
        // These conversions are implicit, so z is lost without a cast; going back fills it with 0,
        // as widening to Vector4 does for w.
        Vector2 flat = new Vector3(1f, 2f, 3f);
        Vector3 back = flat;
        Assert.Equal(new Vector3(1f, 2f, 0f), back);
        Vector4 wide = new Vector3(1f, 2f, 3f);
        Assert.Equal(new Vector4(1f, 2f, 3f, 0f), wide);
    }

    [Fact]
    public void MoveTowards_and_ClampMagnitude_stop_at_their_limits()
    {
        var target = new Vector3(10f, 0f, 0f);
        Assert.Equal(new Vector3(4f, 0f, 0f), Vector3.MoveTowards(Vector3.Zero, target, 4f));
        // One unit remains and the step is 4, so the result must stop at the target and not reach
        // 13. Starting on the target, as below, leaves no direction to divide out.
        Assert.Equal(target, Vector3.MoveTowards(new Vector3(9f, 0f, 0f), target, 4f));
        Assert.Equal(target, Vector3.MoveTowards(target, target, 4f));
        Assert.Equal(new Vector2(0f, -2f), Vector2.ClampMagnitude(new Vector2(0f, -8f), 2f));
        // The length is about 1.41, under the limit of 2, so the vector must come back unchanged
        // and not be stretched.
        Assert.Equal(new Vector2(1f, 1f), Vector2.ClampMagnitude(new Vector2(1f, 1f), 2f));
    }

    [Fact]
    public void Lerp_clamps_t_and_LerpUnclamped_does_not()
    {
        Assert.Equal(Vector3.One, Vector3.Lerp(Vector3.Zero, Vector3.One, 3f));
        Assert.Equal(Vector3.Zero, Vector3.Lerp(Vector3.Zero, Vector3.One, -3f));
        Assert.Equal(new Vector2(-1f, -1f), Vector2.LerpUnclamped(Vector2.Zero, Vector2.One, -1f));
    }

    [Fact]
    public void Indexer_reads_writes_and_rejects_out_of_range()
    {
        var v = new Vector3(1f, 2f, 3f);
        v[2] = 9f;
        Assert.Equal(9f, v.z);
        Assert.Equal(2f, v[1]);
        // Assert.Throws wants exactly this exception type; an IndexOutOfRangeException would fail
        // it.
        Assert.Throws<ArgumentOutOfRangeException>(() => v[3]);
        Assert.Throws<ArgumentOutOfRangeException>(() => new Vector2(1f, 2f)[-1]);
    }

    [Fact]
    public void Equality_is_exact_and_NaN_fails_IsFinite()
    {
        Assert.True(new Vector2(1f, 2f) == new Vector2(1f, 2f));
        // 2.0000002f is the next float above 2, so any tolerance in the comparison would make this
        // fail.
        Assert.True(new Vector2(1f, 2f) != new Vector2(1f, 2.0000002f));
        Assert.Equal(new Vector3(1f, 2f, 3f).GetHashCode(), new Vector3(1f, 2f, 3f).GetHashCode());
        Assert.False(new Vector3(1f, float.NaN, 0f).IsFinite);
        Assert.False(new Vector2(float.PositiveInfinity, 0f).IsFinite);
        Assert.True(new Vector4(1f, 2f, 3f, 4f).IsFinite);
    }

    [Fact]
    public void ToString_uses_two_decimals_in_invariant_culture()
    {
        CultureInfo saved = CultureInfo.CurrentCulture;
        try
        {
            // German writes a decimal comma, so formatting by the current culture would give 1,50
            // here.
            CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo("de-DE");
            Assert.Equal("(1.50, -2.25)", new Vector2(1.5f, -2.25f).ToString());
            Assert.Equal("(0.00, 1.00, 3.14)", new Vector3(0f, 1f, 3.14159f).ToString());
            Assert.Equal("(1.00, 2.00, 3.00, 4.00)", new Vector4(1f, 2f, 3f, 4f).ToString());
        }
        finally
        {
            CultureInfo.CurrentCulture = saved;
        }
    }
}
