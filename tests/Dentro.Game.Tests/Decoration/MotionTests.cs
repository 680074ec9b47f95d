/*
 * Checks the moving, scaling, sorting and random-dressing components by running a small world
 * frame by frame and comparing what they leave on the object with values worked out here. The
 * periodic bobs are compared with Wave, fed either the component's own lifeTime or the world's
 * time, whichever clock that component follows. Where settings must be in place at activation, the
 * object is built inactive, its fields are set, and only then is it switched on. Bobber and
 * MakeSprite wrap that order for the tests that share it. Each test makes its own world and
 * disposes it at the end, so nothing carries over through these objects.
 */
using Dentro.Engine;
using Dentro.Engine.Core;
using Dentro.Engine.Interface;
using Dentro.Engine.Rendering;
using Dentro.Game.Tests.Foundation;
using EngineWorld = Dentro.Engine.Core.World;

namespace Dentro.Game.Tests.Decoration;

/// <summary>Bobs, scale tweens, parent-scale followers, sorting setters and the random dressers.</summary>
public class MotionTests
{
    /// <summary>
    /// Length in seconds of one frame run by world.Frames, so 30 frames make half a second. Frame
    /// counts in the tests below rest on this, often with a frame or two to spare for rounding.
    /// </summary>
    private const float Dt = 1f / 60f;

    // The shared sine: mid + half × sin(2π (t + duration × offset) / duration), 0 for no period.
    private static float Wave(float from, float to, float duration, float offset, float t) =>
        duration == 0f ? 0f : (from + to) / 2f + (to - from) / 2f * MathF.Sin(2f * MathF.PI * (t + duration * offset) / duration);

    /// <summary>
    /// Returns an active bob whose settings were complete before activation. The configure callback
    /// runs after the defaults, so it can override them, and before SetActive(true), so the
    /// component initialises from the final values.
    /// </summary>
    private static UtilityBobAttributes Bobber(EngineWorld world, Vector3 at, float angle, Action<UtilityBobAttributes> configure)
    {
        var o = world.CreateObject("Bobber");
        o.SetActive(false);
        o.Transform.Position = at;
        o.Transform.LocalEulerAngles = new Vector3(0f, 0f, angle);
        o.AddComponent<SpriteRenderer>().Sprite = DressingFixture.Square(10f);
        var bob = o.AddComponent<UtilityBobAttributes>();
        // Random phase is switched off so that the known offsets below hold; otherwise the
        // expected sine could not be computed. A position offset of 0.25 starts the wave a quarter
        // period in, at its top.
        bob._randomiseOffset = false;
        bob.Offset = 0.25f;
        bob.ScaleOffset = 0.1f;
        configure(bob);
        o.SetActive(true);
        return bob;
    }

    /// <summary>
    /// Cases of the position test. The last two expect no movement at all, for different reasons:
    /// empty x and y ranges, or zero periods.
    /// </summary>
    public enum Mode { World, Local, Direction, DirectionWithoutRanges, NoPeriod }

