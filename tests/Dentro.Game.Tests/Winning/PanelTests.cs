/*
 * Checks the level panels in the small world that PanelsFixture builds, calling the panels'
 * methods directly instead of tapping buttons. Tests either run a display routine to its end at
 * once with Finish, or step the world past the 0.2 s tweens to see what happens only when a panel
 * has finished closing or opening. Level indexes count from 0, so index 4 is level 5. Outcomes are
 * read from saved preferences, wallet, time scale, button state and log lines.
 */
using Dentro.Engine;
using Dentro.Engine.Core;
using Dentro.Engine.Interface;
using Dentro.Engine.Loop;

namespace Dentro.Game.Tests.Winning;

/// <summary>The level panels: the level end and the result's bonus, the rate prompt, the hint panel, the tutorial cards and the pause relays.</summary>
public class PanelTests
{
    /// <summary>
    /// Runs a routine to its end without stepping the world: the waits it yields are ignored, so
    /// its results can be read on the next line.
    /// </summary>
    private static void Finish(IEnumerator<Wait> routine)
    {
        while (routine.MoveNext())
        {
        }
    }

    /// <summary>
    /// The rows sit on both sides of each threshold: 1 to 40 double, 41 to 70 triple, 71 to 90
    /// quadruple and 91 to 100 quintuple.
    /// </summary>
    [Theory]
    [InlineData(1, 2)]
    [InlineData(40, 2)]
    [InlineData(41, 3)]
    [InlineData(70, 3)]
    [InlineData(71, 4)]
    [InlineData(90, 4)]
    [InlineData(91, 5)]
    [InlineData(100, 5)]
    public void The_bonus_roll_doubles_to_quintuples_by_40_30_20_10_percent(int roll, int factor) =>
        Assert.Equal(factor, SettingPanel.BonusFactor(roll));

    /// <summary>
    /// With nothing earned the label still reads "+ 0" but the bonus multiplies 15, so a triple
    /// pays 45; with 20 earned a triple pays 60.
    /// </summary>
    [Theory]
    [InlineData(0, 0, "+ 0", 15)]
    [InlineData(20, 2, "+ 20", 20)]
    public void The_bonus_is_the_rolled_multiple_of_the_coins_earned_or_of_15(int earned, int taken, string shown, int bonusBase)
    {
        using var f = new PanelsFixture(0);
        var factors = new HashSet<int>();
        for (int seed = 1; seed <= 60; seed++)
        {
            // The roll is predicted by a second generator with the same seed, which works only
            // while ShowBonus makes this roll its first draw after seeding.
            GameplayRandom.Of(f.World).Seed(seed);
            Finish(f.Panels.ShowBonus(earned, taken));

            int factor = SettingPanel.BonusFactor(new SeededRandom(seed).Range(1, 101));
            Assert.Equal(bonusBase * factor, f.Panels.coinEarn);
            Assert.Equal(shown, f.Panels.coinEarnText!.Text);
            Assert.Equal("+ " + (bonusBase * factor), f.Panels.coinx2!.Text);
            factors.Add(factor);
        }
        // Shows that the 60 seeds reached all four factors, so no multiple went untested.
        Assert.Equal(new[] { 2, 3, 4, 5 }, factors.Order());
    }

