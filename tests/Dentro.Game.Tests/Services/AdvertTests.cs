/*
 * Drives the DVAD wrapper against a scripted advert service whose events the tests raise by hand,
 * with time passing only through world steps. The constructor installs the service, adds the
 * wrapper and steps once so that it can start; the service stays unready until a test calls
 * Complete. Rewarded tests mostly use Play, which turns a line of tokens into events and waits and
 * collects outcomes in _seen. Interstitial tests mark the newest advert as loaded and then count
 * its shows.
 */
using Dentro.Engine.Core;
using EngineWorld = Dentro.Engine.Core.World;

namespace Dentro.Game.Tests.Services;

/// <summary>
/// The advertising wrapper over a scripted service: how rewarded results reach the caller's lists on the main
/// thread, the interstitial interval, the service's start-up, consent, and retried loads.
/// </summary>
public sealed class AdvertTests : IDisposable
{
    private const float Frame = 1f / 60f;

    private readonly EngineWorld _world = new();
    private readonly ScriptedAdverts _ads = new();
    private readonly DVAD _wrapper;
    private readonly List<string> _seen = [];

    public AdvertTests()
    {
        // The service must be in place before the wrapper is added and stepped, since the wrapper
        // takes it up during its start.
        GameServices.Of(_world).Adverts = _ads;
        _wrapper = _world.CreateObject("Services").AddComponent<DVAD>();
        _world.Step(Frame);
    }

    public void Dispose() => _world.Dispose();

    private void Step(int frames = 1)
    {
        for (int i = 0; i < frames; i++)
            _world.Step(Frame);
    }

    /// <summary>
    /// Waiting for the task keeps the script in order: the handler has returned before the next
    /// token is played, and an exception in it fails the test.
    /// </summary>
    private static void OnOtherThread(Action raise) => Task.Run(raise).Wait();

    // One request per letter; each token is an event or a wait, in order.
    private void Play(string script)
    {
        char next = 'A';
        foreach (var token in script.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            switch (token)
            {
                case "ready":
                    _ads.Complete();
                    break;
                case "pause":
                    _world.Time.TimeScale = 0f;
                    break;
                case "show":
                    // A fresh variable per request, so each callback keeps its own letter while
                    // next moves on.
                    string id = (next++).ToString();
                    bool shown = _wrapper.ShowRewarded(() => _seen.Add(id + " done"), () => _seen.Add(id + " failed"));
                    if (!shown)
                        _seen.Add(id + " not shown");
                    break;
                case "reward":
                    _ads.Video.RaiseRewarded();
                    break;
                case "close":
                    _ads.Video.RaiseClosed();
                    break;
                case "reward@thread":
                    OnOtherThread(_ads.Video.RaiseRewarded);
                    break;
                case "close@thread":
                    OnOtherThread(_ads.Video.RaiseClosed);
                    break;
                default:
                    // "step" is one frame and "step40" is forty; a misspelt token ends up here too
                    // and throws.
                    Step(token == "step" ? 1 : int.Parse(token.AsSpan(4), System.Globalization.CultureInfo.InvariantCulture));
                    break;
            }
        }
    }

    /// <summary>
    /// The close may arrive before the reward, so a closed request waits a short while: a reward 5
    /// frames later still counts, one 40 frames later comes after the failure was reported. A video
    /// that never closes is settled within 3700 frames, about 62 seconds, as done if its reward had
    /// arrived and as failed otherwise. A paused game must not hold results back.
    /// </summary>
    [Theory]
    [InlineData("ready show reward close step", "A done")]
    [InlineData("ready show close step5 reward step", "A done")]
    [InlineData("ready show close step40 reward step", "A failed")]
    [InlineData("ready show close step40", "A failed")]
    [InlineData("ready show reward@thread close@thread step", "A done")]
    [InlineData("ready show reward close show close step40", "A done|B failed")]
    [InlineData("ready pause show reward close step", "A done")]
    [InlineData("show reward close step40", "A not shown")]
    [InlineData("ready show step3700", "A failed")]
    [InlineData("ready show reward step3700", "A done")]
    public void A_rewarded_result_reaches_exactly_one_list_of_its_own_request(string script, string expected)
    {
        Play(script);
        // A further second gives a wrong second callback time to show up in the list.
        Step(60);

        Assert.Equal(expected.Split('|'), _seen);
        Assert.Equal(0, _wrapper.PendingRewards);
    }

    [Fact]
    public void A_video_that_never_reports_its_close_is_taken_off_the_screen()
    {
        Play("ready show step3700");
        Assert.Equal(1, _ads.Video.Closes);
        Assert.Contains(_world.Log.Lines, l => l.Level == LogLevel.Warning && l.Text.Contains("never reported its close", StringComparison.Ordinal));
    }

