/*
 * Plays each control tutorial against a small controls fixture, without a level. Most hints follow
 * one path: a blob-tagged box enters a trigger, the hint shows its objects and sets the time scale
 * to 0, and a swipe, a close button or a time limit sets it back to 1. The helpers build the
 * hidden hint objects, the trigger, the blob and the swipe. Two pieces of state run through the
 * tests: the world's time scale and the static PanelButton.canInput, which outlives a single
 * panel, so a test that depends on its value sets it or creates a panel first.
 */
using Dentro.Engine;
using Dentro.Engine.Core;
using Dentro.Engine.Interface;
using Dentro.Engine.Physics2D;
using Dentro.Engine.Rendering;
using Dentro.Game.Tests.Controller;

namespace Dentro.Game.Tests.Tutorials;

/// <summary>The control tutorials on small fixtures: which hint a level carries, what a trigger shows, and how each freeze ends.</summary>
public class TutorialTests
{
    /// <summary>
    /// Hint objects begin hidden, so one found active later was shown by the code under test.
    /// </summary>
    private static SceneObject Hint(ControlsFixture f, string name)
    {
        var o = f.World.CreateObject(name);
        o.SetActive(false);
        return o;
    }

    // A trigger box at the origin and a blob-tagged box that moves into it at the next fixed step.
    private static SceneObject Blob(ControlsFixture f)
    {
        var blob = f.World.CreateObject("Blob");
        blob.Tag = "Player";
        // At x = 500 the box covers 470 to 530, clear of the trigger's -50 to 50, so creating it
        // touches nothing.
        blob.Transform.Position = new Vector3(500f, 0f, 0f);
        blob.AddComponent<BoxCollider2D>().Size = new Vector2(60f, 60f);
        return blob;
    }

    /// <summary>
    /// The set-up runs while the object is still inactive, because a hint may choose or hook up its
    /// parts when it starts; fields set after activation could come too late.
    /// </summary>
    private static T Trigger<T>(ControlsFixture f, Action<T>? setUp = null) where T : Behaviour, new()
    {
        var o = f.World.CreateObject(typeof(T).Name);
        o.SetActive(false);
        var box = o.AddComponent<BoxCollider2D>();
        box.IsTrigger = true;
        box.Size = new Vector2(100f, 100f);
        var t = o.AddComponent<T>();
        setUp?.Invoke(t);
        o.SetActive(true);
        return t;
    }

    /// <summary>
    /// Moves the blob in and out again, so that the next call is a fresh entry and not a contact
    /// that goes on. It steps four frames in all, and those after a freeze begins count toward its
    /// time limit.
    /// </summary>
    private static void Touch(ControlsFixture f, SceneObject blob)
    {
        blob.Transform.Position = Vector3.Zero;
        f.Step(2);
        blob.Transform.Position = new Vector3(500f, 0f, 0f);
        f.Step(2);
    }

    /// <summary>
    /// Sends a whole press, drag and release, 120 to the right, through the pad's own entry points,
    /// so a locked pad can refuse it. A pad without a player gets one that allows dashing, and a
    /// pad without a click handler gets an empty one; whatever is already set stays.
    /// </summary>
    private static void Swipe(ControlsFixture f, DashDirection pad)
    {
        if (pad._characterBehaviour == null)
        {
            var player = f.World.CreateObject("Player Switch");
            player.SetActive(false);
            pad._characterBehaviour = player.AddComponent<CharacterBehaviour>();
            pad._characterBehaviour.AllowDashing = true;
        }
        pad.ButtonDashClick ??= _ => { };
        pad.PressAt(Vector2.Zero);
        pad.DragTo(new Vector2(120f, 0f));
        pad.ReleaseAt(new Vector2(120f, 0f));
    }