    [Theory]
    [InlineData(Mode.World)]
    [InlineData(Mode.Local)]
    [InlineData(Mode.Direction)]
    [InlineData(Mode.DirectionWithoutRanges)]
    [InlineData(Mode.NoPeriod)]
    public void A_position_bob_follows_the_shared_sine_on_its_own_clock(Mode mode)
    {
        // In World mode the wave is added to the start position. In Local mode the local position
        // is the wave itself, so the start of (100, 40, 5) is dropped and z becomes 0.
        using var world = DressingFixture.World();
        var start = new Vector3(100f, 40f, 5f);
        var bob = Bobber(world, start, 90f, b =>
        {
            b.BobPosition = true;
            // Directional movement still depends on these ranges: with both at zero the object
            // must stay put, although DirectionBobLength and its duration are set for a swing of
            // 20 each way.
            b.XFromTo = mode == Mode.DirectionWithoutRanges ? Vector2.Zero : new Vector2(-10f, 30f);
            b.YFromTo = mode == Mode.DirectionWithoutRanges ? Vector2.Zero : new Vector2(0f, 8f);
            b.XDuration = mode == Mode.NoPeriod ? 0f : 2f;
            b.YDuration = mode == Mode.NoPeriod ? 0f : 0.5f;
            b.BobLocalPosition = mode == Mode.Local;
            b.BobDirection = mode is Mode.Direction or Mode.DirectionWithoutRanges;
            b.ChosenDirectionPreset = BobDirectionPreset.UP;
            b.DirectionBobLength = new Vector2(-20f, 20f);
            b.DirectionBobDuration = 1f;
        });
        Assert.Equal(start, bob.OffsetPostion);
        // The UP preset takes the object's own up: turned 90 degrees, that is -x.
        Assert.Equal(-1f, bob.DirectionBob.x, 4);

        for (int frame = 0; frame < 45; frame++)
        {
            world.Frames(1);
            // The bob places itself first and advances its clock afterwards, so the frame just run
            // used lifeTime less one step. In the first frame t is 0 and the x wave is 10 + 20 ×
            // sin(π/2) = 30, which puts World mode at x = 130.
            float t = bob.lifeTime - Dt;
            var p = bob.Transform.Position;
            float wx = Wave(-10f, 30f, 2f, 0.25f, t), wy = Wave(0f, 8f, 0.5f, 0.25f, t);
            switch (mode)
            {
                case Mode.World:
                    Assert.Equal(start.x + wx, p.x, 3);
                    Assert.Equal(start.y + wy, p.y, 3);
                    break;
                case Mode.Local:
                    Assert.Equal(wx, bob.Transform.LocalPosition.x, 3);
                    Assert.Equal(wy, bob.Transform.LocalPosition.y, 3);
                    Assert.Equal(0f, bob.Transform.LocalPosition.z);
                    break;
                case Mode.Direction:
                    // The wave is subtracted because the direction is -x. The y range of 0 to 8 is
                    // set in this mode too, yet y must not move: the ranges are not added to the
                    // directional swing.
                    Assert.Equal(start.x - Wave(-20f, 20f, 1f, 0.25f, t), p.x, 3);
                    Assert.Equal(start.y, p.y, 3);
                    break;
                default:
                    // Covers DirectionWithoutRanges and NoPeriod, and compares without tolerance,
                    // so not even a small drift is accepted.
                    Assert.Equal(start, p);
                    break;
            }
        }
        Assert.Equal(45f * Dt, bob.lifeTime, 4);
    }

    /// <summary>
    /// The last row gives x a zero period: x must then hold its start scale of 2 while y goes on
    /// bobbing about 3 with a period of 2 seconds.
    /// </summary>
    [Theory]
    [InlineData(false, 1f, 1f)]
    [InlineData(true, 0.5f, 2f)]
    [InlineData(true, 0f, 2f)]
    public void A_scale_bob_adds_the_sine_to_the_start_scale_with_one_period_or_one_per_axis(bool perAxis, float px, float py)
    {
        using var world = DressingFixture.World();
        var bob = Bobber(world, Vector3.Zero, 0f, b =>
        {
            // The start scale is set inside the callback so that it is already there when the bob
            // activates; the wave is added to it, giving x a range of 1.5 to 2.5.
            b.Transform.LocalScale = new Vector3(2f, 3f, 1f);
            b.BobScale = true;
            b.ScaleBobRange = new Vector2(-0.5f, 0.5f);
            b.ScaleBobDuration = 1f;
            b.BobScaleAxisIndependently = perAxis;
            b.ScaleBobDurationX = px;
            b.ScaleBobDurationY = py;
        });
        // Only a renderer seen in the last draw bobs its scale; the first draw is at the end of the first frame.
        world.Frames(1);
        Assert.Equal(new Vector3(2f, 3f, 1f), bob.Transform.LocalScale);
        for (int i = 0; i < 20; i++)
        {
            world.Frames(1);
            // The clock also runs during the first frame, in which the scale did not change, so t
            // comes from lifeTime and not from the loop counter. The phase here is ScaleOffset,
            // 0.1, and not the position's 0.25.
            float t = bob.lifeTime - Dt;
            var s = bob.Transform.LocalScale;
            Assert.Equal(2f + Wave(-0.5f, 0.5f, perAxis ? px : 1f, 0.1f, t), s.x, 4);
            Assert.Equal(3f + Wave(-0.5f, 0.5f, perAxis ? py : 1f, 0.1f, t), s.y, 4);
            Assert.Equal(1f, s.z);
        }
    }

