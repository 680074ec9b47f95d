/*
 * Checks the static helpers in UtilityFunctions: waves, range mapping, rotation, rectangle tests,
 * scene names, chance and smoothing. Most are pure functions and are tested from tables of
 * arguments and results. The overloads that take no time or random source read the current world
 * instead, so those tests create a world first and step it where the clock matters. Random results
 * are predicted with a second generator of the same seed that draws in step with the world's.
 */
using Dentro.Engine;
using Dentro.Engine.Core;
using Dentro.Game;
using EngineWorld = Dentro.Engine.Core.World;

namespace Dentro.Game.Tests.Foundation;

public class UtilityFunctionsTests
{
    /// <summary>
    /// The rows follow midpoint + half span * sin(2 pi (t / duration + offset)). With 2 to 6, a
    /// duration of 4 and t = 1 this is 4 + 2 * sin(pi / 2) = 6; reversed bounds make the half span
    /// -2, which gives 2.
    /// </summary>
    [Theory]
    [InlineData(2f, 6f, 0f, 0f, 1.3f, 0f)]     // no period: 0, not from
    [InlineData(2f, 6f, 4f, 0f, 8f, 4f)]       // whole periods: midpoint
    [InlineData(2f, 6f, 4f, 0f, 1f, 6f)]       // a quarter period: top
    [InlineData(2f, 6f, 4f, 0f, 3f, 2f)]       // three quarters: bottom
    [InlineData(2f, 6f, 4f, 0.25f, 0f, 6f)]    // offset is a phase in periods
    [InlineData(6f, 2f, 4f, 0f, 1f, 2f)]       // reversed bounds swing the other way first
    public void BobWave_at_a_given_time(float from, float to, float duration, float offset, float t, float expected) =>
        Assert.Equal(expected, UtilityFunctions.BobWave(from, to, duration, offset, t), 1e-5f);

    [Fact]
    public void BobWave_follows_the_world_scaled_clock()
    {
        using var world = new EngineWorld(WorldOptions.ForTests());
        world.Time.TimeScale = 0.5f;
        // 30 frames of 1/60 s at half speed add up to 0.25 s of scaled time. That is a quarter of
        // the 1 s period, where the wave stands at its top of 10.
        for (int i = 0; i < 30; i++)
            world.Step(1f / 60f);

        Assert.Equal(0.25f, world.Time.Time, 1e-5f);
        Assert.Equal(UtilityFunctions.BobWave(0f, 10f, 1f, 0f, world.Time.Time), UtilityFunctions.BobWave(0f, 10f, 1f, 0f));
        Assert.Equal(10f, UtilityFunctions.BobWave(0f, 10f, 1f, 0f), 1e-4f);
    }

    /// <summary>
    /// The value's share of the initial range is clamped to 0..1 and then applied to the
    /// destination. For 2 in the range 10 to 0 the share is (2 - 10) / (0 - 10) = 0.8, giving 80;
    /// for 12 it is -0.2, which clamps to 0.
    /// </summary>
    [Theory]
    [InlineData(5f, 0f, 10f, 0f, 100f, 50f)]
    [InlineData(-5f, 0f, 10f, 0f, 100f, 0f)]    // clamped below
    [InlineData(15f, 0f, 10f, 0f, 100f, 100f)]  // clamped above
    [InlineData(2f, 10f, 0f, 0f, 100f, 80f)]    // reversed initial range reverses the mapping
    [InlineData(12f, 10f, 0f, 0f, 100f, 0f)]
    [InlineData(2.5f, 0f, 10f, 100f, 0f, 75f)]  // reversed destination range
    [InlineData(3f, 4f, 4f, 1f, 2f, 1f)]        // empty initial range: destinationMin, never NaN
    public void Map(float value, float iMin, float iMax, float dMin, float dMax, float expected) =>
        Assert.Equal(expected, UtilityFunctions.Map(value, iMin, iMax, dMin, dMax), 1e-5f);

    /// <summary>
    /// The angle is in degrees, and the result is (x cos - y sin, x sin + y cos). Turning (1, 1) by
    /// 45 thus puts it on the y axis at a height of sqrt 2.
    /// </summary>
    [Theory]
    [InlineData(90f, 1f, 0f, 0f, 1f)]
    [InlineData(180f, 1f, 2f, -1f, -2f)]
    [InlineData(-90f, 1f, 0f, 0f, -1f)]
    [InlineData(45f, 1f, 1f, 0f, 1.4142135f)]
    [InlineData(0f, 3f, -4f, 3f, -4f)]
    public void RotateVector_turns_counter_clockwise(float angle, float x, float y, float ex, float ey)
    {
        var r = UtilityFunctions.RotateVector(angle, new Vector2(x, y));
        Assert.Equal(ex, r.x, 1e-5f);
        Assert.Equal(ey, r.y, 1e-5f);
    }