    [Fact]
    public void The_lists_run_on_the_main_thread_in_the_frame_step_even_when_the_events_come_from_elsewhere()
    {
        int mainThread = Environment.CurrentManagedThreadId;
        int ranOn = -1;
        _ads.Complete();
        Assert.True(_wrapper.ShowRewarded(() => ranOn = Environment.CurrentManagedThreadId, null));
        OnOtherThread(() =>
        {
            _ads.Video.RaiseRewarded();
            _ads.Video.RaiseClosed();
        });
        // Raising the events only queues the result; nothing may run before the next frame step.
        Assert.Equal(-1, ranOn);

        Step();
        Assert.Equal(mainThread, ranOn);
    }

    [Theory]
    [InlineData(30f, false)]
    [InlineData(50f, true)]
    public void No_interstitial_shows_before_the_interval_has_passed_since_launch(float seconds, bool shows)
    {
        _ads.Complete();
        var first = _ads.Interstitials[0];
        first.IsLoaded = true;
        Step((int)MathF.Round(seconds * 60f));

        _wrapper.ShowInterstial();

        Assert.Equal(shows ? 1 : 0, first.Shows);
        // An attempt inside the interval loads nothing; one past it loads the next interstitial.
        Assert.Equal(shows ? 2 : 1, _ads.Interstitials.Count);
    }

    [Fact]
    public void After_one_interstitial_the_next_waits_a_whole_interval_and_a_zero_interval_shows_each_time()
    {
        _ads.Complete();
        // 50 seconds pass the default interval of 45. After the first show, 20 seconds are too
        // few, but 20 + 30 = 50 are enough, which also shows that the refused attempt did not
        // restart the wait.
        Step(50 * 60);
        ShowLoaded();
        Step(20 * 60);
        Assert.Equal(0, ShowLoaded());
        Step(30 * 60);
        Assert.Equal(1, ShowLoaded());

        _wrapper.TimeShowAds = 0f;
        Assert.Equal(1, ShowLoaded());
        Assert.Equal(1, ShowLoaded());
    }

    private int ShowLoaded()
    {
        // Taken before the call, because a successful show appends the next interstitial and the
        // last entry would then be a different one.
        var current = _ads.Interstitials[^1];
        current.IsLoaded = true;
        _wrapper.ShowInterstial();
        return current.Shows;
    }

    [Fact]
    public void Before_the_service_is_ready_nothing_shows_and_nothing_fails()
    {
        _wrapper.ShowInterstial();
        _world.Time.TimeScale = 1f;
        Assert.False(_wrapper.ShowRewarded(() => _seen.Add("done"), () => _seen.Add("failed")));
        Assert.False(_wrapper.IsRewardedReady());
        Step(60);
        Assert.Empty(_seen);
        Assert.Empty(_ads.Interstitials);
        Assert.Equal(0, _ads.Video.Shows);
    }

    [Fact]
    public void A_failed_rewarded_load_is_tried_again_later_in_the_same_launch()
    {
        _ads.Complete();
        int loadsAtStart = _ads.Video.Loads;
        _ads.Video.IsLoaded = false;
        _ads.Video.RaiseLoadFailed();
        // The retry comes about 15 seconds after the failure: none at 14 seconds, one just past
        // 15.
        Step(14 * 60);
        Assert.Equal(loadsAtStart, _ads.Video.Loads);
        Step(60 + 1);
        Assert.Equal(loadsAtStart + 1, _ads.Video.Loads);

        // A request that finds nothing loaded starts a load itself rather than waiting.
        Assert.False(_wrapper.ShowRewarded(null, null));
        Assert.Equal(loadsAtStart + 2, _ads.Video.Loads);
    }

    [Fact]
    public void Consent_is_the_players_stored_choice_refused_by_default_and_passed_again_when_it_changes()
    {
        // The constructor's single step has already passed this consent, before the service was
        // made ready.
        Assert.Equal([AdConsent.From(false)], _ads.ConsentsPassed);
        Assert.False(_ads.ConsentsPassed[0].Granted);
        Assert.Equal("0", _ads.ConsentsPassed[0].SecondNetworkConsent);

        _world.Preferences.SetInt(StringHelper.AdConsent, 1);
        _wrapper.PassConsent();

        Assert.Equal(AdConsent.From(true), _ads.ConsentsPassed[^1]);
        Assert.Equal(2, _world.Log.Lines.Count(l => l.Text.StartsWith("Advert consent passed: ", StringComparison.Ordinal)));
    }

    [Theory]
    [InlineData(45f, 45f)]
    [InlineData(-5f, 0f)]
    [InlineData(100000f, 600f)]
    [InlineData(float.NaN, 45f)]
    public void The_stored_interval_is_read_within_its_range(float stored, float read)
    {
        // Written straight to the preferences, so the limits must hold on reading: -5 becomes 0
        // and 100000 becomes 600. NaN fails every comparison and would slip through a plain clamp,
        // so it has to fall back to the default of 45.
        _world.Preferences.SetFloat(StringHelper.TimeShowAds, stored);
        Assert.Equal(read, _wrapper.TimeShowAds);
    }
}
