/*
 * Covers the GameManager's fades and scene changes, and the lookup of scene names by build index.
 * The tests start a level from the shared fixture, call the manager directly and step the world
 * until the change is through.
 */
using Dentro.Engine;
using Dentro.Engine.Core;
using Dentro.Game;
using Dentro.Game.Tests.Foundation;

namespace Dentro.Game.Tests.Flow;

public class SceneChangeTests
{
    private const float Frame = 1f / 60f;

    [Fact]
    public void A_zero_fade_ends_at_once_and_the_spinner_shows_after_black_and_the_completion()
    {
        using var world = GamePlayFixture.StartLevel(0);
        var game = GameManager.Instance!;
        var overlay = world.CreateObject("BlackOverlay").AddComponent<OverlayProbe>();
        game._blackOverlay = overlay;
        var spinner = world.CreateObject("Spinner");
        game.loadingIcon = spinner.AddComponent<LoadingIcon>();
        spinner.SetActive(false);

        var order = new List<string>();
        // The callback records the state at the moment of completion: the overlay is fully black
        // and the spinner still hidden. With a fade time of zero all of this happens inside
        // StartRoutine, before any frame is stepped.
        var fade = game.StartRoutine(game.FadeOut(0f, true, () => order.Add($"done {overlay.Color.a} {spinner.ActiveSelf}")));
        Assert.True(fade.IsDone);
        Assert.Equal(["done 1 False"], order);
        Assert.True(spinner.ActiveSelf);

        // Starting the fade in hides the spinner at once. A tenth of a second is six frames, and
        // the seventh leaves room for the last step and the callback.
        game.StartRoutine(game.FadeIn(0.1f, true, () => order.Add("in")));
        Assert.False(spinner.ActiveSelf);
        for (int i = 0; i < 7; i++)
            world.Step(Frame);
        Assert.Equal(Color.Clear, overlay.Color);
        Assert.Equal("in", order[^1]);
    }

    [Fact]
    public void Going_to_build_index_minus_one_quits_without_a_fade()
    {
        using var world = GamePlayFixture.StartLevel(0);
        var game = GameManager.Instance!;
        game.GoToScene(-1);
        Assert.True(world.QuitRequested);
        Assert.False(game.LoadingScene);
    }

    [Fact]
    public void A_named_change_with_its_own_completion_leaves_loading_set_on_a_surviving_manager()
    {
        using var world = GamePlayFixture.StartLevel(0);
        var keeper = world.CreateObject("Keeper");
        var game = GameManager.Instance!;
        // A scene load destroys ordinary objects, as the keeper shows at the end, so the manager
        // must be kept explicitly for its LoadingScene flag to be read afterwards.
        world.KeepAcrossLoads(game.Owner);
        bool completed = false;
        string? transitioned = null;
        game.OnTransitionScene += s => transitioned = s;

        game.GoToScene("StartGame", () => completed = true);
        for (int i = 0; i < 120 && !completed; i++)
            world.Step(Frame);

        Assert.True(completed);
        Assert.Equal("StartGame", transitioned);
        Assert.Equal("StartGame", world.Scenes.ActiveScene.Name);
        Assert.True(game.LoadingScene);
        Assert.True(keeper == null);
    }

    /// <summary>
    /// With three scenes, index 0 is followed by GamePlay, which is named. Index 1 is followed by
    /// Credits, the last, so the result is empty although GetSceneNameByBuildIndex can name that
    /// scene.
    /// </summary>
    [Theory]
    [InlineData(0, "GamePlay")]
    [InlineData(1, "")]
    public void The_next_scene_name_never_names_the_last_scene(int active, string expected)
    {
        using var world = GamePlayFixture.CreateWorld(1);
        world.MakeCurrent();
        world.Preferences.SetInt("ChoosenLevelId", 0);
        // The fixture's build list is StartGame, GamePlay; add a third so index 1 is second to last.
        world.Scenes.AddToBuild("Credits", "scenes/Credits.json", static (_, _) => { });
        Assert.True(world.Scenes.LoadScene(active));
        world.Step(Frame);
        Assert.Equal(expected, SceneUtilityEx.GetNextSceneName());
        Assert.Equal("Credits", SceneUtilityEx.GetSceneNameByBuildIndex(2));
    }
}