    [Fact]
    public void An_angle_bob_swings_about_the_start_angle_and_re_phasing_with_no_match_lands_a_hundredth_past_zero()
    {
        using var world = DressingFixture.World();
        var bob = Bobber(world, Vector3.Zero, 20f, b => b.BobAngle = true);
        // Random rotation settings are drawn when it initialises: 7 to 17 whole degrees and seconds.
        Assert.InRange(bob.AngleAmount, 7f, 17f);
        Assert.Equal(MathF.Round(bob.AngleTime), bob.AngleTime);
        // These replace the drawn values and must be set after activation, since initialising
        // would overwrite them. The swing then runs from 10 to 30 degrees, which never crosses
        // zero, so the Euler angle can be compared directly.
        bob.AngleAmount = 10f;
        bob.AngleTime = 2f;
        for (int i = 0; i < 20; i++)
        {
            world.Frames(1);
            float expected = 20f + Wave(-10f, 10f, 2f, 0.25f, bob.lifeTime - Dt);
            Assert.Equal(expected, bob.Transform.LocalEulerAngles.z, 2);
        }

        bob.BobAngle = false;
        // 200 degrees lies far outside the 10 to 30 degree swing, so no phase of the wave can
        // match it.
        bob.Transform.LocalEulerAngles = new Vector3(0f, 0f, 200f);
        bob.StartBobWaveAngle();
        Assert.True(bob.BobAngle);
        // The offset counts whole periods, so 1.01 is the same phase as 0.01. The comparison is
        // exact, which makes the float rounding in 1.0099994 part of the expected result.
        Assert.Equal(1.0099994f, bob.Offset);
    }

    [Fact]
    public void Random_positions_put_the_far_x_end_left_six_times_in_ten_and_the_x_period_at_30_to_49_seconds()
    {
        // The seed fixes the random draws, so the count of left ends is the same on each run. It
        // has to fall within 40 of the expected 300, that is from 260 to 340.
        using var world = DressingFixture.World(seed: 12);
        int left = 0;
        const int n = 500;
        for (int i = 0; i < n; i++)
        {
            var o = world.CreateObject("Cloud");
            o.SetActive(false);
            var bob = o.AddComponent<UtilityBobAttributes>();
            // The flag is private, so it is set by reflection while the object is still inactive.
            // Renaming the field would not break the build; GetField would return null and the
            // test would throw here.
            typeof(UtilityBobAttributes).GetField("isRandomPos", System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Instance)!
                .SetValue(bob, true);
            o.SetActive(true);
            // Read straight after activation with no frame run, so the range and period must be
            // drawn during activation itself.
            float far = bob.XFromTo.y;
            Assert.True(far is >= -1999f and <= -1000f or >= 1000f and <= 1999f, $"far end {far}");
            Assert.InRange(bob.XDuration, 30f, 49f);
            if (far < 0f)
                left++;
        }
        Assert.InRange(left, n * 0.6 - 40, n * 0.6 + 40);
    }

    [Fact]
    public void A_simple_bob_moves_about_its_local_start_and_tilts_with_its_x_offset()
    {
        using var world = DressingFixture.World();
        var parent = world.CreateObject("Sign");
        // The parent stands well away from the origin so that a bob working in world space would
        // show up: the board's local x has to stay within 6 to 14.
        parent.Transform.Position = new Vector3(500f, 0f, 0f);
        var o = world.CreateObject("Board");
        o.Transform.SetParent(parent.Transform, false);
        o.Transform.LocalPosition = new Vector3(10f, 20f, 0f);
        var bob = o.AddComponent<BobWaveMotion_Utility>();
        bob.XBobRange = new Vector2(-4f, 4f);
        bob.XDuration = 1f;
        bob.YBobRange = new Vector2(0f, 6f);
        bob.YDuration = 0.5f;
        bob.MapToBob = true;
        bob.RotationRange = new Vector2(-15f, 15f);
        world.Frames(20);

        var local = o.Transform.LocalPosition;
        // The x offset is taken from the measured position and then used to predict the tilt. The
        // x range of ±4 maps linearly to ±15 degrees, so an offset of 2 gives 7.5. DeltaAngle
        // turns an angle such as 345 into -15 before comparing.
        float wx = local.x - 10f;
        Assert.InRange(wx, -4f, 4f);
        Assert.Equal(20f + Wave(0f, 6f, 0.5f, 0f, world.Time.Time), local.y, 3);
        Assert.Equal(wx / 4f * 15f, Scalar.DeltaAngle(0f, o.Transform.LocalEulerAngles.z), 2);
    }

