/*
 * Runs the options parser and a game session against a made-up user folder, to see where progress
 * ends up. Options are parsed first, UseUserDataFolder then settles the data folder and returns
 * null or an error text, and the session is created last. xUnit builds a new instance for each
 * test, so the two tests never share a home folder.
 */
using Dentro.Game;

namespace Dentro.Tests;

/// <summary>Where the window keeps progress: the user's data folder from one start to the next, unless --data says otherwise.</summary>
public class DataFolderTests : IDisposable
{
    // Stands in for the user's folder: tests never touch the real one.
    private readonly string _home = Path.Combine(Path.GetTempPath(), "dentro-home-" + Guid.NewGuid().ToString("N"));

    private string UserFolder => Path.Combine(_home, "share", "dentro");

    public void Dispose()
    {
        // A recursive delete throws on a missing folder, which would hide the failure of a test
        // that stopped before making one.
        if (Directory.Exists(_home))
            Directory.Delete(_home, recursive: true);
    }

    [Fact]
    public void The_window_keeps_progress_in_the_user_folder_from_one_start_to_the_next()
    {
        // The session is disposed at the end of each pass, so the 247 read in the second pass has
        // to come from disk.
        for (int start = 0; start < 2; start++)
        {
            Assert.Null(RunOptions.TryParse([], out var options));
            Assert.Null(options.UseUserDataFolder(UserFolder));
            Assert.Equal(UserFolder, options.DataFolder);
            Assert.True(Directory.Exists(UserFolder), "the folder is made when missing");
            using var session = GameSession.Create(options, logToConsole: false);
            var preferences = session.World.Preferences;
            if (start == 0)
                preferences.SetInt(StringHelper.CrystalCoin, 247);
            else
                Assert.Equal(247, preferences.GetInt(StringHelper.CrystalCoin, 0));
        }
        Assert.True(File.Exists(Path.Combine(UserFolder, "preferences.json")));
    }

    [Fact]
    public void Data_overrides_the_user_folder_and_a_file_in_its_place_is_refused()
    {
        string other = Path.Combine(_home, "other");
        Assert.Null(RunOptions.TryParse(["--data", other], out var options));
        Assert.Null(options.UseUserDataFolder(UserFolder));
        Assert.Equal(other, options.DataFolder);
        Assert.False(Directory.Exists(UserFolder));

        // Only the parent is made, which leaves the name of the user folder itself free for a
        // plain file.
        Directory.CreateDirectory(Path.Combine(_home, "share"));
        File.WriteAllText(UserFolder, "not a folder");
        Assert.Null(RunOptions.TryParse([], out var blocked));
        Assert.Contains("is a file, not a folder", blocked.UseUserDataFolder(UserFolder), StringComparison.Ordinal);
    }
}
