/*
 * Checks the settings options inside the running game rather than on isolated widgets. The
 * language test goes from the loader to the home screen, taps the arrow and reads both the home
 * label and the stored preference. The input style test runs two sessions one after the other on
 * one data folder, so the second can know the choice only from what the first stored. The last
 * test adds a control panel by hand and follows its delayed opening through the static Transition
 * flag.
 */
using Dentro.Engine;
using Dentro.Engine.Core;
using Dentro.Game.Tests.Winning;

namespace Dentro.Game.Tests.Home;

/// <summary>The settings panel's options in the real game: the language arrows relabel the screens, and the input style outlives a restart.</summary>
public class OptionsContentTests
{
    private static SceneObject Under(SceneObject root, string path) => root.Transform.Find(path)!.Owner;

    /// <summary>
    /// The options container is found as the parent of the input style widget, so that widget has
    /// to stay a direct child of it.
    /// </summary>
    private static SceneObject Options(LevelRun run) => run.World.FindFirst<ChooseInputType>()!.Transform.Parent!.Owner;

    [Fact]
    public void The_language_arrow_makes_the_next_language_current_and_the_home_texts_follow()
    {
        using var run = LevelRun.StartScene("Loader");
        // The loader changes scene by itself. Waiting for the click flag as well matters, because
        // a tap made before it is set could be lost.
        Assert.True(run.StepUntil(() => run.World.Scenes.ActiveScene.Name == "StartGame" && Transition.canClickButton, 600));
        // The label is fetched before the language changes and read again afterwards, which proves
        // that the existing text is updated in place.
        var skins = run.World.FindFirst<StartGameScene>()!.Transform.Find("Skins Group/Skins Button/Caption")!.Owner.GetComponent<Dentro.Engine.Interface.UiLabel>()!;
        Assert.Equal("SKINS", skins.Text);

        run.Tap(run.World.FindFirst<StartGameScene>()!.Transform.Find("Settings Button")!.Owner);
        run.Step(30);
        // At home the wallet's panel is the settings, not a pause.
        var wallet = CoinController.Instance!;
        Assert.True(wallet.homeOnly.Exists(o => o.Name == "Settings Title" && o.ActiveInHierarchy));
        Assert.False(wallet.awayOnly.Single().ActiveSelf);
        var chooser = Under(Options(run), "Language Chooser");
        run.Tap(Under(chooser, "Right"));
        run.Step();

        Assert.Equal(Language.French, LanguageSelection.Language);
        Assert.Equal("FRANÇAIS", Under(chooser, "Value").GetComponent<Dentro.Engine.Interface.UiLabel>()!.Text);
        Assert.Equal("APPARENCES", skins.Text);
        Assert.Equal((int)Language.French, run.World.Preferences.GetInt("Language", -1));
    }

    [Fact]
    public void The_chosen_input_style_is_stored_and_shown_again_after_a_restart()
    {
        // A fresh folder name per run keeps stored preferences from another run out of the first
        // session's defaults.
        string folder = Path.Combine(Path.GetTempPath(), "dentro-style-" + Guid.NewGuid().ToString("N"));
        try
        {
            // This session is disposed before the second one opens, as a real restart would do.
            using (var first = Session(folder))
            {
                var style = first.World.FindFirst<ChooseInputType>()!;
                Assert.Equal(ChooseInputType.SwipeDash, style.Style);
                Assert.True(style.checkDashSwipe!.ActiveSelf);
                style.dashButton!.Press();
                Assert.Equal(1, first.World.Preferences.GetInt("Input Style", -1));
                Assert.False(style.checkDashSwipe.ActiveSelf);
                // The style not in use is dimmed to 0.6 alpha, while the chosen one is plain
                // white, as the second session checks.
                Assert.Equal(0.6f, style.dashSwipe!.NormalColor.a, 3);
            }
            using var second = Session(folder);
            var shown = second.World.FindFirst<ChooseInputType>()!;
            Assert.True(shown.checkDashButton!.ActiveSelf);
            Assert.False(shown.checkDashSwipe!.ActiveSelf);
            Assert.Equal(Color.White, shown.dashButton!.NormalColor);
            Assert.Equal(0.6f, shown.dashSwipe!.NormalColor.a, 3);
        }
        finally
        {
            // The second session is declared inside the try block, so it is already disposed when
            // the folder is deleted.
            if (Directory.Exists(folder))
                Directory.Delete(folder, recursive: true);
        }
    }

    /// <summary>
    /// Starts the home scene on the given folder and runs five frames so that its widgets have
    /// started. Begin returns null on success, and the caller must dispose the session.
    /// </summary>
    private static GameSession Session(string folder)
    {
        var options = new RunOptions { Scene = "StartGame", DataFolder = folder };
        var session = GameSession.Create(options, logToConsole: false);
        Assert.Null(session.Begin(options));
        for (int i = 0; i < 5; i++)
            session.Frame(1f / 60f);
        return session;
    }

    [Fact]
    public void A_control_panel_opens_itself_after_three_seconds_and_its_confirmation_gives_everything_back()
    {
        using var run = LevelRun.StartScene("StartGame");
        run.Step(5);
        var panel = run.World.CreateObject("Input Panel");
        var rot = panel.AddComponent<Dentro.Engine.Interface.UiTweenRotation>();
        // Off at first, so finding it enabled later shows that the panel started it.
        rot.Enabled = false;
        var widget = panel.AddComponent<ChooseInputType>();
        widget.isControlPanel = true;
        widget.rot = rot;

        // The wait counts from the widget's creation. At sixty steps a second, 170 steps are about
        // 2.83 seconds and still too early; 15 more make about 3.08 and pass the three seconds.
        run.Step(170);
        Assert.True(Transition.canClickButton);
        run.Step(15);
        Assert.False(Transition.canClickButton);
        Assert.True(rot.Enabled && rot.IsForward);

        widget.ConfirmInputType();
        Assert.True(Transition.canClickButton);
        // Confirming turns the tween backwards, so the panel closes along the movement that opened
        // it.
        Assert.False(rot.IsForward);
    }
}
