/*
 * Starts DVFA with remote values from a file, an address or nowhere, and checks what reaches the
 * stored interval, the rate type and the control type. The start helper sets the settings, adds
 * the component, steps a frame, waits for its startup and steps once more, because fetched values
 * are applied on the main thread in a later frame. Failures are told apart by their log lines, and
 * by stored values that must stay as they were.
 */
using Dentro.Engine.Core;
using EngineWorld = Dentro.Engine.Core.World;

namespace Dentro.Game.Tests.Services;

/// <summary>
/// The remote values (interstitial interval, rate type, control type): read from the data folder's file or fetched
/// from an address on a real server on loopback, applied on the main thread in the frame after the fetch, and
/// every bad value falling back with a warning.
/// </summary>
public sealed class RemoteValuesTests : IDisposable
{
    private const float Frame = 1f / 60f;

    private readonly EngineWorld _world = new();
    private DVFA? _fa;

    public void Dispose() => _world.Dispose();

    /// <summary>
    /// The settings go in before the component is added, since its startup reads them. The first
    /// frame starts the fetch, Settle waits for it to end, and the second frame applies what it
    /// brought.
    /// </summary>
    private DVFA Start(ServiceSettings settings)
    {
        GameServices.Of(_world).Settings = settings;
        _fa = _world.CreateObject("Services").AddComponent<DVFA>();
        _world.Step(Frame);
        Settle.On(_fa.Startup);
        _world.Step(Frame);
        return _fa;
    }

    /// <summary>
    /// With no address in the settings the values come from this file, so it must be written before
    /// the start.
    /// </summary>
    private DVFA StartWithFile(string json)
    {
        _world.Files.WriteAllText(LocalRemoteConfig.FileName, json);
        return Start(new ServiceSettings());
    }

    private int Warnings(string fragment) =>
        _world.Log.Lines.Count(l => l.Level == LogLevel.Warning && l.Text.Contains(fragment, StringComparison.Ordinal));

    /// <summary>
    /// Numbers may be quoted or bare. A missing value, a word, a fraction, a number too large for
    /// an integer or another JSON kind falls back: the interval to the stored 45, the types to 0.
    /// An interval out of range is drawn to the nearest limit, -10 to 0 and 100000 to 600. Each
    /// such case costs one warning, so the fifth row has two: one for -10 and one for 99999999999.
    /// </summary>
    [Theory]
    [InlineData("""{"game_time_show_ad": "30", "game_rate_type": "2", "game_control_type": "1"}""", 30f, 2, 1, 0)]
    [InlineData("""{"game_time_show_ad": 20, "game_rate_type": 0, "game_control_type": 0}""", 20f, 0, 0, 0)]
    [InlineData("""{}""", 45f, 0, 0, 3)]
    [InlineData("""{"game_time_show_ad": "soon", "game_rate_type": "12.5", "game_control_type": "1"}""", 45f, 0, 1, 2)]
    [InlineData("""{"game_time_show_ad": "-10", "game_rate_type": "1", "game_control_type": "99999999999"}""", 0f, 1, 0, 2)]
    [InlineData("""{"game_time_show_ad": "100000", "game_rate_type": true, "game_control_type": [1]}""", 600f, 0, 0, 3)]
    public void Fetched_values_apply_in_the_next_frame_and_bad_ones_fall_back_with_a_warning(string json, float interval, int rate, int control, int warnings)
    {
        _world.Preferences.SetFloat(StringHelper.TimeShowAds, 45f);
        var fa = StartWithFile(json);

        // The flag is already down again because the frame that applied the values also cleared
        // it; the "Call fetch done" line shows that the step ran.
        Assert.False(fa.fetchDone);
        Assert.Equal(interval, _world.Preferences.GetFloat(StringHelper.TimeShowAds));
        Assert.Equal(rate, fa.RateType);
        Assert.Equal(control, fa.ControlType);
        Assert.Equal(warnings, Warnings("Remote value"));
        Assert.True(_world.Log.Contains("Fetch completed successfully!"));
        Assert.True(_world.Log.Contains("Call fetch done"));
    }

    [Fact]
    public void Values_fetched_from_an_address_apply_like_the_files()
    {
        using var server = new LoopbackServer();
        server.Answer("config", 200, """{"game_time_show_ad": "12", "game_rate_type": "3", "game_control_type": "1"}""");

        var fa = Start(new ServiceSettings { RemoteConfigUrl = server.Url("config"), AllowPlainHttp = true });

        Assert.Equal(12f, _world.Preferences.GetFloat(StringHelper.TimeShowAds));
        Assert.Equal(3, fa.RateType);
        Assert.Equal(1, fa.ControlType);
        Assert.Equal(1, server.Requests["config"]);
    }