    /// <summary>
    /// The index counts from zero: 1 is level 2 and 3 is level 4.
    /// </summary>
    [Theory]
    [InlineData(0, false, false)]
    [InlineData(1, true, false)]
    [InlineData(2, false, false)]
    [InlineData(3, false, true)]
    [InlineData(4, false, false)]
    public void The_controller_switches_on_the_level_2_or_level_4_tutorial_by_the_chosen_index(int index, bool level2, bool level4)
    {
        using var f = new ControlsFixture(index);
        var controller = f.World.CreateObject("Tutorials");
        controller.SetActive(false);
        var c = controller.AddComponent<TutorialController>();
        c.level2Tut = Hint(f, "Level 2");
        c.level4Tut = Hint(f, "Level 4");
        controller.SetActive(true);

        Assert.Equal((level2, level4), (c.level2Tut.ActiveSelf, c.level4Tut.ActiveSelf));
    }

    [Theory]
    [InlineData(1, true)]
    [InlineData(0, false)]
    [InlineData(2, false)]
    public void The_dash_hint_takes_the_pair_of_the_control_scheme_it_started_with(int control, bool isNew)
    {
        using var f = new ControlsFixture();
        var fa = f.World.CreateObject("Services").AddComponent<DVFA>();
        fa.ControlType = control;
        Assert.Equal(control, DVBridge.GetControl());
        SceneObject oldDash = Hint(f, "Old"), newDash = Hint(f, "New"), oldText = Hint(f, "Old Text"), newText = Hint(f, "New Text");
        var tut = Trigger<TutorialShow>(f, t => (t.dashOld, t.dashNew, t.textDashOld, t.textDashNew) = (oldDash, newDash, oldText, newText));
        // The scheme changes after the hint has started, 1 to 0 or 0 to 1, and the pair must not
        // follow it. Only scheme 1 takes the new pair; 2 falls to the old one, like 0.
        fa.ControlType = 1 - control;

        Assert.Same(isNew ? newDash : oldDash, tut.currentDash);
        Assert.Same(isNew ? newText : oldText, tut.currentText);
    }

    [Fact]
    public void The_dash_hint_shows_once_lets_input_in_unlocks_both_pads_and_freezes_until_a_swipe_on_either_pad()
    {
        using var f = new ControlsFixture(1);
        var blob = Blob(f);
        // Input is refused and both pads are locked beforehand, so that the checks after the touch
        // prove the hint changed them.
        PanelButton.canInput = false;
        f.NewPad!.lockDash = f.OldPad!.lockDash = true;
        SceneObject dash = Hint(f, "Dash"), text = Hint(f, "Text");
        var tut = Trigger<TutorialShow>(f, t => (t.dashOld, t.textDashOld, t._dashDirection, t._dashDirectionOld) = (dash, text, f.NewPad, f.OldPad));

        Touch(f, blob);
        Assert.True(tut.isActive && dash.ActiveSelf && text.ActiveSelf);
        Assert.True(PanelButton.canInput);
        Assert.False(f.NewPad.lockDash || f.OldPad.lockDash);
        Assert.Equal(0f, f.World.Time.TimeScale);

        // The swipe goes to the old pad here and to the new one further down, so each pad is shown
        // to end a freeze.
        Swipe(f, f.OldPad);
        Assert.False(dash.ActiveSelf || text.ActiveSelf);
        Assert.Equal(1f, f.World.Time.TimeScale);

        // A second touch shows nothing; a later freeze of any kind ends with the next swipe on either pad.
        Touch(f, blob);
        Assert.False(dash.ActiveSelf);
        f.World.Time.TimeScale = 0f;
        Swipe(f, f.NewPad);
        Assert.Equal(1f, f.World.Time.TimeScale);
    }