    [Fact]
    public void An_interface_bob_moves_the_anchored_position_and_scale_with_the_depth_scale_zero()
    {
        using var world = DressingFixture.World();
        var o = world.CreateObject("Badge");
        var rect = o.AddComponent<RectTransform>();
        rect.AnchoredPosition = new Vector2(50f, 60f);
        var bob = o.AddComponent<BobRectTransform>();
        bob.XBobProps = new BobProps { from = -5f, to = 5f, duration = 1f, offset = 0.25f };
        // With a zero duration y must stay at 60, not move to the middle of its range, which would
        // be 61.
        bob.YBobProps = new BobProps { from = 0f, to = 2f, duration = 0f };
        bob.BobScale = true;
        bob.XScaleBobProps = new BobProps { from = 0f, to = 0.2f, duration = 1f };
        bob.YScaleBobProps = new BobProps { from = 0f, to = 0.2f, duration = 1f };
        world.Frames(12);
        float t = world.Time.Time;
        Assert.Equal(50f + Wave(-5f, 5f, 1f, 0.25f, t), rect.AnchoredPosition.x, 3);
        Assert.Equal(60f, rect.AnchoredPosition.y, 3);
        // The scale wave is added to a base of 1, so x runs between 1 and 1.2. This bob is
        // compared at the world's time with no step taken off.
        Assert.Equal(1f + Wave(0f, 0.2f, 1f, 0f, t), o.Transform.LocalScale.x, 3);
        Assert.Equal(0f, o.Transform.LocalScale.z);
    }

    [Fact]
    public void A_scaler_shrinks_its_object_to_nothing_over_two_seconds_unless_told_not_to_before_it_starts()
    {
        using var world = DressingFixture.World();
        var template = world.CreateObject("Holder");
        // The template stays inactive so that its clones start inactive too, leaving room to clear
        // ScaleOnStart on one of them before it is activated.
        template.SetActive(false);
        template.AddComponent<ScalerObject>().ScaleOnStart = true;

        var shrinking = world.Instantiate(template);
        shrinking.SetActive(true);
        var kept = world.Instantiate(template);
        kept.GetComponent<ScalerObject>()!.ScaleOnStart = false;
        kept.SetActive(true);

        world.Frames(60);
        Assert.NotEqual(Vector3.Zero, shrinking.Transform.LocalScale);
        // After 60 frames, one second, the shrink is still under way; 122 frames are just over two
        // seconds, so it must have reached exactly zero.
        world.Frames(62);
        Assert.Equal(Vector3.Zero, shrinking.Transform.LocalScale);
        Assert.Equal(Vector3.One, kept.Transform.LocalScale);

        // An explicit call still shrinks the object that skipped its start: half a second is 30
        // frames, and one more is allowed.
        kept.GetComponent<ScalerObject>()!.ScaleSystem(false, 0.5f);
        world.Frames(31);
        Assert.Equal(Vector3.Zero, kept.Transform.LocalScale);
    }

    [Fact]
    public void Followers_and_sorting_setters_apply_what_they_are_given()
    {
        using var world = DressingFixture.World();
        var parent = world.CreateObject("Block");
        parent.Transform.LocalScale = new Vector3(3f, 4f, 1f);
        var child = world.CreateObject("Mask");
        child.Transform.SetParent(parent.Transform);
        child.AddComponent<MaintainParentScale>();

        var sparks = world.CreateObject("Sparks");
        sparks.SetActive(false);
        var ps = sparks.AddComponent<ParticleSystem>();
        var setter = sparks.AddComponent<UtilitySetParticleSystem>();
        setter.layerString = "Foreground";
        setter.layerOrder = 9;
        var delay = sparks.AddComponent<UtilityParticleEruptDelay>();
        delay.DelayTime = 0.5f;
        // Without this the system could begin playing by itself on activation, and the later check
        // could not show that the delay started it.
        ps.AutoPlay = false;
        sparks.SetActive(true);
        var label = world.CreateObject("Label");
        label.SetActive(false);
        var text = label.AddComponent<TextMesh>();
        var textSetter = label.AddComponent<UtilitySetTextMeshLayer>();
        textSetter.layerString = "UI";
        textSetter.layerOrder = 3;
        label.SetActive(true);

        world.Frames(2);
        // Changing the parent's scale after two frames shows that the follower keeps copying it,
        // and not just once at the start. The child's local scale equals the parent's local scale;
        // it does not cancel it out.
        parent.Transform.LocalScale = new Vector3(5f, 6f, 1f);
        world.Frames(1);
        Assert.Equal(new Vector3(5f, 6f, 1f), child.Transform.LocalScale);
        Assert.Equal(("Foreground", 9), (ps.SortingLayerName, ps.SortingOrder));
        Assert.Equal(("UI", 3), (text.SortingLayerName, text.SortingOrder));
        Assert.False(ps.IsPlaying);
        // Three frames, 0.05 seconds, have passed at the first check and 33, 0.55 seconds, at this
        // one, on either side of the 0.5 second delay.
        world.Frames(30);
        Assert.True(ps.IsPlaying);
    }