    /// <summary>
    /// A 404, a throttled answer, a body that is no JSON, and good values behind a plain http
    /// address that the settings do not allow. Only the 429 has a log line of its own; the others
    /// share the general one.
    /// </summary>
    [Theory]
    [InlineData("missing", 404, "not json", false, "Fetch failed for unknown reason")]
    [InlineData("busy", 429, "", false, "Fetch throttled until ")]
    [InlineData("garbage", 200, "<html>not values</html>", false, "Fetch failed for unknown reason")]
    [InlineData("plain", 200, """{"game_control_type": "1"}""", true, "Fetch failed for unknown reason")]
    public void A_failed_fetch_applies_nothing_and_the_stored_interval_stays(string path, int status, string body, bool refuseHttp, string line)
    {
        using var server = new LoopbackServer();
        // The header goes out with each row, so it must not turn a 404 or a bad body into a
        // throttled fetch.
        server.Answer(path, status, body, ("Retry-After", "120"));
        // An odd value of 33 shows that a failed fetch leaves the stored interval alone instead of
        // writing a default over it.
        _world.Preferences.SetFloat(StringHelper.TimeShowAds, 33f);

        var fa = Start(new ServiceSettings { RemoteConfigUrl = server.Url(path), AllowPlainHttp = !refuseHttp });

        Assert.True(_world.Log.Contains(line));
        Assert.False(_world.Log.Contains("Fetch completed successfully!"));
        Assert.Equal(33f, _world.Preferences.GetFloat(StringHelper.TimeShowAds));
        Assert.Equal(0, fa.ControlType);
        // This test adds no DVBridge, so the static calls must give 0 without one.
        Assert.Equal(0, DVBridge.GetControl());
        Assert.Equal(0, DVBridge.RateReward());
        // The disallowed address has to be refused before anything is sent, so the server counts
        // no request.
        Assert.Equal(refuseHttp ? 0 : 1, server.Requests.GetValueOrDefault(path));
    }

    [Fact]
    public void With_nothing_configured_the_log_tells_the_fetch_brought_nothing_and_not_that_it_succeeded()
    {
        var fa = Start(new ServiceSettings());

        Assert.True(_world.Log.Contains("Fetch failed for unknown reason"));
        Assert.False(_world.Log.Contains("Fetch completed successfully!"));
        Assert.False(fa.fetchDone);
    }

    [Fact]
    public void Unavailable_dependencies_give_one_error_and_no_event_fetch_or_push_handlers()
    {
        var analytics = new UnavailableAnalytics();
        GameServices.Of(_world).Analytics = analytics;
        var push = new LocalPush();
        GameServices.Of(_world).Push = push;
        // A valid file lies ready, so a control type of 0 at the end shows that the values were
        // not fetched, and not that there were none.
        _world.Files.WriteAllText(LocalRemoteConfig.FileName, """{"game_control_type": "1"}""");

        var fa = Start(new ServiceSettings());
        // Both calls come after startup has ended: a later event must be dropped as well, and the
        // message must find no handler.
        fa.LogPlayingLevel("level_3");
        push.RaiseMessage(new PushMessage("publisher", new Dictionary<string, string>()));
        _world.Step(Frame);

        Assert.Equal(1, _world.Log.Lines.Count(l => l.Level == LogLevel.Error && l.Text.EndsWith("dependencies: 2", StringComparison.Ordinal)));
        Assert.Equal(0, analytics.Events);
        Assert.False(_world.Log.Contains("Fetching data..."));
        Assert.False(_world.Log.Contains("Received a new message"));
        Assert.Equal(0, fa.ControlType);
    }

    /// <summary>
    /// Reports its dependencies as not available with the status 2, which the error line must
    /// repeat, and counts events of both kinds so that a single one let through would show.
    /// </summary>
    private sealed class UnavailableAnalytics : IAnalytics
    {
        public int Events { get; private set; }

        public Task<int> CheckAndFixDependenciesAsync() => Task.FromResult(2);

        public void LogAppOpen() => Events++;

        public void LogEvent(string name, string parameter, string value) => Events++;
    }
}
