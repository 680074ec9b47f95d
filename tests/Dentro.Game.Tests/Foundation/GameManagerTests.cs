/*
 * Checks how the game manager turns the stored level index into a level and a themed scene, and
 * how it handles pausing, hit effects and hit-stop. The worlds come from GamePlayFixture, which
 * stores the index, loads the scene and steps it past its start; the tests then read the static
 * instances, the scene objects and the log. Each world is disposed at the end of its test.
 */
using Dentro.Engine;
using Dentro.Engine.Core;
using Dentro.Game;

namespace Dentro.Game.Tests.Foundation;

public class GameManagerTests
{
    private static SceneObject LevelParent(Dentro.Engine.Core.World world) => world.Find("Level")!;

    /// <summary>
    /// The stored index counts from zero with thirty levels to a world: 29 is level 30, still in
    /// world 0, and 30 is level 31, the first of world 1.
    /// </summary>
    [Theory]
    [InlineData(0, 1, 0)]
    [InlineData(29, 30, 0)]
    [InlineData(30, 31, 1)]
    [InlineData(149, 150, 4)]
    public void The_chosen_index_picks_the_template_and_its_world_themes_the_scene(int index, int levelNumber, int worldIndex)
    {
        using var world = GamePlayFixture.StartLevel(index);
        var game = GameManager.Instance!;

        var parent = LevelParent(world).Transform;
        Assert.Equal(1, parent.ChildCount);
        Assert.Equal($"Level {levelNumber}(Clone)", parent.GetChild(0).Owner.Name);
        Assert.Equal(worldIndex, game.WorldIndex);
        for (int w = 0; w < 5; w++)
            Assert.Equal(w == worldIndex, game.bgDecoWorld[w].ActiveSelf);
        Assert.Equal(2, game.mainPlatformMaterial.Count);
        Assert.All(game.mainPlatformMaterial, m => Assert.Equal(game.worldColor[worldIndex], m.Color));
        Assert.Equal(game.roundedPlaformColor[worldIndex], game.roundedPlaform!.Color);
        Assert.Equal(levelNumber, LevelManager.Instance!.LevelNumber);
        Assert.True(world.Log.Contains($"Level_Play=level_{levelNumber}"));
        Assert.Equal(GameState.NewGame, game.CurrentState);
        Assert.Equal(60, world.Time.TargetFrameRate);
    }

    /// <summary>
    /// int.MaxValue catches adding one before clamping: the sum would wrap to a negative number and
    /// end up at level 1.
    /// </summary>
    [Theory]
    [InlineData(-1, 1)]
    [InlineData(150, 150)]
    [InlineData(int.MaxValue, 150)]
    public void An_index_outside_the_levels_is_clamped_with_a_warning(int stored, int levelNumber)
    {
        // Templates for both ends are present, so clamping to the wrong end would load the other
        // level and fail on its name.
        using var world = GamePlayFixture.StartLevel(stored, 1, 150);

        Assert.True(world.Log.Contains("outside 0..149", LogLevel.Warning));
        Assert.Equal($"Level {levelNumber}(Clone)", LevelParent(world).Transform.GetChild(0).Owner.Name);
    }