    [Fact]
    public void The_hand_hint_ignores_a_swipe_before_it_shows_then_ends_on_the_next_one_and_keeps_the_dash_area()
    {
        using var f = new ControlsFixture();
        var blob = Blob(f);
        SceneObject dash = Hint(f, "Dash"), hand = Hint(f, "Hand"), bg = Hint(f, "Backdrop"), area = Hint(f, "Area");
        var tut = Trigger<DashTurorial>(f, t => (t.dash, t.hand, t.dashBG, t.dashArea, t.dashDirection) = (dash, hand, bg, area, f.OldPad));

        Swipe(f, f.OldPad!);
        // The early swipe must not use up the hint's one showing, or the touch below would open
        // nothing.
        Assert.True(tut.firstTime);
        Touch(f, blob);
        Assert.True(dash.ActiveSelf && hand.ActiveSelf && bg.ActiveSelf && area.ActiveSelf);
        Assert.Equal(0f, f.World.Time.TimeScale);

        Swipe(f, f.OldPad!);
        Assert.False(dash.ActiveSelf || hand.ActiveSelf || bg.ActiveSelf);
        Assert.True(area.ActiveSelf);
        Assert.Equal(1f, f.World.Time.TimeScale);

        // Its registration is gone: another freeze is not ended by it.
        f.World.Time.TimeScale = 0f;
        // With the hand visible again, its being hidden cannot be the reason why the swipe leaves
        // the freeze alone.
        hand.SetActive(true);
        Swipe(f, f.OldPad!);
        Assert.Equal(0f, f.World.Time.TimeScale);
    }

    [Fact]
    public void A_dash_hint_whose_pad_refuses_every_swipe_still_ends_after_its_time_limit_in_real_time()
    {
        using var f = new ControlsFixture();
        var blob = Blob(f);
        SceneObject dash = Hint(f, "Dash"), text = Hint(f, "Text"), hand = Hint(f, "Hand");
        // Both triggers sit at the origin, so one touch opens both hints and the time limit has to
        // close each of them.
        Trigger<TutorialShow>(f, t => (t.dashOld, t.textDashOld, t._dashDirection, t._dashDirectionOld) = (dash, text, f.NewPad, f.OldPad));
        Trigger<DashTurorial>(f, t => (t.hand, t.dashDirection) = (hand, f.OldPad));
        Touch(f, blob);
        // The pads are locked after the touch because showing the dash hint unlocks them.
        f.OldPad!.lockDash = f.NewPad!.lockDash = true;

        Swipe(f, f.OldPad);
        // The first target is ten frames short of the limit. 30 of those frames are held back for
        // the allocation check, which may run its action more than once; each run takes 10 off the
        // rest, and the step after it makes up what remains, so the total is the same however many
        // runs there were.
        int frozen = (int)(TutorialFreeze.Timeout * 60f) - 10, stepped = 30;
        f.Step(frozen - stepped);
        // The frozen wait costs nothing a frame.
        Assert.Equal(0, Dentro.Engine.Tests.SteadyAllocation.Of(() =>
        {
            f.Step(10);
            stepped -= 10;
        }));
        f.Step(stepped);
        Assert.Equal(0f, f.World.Time.TimeScale);
        Assert.True(dash.ActiveSelf && hand.ActiveSelf);
        // Ten frames short plus 12 is two past the limit. The steps count although the time scale
        // is 0, so the limit cannot hang on scaled time.
        f.Step(12);

        Assert.Equal(1f, f.World.Time.TimeScale);
        Assert.False(dash.ActiveSelf || hand.ActiveSelf);
    }

