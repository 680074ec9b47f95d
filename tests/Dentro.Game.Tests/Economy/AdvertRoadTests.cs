/*
 * Drives the hint, bonus, skip and rating buttons of a level with scripted adverts, so a test
 * decides whether a video is loaded, rewarded or merely closed. Road builds the panels fixture,
 * puts the scripted adverts in the world's services and adds the DVAD wrapper. A test then presses
 * a button, ends the video through Watch where one was shown, and checks coins, preferences and
 * panel state.
 */
using Dentro.Game.Tests.Services;
using Dentro.Game.Tests.Winning;

namespace Dentro.Game.Tests.Economy;

/// <summary>
/// What coins and adverts buy in a level: the hint for an advert, the result's bonus for an advert, the skip, the
/// rating; and how each road ends when the advert shows nothing or is skipped.
/// </summary>
public class AdvertRoadTests
{
    private sealed class Road : IDisposable
    {
        public Road(int levelIndex, int coins = 0, string storeUrl = PanelsFixture.StoreUrl)
        {
            // The prepare callback installs the adverts and settings before the wrapper object
            // exists. It can use Ads because property initializers run before the constructor
            // body.
            Panels = new PanelsFixture(levelIndex, coins: coins, prepare: w =>
            {
                GameServices.Of(w).Adverts = Ads;
                GameServices.Of(w).Settings = new ServiceSettings { StoreUrl = storeUrl };
            });
            Wrapper = Panels.World.CreateObject("Ads").AddComponent<DVAD>();
            // The wrapper gets a frame to start before Complete is raised on the adverts.
            Panels.World.Step(PanelsFixture.Frame);
            Ads.Complete();
        }

        public PanelsFixture Panels { get; }

        public ScriptedAdverts Ads { get; } = new();

        public DVAD Wrapper { get; }

        /// <summary>
        /// Ends the shown video. The reward, if earned, is raised before the close, and the step
        /// afterwards gives the game time to act on both.
        /// </summary>
        public void Watch(bool toTheEnd)
        {
            if (toTheEnd)
                Ads.Video.RaiseRewarded();
            Ads.Video.RaiseClosed();
            Panels.Step(1f);
        }

        public void Dispose() => Panels.Dispose();
    }

    [Fact]
    public void A_watched_hint_advert_plays_the_hint_and_unlocks_it_for_good()
    {
        // The level index counts from zero while the preference key counts from one, so index 4 is
        // checked under "VideoHint5".
        using var road = new Road(4);
        var f = road.Panels;
        f.Panels.ShowPanelDie();
        f.Panels.ButtonWatchVideoHint();
        Assert.Equal(1, road.Ads.Video.Shows);

        road.Watch(toTheEnd: true);

        Assert.Equal(1, f.World.Preferences.GetInt("VideoHint5"));
        Assert.True(f.Panels.freeHint);
        Assert.False(Transition.canClickButton, "the hint plays until it is closed");
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_hint_advert_that_shows_nothing_or_is_skipped_leaves_the_hint_panel_standing_still(bool loaded)
    {
        using var road = new Road(4);
        var f = road.Panels;
        road.Ads.Video.IsLoaded = loaded;
        f.Panels.ShowPanelDie();
        f.Panels.ButtonWatchVideoHint();
        // When nothing was loaded no video is on screen, so there is none to close.
        if (loaded)
            road.Watch(toTheEnd: false);

        Assert.True(f.Panels.IsHintPanelOpen);
        Assert.Equal(0f, f.World.Time.TimeScale);
        Assert.True(f.ButtonsOff);
        Assert.True(Transition.canClickButton);
        Assert.False(f.Panels.freeHint);
    }

    [Theory]
    [InlineData(true, 90)]
    [InlineData(false, 0)]
    public void The_result_bonus_is_paid_only_for_a_watched_advert(bool toTheEnd, int paid)
    {
        using var road = new Road(0);
        var f = road.Panels;
        // The wallet starts at 0, so a watched video must leave exactly 90. A skipped one pays
        // nothing and keeps the bonus button on show for another try.
        f.Panels.coinEarn = 90;
        f.Panels.ButtonX2CoinReward();
        road.Watch(toTheEnd);

        Assert.Equal(paid, f.Wallet.Coin);
        Assert.Equal(!toTheEnd, f.Panels.buttonX2Coin!.ActiveSelf);
    }

    [Fact]
    public void A_second_tap_on_skip_while_the_panel_folds_away_charges_nothing_more()
    {
        // One skip costs 300, leaving 350. 650 would cover a second charge too, which would leave
        // 50, so a lack of coins cannot be what stops the second tap.
        using var road = new Road(0, coins: 650);
        var f = road.Panels;
        f.Panels.ShowPanelDie();
        f.Panels.ButtonNextLevelPanelHint();
        f.Panels.ButtonNextLevelPanelHint();
        f.Step(0.3f);

        Assert.Equal(350, f.Wallet.Coin);
        Assert.True(LevelManager.Instance!.TheCollectibles[0].Collectible.Collected);
    }

    [Theory]
    [InlineData("", true)]
    [InlineData(PanelsFixture.StoreUrl, false)]
    public void The_game_counts_as_rated_only_when_the_store_page_really_opened(string storeUrl, bool openerWorks)
    {
        using var road = new Road(0, storeUrl: storeUrl);
        var f = road.Panels;
        // The cases vary both the store address and whether the link opener works. In each the
        // rating must stay unrecorded and the level end must still reach the result panel.
        f.Links.Works = openerWorks;
        f.World.Preferences.SetInt("Count to rate", 4);
        f.Panels.SetupShowPanelResult();
        f.Panels.ButtonRateUs();
        f.Step(0.5f);

        Assert.Equal(0, f.World.Preferences.GetInt("Rate Game"));
        Assert.Equal(0, f.Count("Rate Done"));
        Assert.True(f.Panels.resultPanel!.ActiveSelf, "the level end goes on to the result");
    }
}
