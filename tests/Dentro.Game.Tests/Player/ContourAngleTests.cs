using Dentro.Engine;

namespace Dentro.Game.Tests.Player;

/// <summary>The contour's shortcuts for angles give the very bits of the full computations they stand for.</summary>
public sealed class ContourAngleTests
{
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
            body.Turn(pn, out float cos, out float sin);
            float ang = Vector2.Angle(Vector2.Down, -pn);
            Vector2 negN = -pn;
            float s = negN.x * Vector2.Down.y - negN.y * Vector2.Down.x < 0f ? -1f : 1f;
            Vector2 expected = UtilityFunctions.RotateVector((180f - ang) * s, rest);
            Vector2 kept = new(rest.x * cos - rest.y * sin, rest.x * sin + rest.y * cos);
            Assert.Equal((Bits(expected.x), Bits(expected.y)), (Bits(kept.x), Bits(kept.y)));
        }
    }

    private static int Bits(float f) => BitConverter.SingleToInt32Bits(f);
}