    [Fact]
    public void The_text_hint_goes_half_a_second_after_its_close_button_with_the_game_running_again()
    {
        using var f = new ControlsFixture();
        var blob = Blob(f);
        var panel = Hint(f, "Panel");
        var info = Hint(f, "Info");
        var box = f.World.CreateObject("Box");
        var scale = box.AddComponent<UiTweenScale>();
        // The tween stays off until the hint plays it. Its 0.3 s are 18 frames, so the 20 steps
        // after the touch bring the box to full size.
        scale.Enabled = false;
        scale.From = Vector3.Zero;
        scale.Duration = 0.3f;
        var close = f.World.CreateObject("Close").AddComponent<UiButton>();
        int placeholder = 0;
        // This handler stands for whatever the button did before. Its count must stay 0, as the
        // hint takes the click over instead of adding to it.
        close.OnClick.Add(() => placeholder++);
        var tut = Trigger<TurorialText>(f, t => (t.panel, t.info, t.buttonClose, t.tweens) = (panel, info, close, [scale]));

        Touch(f, blob);
        Assert.Equal(0f, f.World.Time.TimeScale);
        Assert.True(panel.ActiveSelf && info.ActiveSelf && scale.IsForward);
        f.Step(20);
        Assert.Equal(1f, box.Transform.LocalScale.x, 3);

        close.Press();
        Assert.Equal(0, placeholder);
        // Time runs again at the press itself, while the panel is still on screen playing its
        // tween backwards.
        Assert.Equal(1f, f.World.Time.TimeScale);
        Assert.False(scale.IsForward);
        // Half a second is 30 frames: after 25 the panel must still show, and after 25 + 8 = 33 it
        // must be gone.
        f.Step(25);
        Assert.True(panel.ActiveSelf, "the panel plays out first");
        f.Step(8);
        Assert.False(panel.ActiveSelf || info.ActiveSelf);
        Touch(f, blob);
        Assert.False(panel.ActiveSelf);
        Assert.False(tut.firstTime);

        // Opened and closed again from code, the hint makes nothing.
        Assert.Equal(0, Dentro.Engine.Tests.SteadyAllocation.Of(() =>
        {
            // Show called from code opens the hint even though its trigger has already been used
            // up.
            tut.Show();
            f.Step(20);
            close.Press();
            f.Step(33);
        }));
        Assert.False(panel.ActiveSelf || info.ActiveSelf);
        Assert.Equal(0, placeholder);

        // Another hint's first opening and closing makes nothing either.
        var other = Trigger<TurorialText>(f, t => (t.panel, t.info, t.buttonClose, t.tweens) = (panel, info, close, [scale]));
        // The new trigger gets a frame to start up, so that the measurement covers opening and
        // closing alone.
        f.Step();
        Assert.Equal(0, Dentro.Engine.Tests.SteadyAllocation.Of(() =>
        {
            other.Show();
            f.Step(20);
            close.Press();
            // A single attempt is allowed, since a second run would no longer be this hint's first
            // opening.
            f.Step(33);
        }, attempts: 1));
        Assert.False(panel.ActiveSelf || info.ActiveSelf);
    }

    [Fact]
    public void The_button_hint_shows_once_by_its_trigger_and_again_whenever_a_pickup_calls_it()
    {
        using var f = new ControlsFixture();
        var blob = Blob(f);
        // Both objects are created visible; it is the hint that has to hide them when it starts.
        SceneObject picture = f.World.CreateObject("Picture"), swipe = f.World.CreateObject("Swipe");
        var burst = f.World.CreateObject("Burst").AddComponent<ParticleSystem>();
        burst.AutoPlay = false;
        var tut = Trigger<ShowButtonTut>(f, t => (t.buttonImage, t.swipeDash, t.effect) = (picture, swipe, burst));
        f.Step();
        Assert.False(picture.ActiveSelf || swipe.ActiveSelf);

        Touch(f, blob);
        Assert.True(picture.ActiveSelf && swipe.ActiveSelf && burst.IsPlaying);
        Assert.False(tut.isShow);
        // The burst is cleared and the picture hidden again, so the last check can only pass if
        // ShowButton starts both anew, although isShow is already false.
        burst.Stop(clear: true);
        picture.SetActive(false);
        tut.ShowButton();

        Assert.True(picture.ActiveSelf && burst.IsPlaying);
    }

