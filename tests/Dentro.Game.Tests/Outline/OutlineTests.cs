/*
 * Tests the character's outline and eye animation against spring steps worked out separately. Rig
 * builds a player with its body switched off and replaces the animation's frames, so SetFrame
 * picks from known offsets only. The usual pattern is to copy a point's state, advance the
 * animation, run Spring.SpringAnimationPoint on the copy and compare. The other tests cover shape
 * scaling, the change from a bendy frame to the next one and the circle that moves with the shape.
 */
using Dentro.Engine;
using Dentro.Game.Tests.Controller;

namespace Dentro.Game.Tests.Outline;

public class OutlineTests
{
    private const float Step = 0.02f;

    private static BezeirPoint Offset(float x, float y) => new() { Point = new Vector3(x, y, 0f), ControlPoint1 = new Vector3(x, y, 0f), ControlPoint2 = new Vector3(x, y, 0f) };

    /// <summary>
    /// The four key points carry the same offset, so the frame shifts the outline as a whole and
    /// each outline point has the same target offset.
    /// </summary>
    private static AnimationKeyFrame Frame(string name, float x, float y) => new()
    {
        Name = name,
        KeyPoints = [Offset(x, y), Offset(x, y), Offset(x, y), Offset(x, y)],
        LeftEyePosition = new Vector3(2f, 3f, 0f),
        LeftEyeScale = new Vector3(1f, 1f, 0f),
        RightEyeScale = new Vector3(1f, 1f, 0f),
    };

    // A still rig whose animation holds the frames given; the body is off so only the springs move the outline.
    private static PlayerRig Rig(params AnimationKeyFrame[] frames) => Rig(null, frames);

    private static PlayerRig Rig(Action<CharacterAnimation>? setUp, params AnimationKeyFrame[] frames)
    {
        // The setup callback is handed to the rig's constructor because it must change the
        // animation before it starts; the frames are replaced once the rig exists.
        var rig = new PlayerRig(setUp: setUp is null ? null : (p, _) => setUp(p.GetComponent<CharacterAnimation>()!));
        rig.Body.Enabled = false;
        rig.Animation.Frames.Clear();
        rig.Animation.Frames.AddRange(frames);
        return rig;
    }

    /// <summary>
    /// Each axis has its own factor: Long turns 10 into 3.333 across and 17.708 up, Flat into
    /// 13.889 and 5.
    /// </summary>
    [Theory]
    [InlineData(SHAPE.Normal, 10f, 10f)]
    [InlineData(SHAPE.Long, 3.333f, 17.708f)]
    [InlineData(SHAPE.Flat, 13.889f, 5f)]
    public void Key_frame_offsets_scale_with_the_shape(SHAPE shape, float x, float y)
    {
        var v = UtilityFunctions.ScaleTransformVector(new Vector3(10f, 10f, 0f), CharacterAnimation.ShapeScale(shape));
        Assert.Equal(x, v.x, 3);
        Assert.Equal(y, v.y, 3);
    }

    [Fact]
    public void Each_fixed_step_springs_every_outline_point_toward_its_rest_plus_the_offset_with_the_outline_spring()
    {
        using var rig = Rig(Frame("Idle", 10f, -6f));
        rig.Animation.SetFrame("Idle");
        // One control point serves as the sample. Its state is copied before the update because
        // the animation changes the point in place.
        var corner = rig.Player.DrawCharacter!.AnimationKeyPoints[2].ControlPoint1;
        var expected = new AnimationPoint(corner.StaticPosition) { AnimationPosition = corner.AnimationPosition, SpringVelocity = corner.SpringVelocity };
        Vector3 target = corner.StaticPosition + new Vector3(10f, -6f, 0f);

        // Outside a fixed step the spring takes the frame time; in one it is the fixed step.
        rig.Animation.AnimationUpdate(CharacterAnimation.OutlineZeta, CharacterAnimation.OutlineOmega);
        Spring.SpringAnimationPoint(expected, target, 0.009722145f, 31.415928f, rig.World.Time.DeltaTime);

        Assert.Equal(expected.AnimationPosition, corner.AnimationPosition);
        // The spring's numbers are written out rather than read from the constants, so a change to
        // either constant fails here.
        Assert.Equal(31.415928f, CharacterAnimation.OutlineOmega);
        Assert.Equal(0.009722145f, CharacterAnimation.OutlineZeta);
    }

