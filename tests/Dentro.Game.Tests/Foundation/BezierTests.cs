/*
 * Checks the arithmetic of DrawLine's curves and the rules by which a key point carries its two
 * control points. Expected results are worked out by hand from small round coordinates and mostly
 * compared exactly, so a change of formula shows up as a wrong number. The tests build their own
 * values and need no world; they share just the four read-only corners of one cubic. The later
 * tests take a key point, or an animated corner, through a sequence of calls where each check
 * depends on the state the earlier calls left.
 */
using Dentro.Engine;
using Dentro.Game;

namespace Dentro.Game.Tests.Foundation;

public class BezierTests
{
    /// <summary>
    /// The corners mirror each other around x = 2, so the midpoint is x = (0 + 3 + 9 + 4) / 8 = 2
    /// and y = (0 + 9 + 9 + 0) / 8 = 2.25.
    /// </summary>
    private static readonly Vector2 P0 = new(0f, 0f);
    private static readonly Vector2 P1 = new(1f, 3f);
    private static readonly Vector2 P2 = new(3f, 3f);
    private static readonly Vector2 P3 = new(4f, 0f);

    /// <summary>
    /// At t = 2 the four weights are -1, 6, -12 and 8, giving x = 6 - 36 + 32 = 2 and y = 18 - 36 =
    /// -18.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 0f)]
    [InlineData(1f, 4f, 0f)]
    [InlineData(0.5f, 2f, 2.25f)] // (p0 + 3 p1 + 3 p2 + p3) / 8
    [InlineData(2f, 2f, -18f)]    // t is not clamped
    public void Cubic_point(float t, float x, float y) =>
        Assert.Equal(new Vector2(x, y), DrawLine.CalculateBezierPoint(t, P0, P1, P2, P3));

    /// <summary>
    /// The height tells the two formulas apart: the cubic with a doubled control gives (3 + 3) / 8
    /// = 0.75, while a true quadratic would give 0.5.
    /// </summary>
    [Fact]
    public void Quadratic_point_is_the_cubic_with_both_inner_points_on_the_control()
    {
        Assert.Equal(new Vector2(1f, 0.75f), DrawLine.CalculateQuadraticPoint(0.5f, new Vector2(0f, 0f), new Vector2(1f, 1f), new Vector2(2f, 0f)));
    }

    /// <summary>
    /// Three vertices fall at t = 0, 0.5 and 1, both ends included; one vertex lands on the begin
    /// point, and zero or a negative count writes nothing.
    /// </summary>
    [Theory]
    [InlineData(3, new[] { 0f, 2f, 4f })]
    [InlineData(1, new[] { 0f })]
    [InlineData(0, new float[0])]
    [InlineData(-2, new float[0])]
    public void Line_samples_the_segment_moved_by_the_offset(int vertices, float[] xs)
    {
        var line = new DrawLine
        {
            BeginPoint = new Vector3(0f, 0f, 5f),
            ControlPoint1 = new Vector3(1f, 3f, 0f),
            ControlPoint2 = new Vector3(3f, 3f, 0f),
            EndPoint = new Vector3(4f, 0f, 0f),
            NumVertices = vertices,
        };
        // One slot more than the largest count, so the entry after the last written one exists in
        // each case and must still hold the -9 filler.
        var positions = new Vector3[4];
        Array.Fill(positions, new Vector3(-9f, -9f, -9f));

        int written = line.WritePositions(positions, new Vector2(10f, 1f));

        Assert.Equal(xs.Length, written);
        for (int i = 0; i < xs.Length; i++)
        {
            Assert.Equal(xs[i] + 10f, positions[i].x);
            // The begin point lies at depth 5, yet the samples come out flat at zero.
            Assert.Equal(0f, positions[i].z);
        }
        Assert.Equal(new Vector3(-9f, -9f, -9f), positions[xs.Length]);
    }

