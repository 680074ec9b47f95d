/*
 * Checks the carousel's arithmetic on bare worlds, without loading the home scene. The wheel tests
 * build a CircleHomeControl with one child per slot, then turn it by index or by moving the
 * content it follows. The last test places the scroll view by hand and steps one frame, in which
 * StartGameScene decides whether the play group shows.
 */
using Dentro.Engine;
using Dentro.Engine.Core;
using EngineWorld = Dentro.Engine.Core.World;

namespace Dentro.Game.Tests.Home;

/// <summary>The wheel's slot bookkeeping and the play group's half-world rule, on small fixtures.</summary>
public class CarouselTests
{
    private static CircleHomeControl Wheel(EngineWorld world)
    {
        var wheel = world.CreateObject("Wheel").AddComponent<CircleHomeControl>();
        for (int i = 0; i < CircleHomeControl.SlotCount; i++)
            world.CreateObject("Slot " + i).Transform.SetParent(wheel.Transform, false);
        return wheel;
    }

    /// <summary>
    /// The ends start at slots 18 and 2. A right turn lowers both by one and a left turn raises
    /// both, modulo 20. Three right turns give 15 and 2 - 3 = -1, which wraps to 19; seventeen left
    /// turns give 35, which wraps to 15, and 19. Twenty turns come back to the start.
    /// </summary>
    [Theory]
    [InlineData(true, 1, 17, 1)]
    [InlineData(true, 3, 15, 19)]
    [InlineData(true, 20, 18, 2)]
    [InlineData(false, 1, 19, 3)]
    [InlineData(false, 17, 15, 19)]
    [InlineData(false, 20, 18, 2)]
    public void Both_ends_move_together_and_wrap_round_the_twenty_slots(bool turnRight, int times, int min, int max)
    {
        using var world = new EngineWorld(WorldOptions.ForTests());
        world.MakeCurrent();
        var wheel = Wheel(world);

        for (int i = 0; i < times; i++)
            wheel.UpdateIndex(turnRight);

        Assert.Equal((min, max), (wheel.currentMinIndex, wheel.currentMaxIndex));
        Assert.Same(wheel.Transform.GetChild(min), wheel.GetMinIndex());
        Assert.Same(wheel.Transform.GetChild(max), wheel.GetMaxIndex());
    }

    [Fact]
    public void The_wheel_turns_with_the_content_by_its_angle_per_thousand_units()
    {
        using var world = new EngineWorld(WorldOptions.ForTests());
        var wheel = Wheel(world);
        var content = world.CreateObject("Content").Transform;
        wheel.target = content;
        world.Step(1f / 60f);

        content.LocalPosition = new Vector3(250f, 0f, 0f);
        world.Step(1f / 60f);
        // 250 units give 6 degrees, which is 24 degrees per thousand units; -500 units give -12.
        Assert.Equal(6f, wheel.Transform.LocalEulerAngles.z, 3);
        content.LocalPosition = new Vector3(-500f, 0f, 0f);
        world.Step(1f / 60f);

        // The delta is the movement since the last frame, -500 - 250 = -750, while the angle
        // follows the absolute position.
        Assert.Equal(-750f, wheel.delta, 3);
        // DeltaAngle gives the signed angle, so the result holds even if the Euler angle is
        // reported as 348.
        Assert.Equal(-12f, Scalar.DeltaAngle(0f, wheel.Transform.LocalEulerAngles.z), 3);
        Assert.Equal(-500f, wheel.previous);
    }

    /// <summary>
    /// The limit is (world + 0.5) * 1.85 to the left, inclusive: 4.625 for world 2, 0.925 for world
    /// 0 and 8.325 for world 4.
    /// </summary>
    [Theory]
    [InlineData(2, -4.62f, true)]
    [InlineData(2, -4.625f, true)]
    [InlineData(2, -4.63f, false)]
    [InlineData(0, -0.9f, true)]
    [InlineData(0, -1f, false)]
    [InlineData(4, -8.3f, true)]
    [InlineData(4, -8.4f, false)]
    public void The_play_group_shows_until_the_carousel_is_half_a_world_past_the_open_ones(int world, float x, bool shown)
    {
        using var w = new EngineWorld(WorldOptions.ForTests());
        // A world has 30 levels, so 60 makes world 2 the furthest open one.
        w.Preferences.SetInt("WaveHighestLv", world * 30);
        var group = w.CreateObject("Play Group");
        var view = w.CreateObject("Scroll View").Transform;
        var scene = w.CreateObject("Home").AddComponent<StartGameScene>();
        scene.buttonGroup = group;
        scene.scrollView = view;
        view.Position = new Vector3(x, 0f, 0f);

        w.Step(1f / 60f);

        Assert.Equal(world, scene.currentIndex);
        Assert.Equal(shown, group.ActiveSelf);
    }
}
