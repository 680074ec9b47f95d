using Dentro.Engine.Core;
using Dentro.Game.Tests.Winning;

namespace Dentro.Game.Tests.Tutorials;

/// <summary>The tutorials of levels 1 to 4 as their recorded scripts meet them: which buttons wait for a tutorial, which hint freezes the game and what lets it go.</summary>
public class TutorialLevelTests
{
    private static readonly int TutorialFrame = (int)(PanelButton.TutorialDelay * 60f) + 3;

    // Whether the object at a path (its root's name first) is shown.
    private static bool Shown(LevelRun run, string path)
    {
        foreach (var root in run.World.Scenes.ActiveScene.RootObjects)
            if (path.StartsWith(root.Name + "/", StringComparison.Ordinal) && root.Transform.Find(path[(root.Name.Length + 1)..]) is { } t)
                return t.Owner.ActiveInHierarchy;
        return false;
    }

    [Theory]
    [InlineData(1, true, false)]
    [InlineData(2, false, false)]
    [InlineData(3, false, true)]
    [InlineData(4, true, false)]
    public void The_jump_and_reset_buttons_wait_for_their_tutorial(int level, bool jump, bool reset)
    {
        using var run = LevelRun.Start(level);
        run.StepPastArrival();
        Assert.False(Shown(run, "HUD Canvas/Jump Button"));
        Assert.False(Shown(run, "HUD Canvas/Reset Button"));
        Assert.False(PanelButton.canInput);

        run.Step(TutorialFrame - (int)run.Frame);

        Assert.Equal(jump, Shown(run, "HUD Canvas/Jump Button"));
        Assert.Equal(jump, Shown(run, "Tutorials/Hints/Jump Pointer"));
        Assert.Equal(reset, Shown(run, "HUD Canvas/Reset Button"));
        Assert.Equal(reset, Shown(run, "Tutorials/Hints/Reset Pointer"));
        Assert.Equal(jump || reset, PanelButton.canInput);
        Assert.Equal(level == 2, Shown(run, "Tutorials/Level 2"));
        Assert.Equal(level == 4, Shown(run, "Tutorials/Level 4"));
    }

    [Theory]
    [InlineData(1, "Level/Level 1(Clone)/Dash Tutorial/Hint/Hand", " key l")]
    [InlineData(2, "Tutorials/Hints/Dash Hint", " key j")]
    [InlineData(3, "Level/Level 3(Clone)/Text Tutorial/Panel", " key return")]
    [InlineData(4, "Tutorials/Hints/Dash Hint", " key j")]
    public void The_script_meets_one_freezing_hint_and_its_own_key_lets_the_game_go(int level, string hint, string key)
    {
        var script = File.ReadAllLines(LevelRun.ScriptPath(level));
        int keyFrame = int.Parse(script.First(l => l.EndsWith(key, StringComparison.Ordinal)).Split(' ')[0], System.Globalization.CultureInfo.InvariantCulture);
        using var run = LevelRun.Start(level, string.Join('\n', script));

        Assert.True(run.StepUntil(() => run.World.Time.TimeScale == 0f, keyFrame), "the hint freezes the game before the key");
        Assert.True(Shown(run, hint), hint + " is shown");

        Assert.True(run.StepUntil(() => run.World.Time.TimeScale == 1f, keyFrame - (int)run.Frame + 3), "the key ends the freeze");
        Assert.True(run.Frame >= keyFrame, "and nothing before it");
        // The dash hints let input in; level 3's text comes before its reset tutorial does.
        Assert.Equal(level != 3, PanelButton.canInput);
        // The level's one freeze: the rest of the road runs at full speed.
        Assert.False(run.StepUntil(() => run.World.Time.TimeScale == 0f, 400));
    }