    /// <summary>
    /// A bendy frame aims from BendyPosition, not StaticPosition. Arrival is judged on key point
    /// 2's second control point alone, at a distance of 0.2.
    /// </summary>
    [Fact]
    public void A_bendy_frame_plays_until_the_top_right_control_point_arrives_then_follows_the_transition_without_moving_that_step()
    {
        using var rig = Rig(Frame("Landing", 0f, -8f), Frame("Idle", 0f, 0f));
        rig.Animation.SetFrame("Idle");
        rig.Animation.SetBendyFrame("Landing", "Idle", 2);
        var keys = rig.Player.DrawCharacter!.AnimationKeyPoints;
        var cp2 = keys[2].ControlPoint2;
        Vector3 target = cp2.BendyPosition + new Vector3(0f, -8f, 0f);

        int steps = 0;
        while (Vector3.Distance(cp2.AnimationPosition, target) > 0.2f)
        {
            Assert.Equal("Landing", rig.Animation.CurrentFrame!.Name);
            rig.Animation.BendyAnimationUpdate(CharacterAnimation.OutlineZeta, CharacterAnimation.OutlineOmega);
            // Stops the loop with a failure if the spring never comes within 0.2 of its target.
            Assert.True(++steps < 500);
        }
        // Taken after arrival, since the next update only switches to Idle and resets the counter;
        // springing toward the new frame starts with the update after that.
        Vector3 before = keys[0].Point.AnimationPosition;
        rig.Animation.BendyAnimationUpdate(CharacterAnimation.OutlineZeta, CharacterAnimation.OutlineOmega);

        Assert.Equal("Idle", rig.Animation.CurrentFrame!.Name);
        Assert.Equal(0, rig.Animation.update);
        Assert.Equal(before, keys[0].Point.AnimationPosition);
    }

    [Fact]
    public void Eyes_spring_with_their_own_preset_from_the_anchor_and_a_skinless_right_eye_scales_by_the_frame_alone()
    {
        using var rig = Rig(a =>
        {
            // These values are set before the animation starts, which shows that the start keeps
            // the left eye's base scale and clears the right eye's.
            a.LeftEye.NormalBasePosition = new Vector3(12f, 30f, 0f);
            a.LeftEye.NormalBaseScale = Vector3.One;
            a.RightEye.NormalBaseScale = Vector3.One;
        }, Frame("Idle", 0f, 0f));
        var anim = rig.Animation;
        var eye = rig.World.CreateObject("Eye").Transform;
        anim.LeftEye.Transform = eye;
        Assert.Equal(Vector3.One, anim.LeftEye.NormalBaseScale);
        // Skin 0: the right eye's base scales were cleared when the animation started.
        Assert.Equal(Vector3.Zero, anim.RightEye.NormalBaseScale);
        anim.SetFrame("Idle");
        // The rest position is base plus frame: (12, 30) + (2, 3) = (14, 33).
        Assert.Equal(new Vector3(14f, 33f, 0f), anim.LeftEye.PositionAnimationPoint.StaticPosition);
        // The right eye has no base scale left, so x and y come from the frame; z is 1 although
        // the frame gives 0.
        Assert.Equal(new Vector3(1f, 1f, 1f), anim.RightEye.ScaleAnimationPoint.StaticPosition);

        var p = anim.LeftEye.PositionAnimationPoint;
        var expected = new AnimationPoint(p.StaticPosition) { AnimationPosition = p.AnimationPosition, SpringVelocity = p.SpringVelocity };
        float omega = 2f * 6.2831855f;
        // Solves exp(-zeta * omega * 5) = 0.2 for zeta, so the swing falls to a fifth in 5
        // seconds: 1.609 / 62.83 = 0.0256.
        float zeta = MathF.Log(0.2f) / -(omega * 5f);
        Assert.Equal(0.025615f, zeta, 5);
        rig.World.Step(Step);
        // The copy takes one spring step of the same length for each world step, keeping the two
        // in pace.
        Spring.SpringAnimationPoint(expected, expected.StaticPosition, zeta, omega, Step);
        rig.World.Step(Step);
        Spring.SpringAnimationPoint(expected, expected.StaticPosition, zeta, omega, Step);

        Assert.Equal(expected.AnimationPosition.x, p.AnimationPosition.x, 4);
        // The spring runs in the player anchor's local space, and the eye's transform gets the
        // result converted to world space.
        Assert.Equal(rig.Player.PlayerAnchor!.TransformPoint(p.AnimationPosition), eye.Position);
    }

    // The circle takes its shape's place at each frame request; a request that finds it there writes nothing, so the
    // circle does not count as moved, and one that finds it moved puts it back.
    [Fact]
    public void A_frame_request_puts_the_circle_at_its_shapes_place_and_leaves_it_there_unwritten()
    {
        using var rig = Rig(Frame("Idle", 0f, 0f));
        var anim = rig.Animation;
        var circle = rig.World.CreateObject("Circle");
        anim.circle = circle;
        anim.circlePos = [new Vector3(1f, 2f, 0f), new Vector3(3f, 4f, 0f), new Vector3(5f, 6f, 0f)];
        anim.SetFrame("Idle");
        var place = circle.Transform.LocalPosition;
        // Which of the three places is used depends on the shape, so the test accepts any of them
        // and holds on to it for the later checks.
        Assert.Contains(place, anim.circlePos);

        // The version tells whether the transform was written, which comparing positions could not
        // show, as writing the same place again leaves the position equal.
        int version = circle.Transform.Version;
        anim.SetFrame("Idle");
        rig.World.Step(Step);
        Assert.Equal(version, circle.Transform.Version);

        // Moves the circle to a spot that is none of the three places, so the next request has
        // something to correct.
        circle.Transform.LocalPosition = new Vector3(-0f, 0f, 0f);
        anim.SetFrame("Idle");
        Assert.Equal(place, circle.Transform.LocalPosition);
    }
}
