/*
 * Runs the analytics log against a test world's data folder and reads the written text back as
 * JSON, line by line. One test goes through the game's facade and steps frames around its startup;
 * the others call the logger directly with a cap of their choosing. All events are stamped from
 * one fixed clock, so the expected time is known exactly.
 */
using System.Text.Json;
using Dentro.Engine.Core;
using EngineWorld = Dentro.Engine.Core.World;

namespace Dentro.Game.Tests.Services;

/// <summary>The analytics file: one JSON line per event in the data folder, kept under its cap, never stopping play.</summary>
public sealed class AnalyticsFileTests : IDisposable
{
    /// <summary>
    /// The two-hour offset lets the time check tell UTC from local time: 05:06:07.890 at +02:00 is
    /// expected in the file as 03:06:07.890Z.
    /// </summary>
    private static readonly DateTimeOffset Moment = new(2031, 3, 4, 5, 6, 7, 890, TimeSpan.FromHours(2));

    private readonly EngineWorld _world = new();

    public void Dispose() => _world.Dispose();

    private AnalyticsFile Make(int cap = 256 * 1024) => new(_world.Files, cap, () => Moment, GameServices.Of(_world).Log);

    /// <summary>
    /// A raw line break inside an event would cut its JSON in two here and make the parse throw, so
    /// reading the file this way also checks the one-line rule.
    /// </summary>
    private List<JsonElement> Lines(string file = AnalyticsFile.FileName) =>
        [.. _world.Files.ReadAllText(file).Split('\n', StringSplitOptions.RemoveEmptyEntries).Select(l => JsonDocument.Parse(l).RootElement)];

    [Fact]
    public void A_launch_and_a_level_start_through_the_facade_become_two_lines()
    {
        GameServices.Of(_world).Clock = () => Moment;
        var services = _world.CreateObject("Services");
        var fa = services.AddComponent<DVFA>();
        services.AddComponent<DVBridge>();
        // Asked for before the first frame and before Startup is waited on, yet expected as the
        // second line: a level event must not overtake app_open.
        DVBridge.LoadPlayLevel("7");
        _world.Step(1f / 60f);
        Settle.On(fa.Startup);
        _world.Step(1f / 60f);

        var lines = Lines();
        Assert.Equal(2, lines.Count);
        Assert.Equal("app_open", lines[0].GetProperty("name").GetString());
        Assert.Empty(lines[0].GetProperty("params").EnumerateObject());
        Assert.Equal("user_gameplay", lines[1].GetProperty("name").GetString());
        Assert.Equal("level_7", lines[1].GetProperty("params").GetProperty("Level_Play").GetString());
        Assert.Equal("2031-03-04T03:06:07.890Z", lines[1].GetProperty("time").GetString());
    }

    [Fact]
    public void Text_with_quotes_and_line_breaks_stays_on_one_line()
    {
        Make().LogEvent("user_gameplay", "Level_Play", "a \"b\"\nc");
        var line = Assert.Single(Lines());
        Assert.Equal("a \"b\"\nc", line.GetProperty("params").GetProperty("Level_Play").GetString());
    }

    [Fact]
    public void Past_the_cap_the_file_moves_aside_and_both_files_stay_under_it()
    {
        var analytics = Make(cap: 4096);
        // A line holds at least the 24-character time, both names and the value, so 200 of them
        // outgrow two files of 4096 bytes and the oldest events must be dropped.
        for (int i = 0; i < 200; i++)
            analytics.LogEvent("user_gameplay", "Level_Play", "level_" + i);

        long current = new FileInfo(_world.Files.GetFullPath(AnalyticsFile.FileName)).Length;
        long previous = new FileInfo(_world.Files.GetFullPath(AnalyticsFile.PreviousFileName)).Length;
        Assert.InRange(current, 1, 4096);
        Assert.InRange(previous, 1, 4096);
        // The file moved aside holds the older events, so it goes first and the joined list runs
        // from oldest to newest.
        var kept = Lines(AnalyticsFile.PreviousFileName).Concat(Lines()).ToList();
        Assert.Equal("level_199", kept[^1].GetProperty("params").GetProperty("Level_Play").GetString());
        // The newest events are kept without a gap.
        for (int i = 1; i < kept.Count; i++)
            Assert.Equal(Number(kept[i - 1]) + 1, Number(kept[i]));

        static int Number(JsonElement e) => int.Parse(e.GetProperty("params").GetProperty("Level_Play").GetString()!["level_".Length..], System.Globalization.CultureInfo.InvariantCulture);
    }

    [Fact]
    public void A_file_that_cannot_be_written_is_reported_once_and_events_go_on()
    {
        // A directory that already has the file's name makes each write fail.
        _world.Files.CreateDirectory(AnalyticsFile.FileName);
        var analytics = Make();
        analytics.LogAppOpen();
        analytics.LogEvent("user_gameplay", "Level_Play", "level_1");
        // No frame runs in this test, so the queued messages are moved to the world's log by hand
        // before they are counted.
        GameServices.Of(_world).Log.Drain(_world.Log);

        Assert.Equal(1, _world.Log.Lines.Count(l => l.Level == LogLevel.Warning && l.Text.Contains("not written", StringComparison.Ordinal)));
    }
}