    /// <summary>
    /// The second list needs both the flag and a parent name containing "Horizontal" in that exact
    /// case. "Row Horizontal 2" matches; "row horizontal" does not.
    /// </summary>
    [Theory]
    [InlineData(true, "Row Horizontal 2", "second")]
    [InlineData(true, "row horizontal", "first")]
    [InlineData(false, "Horizontal", "first")]
    [InlineData(true, "Vertical", "first")]
    public void A_random_material_comes_from_the_second_list_only_under_a_horizontal_parent_with_alts(bool alts, string parentName, string list)
    {
        using var world = DressingFixture.World();
        var parent = world.CreateObject(parentName);
        var o = world.CreateObject("Dust");
        o.SetActive(false);
        o.Transform.SetParent(parent.Transform);
        var ps = o.AddComponent<ParticleSystem>();
        var dresser = o.AddComponent<Utility_ApplyRandomMaterial>();
        dresser.Alts = alts;
        // Both entries carry the same name, so whichever one is picked, the name tells which list
        // it came from.
        dresser.ParticleMats = [new Material { Name = "first" }, new Material { Name = "first" }];
        dresser.ParticleMats2 = [new Material { Name = "second" }];
        o.SetActive(true);
        world.Frames(1);
        Assert.Equal(list, ps.SharedMaterial!.Name);
    }

    [Fact]
    public void A_random_sprite_takes_the_worlds_colour_in_a_level_and_keeps_its_own_outside_one()
    {
        // This world stays undisposed until the method ends, so it still exists while the second
        // one is tested.
        using var level = GamePlayFixture.StartLevel(65, 66);
        var plant = MakeSprite(level);
        Assert.Equal(GameManager.Instance!.worldColor[2], plant.GetComponent<SpriteRenderer>()!.Color);

        using var home = DressingFixture.World();
        var lone = MakeSprite(home);
        home.Frames(1);
        Assert.Equal(new Color(0.1f, 0.2f, 0.3f), lone.GetComponent<SpriteRenderer>()!.Color);
        Assert.Contains(lone.SpriteOptions, s => ReferenceEquals(s, lone.GetComponent<SpriteRenderer>()!.Sprite));
        Assert.True(lone.GetComponent<Dentro.Engine.Physics2D.PolygonCollider2D>()!.IsTrigger);
    }

    /// <summary>
    /// The two sprites differ in size only, and the caller checks by reference that the chosen one
    /// is from this list. No collider is added here, so the trigger collider the caller finds must
    /// come with the components.
    /// </summary>
    private static Utility_ApplyRandomSprite MakeSprite(EngineWorld world)
    {
        var o = world.CreateObject("Flower");
        o.SetActive(false);
        o.AddComponent<SpriteRenderer>().Color = new Color(0.1f, 0.2f, 0.3f);
        var dresser = o.AddComponent<Utility_ApplyRandomSprite>();
        dresser.SpriteOptions = [DressingFixture.Square(10f), DressingFixture.Square(20f)];
        dresser.GenerateSpriteOnStart = true;
        o.SetActive(true);
        return dresser;
    }

    [Fact]
    public void A_grown_plant_rises_from_nothing_to_its_own_scale_within_two_seconds_then_takes_its_new_parent()
    {
        using var world = DressingFixture.World();
        var bed = world.CreateObject("Bed");
        var o = world.CreateObject("Sprout");
        o.Transform.LocalScale = new Vector3(2f, 3f, 1f);
        o.AddComponent<SpriteRenderer>();
        var dresser = o.AddComponent<Utility_ApplyRandomSprite>();
        world.Frames(1);

        dresser.GrowPlant(bed.Transform);
        // The scale drops to zero within the call, before another frame runs. 125 frames are a
        // little over two seconds, enough for the full scale to be back.
        Assert.Equal(Vector3.Zero, o.Transform.LocalScale);
        world.Frames(125);
        Assert.Equal(new Vector3(2f, 3f, 1f), o.Transform.LocalScale);
        Assert.Same(bed.Transform, o.Transform.Parent);
    }
}
