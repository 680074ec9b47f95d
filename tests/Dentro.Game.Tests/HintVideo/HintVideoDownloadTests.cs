using Dentro.Engine.Core;
using Microsoft.Extensions.Time.Testing;

namespace Dentro.Game.Tests.HintVideo;

/// <summary>Hint videos fetched from a loopback server: the rule per level, what is stored and what is not, and late answers.</summary>
public sealed class HintVideoDownloadTests : IDisposable
{
    private readonly LoopbackServer _server = new();

    public void Dispose() => _server.Dispose();

    [Theory]
    [InlineData("ok", true, "Success")]
    [InlineData("missing", false, "Error while Downloading Data: HTTP/1.1 404 Not Found")]
    [InlineData("reset", false, "Error while Downloading Data: ")]
    [InlineData("truncated", false, "Error while Downloading Data: ")]
    [InlineData("empty", false, "Error while Downloading Data: the body is empty")]
    [InlineData("text", false, "Error while Downloading Data: the body is not an mp4 video")]
    [InlineData("slow", false, "Error while Downloading Data: no complete answer within 0.5 s")]
    [InlineData("huge", false, "Error while Downloading Data: the file is 1073741824 bytes, over the limit of 200000")]
    [InlineData("endless", false, "Error while Downloading Data: the body passed the limit of 200000 bytes")]
    public void Only_a_complete_mp4_within_the_limits_is_stored(string scenario, bool stored, string logged)
    {
        // The time limit runs on a clock only the test moves: the held answer meets it once the server holds it, and
        // no other answer can race it on a busy machine.
        var clock = new FakeTimeProvider();
        using var h = new HintVideoWorld(_server, scenario, waitForBackgroundWork: scenario != "slow");
        h.Downloader.MaxBytes = 200_000;
        h.Downloader.Clock = clock;
        h.Downloader.TimeoutSeconds = scenario == "slow" ? 0.5f : 60f;
        bool storedBeforeSuccess = false;
        h.World.Log.LineWritten += line =>
        {
            if (line.Text == "Success")
                storedBeforeSuccess = File.Exists(h.StoredPath(5));
        };

        h.Visit(5);
        if (scenario == "slow")
        {
            _server.WaitUntilHeld();
            clock.Advance(TimeSpan.FromSeconds(0.5));
        }
        h.FinishDownloads();

        Assert.Equal(1, _server.Count(scenario));
        Assert.True(h.World.Log.Contains(logged), string.Join("\n", h.World.Log.Lines));
        Assert.Equal(stored, File.Exists(h.StoredPath(5)));
        Assert.Equal(stored ? [DownloadAsset.FileNameOf(5)] : Array.Empty<string>(), Directory.GetFiles(h.Folder).Select(Path.GetFileName));
        Assert.Equal(stored, h.HintButtonShown);
        Assert.Equal(stored ? h.StoredPath(5) : null, h.Video.VideoPath);
        Assert.Equal(stored, storedBeforeSuccess);
        if (stored)
            Assert.Equal(_server.Video, File.ReadAllBytes(h.StoredPath(5)));
        else
            Assert.False(h.World.Log.Contains("Success"));
    }

    [Fact]
    public void Levels_below_five_never_ask_and_a_stored_video_is_not_asked_for_again()
    {
        using var h = new HintVideoWorld(_server, "ok");
        h.Visit(1);
        h.Visit(4);
        Assert.Empty(_server.Requests);
        Assert.False(Directory.Exists(h.Folder));

        h.Visit(5);
        h.FinishDownloads();
        Assert.Equal(["/ok/tumbix_puzzle_hints/005.mp4"], _server.Requests);
        Assert.True(h.World.Log.Contains("Hint video: hint button shown for level 5"));

        h.Visit(5);
        Assert.Single(_server.Requests);
        Assert.True(h.HintButtonShown);
        Assert.Equal(h.StoredPath(5), h.Video.VideoPath);
    }

    [Fact]
    public void A_failed_download_is_asked_for_again_on_the_next_visit()
    {
        using var h = new HintVideoWorld(_server, "missing");
        h.Visit(5);
        h.FinishDownloads();
        h.Visit(5);
        h.FinishDownloads();

        Assert.Equal(2, _server.Count("missing"));
        Assert.False(h.HintButtonShown);
    }

    [Theory]
    [InlineData("", false, null)]
    [InlineData("http://127.0.0.1:1/ok/tumbix_puzzle_hints/", false, "it must be https")]
    [InlineData("ftp://127.0.0.1/ok/tumbix_puzzle_hints/", true, "it must be https")]
    [InlineData("not an address", true, "it must be https")]
    public void Addresses_that_are_empty_or_not_https_fetch_nothing(string address, bool allowHttp, string? logged)
    {
        using var h = new HintVideoWorld(_server, "ok");
        DownloadAsset.Configure(h.World, address, allowHttp);

        h.Visit(5);

        Assert.Empty(h.Downloader.Running);
        Assert.Empty(_server.Requests);
        Assert.False(h.HintButtonShown);
        if (logged is null)
            Assert.DoesNotContain(h.World.Log.Lines, l => l.Text.Contains("Hint video", StringComparison.Ordinal));
        else
            Assert.True(h.World.Log.Contains(logged, LogLevel.Warning));
    }

    [Fact]
    public void A_download_that_completes_after_its_level_was_left_is_kept_but_sets_nothing_up()
    {
        using var h = new HintVideoWorld(_server, "late", waitForBackgroundWork: false);
        h.Visit(5);
        Assert.Single(h.Downloader.Running);

        // Level 6 is loaded while level 5's video is still on its way; its own request waits too.
        h.Visit(6);
        _server.Release();
        h.FinishDownloads();

        Assert.True(File.Exists(h.StoredPath(5)));
        Assert.True(File.Exists(h.StoredPath(6)));
        Assert.True(h.World.Log.Contains("level 5 is no longer loaded"));
        Assert.Equal(h.StoredPath(6), h.Video.VideoPath);
        Assert.True(h.HintButtonShown);
        Assert.Equal(0, h.World.Preferences.GetInt("VideoHint6"));
        Assert.False(h.Panel.freeHint);

        // The kept file serves the next visit of level 5 without asking again.
        h.Visit(5);
        Assert.Equal(h.StoredPath(5), h.Video.VideoPath);
        Assert.Equal(2, _server.Count("late"));
    }

    [Fact]
    public void A_level_reloaded_while_its_video_comes_in_asks_once_and_gets_its_button()
    {
        using var h = new HintVideoWorld(_server, "late", waitForBackgroundWork: false);
        h.Visit(5);
        h.Visit(5);
        _server.Release();
        h.FinishDownloads();

        Assert.Equal(1, _server.Count("late"));
        Assert.True(h.HintButtonShown);
        Assert.Equal(h.StoredPath(5), h.Video.VideoPath);
    }

    [Fact]
    public void A_data_folder_where_AssetData_cannot_be_made_logs_two_warnings_and_play_goes_on()
    {
        using var h = new HintVideoWorld(_server, "ok");
        File.WriteAllText(h.Folder, "a file where the folder should be");

        h.Visit(5);
        h.Frames(3);

        Assert.Empty(_server.Requests);
        Assert.True(h.World.Log.Contains("Failed To Save Data to: " + h.StoredPath(5).Replace('/', '\\'), LogLevel.Warning));
        Assert.True(h.World.Log.Contains("Error: ", LogLevel.Warning));
        Assert.False(h.World.Log.Contains("Success"));
        Assert.False(h.HintButtonShown);
        Assert.NotNull(LevelManager.Instance);
    }
}