    [Fact]
    public void Enabling_and_disabling_control_points()
    {
        var p = new BezeirPoint(new Vector3(1f, 2f, 0f));
        // Turning a control point on moves it off the key point by 0.1 along x, the first to the
        // right and the second to the left.
        p.EnableControlPoint(1);
        p.EnableControlPoint(2);
        Assert.Equal(new Vector3(1.1f, 2f, 0f), p.ControlPoint1);
        Assert.Equal(new Vector3(0.9f, 2f, 0f), p.ControlPoint2);

        p.ControlPoint1 = new Vector3(5f, 5f, 0f);
        p.EnableControlPoint(1); // already on: stays where it was moved
        // Numbers other than 1 and 2 are ignored without an exception, so both flags stay on.
        p.EnableControlPoint(3);
        p.DisableControlPoint(0);
        Assert.Equal(new Vector3(5f, 5f, 0f), p.ControlPoint1);
        Assert.True(p.EnableControlPoint1 && p.EnableControlPoint2);

        p.DisableControlPoint(1);
        Assert.False(p.EnableControlPoint1);
        Assert.Equal(p.Point, p.ControlPoint1);
    }

    [Fact]
    public void Disabled_control_points_follow_the_key_point()
    {
        var p = new BezeirPoint(new Vector3(0f, 0f, 0f));
        p.EnableControlPoint(2);
        p.ControlPoint2 = new Vector3(-1f, 1f, 0f);

        // Control point 1 was never turned on and jumps along with the key point; control point 2
        // is on and keeps its place.
        p.SetPoint(new Vector3(3f, 3f, 0f));
        Assert.Equal(new Vector3(3f, 3f, 0f), p.ControlPoint1);
        Assert.Equal(new Vector3(-1f, 1f, 0f), p.ControlPoint2);

        // A translation, unlike SetPoint, also shifts the enabled control point: (-1, 1) becomes
        // (0, 1).
        p.TranslateBezeirPoint(new Vector3(1f, 0f, 0f));
        Assert.Equal(new Vector3(4f, 3f, 0f), p.Point);
        Assert.Equal(new Vector3(4f, 3f, 0f), p.ControlPoint1);
        Assert.Equal(new Vector3(0f, 1f, 0f), p.ControlPoint2);

        // Puts the control point back on the key point but leaves its flag on, which disabling
        // would not.
        p.SetControlPointsToOrigin();
        Assert.Equal(p.Point, p.ControlPoint2);
        Assert.True(p.EnableControlPoint2);
    }

    [Fact]
    public void Key_point_text()
    {
        var p = new BezeirPoint(new Vector3(1f, 2f, 3f), new Vector3(0.5f, 0f, 0f), new Vector3(-1f, 0f, 0f));
        Assert.Equal("Point: (1.00, 2.00, 3.00)\nControlPoint1: (0.50, 0.00, 0.00)\nControlPoint2: (-1.00, 0.00, 0.00)", p.ToString());
    }

    [Fact]
    public void Animated_corner_copies_share_their_points_and_collapse_one_position_kind()
    {
        var corner = new AnimationBezeirPoint(new Vector3(1f, 1f, 0f));
        var copy = corner;

        copy.SetStaticPositions(new Vector3(7f, 7f, 0f));

        foreach (var ap in new[] { corner.Point, corner.ControlPoint1, corner.ControlPoint2 })
        {
            Assert.Equal(new Vector3(7f, 7f, 0f), ap.StaticPosition);
            Assert.Equal(new Vector3(1f, 1f, 0f), ap.AnimationPosition);
            Assert.Equal(new Vector3(1f, 1f, 0f), ap.OriginalPosition);
        }
        // Three separate objects, although one position filled them all.
        Assert.NotSame(corner.Point, corner.ControlPoint1);

        corner.SetAnimationPositions(new Vector3(2f, 0f, 0f));
        Assert.Equal(new Vector3(2f, 0f, 0f), copy.ControlPoint2.AnimationPosition);
    }
}
