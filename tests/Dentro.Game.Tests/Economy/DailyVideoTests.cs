/*
 * Checks the daily allowance of free videos by simulating separate launches of the game. Launch
 * copies the stored count and date into a fresh world, fixes its clock and builds a
 * DailyController with a label and button. Keep writes the two values back and disposes of the
 * world, so a test can launch again later with what the last session left behind.
 */
using Dentro.Engine.Core;
using Dentro.Engine.Interface;
using Dentro.Engine.Storage;
using EngineWorld = Dentro.Engine.Core.World;

namespace Dentro.Game.Tests.Economy;

/// <summary>The five free videos a day: refills on a later day, the button greying out at none left, a damaged date.</summary>
public sealed class DailyVideoTests
{
    /// <summary>
    /// At 09:30, adding 14 hours gives 23:30 on the same day, and 31 minutes more gives 00:01 on
    /// the next.
    /// </summary>
    private static readonly DateTimeOffset Monday = new(2031, 6, 2, 9, 30, 0, TimeSpan.Zero);

    // One launch: a fresh world over the same stored preferences, at the given local time.
    private static (EngineWorld World, DailyController Daily) Launch(Preferences prefs, DateTimeOffset now)
    {
        var world = new EngineWorld(new WorldOptions { InMemoryPreferences = true });
        foreach (var key in new[] { StringHelper.TodayTimePlayedReward, StringHelper.LastTimePlayCache })
        {
            // An absent key is left absent rather than written as a default, so an empty store
            // behaves like a first launch.
            if (!prefs.HasKey(key))
                continue;
            // The date is stored as text and the count as an integer, so each goes through its own
            // accessor.
            if (key == StringHelper.LastTimePlayCache)
                world.Preferences.SetString(key, prefs.GetString(key));
            else
                world.Preferences.SetInt(key, prefs.GetInt(key));
        }
        GameServices.Of(world).Clock = () => now;
        var o = world.CreateObject("Video Entry");
        // The object stays inactive until the label and button are assigned, so the controller
        // does not start without them. The clock is set earlier still, since start-up compares the
        // stored day with it.
        o.SetActive(false);
        var daily = o.AddComponent<DailyController>();
        daily.freeVideoBonusText = o.AddComponent<UiLabel>();
        var button = world.CreateObject("Button");
        button.AddComponent<RectTransform>();
        daily.freeVideoButton = button.AddComponent<UiButton>();
        o.SetActive(true);
        world.Step(1f / 60f);
        return (world, daily);
    }

    private static void Keep(EngineWorld world, Preferences into)
    {
        // The fallback of -99 makes a count that was never stored stand out instead of looking
        // like a real one.
        into.SetInt(StringHelper.TodayTimePlayedReward, world.Preferences.GetInt(StringHelper.TodayTimePlayedReward, -99));
        into.SetString(StringHelper.LastTimePlayCache, world.Preferences.GetString(StringHelper.LastTimePlayCache));
        world.Dispose();
    }

    [Fact]
    public void The_first_launch_offers_five_and_after_five_videos_the_button_stays_off_that_whole_day()
    {
        var prefs = new Preferences();
        var (world, daily) = Launch(prefs, Monday);
        Assert.Equal("Today's left: 5", daily.freeVideoBonusText!.Text);
        Assert.Equal("06/02/2031 09:30:00", world.Preferences.GetString(StringHelper.LastTimePlayCache));

        // Each call uses up one video, taking the count from 5 to 0.
        for (int i = 0; i < 5; i++)
            daily.WatchVideo();
        Assert.Equal("Today's left: 0", daily.freeVideoBonusText.Text);
        Assert.False(daily.freeVideoButton!.IsInteractable());
        Assert.Equal(daily.disableButton, daily.freeVideoButton.NormalColor);
        Keep(world, prefs);

        (world, daily) = Launch(prefs, Monday.AddHours(14));
        // 14 hours later is still the same date, so the spent allowance stays spent.
        Assert.Equal("Today's left: 0", daily.freeVideoBonusText!.Text);
        Assert.False(daily.freeVideoButton!.IsInteractable());
        Keep(world, prefs);

        (world, daily) = Launch(prefs, Monday.AddHours(14).AddMinutes(31));
        // Just past midnight the date differs and the count returns to 5, although only 31 minutes
        // have passed since the previous launch.
        Assert.Equal("Today's left: 5", daily.freeVideoBonusText!.Text);
        Assert.True(daily.freeVideoButton!.IsInteractable());
        Assert.Equal(5, world.Preferences.GetInt(StringHelper.TodayTimePlayedReward));
        world.Dispose();
    }

    /// <summary>
    /// The calendar day decides, not the hours elapsed: 08:00 on the same day keeps the 2 left,
    /// while 23:59:59 the day before refills. The right day in another format, or a month 13, also
    /// refills.
    /// </summary>
    [Theory]
    [InlineData("06/02/2031 08:00:00", 2, "Today's left: 2")]
    [InlineData("06/01/2031 23:59:59", 2, "Today's left: 5")]
    [InlineData("2031-06-02 08:00:00", 2, "Today's left: 5")]
    [InlineData("13/45/2031 99:00:00", 2, "Today's left: 5")]
    [InlineData("", 2, "Today's left: 5")]
    public void A_stored_day_that_is_another_day_or_not_a_date_refills(string lastTime, int left, string shown)
    {
        var prefs = new Preferences();
        prefs.SetInt(StringHelper.TodayTimePlayedReward, left);
        prefs.SetString(StringHelper.LastTimePlayCache, lastTime);

        var (world, daily) = Launch(prefs, Monday);

        Assert.Equal(shown, daily.freeVideoBonusText!.Text);
        // The stamp is compared only where a refill is expected, which must replace the old or
        // unreadable date with the current time.
        if (shown.EndsWith('5'))
            Assert.Equal("06/02/2031 09:30:00", world.Preferences.GetString(StringHelper.LastTimePlayCache));
        world.Dispose();
    }
}