    [Theory]
    [InlineData(0f, 0f, true)]
    [InlineData(1.999f, -0.999f, true)]
    [InlineData(2f, 0f, false)]   // right edge
    [InlineData(-2f, 0f, false)]  // left edge
    [InlineData(0f, 1f, false)]   // top edge
    [InlineData(0f, -1f, false)]  // bottom edge
    [InlineData(3f, 0f, false)]
    public void WithinPointRect_is_strict(float x, float y, bool inside)
    {
        // A 4 by 2 rectangle centred on (10, 20); z is ignored.
        var centre = new Vector3(10f, 20f, 5f);
        var point = new Vector3(10f + x, 20f + y, -3f);
        Assert.Equal(inside, UtilityFunctions.WithinPointRect(point, centre, new Vector2(4f, 2f)));
        // The overload with the flag and the two colours must give the same answer as the plain
        // one.
        Assert.Equal(inside, UtilityFunctions.WithinPointRect(point, centre, 4f, 2f, true, Color.Red, Color.Green));
    }

    [Theory]
    [InlineData(COLLISIONSIDE.LEFT, COLLISIONSIDE.RIGHT)]
    [InlineData(COLLISIONSIDE.RIGHT, COLLISIONSIDE.LEFT)]
    [InlineData(COLLISIONSIDE.TOP, COLLISIONSIDE.BOTTOM)]
    [InlineData(COLLISIONSIDE.BOTTOM, COLLISIONSIDE.TOP)]
    [InlineData(COLLISIONSIDE.UNKNOWN, COLLISIONSIDE.UNKNOWN)]
    [InlineData((COLLISIONSIDE)9, COLLISIONSIDE.UNKNOWN)]
    public void Opposite_collision_side(COLLISIONSIDE side, COLLISIONSIDE expected) =>
        Assert.Equal(expected, UtilityFunctions.GetOppositeCollisionSide(side));

    /// <summary>
    /// The name runs from the last slash to the last dot after it, so a dot in a folder name or
    /// inside the name itself does not cut it short. In the last row the only dot stands before the
    /// slash and must not be taken as the end.
    /// </summary>
    [Theory]
    [InlineData("Content/Scenes/GamePlay.scene", "GamePlay")]
    [InlineData("StartGame.scene", "StartGame")]
    [InlineData("Scenes/World 2.hub/Level 1.scene", "Level 1")]
    [InlineData("a/Name.v2.scene", "Name.v2")]
    [InlineData("Scenes.v2/Credits", "Credits")] // no extension: to the end, not a crash
    public void Scene_name_from_path(string path, string expected) =>
        Assert.Equal(expected, UtilityFunctions.GetSceneNameFromScenePath(path));

    /// <summary>
    /// A draw counts when it is at most the chance, so 50 succeeds for 0 to 50, which is 51 draws
    /// in 100. No draw exceeds 99, so 99.5 is as certain as 100, and -1 never succeeds.
    /// </summary>
    [Theory]
    [InlineData(0f)]
    [InlineData(50f)]
    [InlineData(99.5f)]
    [InlineData(100f)]
    [InlineData(-1f)]
    public void Chance_and_RandomSign_test_the_shared_draw_0_to_99(float chance)
    {
        using var world = new EngineWorld(WorldOptions.ForTests(seed: 7));
        // The twin has the world's seed and draws once before every call. A helper that took more
        // or fewer than one draw would put the two out of step and fail the rounds that follow.
        var twin = new SeededRandom(7);
        for (int i = 0; i < 500; i++)
        {
            int draw = twin.Range(0, 100);
            Assert.Equal(draw <= chance, UtilityFunctions.Chance(chance));
            int draw2 = twin.Range(0, 100);
            Assert.Equal(draw2 <= chance ? 1 : -1, UtilityFunctions.RandomSign(chance));
        }
    }

