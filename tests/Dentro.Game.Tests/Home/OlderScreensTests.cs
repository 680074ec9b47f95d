/*
 * Drives the world chooser, the achievements screen and the level buttons as a player would, then
 * checks what is shown, coloured and clickable. The chooser and achievements tests load the
 * "ChossenLevel" scene through LevelRun and advance it step by step, because page changes and
 * tweens finish only some steps after the tap. The level button tests build a bare engine world
 * instead, where Button wires one ButtonLevel to its parts and the test then activates it. Click
 * permission is read in two places, on the chooser itself and on the static Transition flag.
 */
using Dentro.Engine;
using Dentro.Engine.Core;
using Dentro.Engine.Interface;
using Dentro.Game.Tests.Winning;
using EngineWorld = Dentro.Engine.Core.World;

namespace Dentro.Game.Tests.Home;

/// <summary>The older front-end screens: the world chooser's pages and tip panel, the world pages' level buttons and the achievements list, on their own scene and on small fixtures.</summary>
public class OlderScreensTests
{
    /// <summary>
    /// The path is resolved from the chooser's own transform, so the scene must already hold a
    /// ChossenWorld. A wrong path fails here with a null reference rather than in a later
    /// assertion.
    /// </summary>
    private static SceneObject Under(LevelRun run, string path) =>
        run.World.FindFirst<ChossenWorld>()!.Transform.Find(path)!.Owner;

    [Fact]
    public void The_chooser_opens_a_world_page_behind_the_curtain_one_change_at_a_time_and_goes_back()
    {
        using var run = LevelRun.StartScene("ChossenLevel");
        run.Step();
        var chooser = run.World.FindFirst<ChossenWorld>()!;
        // The test adds a Transition by hand, then steps 90 times so the opening movement has
        // settled before the panel's offset is read.
        run.World.CreateObject("Curtain").AddComponent<Transition>();
        run.Step(90);
        Assert.Equal(new Vector2(240f, 0f), chooser._panel!.ClipOffset);

        run.Tap(Under(run, "Main Screen/Choose Wave/World Strip/World 2"));
        // This second request comes while the tap's change is still under way. It must be dropped:
        // wave 2 opens, and wave 4 is still closed afterwards.
        chooser.ShowWave4();
        Assert.False(chooser.canClickButton);
        Assert.True(run.StepUntil(() => chooser.wave2!.ActiveSelf, 90));

        Assert.False(chooser.chooseWave!.ActiveSelf);
        Assert.False(chooser.wave4!.ActiveSelf);
        Assert.Same(chooser.wave2, chooser.currentActiveWave);
        Assert.True(chooser.tipButton!.ActiveSelf);
        // World 2 takes index 1 in the colour tables. Within waveColor[1], entry 1 paints the
        // first tip button and entry 2 paints the fourth.
        Assert.Equal(chooser.tipsButtonColor[1], chooser.tipButton.GetComponent<UiSprite>()!.Color);
        Assert.Equal(chooser.waveColor[1].color[1], chooser.tipButtons[0].Color);
        Assert.Equal(chooser.waveColor[1].color[2], chooser.tipButtons[3].Color);

        // The change to wave 2 gets time to finish first, since a request made during a change is
        // ignored, as ShowWave4 was above.
        run.Step(120);
        chooser.ShowChooseWave();
        Assert.True(run.StepUntil(() => chooser.chooseWave.ActiveSelf, 90));
        Assert.False(chooser.wave2!.ActiveSelf);
        Assert.False(chooser.tipButton.ActiveSelf);
    }

    [Fact]
    public void The_tip_panel_holds_clicks_while_open_and_its_backdrop_goes_half_a_second_after_it_closes()
    {
        using var run = LevelRun.StartScene("ChossenLevel");
        run.Step(5);
        var chooser = run.World.FindFirst<ChossenWorld>()!;

        chooser.ShowTipPanel();
        // The flag is static on Transition, so opening the tip panel blocks clicks for whatever
        // else consults it, not just the chooser.
        Assert.False(Transition.canClickButton);
        Assert.True(chooser.bgPanelTip!.ActiveSelf);
        run.Step(30);
        Assert.Equal(1f, chooser._tweenScaleTip!.Transform.LocalScale.x, 2);

        chooser.HideTipPanel();
        Assert.True(Transition.canClickButton);
        // Clicks return at once but the backdrop lingers. At sixty steps a second half a second is
        // 30 steps, so the checks at 25 and 35 steps fall on either side of it.
        run.Step(25);
        Assert.True(chooser.bgPanelTip.ActiveSelf);
        run.Step(10);
        Assert.False(chooser.bgPanelTip.ActiveSelf);
    }

    [Fact]
    public void The_achievements_open_from_the_top_highlight_the_ones_stored_and_toggle_their_bubbles()
    {
        using var run = LevelRun.StartScene("ChossenLevel", w => w.Preferences.SetInt("Achievement Collector", 1));
        run.Step(5);
        // The achievements screen may still be inactive at this point, so the search has to
        // include inactive objects.
        var screen = run.World.FindFirst<AchivementControll>(includeInactive: true)!;

        run.Tap(Under(run, "Game/Achievements Button"));
        run.Step(40);
        Assert.True(screen.achivement!.ActiveSelf);
        Assert.False(screen.mainScreen!.ActiveSelf || screen.game!.ActiveSelf);
        var missions = run.World.FindAll<MissionUIPrefab>();
        // Factor 1 marks the stored achievement's effect as fully played; the others must stay at
        // 0, which shows that each entry looks up its own cacheName.
        Assert.Equal(1f, missions.Single(m => m.cacheName == "Achievement Collector").effectFolwer!.Factor);
        Assert.All(missions.Where(m => m.cacheName != "Achievement Collector"), m => Assert.Equal(0f, m.effectFolwer!.Factor));

        var first = missions[0];
        run.Tap(first.Owner);
        run.Step(20);
        Assert.True(first.isShowInfo);
        Assert.Equal(1f, first.scale!.Transform.LocalScale.x, 2);
        run.Tap(first.Owner);
        run.Step(20);
        Assert.False(first.isShowInfo);
        Assert.Equal(0f, first.scale.Transform.LocalScale.x, 2);

        // The list is moved off its start on purpose. Without this, the zero position checked
        // after reopening would prove nothing about the reset.
        screen._scrollView!.MoveBy(new Vector2(0f, 300f));
        screen.BackToMainScreen();
        Assert.True(screen.mainScreen.ActiveSelf && screen.game.ActiveSelf);
        Assert.False(screen.achivement.ActiveSelf);
        screen.ShowAchievements();
        Assert.Equal(0f, screen._scrollView.Transform.LocalPosition.y);
    }

