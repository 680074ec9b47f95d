/*
 * Drives hint video downloads through a HintVideoWorld against a LoopbackServer, whose answer is
 * picked by a scenario name that is part of the address. Visit loads a level, which may start a
 * request, and FinishDownloads sees the running ones through. The tests then compare three things
 * that must agree: the files in the folder, the log, and the hint button with its video path.
 * Scenarios whose answer is held back let a test act while a download is still running. The last
 * tests put files and links in the way of the storage folder.
 */
using Dentro.Engine.Core;
using Microsoft.Extensions.Time.Testing;

namespace Dentro.Game.Tests.HintVideo;

/// <summary>Hint videos fetched from a loopback server: the rule per level, what is stored and what is not, and late answers.</summary>
public sealed class HintVideoDownloadTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test case, so request counts start at
    /// zero every time.
    /// </summary>
    private readonly LoopbackServer _server = new();

    public void Dispose() => _server.Dispose();

    /// <summary>
    /// Where a message ends in a colon or an open bracket, only its fixed start is checked, as the
    /// rest depends on the system or the decoder. For huge the message names the full size, while
    /// endless is stopped once the body has passed the limit.
    /// </summary>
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
    [InlineData("cut", false, "Error while Downloading Data: the body is not a video that plays (")]
    [InlineData("noise", false, "Error while Downloading Data: the body is not a video that plays (")]
    [InlineData("moved", true, "Success")]
    [InlineData("away", false, "Error while Downloading Data: HTTP 302 redirects to http://127.0.0.1:")]
    public void Only_a_complete_mp4_within_the_limits_is_stored(string scenario, bool stored, string logged)
    {
        // A second server stands in the place a redirect could lead to; its empty request list
        // shows that the away redirect was not followed.
        using var elsewhere = new LoopbackServer();
        _server.Elsewhere = elsewhere;
        // The time limit runs on a clock only the test moves: the held answer meets it once the server holds it, and
        // no other answer can race it on a busy machine.
        var clock = new FakeTimeProvider();
        // In the slow case the test itself must move the clock that ends the download, so the
        // world must not wait for background work there.
        using var h = new HintVideoWorld(_server, scenario, waitForBackgroundWork: scenario != "slow");
        h.Downloader.MaxBytes = 200_000;
        h.Downloader.Clock = clock;
        h.Downloader.TimeoutSeconds = scenario == "slow" ? 0.5f : 60f;
        bool storedBeforeSuccess = false;
        // Looks at the disk at the very moment Success is logged. Checking only at the end could
        // not tell whether the file was in place before the message.
        h.World.Log.LineWritten += line =>
        {
            if (line.Text == "Success")
                storedBeforeSuccess = File.Exists(h.StoredPath(5));
        };

        h.Visit(5);
        if (scenario == "slow")
        {
            // The request has to be at the server before time moves; the advance then equals the
            // limit of 0.5 s exactly.
            _server.WaitUntilHeld();
            clock.Advance(TimeSpan.FromSeconds(0.5));
        }
        h.FinishDownloads();

        Assert.Equal(1, _server.Count(scenario));
        Assert.Empty(elsewhere.Requests);
        Assert.True(h.World.Log.Contains(logged), string.Join("\n", h.World.Log.Lines));
        Assert.Equal(stored, File.Exists(h.StoredPath(5)));
        // Lists the whole folder, so a staging file left behind after a success or a failure would
        // fail here too.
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
        // Low levels do not even create the storage folder.
        Assert.False(Directory.Exists(h.Folder));

        h.Visit(5);
        h.FinishDownloads();
        // The file name is the level number padded to three digits.
        Assert.Equal(["/ok/tumbix_puzzle_hints/005.mp4"], _server.Requests);
        Assert.True(h.World.Log.Contains("Hint video: hint button shown for level 5"));

        // No FinishDownloads is needed this time: the stored file sets up the button during the
        // visit itself.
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

        // The failure left nothing in the folder and is not remembered, so the second visit sends
        // a second request.
        Assert.Equal(2, _server.Count("missing"));
        Assert.False(h.HintButtonShown);
    }

    /// <summary>
    /// An empty address turns the feature off without a log line, while an unusable one leaves a
    /// warning. Allowing http does not open the way for other schemes, as the ftp row shows.
    /// </summary>
    [Theory]
    [InlineData("", false, null)]
    [InlineData("http://127.0.0.1:1/ok/tumbix_puzzle_hints/", false, "it must be https")]
    [InlineData("ftp://127.0.0.1/ok/tumbix_puzzle_hints/", true, "it must be https")]
    [InlineData("not an address", true, "it must be https")]
    public void Addresses_that_are_empty_or_not_https_fetch_nothing(string address, bool allowHttp, string? logged)
    {
        using var h = new HintVideoWorld(_server, "ok");
        // Replaces the address the world was set up with, so it has to come before the visit that
        // would use it.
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

    /// <summary>
    /// The server holds the late answers until Release, which lets level 6 load while the request
    /// for level 5 is open. Both files are then stored, but only the video of the level now loaded
    /// may reach the button.
    /// </summary>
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
        // Two requests in all, one for each level; the return to level 5 added none.
        Assert.Equal(2, _server.Count("late"));
    }

    [Fact]
    public void A_level_reloaded_while_its_video_comes_in_asks_once_and_gets_its_button()
    {
        using var h = new HintVideoWorld(_server, "late", waitForBackgroundWork: false);
        h.Visit(5);
        // The second visit finds the first download still running and relies on it instead of
        // starting another, which is why one answer is enough to show the button.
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
        // A plain file at the folder's path makes creating the folder fail, whatever rights the
        // user has.
        File.WriteAllText(h.Folder, "a file where the folder should be");

        h.Visit(5);
        h.Frames(3);

        // The folder is prepared before anything is requested, so a failure there costs no
        // download.
        Assert.Empty(_server.Requests);
        // The message writes the path with backslashes, so the expected text is converted to match
        // on systems that use slashes.
        Assert.True(h.World.Log.Contains("Failed To Save Data to: " + h.StoredPath(5).Replace('/', '\\'), LogLevel.Warning));
        Assert.True(h.World.Log.Contains("Error: ", LogLevel.Warning));
        Assert.False(h.World.Log.Contains("Success"));
        Assert.False(h.HintButtonShown);
        Assert.NotNull(LevelManager.Instance);
    }

    // A folder outside the data folder, and what a link into it makes of a download.
    private static string Outside(string name)
    {
        // A fresh GUID keeps runs from sharing a folder. The folder is created, but the file named
        // in the returned path is not.
        string folder = Path.Combine(Path.GetTempPath(), "dentro-outside-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        return Path.Combine(folder, name);
    }

    [Fact]
    public void An_AssetData_folder_that_is_a_link_is_not_used()
    {
        using var h = new HintVideoWorld(_server, "ok");
        string outside = Path.GetDirectoryName(Outside("x"))!;
        try
        {
            // Only the parent is created, because the link itself has to take the place of the
            // storage folder.
            Directory.CreateDirectory(Path.GetDirectoryName(h.Folder)!);
            Directory.CreateSymbolicLink(h.Folder, outside);

            h.Visit(5);
            h.Frames(3);

            Assert.Empty(_server.Requests);
            Assert.Empty(Directory.GetFileSystemEntries(outside));
            Assert.True(h.World.Log.Contains($"Hint video: {h.Folder} is a link, which is not followed", LogLevel.Warning));
            Assert.False(h.HintButtonShown);
        }
        finally
        {
            Directory.Delete(outside, recursive: true);
        }
    }

    /// <summary>
    /// One row puts the link at the final name, the other at the name used while the download is
    /// being written. Either could carry the write to a file outside the data folder.
    /// </summary>
    [Theory]
    [InlineData("005.mp4")]
    [InlineData("005.mp4" + DownloadAsset.StagingSuffix)]
    public void A_stored_or_staged_video_that_is_a_link_is_never_read_or_written_through(string name)
    {
        using var h = new HintVideoWorld(_server, "ok");
        string target = Outside("target.mp4");
        try
        {
            byte[] mine = "a file of the user's, outside the data folder"u8.ToArray();
            File.WriteAllBytes(target, mine);
            Directory.CreateDirectory(h.Folder);
            File.CreateSymbolicLink(Path.Combine(h.Folder, name), target);

            h.Visit(5);
            h.FinishDownloads();

            // The video is fetched as if none were stored, and the link is replaced by the stored file.
            Assert.Equal(1, _server.Count("ok"));
            // A null LinkTarget means that a real file now stands at this path; reading the bytes
            // alone would also succeed through a link.
            Assert.Null(new FileInfo(h.StoredPath(5)).LinkTarget);
            Assert.Equal(_server.Video, File.ReadAllBytes(h.StoredPath(5)));
            // The target keeps its bytes, and the next check shows that nothing was added beside
            // it.
            Assert.Equal(mine, File.ReadAllBytes(target));
            Assert.Equal([target], Directory.GetFiles(Path.GetDirectoryName(target)!));
        }
        finally
        {
            Directory.Delete(Path.GetDirectoryName(target)!, recursive: true);
        }
    }
}