    /// <summary>
    /// The cases are no file, JSON cut off midway, well-formed JSON whose escape is a lone
    /// surrogate and so not valid text, and a valid file with nothing in it.
    /// </summary>
    [Theory]
    [InlineData(null, "not found")]
    [InlineData("{ \"objects\": [ { \"name\": \"Level 7\" ", "unreadable JSON")]
    [InlineData("{ \"objects\": [ { \"name\": \"Level \\uDFFF\" } ] }", "unreadable JSON")]
    [InlineData("{ \"objects\": [] }", "holds no object")]
    public void A_missing_or_broken_template_is_reported_by_path_and_the_game_returns_home(string? text, string why)
    {
        var files = new Dictionary<string, string>();
        if (text is not null)
            files["resources/Level/Level 7.json"] = text;
        using var world = GamePlayFixture.CreateWorld(files, 1);
        // Index 6 asks for level 7, whose template is either the broken text above or absent; the
        // fixture itself supplies level 1.
        world.Preferences.SetInt("ChoosenLevelId", 6);
        GamePlayFixture.StartGamePlay(world);

        Assert.True(world.Log.Contains("content/resources/Level/Level 7.json: ", LogLevel.Error));
        Assert.True(world.Log.Contains(why, LogLevel.Error));
        Assert.True(world.Log.Contains("\"Level/Level 7\" is missing", LogLevel.Error));
        Assert.Equal("StartGame", world.Scenes.ActiveScene.Name);
    }

    [Fact]
    public void Pause_flips_time_and_only_a_full_pause_changes_state_and_notifies()
    {
        using var world = GamePlayFixture.StartLevel(0);
        var game = GameManager.Instance!;
        var heard = new List<bool>();
        game.OnPause += heard.Add;

        // The argument is not the wanted state: each call flips the pause. With true, time stops
        // but the game state and the listeners are left alone.
        game.Pause(true);
        Assert.True(game.IsPaused);
        Assert.Equal(0f, world.Time.TimeScale);
        Assert.Equal(GameState.NewGame, game.CurrentState);
        Assert.Empty(heard);

        // Flips back to running, and with false the state becomes Playing and listeners are told.
        game.Pause(false);
        Assert.False(game.IsPaused);
        Assert.Equal(1f, world.Time.TimeScale);
        Assert.Equal(GameState.Playing, game.CurrentState);
        Assert.Equal([false], heard);

        // While a scene is loading the call does nothing; otherwise this flip would pause the game
        // and add a second notification.
        game.LoadingScene = true;
        game.Pause(false);
        Assert.False(game.IsPaused);
        Assert.Single(heard);
    }

    [Fact]
    public void Hit_effects_take_the_first_idle_pool_object_at_depth_zero()
    {
        using var world = GamePlayFixture.StartLevel(0);
        var game = GameManager.Instance!;

        game.PlayEffectBubblePop(new Vector2(3, 4));
        game.PlayEffectBubblePop(new Vector2(5, 6));
        // The pool holds two objects and both are busy by now, so the third effect is dropped and
        // neither is moved.
        game.PlayEffectBubblePop(new Vector2(7, 8));

        Assert.True(game.effectBubblePop[0].ActiveSelf);
        Assert.Equal(new Vector3(3, 4, 0), game.effectBubblePop[0].Transform.Position);
        Assert.Equal(new Vector3(5, 6, 0), game.effectBubblePop[1].Transform.Position);
    }

    [Fact]
    public void Hit_stop_holds_the_scale_in_unscaled_time_then_eases_back()
    {
        using var world = GamePlayFixture.StartLevel(0);
        var hitStop = world.CreateObject("HitStop").AddComponent<TimeBehavior>();
        world.Step(1f / 60f);

        // The hold of 0.09 s is 5.4 frames at 60 per second, so the sixth frame still shows 0.2.
        // Counted in scaled time, those six frames would make just 0.02 s.
        hitStop.AffectTime(0.09f, 6f, 0.2f);
        for (int i = 0; i < 6; i++)
            world.Step(1f / 60f);
        Assert.Equal(0.2f, world.Time.TimeScale);

        world.Step(1f / 60f);
        // The return covers 6 / 60 = 0.1 of the remaining distance in a frame: 0.2 + 0.8 * 0.1 =
        // 0.28.
        Assert.Equal(0.2f + 0.8f * 0.1f, world.Time.TimeScale, 4);

        // While the game manager reports a pause the hit-stop leaves the scale alone.
        GameManager.Instance!.Pause(false);
        world.Step(1f / 60f);
        Assert.Equal(0f, world.Time.TimeScale);
    }
}