    [Fact]
    public void Chance_of_zero_is_one_in_a_hundred_and_a_hundred_is_certain()
    {
        using var world = new EngineWorld(WorldOptions.ForTests(seed: 3));
        int zero = 0, hundred = 0, negative = 0;
        for (int i = 0; i < 10_000; i++)
        {
            zero += UtilityFunctions.Chance(0f) ? 1 : 0;
            hundred += UtilityFunctions.Chance(100f) ? 1 : 0;
            negative += UtilityFunctions.Chance(-0.5f) ? 1 : 0;
        }
        // One draw in a hundred is 0, so about 100 hits are expected; the bounds lie about three
        // standard deviations away. The fixed seed makes the count the same on each run.
        Assert.InRange(zero, 70, 130);
        Assert.Equal(10_000, hundred);
        Assert.Equal(0, negative);
    }

    /// <summary>
    /// This overload moves by a fixed amount per call and needs no world. From 2.5 a step of 1
    /// would reach 1.5, beyond the end, so the result stops at 2.
    /// </summary>
    [Theory]
    [InlineData(5f, 2f, 1f, 4f)]
    [InlineData(2.5f, 2f, 1f, 2f)]  // never past the end
    [InlineData(0f, 2f, 0.5f, 0.5f)]
    [InlineData(3f, 3f, 1f, 3f)]
    public void SmoothApproach_steps_toward_the_end(float start, float end, float speed, float expected) =>
        Assert.Equal(expected, UtilityFunctions.SmoothApproach(start, end, speed));

    [Fact]
    public void SmoothApproach_follows_a_moving_target_over_the_frame_time()
    {
        using var world = new EngineWorld(WorldOptions.ForTests());
        world.Step(0.1f);
        // k = 10 * 0.1 = 1, v = (4 - 2) / 1 = 2: result = 4 - 2 + (0 - 2 + 2) e^-1 = 2.
        var followed = UtilityFunctions.SmoothApproach(Vector3.Zero, new Vector3(2f, 0f, 0f), new Vector3(4f, 0f, 0f), 10f);
        Assert.Equal(2f, followed.x, 1e-5f);
        Assert.Equal(0f, followed.y);
        // The same formula with a start of 1: 4 - 2 + (1 - 2 + 2) / e = 2.36788. The log line
        // checked next has to come from this call, as the vector call above gives 2.
        Assert.Equal(2f + 1f / MathF.E, UtilityFunctions.SmoothApproach(1f, 2f, 4f, 10f), 1e-6f);
        Assert.True(world.Log.Contains("Final: 2.3678", LogLevel.Info));
    }

    [Fact]
    public void Vector_helpers()
    {
        // X and y are multiplied in pairs, while z comes out as 0 whatever the inputs hold.
        Assert.Equal(new Vector3(6f, -2f, 0f), UtilityFunctions.ScaleTransformVector(new Vector3(3f, 1f, 9f), new Vector3(2f, -2f, 4f)));
        Assert.Equal(new Vector3(4f, 6f, 8f), new Vector3(1f, 2f, 3f).TransformPoint(new Vector3(3f, 4f, 5f)));
        // The tolerance is an angle in degrees: 9 is within 10 and 11 is not. The last check shows
        // that length counts too, since (2, 0, 0) points the same way and is still refused.
        Assert.True(UtilityFunctions.CompareVectors(new Vector3(1f, 0f, 0f), UtilityFunctions.RotateVector(9f, Vector2.Right), 10f));
        Assert.False(UtilityFunctions.CompareVectors(new Vector3(1f, 0f, 0f), UtilityFunctions.RotateVector(11f, Vector2.Right), 10f));
        Assert.False(UtilityFunctions.CompareVectors(new Vector3(1f, 0f, 0f), new Vector3(2f, 0f, 0f), 10f));
    }

    [Fact]
    public void Equal_to_any()
    {
        Assert.True(UtilityFunctions.IsEqualToAnyInt(3, 1, 3));
        Assert.False(UtilityFunctions.IsEqualToAnyInt(2, 1, 3));
        Assert.False(UtilityFunctions.IsEqualToAnyInt(0, []));
        Assert.True(UtilityFunctions.IsEqualToAnyInt(7, [1, 7]));
        // 9 is not in the array; it is found through the extra candidate after it.
        Assert.True(UtilityFunctions.IsEqualToAnyInt(9, [1, 7], 9));

        using var world = new EngineWorld(WorldOptions.ForTests());
        var a = world.CreateObject("a");
        // Both objects carry the same name, so the checks below pass only if objects are compared
        // by identity.
        var b = world.CreateObject("a");
        Assert.True(UtilityFunctions.IsEqualToAnyObject(a, [b, a]));
        Assert.False(UtilityFunctions.IsEqualToAnyObject(a, [b]));
    }
}
