/*
 * Plays house adverts through the advertising wrapper and checks the card's texts, its close
 * button and the outcome reported to the caller. The constructor wires a card by hand under an
 * inactive object, switches it on and steps one second, so a first video is ready when a test
 * begins. From there a test shows an advert, steps time past or short of its countdown, and closes
 * it through the view. Outcomes collect in one shared list.
 */
using Dentro.Engine.Content;
using Dentro.Engine.Core;
using Dentro.Engine.Interface;
using EngineWorld = Dentro.Engine.Core.World;

namespace Dentro.Game.Tests.Services;

/// <summary>The desktop's house adverts on their card, driven through the advertising wrapper as the game drives them.</summary>
public sealed class HouseAdvertTests : IDisposable
{
    private const float Frame = 1f / 60f;

    private readonly EngineWorld _world = new();
    private readonly DVAD _wrapper;
    private readonly HouseAdvertView _view;
    /// <summary>
    /// Holds the outcome callbacks in the order they ran, so a check on the whole list also catches
    /// a callback that ran twice or one that ran beside the other.
    /// </summary>
    private readonly List<string> _seen = [];

    public HouseAdvertTests()
    {
        var services = _world.CreateObject("Services");
        // The object stays inactive until the card, its labels and the wrapper's houseView are all
        // set, so the components do not start on half-wired fields.
        services.SetActive(false);
        _view = services.AddComponent<HouseAdvertView>();
        _view.card = Child(services, "Card");
        _view.countdown = Child(_view.card, "Countdown").AddComponent<UiLabel>();
        _view.closeButton = Child(_view.card, "Close");
        _view.closeCaption = Child(_view.closeButton, "Caption").AddComponent<UiLabel>();
        _view.message = Child(_view.card, "Message").AddComponent<UiLabel>();
        _view.messages = ["first", "second"];
        _wrapper = services.AddComponent<DVAD>();
        _wrapper.houseView = _view;
        services.SetActive(true);
        // Gives the first video time to load: tests call Show at once and expect it to be
        // accepted.
        Step(seconds: 1f);
    }

    public void Dispose() => _world.Dispose();

    private SceneObject Child(SceneObject parent, string name)
    {
        var o = _world.CreateObject(name);
        o.Transform.SetParent(parent.Transform, false);
        return o;
    }

    /// <summary>
    /// Turns seconds into whole frames at 60 a second, so 5.1 becomes 306. Rounding matters because
    /// a product that lands just under a whole number would lose a frame in the cast.
    /// </summary>
    private void Step(float seconds)
    {
        for (int i = 0, n = (int)MathF.Round(seconds * 60f); i < n; i++)
            _world.Step(Frame);
    }

    private bool Show() => _wrapper.ShowRewarded(() => _seen.Add("done"), () => _seen.Add("failed"));

    [Fact]
    public void A_rewarded_video_counts_down_in_real_time_and_pays_once_it_is_closed_after_the_countdown()
    {
        // With the game's time stopped the countdown has to run on real time, or the steps below
        // would never bring it to its end.
        _world.Time.TimeScale = 0f;
        Assert.True(Show());
        Assert.True(_view.card!.ActiveSelf);
        Assert.Equal("REWARD IN 5", _view.countdown!.Text);
        Assert.Equal("SKIP", _view.closeCaption!.Text);
        Assert.Equal("first", _view.message!.Text);

        // 306 frames are just past the five seconds of the countdown.
        Step(5.1f);
        Assert.Equal("REWARD EARNED!", _view.countdown.Text);
        Assert.Equal("CLOSE", _view.closeCaption.Text);
        // The end of the countdown does not pay by itself; the reward is reported after the card
        // is closed.
        Assert.Empty(_seen);

        _view.ButtonClose();
        Step(0.1f);
        Assert.False(_view.card.ActiveSelf);
        Assert.Equal(["done"], _seen);

        // The next video was loading meanwhile, with the next message.
        Assert.True(Show());
        Assert.Equal("second", _view.message.Text);
    }

    /// <summary>
    /// The table holds "Dash · squash." while the message is in capitals, so the lookup must ignore
    /// case and the translation must be put in capitals too: "Fonce · écrase-toi." shows as "FONCE
    /// · ÉCRASE-TOI.". With no language set the English text stays.
    /// </summary>
    [Theory]
    [InlineData(Language.French, "FONCE · ÉCRASE-TOI.")]
    [InlineData(Language.NotSet, "DASH · SQUASH.")]
    public void A_message_written_in_english_shows_in_the_players_language_where_the_table_has_it(Language language, string shown)
    {
        var template = _world.CreateTemplateObject("Localisation");
        template.AddComponent<LocalisationManager>().localisationFile = new TextAsset(
            "Category,Key,English,French,German,Russian,Portuguese,Chinese,Korean,Japanese\n" +
            "adverts,AD_DASH,Dash · squash.,Fonce · écrase-toi.,b,c,d,e,f,g\n");
        _world.Instantiate(template);
        // The first video has already loaded in the constructor, yet the new list must show, so
        // the message has to be picked when the advert is shown and not when it loads.
        _view.messages = ["DASH · SQUASH.", "NOT IN THE TABLE."];
        LanguageSelection.Language = language;

        Assert.True(Show());
        Assert.Equal(shown, _view.message!.Text);
        // Six seconds outlast the five of the countdown; the second after closing lets the next
        // video load.
        Step(seconds: 6f);
        _view.ButtonClose();
        Step(seconds: 1f);
        Assert.True(Show());
        Assert.Equal("NOT IN THE TABLE.", _view.message.Text);
    }