    [Fact]
    public void The_dash_prompt_is_invisible_until_triggered_and_then_fades_in()
    {
        using var f = new ControlsFixture();
        // Each prompt is a sprite with its own colour lerp; the end colour and speed are set here,
        // and the dashing prompt decides when it may run.
        SpriteRenderer Prompt(string name, Color end)
        {
            var o = f.World.CreateObject(name);
            var sprite = o.AddComponent<SpriteRenderer>();
            var lerp = o.AddComponent<ColorLerpUtility>();
            (lerp.EndColor, lerp.LerpSpeed) = (end, 0.5f);
            return sprite;
        }
        var prompt = f.World.CreateObject("Prompt").AddComponent<DashingControlPrompt>();
        prompt.ControlPrompt = Prompt("Control", Color.White);
        prompt.ResultPrompt = Prompt("Result", Color.Green);
        // Frames pass before the check, so a lerp that ran without being triggered would already
        // show some alpha.
        f.Step(3);
        Assert.Equal(0f, prompt.ControlPrompt.Color.a);
        Assert.Equal(0f, prompt.ResultPrompt.Color.a);
        Assert.Same(prompt, DashingControlPrompt.Instance);

        prompt.TriggerPrompt();
        f.Step(10);

        Assert.True(prompt.ControlPrompt.Color.a > 0.99f);
        // The result prompt is judged by its green channel, which shows that it heads for its own
        // end colour and not the control prompt's white.
        Assert.True(prompt.ResultPrompt.Color.g > 0.99f);
    }

    [Theory]
    [InlineData(0, true, false)]
    [InlineData(1, false, false)]
    [InlineData(2, false, true)]
    [InlineData(3, true, false)]
    public void The_first_four_levels_start_with_their_buttons_hidden_and_input_refused_until_their_tutorial(int index, bool jumpTutorial, bool resetTutorial)
    {
        // Indexes 0 to 3 are levels 1 to 4. Level 1 and level 4 wait for the jump, level 3 for the
        // reset, and level 2 has neither, so its input is still refused when the delay is over.
        using var f = new ControlsFixture(index);
        var panelObject = f.World.CreateObject("Panel");
        panelObject.SetActive(false);
        var panel = panelObject.AddComponent<PanelButton>();
        SceneObject jump = f.World.CreateObject("Jump"), reset = f.World.CreateObject("Reset"), dash = f.World.CreateObject("Dash");
        (panel.jump, panel.reset, panel.dash) = ([jump, jump], [reset], [dash]);
        panel.jumpTutAnim = f.World.CreateObject("Jump Pointer");
        panel.resetTutAnim = f.World.CreateObject("Reset Pointer");
        panel.jumpTutAnim.SetActive(false);
        panel.resetTutAnim.SetActive(false);
        // Activation comes after the wiring, and the checks right below it run before any frame:
        // hiding the buttons and refusing input must happen at once.
        panelObject.SetActive(true);

        Assert.False(PanelButton.canInput);
        Assert.False(jump.ActiveSelf || reset.ActiveSelf || dash.ActiveSelf);
        // The delay is in seconds, turned into frames at 60 a second, with two more to get past
        // it.
        f.Step((int)(PanelButton.TutorialDelay * 60f) + 2);

        Assert.Equal(jumpTutorial || resetTutorial, PanelButton.canInput);
        Assert.Equal(jumpTutorial, jump.ActiveSelf && panel.jumpTutAnim.ActiveSelf);
        Assert.Equal(resetTutorial, reset.ActiveSelf && panel.resetTutAnim.ActiveSelf);
        // None of the four levels brings the dash button back with the jump or reset tutorial.
        Assert.False(dash.ActiveSelf);
    }

    [Fact]
    public void A_later_level_leaves_the_buttons_alone_and_leaving_a_tutorial_level_gives_input_back()
    {
        using var f = new ControlsFixture(1);
        var panel = f.World.CreateObject("Panel").AddComponent<PanelButton>();
        Assert.False(PanelButton.canInput);
        // The flag is static, so a panel that went away without restoring it would leave the next
        // level refusing input. The immediate destroy lets the check run without a frame in
        // between.
        EngineObject.DestroyImmediate(panel.Owner);
        Assert.True(PanelButton.canInput);

        // Index 4 is the first one past the tutorial levels. It is stored before the second panel
        // starts, since the panel decides by it whether to hide its buttons.
        f.World.Preferences.SetInt(StringHelper.ChoosenLevelId, 4);
        var jump = f.World.CreateObject("Jump");
        var later = f.World.CreateObject("Panel");
        later.SetActive(false);
        later.AddComponent<PanelButton>().jump = [jump];
        later.SetActive(true);
        Assert.True(PanelButton.canInput);
        Assert.True(jump.ActiveSelf);
    }
}
