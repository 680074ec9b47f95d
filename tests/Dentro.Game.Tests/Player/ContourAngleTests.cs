/*
 * Holds the body's quick angle calculations to the full ones, which the tests work out beside
 * them. AngleFromUp and Turn must match bit for bit, through Bits, while AngleLimit only has to
 * fall on the same side of its limit as the real angle, through Same.
 */
using Dentro.Engine;

namespace Dentro.Game.Tests.Player;

/// <summary>The blob's shortcuts for angles give the very bits, or the very comparisons, of the full computations they stand for.</summary>
public sealed class ContourAngleTests
{
    /// <summary>
    /// Covers straight up with either sign of zero and with tiny, huge, infinite and NaN lengths,
    /// then directions that are down, zero, slightly off or well off the axis.
    /// </summary>
    public static TheoryData<float, float> Directions => new()
    {
        { 0f, 1f }, { -0f, 1f }, { 0f, 3.5f }, { 0f, 1e-30f }, { 0f, float.Epsilon }, { 0f, float.MaxValue },
        { 0f, float.PositiveInfinity }, { 0f, float.NaN }, { 0f, -1f }, { 0f, 0f }, { 1e-7f, 1f }, { -0.6f, 0.8f }, { 1f, 0f },
    };

    [Theory]
    [MemberData(nameof(Directions))]
    public void The_angle_from_up_is_the_full_angle_for_every_direction(float x, float y)
    {
        Assert.Equal(Bits(Vector2.Angle(new Vector2(x, y), Vector2.Up)), Bits(Character2DPhysics.AngleFromUp(new Vector2(x, y))));
        Assert.Equal(Bits(Vector3.Angle(Vector3.Up, new Vector3(x, y, 0f))), Bits(Character2DPhysics.AngleFromUp(new Vector3(x, y, 0f))));
        // With z at 0.25 even the rows whose x is 0 point away from straight up.
        Assert.Equal(Bits(Vector3.Angle(Vector3.Up, new Vector3(x, y, 0.25f))), Bits(Character2DPhysics.AngleFromUp(new Vector3(x, y, 0.25f))));
    }

    [Fact]
    public void A_kept_turn_rotates_as_the_placing_rotation_worked_out_afresh()
    {
        var world = BlobRig.CreateWorld();
        var body = BlobRig.Blob(world, 0f, 0f, 3);
        // Repeats, changes, a sign of zero and a return to a normal seen before: each answer as if nothing were kept.
        Vector2[] normals = [new(0f, -1f), new(0f, -1f), new(0.6f, -0.8f), new(0.6f, -0.8f), new(-0f, -1f), new(0f, -1f), new(-0.6f, -0.8f), new(0f, -1f)];
        var rest = new Vector2(0.8f, -0.6f);
        foreach (var pn in normals)
        {
            // One body takes the whole sequence, so anything Turn keeps from one normal is there
            // when the next arrives.
            body.Turn(pn, out float cos, out float sin);
            float ang = Vector2.Angle(Vector2.Down, -pn);
            Vector2 negN = -pn;
            // The cross product's sign picks the way to turn. For pn (0.6, -0.8) the angle is
            // about 143.13, the cross product is 0.6 and the turn is +36.87 degrees; for (-0.6,
            // -0.8) it is -36.87.
            float s = negN.x * Vector2.Down.y - negN.y * Vector2.Down.x < 0f ? -1f : 1f;
            Vector2 expected = UtilityFunctions.RotateVector((180f - ang) * s, rest);
            Vector2 kept = new(rest.x * cos - rest.y * sin, rest.x * sin + rest.y * cos);
            Assert.Equal((Bits(expected.x), Bits(expected.y)), (Bits(kept.x), Bits(kept.y)));
        }
    }

    [Theory]
    [InlineData(1f)]
    [InlineData(float.Epsilon)]
    [InlineData(45f)]
    [InlineData(60f)]
    [InlineData(0f)]
    [InlineData(179.995f)]
    [InlineData(float.NaN)]
    public void A_limit_compares_every_direction_as_the_full_angle_does(float limit)
    {
        var limits = new AngleLimit(limit);
        // The fixed seed gives the same directions on each run, so a failure can be repeated.
        var random = new Random(7);
        var up = new Vector3(0f, 1f, 0f);
        for (int i = 0; i < 4000; i++)
        {
            // Half the directions lie within a few thousandths of a degree of the limit, the rest anywhere.
            double degrees = i % 2 == 0 ? limit + (random.NextDouble() - 0.5) * 0.006 : random.NextDouble() * 360.0;
            double rad = degrees * Math.PI / 180.0;
            float scale = (float)(0.5 + random.NextDouble() * 20.0);
            var v = new Vector3((float)Math.Sin(rad) * scale, (float)Math.Cos(rad) * scale, i % 7 == 0 ? 0.001f : 0f);
            Same(Vector3.Angle(up, v), limits.Against(up, v), limit);
            Same(Vector2.Angle(v, Vector2.Up), limits.Against((Vector2)v, Vector2.Up), limit);
        }
        // Cases the sweep is unlikely to land on: a zero-length vector, exactly parallel vectors
        // of different length, and exactly opposite ones.
        Same(Vector3.Angle(Vector3.Zero, up), limits.Against(Vector3.Zero, up), limit);
        Same(Vector3.Angle(up, up * 3f), limits.Against(up, up * 3f), limit);
        Same(Vector3.Angle(up, -up), limits.Against(up, -up), limit);
    }

    /// <summary>
    /// Compares all five relations at once, so the value from Against may differ from the angle as
    /// long as it orders the same way around the limit. When the limit is NaN all five are false on
    /// both sides.
    /// </summary>
    private static void Same(float angle, float against, float limit) =>
        Assert.Equal((angle < limit, angle <= limit, angle > limit, angle >= limit, angle == limit),
            (against < limit, against <= limit, against > limit, against >= limit, against == limit));

    /// <summary>
    /// Comparing bits tells 0 from -0, which are equal as floats, and allows no rounding tolerance.
    /// </summary>
    private static int Bits(float f) => BitConverter.SingleToInt32Bits(f);
}