    [Fact]
    public void A_video_skipped_before_its_countdown_ends_pays_nothing()
    {
        Assert.True(Show());
        // Two of the five seconds have passed, so closing now counts as a skip.
        Step(2f);
        _view.ButtonClose();
        Step(1f);
        Assert.Equal(["failed"], _seen);
    }

    [Fact]
    public void A_second_request_while_a_video_is_on_the_card_is_refused()
    {
        Assert.True(Show());
        Step(1f);
        Assert.False(Show());
        // The refused request must not run its own callbacks either; the single "failed" at the
        // end belongs to the first video.
        Assert.Empty(_seen);

        _view.ButtonClose();
        Step(1f);
        Assert.Equal(["failed"], _seen);
    }

    [Fact]
    public void An_interstitial_can_be_closed_only_after_its_short_wait()
    {
        _world.Time.TimeScale = 1f;
        // Interstitials are held back until an interval has passed; these 45 seconds add to the
        // one the constructor stepped.
        Step(45f);
        _wrapper.ShowInterstial();
        Assert.True(_view.card!.ActiveSelf);
        Assert.Equal(HouseAdvertView.Kind.Interstitial, _view.Showing);
        Assert.False(_view.closeButton!.ActiveSelf);

        // Calls the handler directly although the button is hidden: the view itself has to ignore
        // a close during the wait.
        _view.ButtonClose();
        Assert.True(_view.card.ActiveSelf);
        Step(2.1f);
        Assert.True(_view.closeButton.ActiveSelf);
        _view.ButtonClose();
        Assert.False(_view.card.ActiveSelf);
        // Read without another frame, so closing must reach the wrapper at once.
        Assert.True(_wrapper.interClose);
    }

    /// <summary>
    /// Levels ending one after another, each with its interstitial, a scene loading before each: the advert opens,
    /// counts down in the player's language, takes the next one and shows its close button without allocating.
    /// </summary>
    [Theory]
    [InlineData(Language.NotSet, "CLOSE IN 2")]
    [InlineData(Language.French, "FERMER DANS 2")]
    public void An_interstitial_opening_as_a_level_ends_allocates_nothing(Language language, string countdown)
    {
        var template = _world.CreateTemplateObject("Localisation");
        template.AddComponent<LocalisationManager>().localisationFile = new TextAsset(
            "Category,Key,English,French,German,Russian,Portuguese,Chinese,Korean,Japanese\n" +
            "adverts,CLOSE_IN,Close in {0},Fermer dans {0},b,c,d,e,f,g\n");
        // Each round loads a scene, which would destroy the localisation object and its table if
        // it were not kept.
        _world.KeepAcrossLoads(_world.Instantiate(template));
        LanguageSelection.Language = language;
        _world.Scenes.AddToBuild("Level", "scenes/Level.json", static (_, _) => { });
        _world.Time.TimeScale = 1f;

        // The runtime may allocate once on this thread on its own: some level's end must allocate nothing.
        long least = long.MaxValue;
        for (int level = 0; level < 3 && least != 0; level++)
        {
            Assert.True(_world.Scenes.LoadScene("Level"));
            Step(46f);
            // The count starts after the scene load and the 46 seconds of waiting, so their
            // allocations stay out; it covers the opening, the countdown and 126 frames, past the
            // moment the close button appears.
            long before = GC.GetAllocatedBytesForCurrentThread();
            _wrapper.ShowInterstial();
            // The text is only read here and compared after the measurement, because an assertion
            // may allocate.
            string shown = _view.countdown!.Text;
            Step(2.1f);
            least = Math.Min(least, GC.GetAllocatedBytesForCurrentThread() - before);
            Assert.Equal(countdown, shown);
            Assert.True(_view.closeButton!.ActiveSelf);
            _view.ButtonClose();
            Assert.True(_wrapper.interClose);
        }
        Assert.Equal(0, least);
    }

    [Fact]
    public void A_banner_shows_once_it_has_loaded_and_hides_on_request()
    {
        _view.banner = Child(_view.Owner, "Banner");
        _view.banner.SetActive(false);
        _wrapper.LoadBanner();
        Assert.False(_view.BannerShown);
        // The banner is asked for above but stays hidden until its load is done, which these 36
        // frames allow for.
        Step(0.6f);
        Assert.True(_view.BannerShown);
        _wrapper.InitHideBanner();
        Assert.False(_view.BannerShown);
    }

    [Fact]
    public void Without_a_card_nothing_ever_loads()
    {
        // A world of its own, as the shared one has a card. 120 frames are twice the time in which
        // the shared world loads a video, and the refusal must cope with null callbacks.
        using var world = new EngineWorld();
        var wrapper = world.CreateObject("Services").AddComponent<DVAD>();
        for (int i = 0; i < 120; i++)
            world.Step(Frame);
        Assert.False(wrapper.ShowRewarded(null, null));
        Assert.False(wrapper.IsRewardedReady());
    }
}