    /// <summary>
    /// Builds a level button on an inactive object and hands back its parts. The caller activates
    /// it, so anything that must be in place first, such as a stored status, can be set before or
    /// after this call.
    /// </summary>
    private static ButtonLevel Button(EngineWorld world, string name, out UiLabel caption, out UiSprite sprite, out UiTapArea touch, out UiTweenRotation turn, out UiTweenAlpha glow)
    {
        var o = world.CreateObject(name);
        // Inactive from the start, so the button does not start up before its fields are assigned
        // further down.
        o.SetActive(false);
        caption = world.CreateObject("Caption").AddComponent<UiLabel>();
        sprite = world.CreateObject("Sprite").AddComponent<UiSprite>();
        touch = o.AddComponent<UiTapArea>();
        turn = o.AddComponent<UiTweenRotation>();
        glow = world.CreateObject("Glow").AddComponent<UiTweenAlpha>();
        // Switched off here so that a test finding the glow enabled knows the button did it.
        glow.Enabled = false;
        var b = o.AddComponent<ButtonLevel>();
        (b.label, b.buttonSprite, b.coll, b.rotateButton, b.alphaButton, b.worldName) = (caption, sprite, touch, turn, glow, name);
        // Three distinct colours let a test tell from the sprite which index was used: 0 red, 1
        // green, 2 blue.
        b.color = [Color.Red, Color.Green, Color.Blue];
        return b;
    }

    /// <summary>
    /// The expected values follow from the characters at positions 6 and 8 of the name. "World-1-3"
    /// gives 1 and 3, hence "1.3" and 13; "World--x1" gives - and 1, hence "-.1" and -1. "World-5-"
    /// ends before position 8, so a question mark fills the gap and there is no number. "World-a-b"
    /// has both characters, but they do not parse.
    /// </summary>
    [Theory]
    [InlineData("World-1-3", "1.3", 13, "blue", false, false)]
    [InlineData("World-2-5", "2.5", 25, "blue", false, false)]
    [InlineData("World-0-0", "0.0", 0, "green", true, true)]
    [InlineData("World--x1", "-.1", -1, "red", true, true)]
    [InlineData("World-5-", "5.?", null, "blue", false, false)]
    [InlineData("World", "?.?", null, "blue", false, false)]
    [InlineData("World-a-b", "a.b", null, "blue", false, false)]
    public void A_level_button_reads_its_caption_and_number_from_its_scene_name_and_a_short_one_stays_off(
        string name, string caption, int? number, string sprite, bool touchable, bool moon)
    {
        using var world = new EngineWorld(WorldOptions.ForTests());
        world.MakeCurrent();
        var b = Button(world, name, out var label, out var picture, out var touch, out var turn, out var glow);
        b.Owner.SetActive(true);
        world.Step(1f / 60f);

        Assert.Equal(caption, label.Text);
        Assert.Equal(number, b.Number);
        var colours = new Dictionary<string, Color> { ["red"] = Color.Red, ["green"] = Color.Green, ["blue"] = Color.Blue };
        Assert.Equal(colours[sprite], picture.Color);
        Assert.Equal(number == 0 ? Color.Green : Color.Red, label.Color);
        Assert.Equal(touchable, touch.Enabled);
        Assert.False(turn.Enabled);
        Assert.Equal(moon, picture.SpriteName == "trang (2)");
        Assert.Equal(moon, glow.Enabled);
        // Only a name without a usable number is logged; 0 and -1 count as numbers.
        Assert.Equal(number is null, world.Log.Contains("has no level number"));
    }

    [Fact]
    public void An_open_button_whose_scene_was_left_at_status_minus_one_keeps_its_own_picture()
    {
        using var world = new EngineWorld(WorldOptions.ForTests());
        world.MakeCurrent();
        // The key is "LevelStatus" followed by the scene name, and it is written before
        // activation. With no stored status the same name gets the "trang (2)" picture and a still
        // button; with -1 the picture is left alone and the rotation runs.
        world.Preferences.SetInt("LevelStatusWorld-0-0", -1);
        var b = Button(world, "World-0-0", out _, out var picture, out _, out var turn, out _);
        b.Owner.SetActive(true);
        world.Step(1f / 60f);

        Assert.Equal(string.Empty, picture.SpriteName);
        Assert.True(turn.Enabled);

        SceneObject first = world.CreateObject("First"), second = world.CreateObject("Second");
        second.SetActive(false);
        // ActiveObj flips whatever state it finds: the active object goes off and the inactive one
        // comes on.
        b.ActiveObj(first);
        b.ActiveObj(second);
        Assert.False(first.ActiveSelf);
        Assert.True(second.ActiveSelf);
    }
}