    [Fact]
    public void The_coin_labels_read_plus_the_count_and_those_a_level_earns_are_made_at_load()
    {
        using var f = new PanelsFixture(0);
        // 255 and 256 lie on either side of the range that must not allocate below; the text has
        // the same form on both.
        foreach (int coins in (int[])[0, 7, 60, 255, 256, 1000])
            Assert.Equal("+ " + coins, SettingPanel.EarnLabel(coins));
        // The calls above have already set up the labels, so one-time work stays out of the
        // measurement.
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int coins = 0; coins < 256; coins++)
            _ = SettingPanel.EarnLabel(coins);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }

    /// <summary>
    /// Each row is the level's index, the highest unlock before and after. Only index 0 with
    /// highest 0 moves on, to 1; replaying a lower level keeps the value, and 149 is the last index
    /// and stays.
    /// </summary>
    [Theory]
    [InlineData(0, 0, 1)]
    [InlineData(3, 5, 5)]
    [InlineData(1, 3, 3)]
    [InlineData(149, 149, 149)]
    public void The_result_unlocks_the_next_level_only_from_the_highest_one(int index, int highest, int after)
    {
        using var f = new PanelsFixture(index, highest);
        Finish(f.Panels.ShowBonus(0, 0));
        Assert.Equal(after, f.World.Preferences.GetInt("WaveHighestLv"));
    }

    [Fact]
    public void The_level_end_opens_the_result_and_its_display_follows_the_background()
    {
        using var f = new PanelsFixture(0);
        // Opening the panel does not save the unlock yet; that comes with the display, once the
        // background's 0.2 s tween is over.
        f.Panels.SetupShowPanelResult();
        Assert.True(f.Panels.resultPanel!.ActiveSelf);
        Assert.Equal(0, f.World.Preferences.GetInt("WaveHighestLv"));

        // 15 frames, three more than the tween needs.
        f.Step(0.25f);

        Assert.Equal(1, f.World.Preferences.GetInt("WaveHighestLv"));
        Assert.Equal("LEVEL 1", f.Panels.compeleLevel!.GetComponent<Dentro.Engine.Interface.UiLabel>()!.Text);
        Assert.True(f.ButtonsOff);
        // A second level end while the result is open must not count towards the rating again.
        f.Panels.SetupShowPanelResult();
        Assert.Equal(1, f.World.Preferences.GetInt("Count to rate"));
    }

    /// <summary>
    /// The indexes are those of levels 4 and 5, the two sides of the limit.
    /// </summary>
    [Theory]
    [InlineData(3, 0)]
    [InlineData(4, 1)]
    public void Only_levels_from_5_on_ask_for_an_interstitial(int index, int asks)
    {
        using var f = new PanelsFixture(index);
        f.Panels.SetupShowPanelResult();
        Assert.Equal(asks, f.Count("Show inter"));
    }

    [Fact]
    public void The_fifth_level_end_asks_for_a_rating_first_and_a_double_tap_closes_it_once()
    {
        // Four ends are counted already, so the next one is the fifth: it resets the counter and
        // holds the result back behind the rate panel.
        using var f = new PanelsFixture(0, prepare: w => w.Preferences.SetInt("Count to rate", 4));
        f.Panels.SetupShowPanelResult();
        Assert.True(f.Panels.rateUsPanel!.ActiveSelf);
        Assert.False(f.Panels.resultPanel!.ActiveSelf);
        Assert.Equal(0, f.World.Preferences.GetInt("Count to rate"));

        // Two taps and a close before the closing tween ends, then one more close after it, must
        // together act as one.
        f.Panels.ButtonRateUs();
        f.Panels.ButtonRateUs();
        f.Panels.CloseRateUs();
        f.Step(0.3f);
        f.Panels.CloseRateUs();
        f.Step(0.3f);

        Assert.True(f.Panels.resultPanel.ActiveSelf);
        Assert.False(f.Panels.rateUsPanel.ActiveSelf);
        // The counter went from 0 to 1, so the result that was held back came up a single time.
        Assert.Equal(1, f.World.Preferences.GetInt("Count to rate"));
        Assert.Equal(1, f.World.Preferences.GetInt("Rate Game"));
        Assert.Equal(1, f.Count("Rate Done"));
        Assert.Equal([PanelsFixture.StoreUrl], f.Links.Opened);
    }

    [Fact]
    public void Winning_the_last_level_keeps_the_highest_unlock_and_next_goes_home()
    {
        using var f = new PanelsFixture(149, highest: 149);
        Finish(f.Panels.ShowBonus(0, 0));
        f.Panels.NextButton();
        // The scene change takes effect in a world step, not inside NextButton.
        f.World.Step(PanelsFixture.Frame);

        Assert.Equal(149, f.World.Preferences.GetInt("WaveHighestLv"));
        Assert.Equal(149, f.World.Preferences.GetInt("ChoosenLevelId"));
        Assert.Equal("StartGame", f.World.Scenes.ActiveScene.Name);
    }

    [Fact]
    public void A_level_passed_before_is_skipped_for_free_once_the_hint_panel_has_closed()
    {
        // The highest unlock 2 lies above index 0, which marks this level as passed and makes the
        // skip free.
        using var f = new PanelsFixture(0, highest: 2);
        f.Panels.ShowPanelDie();
        Assert.True(f.Panels.freeNextLevel);
        Assert.False(f.Panels.nextLevelPrice!.ActiveSelf);
        Assert.Equal(0f, f.World.Time.TimeScale);
        Assert.True(f.ButtonsOff);

        f.Panels.ButtonNextLevelPanelHint();
        Assert.False(LevelManager.Instance!.TheCollectibles[0].Collectible.Collected, "not before the panel has closed");
        // The panel closes in 0.2 s although the time scale is 0, because its tween runs on real
        // time; the collectible is taken at the end of it.
        f.Step(0.3f);

        Assert.True(LevelManager.Instance.TheCollectibles[0].Collectible.Collected);
        Assert.Equal(1f, f.World.Time.TimeScale);
        Assert.Equal(0, f.Wallet.Coin);
    }

    /// <summary>
    /// The rows are exactly the price and one coin less. A refusal leaves the coins alone and saves
    /// nothing.
    /// </summary>
    [Theory]
    [InlineData(100, true, 0)]
    [InlineData(99, false, 99)]
    public void A_hint_costs_100_coins_and_then_stays_free(int coins, bool bought, int left)
    {
        using var f = new PanelsFixture(4, coins: coins);
        f.Panels.ButtonBuyHintCrystal();

        Assert.Equal(left, f.Wallet.Coin);
        Assert.Equal(bought, f.Panels.freeHint);
        // The key ends in the level number, 5 for index 4, so each level's hint is remembered
        // separately.
        Assert.Equal(bought ? 1 : 0, f.World.Preferences.GetInt("VideoHint5"));
        // A play keeps menu clicks blocked until the video is closed.
        Assert.Equal(!bought, Transition.canClickButton);
        // The coin flash runs only for the refused purchase.
        Assert.Equal(!bought, f.Wallet.notEnoughtGoldEffect!.Enabled);
    }

    [Fact]
    public void Skipping_with_299_coins_is_refused_and_the_panel_stays()
    {
        // The highest unlock is 0, so the level is not passed yet and the skip has to be paid for.
        using var f = new PanelsFixture(0, coins: 299);
        f.Panels.ShowPanelDie();
        f.Panels.ButtonNextLevelPanelHint();
        f.Step(0.3f);

        Assert.Equal(299, f.Wallet.Coin);
        Assert.True(f.Panels.IsHintPanelOpen);
        Assert.False(LevelManager.Instance!.TheCollectibles[0].Collectible.Collected);
        f.Panels.HidePanelDie();
        Assert.True(f.ButtonsLive);
    }

    [Fact]
    public void A_tutorial_card_keeps_the_controls_off_until_it_is_closed()
    {
        using var f = new PanelsFixture(4);
        Assert.True(f.Panels.lv5!.ActiveSelf);
        Assert.True(f.ButtonsOff);
        // 3.9 s and then 0.2 s more bracket the card's arrival at 4 s; the controls are off from
        // the start.
        f.Step(3.9f);
        Assert.False(f.Panels.tutorialPanel!.ActiveSelf);

        f.Step(0.2f);
        Assert.True(f.Panels.tutorialPanel.ActiveSelf);
        Assert.Equal(0f, f.World.Time.TimeScale);
        // Another part that switched the controls off and on again meanwhile (the arrival at 2.6 s) must not
        // make them live under the card.
        f.Controls.ControllButton(false, -1);
        f.Controls.ControllButton(true, -1);
        Assert.True(f.ButtonsOff);

        // Time and controls return at once, while the panel itself needs its closing animation
        // before it goes inactive.
        f.Panels.HideTutorial();
        Assert.Equal(1f, f.World.Time.TimeScale);
        Assert.True(f.ButtonsLive);
        f.Step(0.6f);
        Assert.False(f.Panels.tutorialPanel.ActiveSelf);
    }

    [Theory]
    [InlineData("IN LEVEL 5 THE DOOR OPENS", "IN LEVEL 5 THE DOOR OPENS")]
    [InlineData("", "THE CARD'S OWN TEXT")]
    public void A_card_shows_the_text_its_level_gives_and_else_its_own(string levelText, string shown)
    {
        using var f = new PanelsFixture(4);
        var label = f.Panels.lv5!.AddComponent<UiLabel>();
        label.Text = "THE CARD'S OWN TEXT";
        // Set after the world has started, so the card has to read it when it opens; an empty text
        // leaves the label as it was.
        LevelManager.Instance!.TipCardText = levelText;
        f.Step(4.1f);
        Assert.True(f.Panels.tutorialPanel!.ActiveSelf);
        Assert.Equal(shown, label.Text);
    }

    [Fact]
    public void Level_7_has_no_card()
    {
        using var f = new PanelsFixture(6);
        // Index 6 is level 7; without a card to wait for, the controls are live from the start.
        Assert.False(f.Panels.HasTutorialCard(6, out _));
        Assert.True(f.ButtonsLive);
    }

    [Fact]
    public void Pause_stops_the_game_behind_the_panel_and_resume_gives_the_controls_back()
    {
        using var f = new PanelsFixture(0);
        f.Controls.Pause();
        Assert.Equal(0f, f.World.Time.TimeScale);
        Assert.True(f.Wallet.isPause);
        Assert.True(f.ButtonsOff);
        f.Controls.ControllButton(true, -1);
        Assert.True(f.ButtonsOff, "nothing else switches them on under the pause panel");
        f.Controls.Pause();
        Assert.True(f.Wallet.isPause, "a second pause does not close it");

        f.Panels.HidePause();

        Assert.Equal(1f, f.World.Time.TimeScale);
        Assert.False(f.Wallet.isPause);
        Assert.True(f.ButtonsLive);
    }

    [Fact]
    public void The_pause_button_does_nothing_while_the_curtain_blocks_clicks()
    {
        // The flag is static and outlives this world, so the test puts it back for those that
        // follow.
        using var f = new PanelsFixture(0);
        Transition.canClickButton = false;

        f.Controls.Pause();

        Assert.Equal(1f, f.World.Time.TimeScale);
        Assert.False(f.Wallet.isPause);
        Assert.True(f.ButtonsLive);
        Transition.canClickButton = true;
    }

    [Fact]
    public void The_huds_reset_runs_the_reset_road_without_opening_the_pause_panel()
    {
        using var f = new PanelsFixture(0);
        // Kept to tell the reloaded level's manager from the old one.
        var before = LevelManager.Instance;

        f.Controls.ButtonReset();
        Assert.False(f.Wallet.isPause);
        f.World.Step(PanelsFixture.Frame);
        f.World.Step(PanelsFixture.Frame);

        Assert.NotSame(before, LevelManager.Instance);
        Assert.Equal(2, f.World.Log.Lines.Count(l => l.Text == "user_gameplay Level_Play=level_1"));
    }
}
