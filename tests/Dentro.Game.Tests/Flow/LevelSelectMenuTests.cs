/*
 * Runs the level menu from building its buttons to the loaded level, stepping the world by hand so
 * that the curtain's timing is played out.
 */
using Dentro.Engine.Core;
using Dentro.Engine.Interface;
using Dentro.Game;
using Dentro.Game.Tests.Foundation;

namespace Dentro.Game.Tests.Flow;

public class LevelSelectMenuTests
{
    private const float Frame = 1f / 60f;

    [Fact]
    public void Each_unlocked_level_has_a_button_that_stores_it_and_loads_the_level_behind_the_curtain()
    {
        using var world = GamePlayFixture.CreateWorld(3);
        // The stored level counts from zero: 2 unlocks ids 0, 1 and 2, hence three buttons below
        // and level number 3 for id 2.
        world.Preferences.SetInt("WaveHighestLv", 2);
        Assert.True(world.Scenes.LoadScene("StartGame"));
        world.Step(Frame);
        var curtain = world.CreateObject("Curtain").AddComponent<Transition>();
        var canvas = world.CreateObject("Canvas").AddComponent<Canvas>();
        var grid = world.CreateObject("Grid");
        grid.Transform.SetParent(canvas.Transform, false);
        var menu = canvas.Owner.AddComponent<LevelSelectMenu>();
        menu.grid = grid.AddComponent<UiGrid>();
        for (int i = 0; i < 70; i++)
            world.Step(Frame);
        Assert.Equal(3, menu.Buttons.Count);

        menu.Buttons[2].Press();
        // The first press has already locked the buttons, so this one must have no effect: the
        // stored id stays 2 instead of becoming 0.
        menu.Buttons[0].Press();
        Assert.False(Transition.canClickButton);
        Assert.Equal(2, world.Preferences.GetInt("ChoosenLevelId", -1));
        for (int i = 0; i < 200; i++)
            world.Step(Frame);

        Assert.Equal("GamePlay", world.Scenes.ActiveScene.Name);
        Assert.Equal(3, LevelManager.Instance!.LevelNumber);
        Assert.True(Transition.canClickButton);
        Assert.Same(curtain, Transition.Instance);
    }
}