    // A mouse-only player has only what is on screen: every jump, dash and reset the solution presses must find its
    // control shown and taking input at that moment.
    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    public void Every_control_the_solution_presses_is_on_screen_and_taking_input(int level)
    {
        var script = File.ReadAllLines(LevelRun.ScriptPath(level));
        var presses = script
            .Select(l => l.Split(' ', StringSplitOptions.RemoveEmptyEntries))
            .Where(p => p.Length == 3 && p[1] is "key" or "keydown")
            .Select(p => (Frame: int.Parse(p[0], System.Globalization.CultureInfo.InvariantCulture), Key: p[2].ToLowerInvariant()))
            .ToList();
        using var run = LevelRun.Start(level, string.Join('\n', script));
        foreach (var (frame, key) in presses)
        {
            string? control = key switch
            {
                "space" or "w" => "HUD Canvas/Jump Button",
                "i" or "j" or "k" or "l" => "HUD Canvas/Dash Pad",
                "r" => "HUD Canvas/Reset Button",
                _ => null,
            };
            if (control is null)
                continue;
            run.Step(frame - 1 - (int)run.Frame);
            Assert.True(Shown(run, control), $"level {level} frame {frame}: {key} presses {control}, which is hidden");
            Assert.True(PanelButton.canInput || key == "r", $"level {level} frame {frame}: {control} is shown but refuses input");
        }
    }

    [Fact]
    public void Level_1_dash_hint_waits_for_the_jump_that_lets_its_swipe_in()
    {
        // Walking straight on from the arrival reaches the gap before the jump tutorial lets input in; a dash hint
        // met then would ask for a swipe the controls refuse.
        using var run = LevelRun.Start(1, "2 keydown d");
        for (int i = 0; i < TutorialFrame + 60; i++)
        {
            run.Step();
            if (Shown(run, "Level/Level 1(Clone)/Dash Tutorial/Hint/Hand"))
                Assert.True(PanelButton.canInput, $"frame {run.Frame}: the dash hint asks for a swipe while input is refused");
        }
    }

    [Theory]
    [InlineData(Engine.Interface.KeyCode.Return)]
    [InlineData(Engine.Interface.KeyCode.KeypadEnter)]
    [InlineData(Engine.Interface.KeyCode.Escape)]
    public void A_tip_card_closes_from_the_keyboard_as_its_button_closes_it(Engine.Interface.KeyCode key)
    {
        using var run = LevelRun.Start(5);
        Assert.True(run.StepUntil(() => run.World.Time.TimeScale == 0f, TutorialFrame + 30), "level 5's card opens");
        Assert.True(Shown(run, "UI/Panels/Tutorial Panel"));
        // Keys pressed in the frame the card opened wait for a key press of their own.
        run.Step(2);

        run.World.Input.Enqueue(Engine.Interface.InputEvent.KeyPress(key));
        run.Step(2);

        Assert.Equal(1f, run.World.Time.TimeScale);
        run.Step(40);
        Assert.False(Shown(run, "UI/Panels/Tutorial Panel"));
        // Escape closes the card only: the pause does not open behind it.
        Assert.False(CoinController.Instance!.isPause);
        Assert.True(PanelButton.Instance!.ButtonsActive);
    }

    // Texts that sat beside the panel that scales and turns stayed full size and upright outside it; the level 1 dash
    // hint kept a second "DASH" under the pad, cut by the screen's edge, after the dash.
    [Fact]
    public void Hint_and_curtain_texts_move_with_their_panels_and_the_dash_hint_leaves_no_caption_behind()
    {
        using (var run = LevelRun.Start(3))
        {
            run.Step();
            var text = run.World.FindFirst<TurorialText>()!;
            Assert.True(text.info!.Transform.IsChildOf(text._rotation!.Transform));
        }
        using (var run = LevelRun.StartScene("Loader"))
        {
            run.Step();
            var curtain = run.World.FindFirst<Transition>()!;
            Assert.True(curtain.tipParent!.IsChildOf(curtain.tweenRot!.Transform));
            Assert.True(curtain.tweenIconScale!.Transform.IsChildOf(curtain.tweenRot.Transform));
        }
        using (var run = LevelRun.Start(1))
        {
            run.Step();
            var hint = run.World.FindFirst<DashTurorial>()!;
            Assert.Empty(hint.dashArea!.GetComponentsInChildren<Engine.Interface.UiLabel>(includeInactive: true));
        }
    }
}
