/*
 * Runs the headless host inside the test process with parsed command-line options, and reads what
 * it did from its log, its data folder and the requests the server counted. The main test runs
 * twice with the same options, so the second run meets the file that the first one stored. The
 * content is copied first, from the folder that FindContent locates above the test binaries. The
 * address cases stop at option parsing and start no host.
 */
namespace Dentro.Game.Tests.HintVideo;

/// <summary>`dentro run` on a level from 5 on, with its hint videos on a loopback server.</summary>
public sealed class HintVideoRunTests : IDisposable
{
    private readonly LoopbackServer _server = new();
    /// <summary>
    /// The GUID gives each test instance its own folder, so runs side by side do not meet.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "dentro-hint-run-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        _server.Dispose();
        // The address cases never create the folder, and Directory.Delete throws on a missing one.
        if (Directory.Exists(_dir))
            Directory.Delete(_dir, recursive: true);
    }

    [Fact]
    public void A_headless_run_of_level_five_logs_the_download_the_stored_file_and_the_hint_button()
    {
        // Level 5, the first with a hint video, in a copy of the content.
        string content = Path.Combine(_dir, "content");
        CopyFolder(FindContent(), content);
        string data = Path.Combine(_dir, "data");
        string[] args = ["--level", "5", "--frames", "30", "--data", data, "--hint-videos", _server.BaseFor("ok"), "--allow-http"];
        // TryParse returns null when the arguments are accepted and something else when they are
        // refused. The loopback address is plain HTTP, hence --allow-http.
        Assert.Null(RunOptions.TryParse(args, out var options));
        options.ContentRoot = content;
        using var output = new StringWriter();

        Assert.Equal(0, HeadlessHost.Run(options, output));

        string log = output.ToString();
        // The level number is padded to three digits, so level 5 is stored as 005.mp4.
        string stored = Path.Combine(data, "AssetData", "005.mp4");
        Assert.Contains("Hint video: GET " + _server.BaseFor("ok") + "005.mp4", log, StringComparison.Ordinal);
        Assert.Contains("Success", log, StringComparison.Ordinal);
        Assert.Contains("Hint video stored: " + stored, log, StringComparison.Ordinal);
        Assert.Contains("Hint video: hint button shown for level 5", log, StringComparison.Ordinal);
        Assert.Equal(_server.Video, File.ReadAllBytes(stored));

        // The next run finds the file and asks for nothing.
        using var again = new StringWriter();
        Assert.Equal(0, HeadlessHost.Run(options, again));
        Assert.Contains("Hint video at hand: " + stored, again.ToString(), StringComparison.Ordinal);
        // The count covers both runs: one request from the first, none from the second.
        Assert.Single(_server.Requests);
    }

    /// <summary>
    /// The first address is well formed but has another scheme; the second is no absolute address
    /// at all.
    /// </summary>
    [Theory]
    [InlineData("ftp://host/tumbix_puzzle_hints/")]
    [InlineData("not an address")]
    public void A_hint_video_address_that_is_not_http_is_refused(string address) =>
        Assert.NotNull(RunOptions.TryParse(["--hint-videos", address], out _));

    /// <summary>
    /// Climbs from the folder of the test binaries to the nearest ancestor that holds
    /// content/build.json, and returns that content folder. Parent is null at the root of the
    /// drive, which ends the loop and leads to the exception.
    /// </summary>
    private static string FindContent()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            string candidate = Path.Combine(dir.FullName, "content", "build.json");
            if (File.Exists(candidate))
                return Path.GetDirectoryName(candidate)!;
        }
        throw new DirectoryNotFoundException("content folder");
    }

    /// <summary>
    /// Folders are made before files because File.Copy does not create them. It also refuses to
    /// overwrite, so the target must not hold these files yet.
    /// </summary>
    private static void CopyFolder(string from, string to)
    {
        foreach (var dir in Directory.GetDirectories(from, "*", SearchOption.AllDirectories))
            Directory.CreateDirectory(Path.Combine(to, Path.GetRelativePath(from, dir)));
        Directory.CreateDirectory(to);
        foreach (var file in Directory.GetFiles(from, "*", SearchOption.AllDirectories))
            File.Copy(file, Path.Combine(to, Path.GetRelativePath(from, file)));
    }
}
