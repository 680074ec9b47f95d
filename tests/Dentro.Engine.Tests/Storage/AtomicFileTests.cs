/*
 * Checks that a file is replaced whole or not at all, by way of a staging file that must be gone
 * afterwards. Each test works in its own temporary folder and looks at both the target's content
 * and what else remains.
 */
using Dentro.Engine.Storage;

namespace Dentro.Engine.Tests.Storage;

public sealed class AtomicFileTests : IDisposable
{
    private readonly TempFolder _dir = new();

    public void Dispose() => _dir.Dispose();

    [Fact]
    public void Write_replaces_content_and_leaves_no_staging_file()
    {
        var path = _dir.File("data.bin");
        // The old text is longer than the new, so a write over it without truncation would leave a
        // visible tail.
        File.WriteAllText(path, "a much longer old content than the new one");

        AtomicFile.WriteAllText(path, "new");

        Assert.Equal("new", File.ReadAllText(path));
        Assert.Equal(["data.bin"], Directory.GetFiles(_dir.Path).Select(Path.GetFileName));
    }

    [Fact]
    public void Write_that_throws_midway_keeps_old_file_and_removes_staging()
    {
        var path = _dir.File("data.bin");
        File.WriteAllText(path, "old complete content");

        var ex = Assert.Throws<IOException>(() => AtomicFile.Write(path, stream =>
        {
            // Bytes have already gone into the stream when the exception comes, so the old content
            // survives only if that stream is not the target itself.
            stream.Write("half of the ne"u8);
            throw new IOException("disk full");
        }));

        Assert.Equal("disk full", ex.Message);
        Assert.Equal("old complete content", File.ReadAllText(path));
        Assert.Equal(["data.bin"], Directory.GetFiles(_dir.Path).Select(Path.GetFileName));
    }

    [Fact]
    public void Write_overwrites_a_leftover_staging_file()
    {
        var path = _dir.File("data.bin");
        File.WriteAllText(AtomicFile.StagingPathFor(path), "stale partial write from a killed process, longer than new");

        AtomicFile.WriteAllBytes(path, "new"u8);

        Assert.Equal("new", File.ReadAllText(path));
        Assert.False(File.Exists(AtomicFile.StagingPathFor(path)));
    }
}
