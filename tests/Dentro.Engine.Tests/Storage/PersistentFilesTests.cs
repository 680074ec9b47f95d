/*
 * Checks a store of files under one root folder, reached by relative paths or by absolute ones
 * that begin with the root. Paths are judged after their dot segments are resolved, and one that
 * ends outside the root raises ArgumentException before any file is touched. The root lies one
 * level inside the temporary folder, so the tests can place a file just outside it and see that it
 * survives.
 */
using Dentro.Engine.Storage;

namespace Dentro.Engine.Tests.Storage;

public sealed class PersistentFilesTests : IDisposable
{
    private readonly TempFolder _dir = new();
    private readonly PersistentFiles _files;

    public PersistentFilesTests() => _files = new PersistentFiles(_dir.File("world"));

    public void Dispose() => _dir.Dispose();

    [Fact]
    public void Paths_built_the_way_the_game_does_reach_the_same_files()
    {
        var root = _files.Root;
        _files.CreateDirectory("AssetData");
        _files.WriteAllBytes(Path.Combine(root, "AssetData", "005.mp4"), [1, 2, 3]);
        _files.WriteAllText(root + "/Data", "saved");

        Assert.True(_files.DirectoryExists(root + "/AssetData"));
        Assert.Equal([1, 2, 3], _files.ReadAllBytes("AssetData/005.mp4"));
        Assert.Equal("saved", _files.ReadAllText("Data"));
        // The path steps into AssetData and out again, ending inside the root, so it is accepted
        // and names the same file as "Data".
        Assert.Equal("saved", _files.ReadAllText("AssetData/../Data"));
        using (var stream = _files.OpenRead("Data"))
        using (var reader = new StreamReader(stream))
            Assert.Equal("saved", reader.ReadToEnd());

        _files.Delete(root + "/Data");
        _files.Delete("Data"); // already gone: not an error
        Assert.False(_files.Exists("Data"));
        Assert.True(_files.Exists("AssetData/005.mp4"));
        // Exists answers for files only; a folder needs DirectoryExists.
        Assert.False(_files.Exists("AssetData"));
    }

    [Fact]
    public void Failed_write_throws_and_leaves_existing_files_untouched()
    {
        _files.WriteAllText("Data", "old");

        // A write does not create missing parent folders, so CreateDirectory has to come first.
        Assert.Throws<DirectoryNotFoundException>(() => _files.WriteAllText("Missing/Data", "new"));
        Assert.Throws<DirectoryNotFoundException>(() => _files.WriteAllBytes("Missing/Data", [1]));

        Assert.Equal("old", _files.ReadAllText("Data"));
        Assert.False(_files.DirectoryExists("Missing"));
        Assert.Equal(["Data"], Directory.GetFileSystemEntries(_files.Root).Select(Path.GetFileName));
    }

    /// <summary>
    /// The third path starts inside the root but climbs two levels after entering one. The fourth
    /// resolves to a sibling folder whose name begins with "world", which a plain prefix comparison
    /// would accept.
    /// </summary>
    [Theory]
    [InlineData("..")]
    [InlineData("../outside.txt")]
    [InlineData("a/../../outside.txt")]
    [InlineData("../world-sibling/x")] // shares Root's name as a prefix
    public void Relative_paths_escaping_root_are_refused(string path)
    {
        File.WriteAllText(_dir.File("outside.txt"), "keep");

        Assert.Throws<ArgumentException>(() => _files.ReadAllText(path));
        Assert.Throws<ArgumentException>(() => _files.WriteAllText(path, "x"));
        Assert.Throws<ArgumentException>(() => _files.Exists(path));
        Assert.Throws<ArgumentException>(() => _files.Delete(path));
        Assert.Throws<ArgumentException>(() => _files.CreateDirectory(path));
        Assert.Equal("keep", File.ReadAllText(_dir.File("outside.txt")));
    }

    [Fact]
    public void Absolute_paths_outside_root_are_refused()
    {
        Assert.Throws<ArgumentException>(() => _files.Exists(_dir.File("outside.txt")));
        // The text starts with the root's path but goes on without a separator, so it names a
        // different folder.
        Assert.Throws<ArgumentException>(() => _files.WriteAllText(_files.Root + "-sibling/x", "x"));
        Assert.Throws<ArgumentException>(() => _files.OpenRead(_files.Root + "/../outside.txt"));
    }

    /// <summary>
    /// The variable counts only when it holds an absolute path: null, empty and relative values
    /// fall back to the local data folder. Either way "dentro" is appended.
    /// </summary>
    [Theory]
    [InlineData("/xdg/data", "/home/u/.local/share", "/xdg/data/dentro")]
    [InlineData("", "/home/u/.local/share", "/home/u/.local/share/dentro")]
    [InlineData(null, "/home/u/.local/share", "/home/u/.local/share/dentro")]
    [InlineData("relative/xdg", "/home/u/.local/share", "/home/u/.local/share/dentro")]
    public void Default_root_prefers_an_absolute_xdg_data_home(string? xdg, string localData, string expected)
    {
        // The expected paths are Unix ones, so on other systems the test returns without checking
        // anything.
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsMacOS())
            return;
        // The lookup is passed in, so the result does not depend on the environment of the machine
        // running the test.
        var root = PersistentFiles.DefaultRoot(name => name == "XDG_DATA_HOME" ? xdg : null, localData);
        Assert.Equal(expected, root);
    }
}
