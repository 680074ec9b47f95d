/*
 * Checks files whose bytes are handed to a writer thread while the caller goes on. HasPending
 * tells that bytes still wait to be taken, IsWriting that a write is not finished, and
 * WaitForWrites blocks until the work is done. Newer bytes must win over older ones, and failures
 * must reach the log through the calling thread. The tests steer the timing with the file's write
 * gate or with WaitForWrites, since the writer otherwise runs at its own pace.
 */
using System.Text;
using Dentro.Engine.Core;
using Dentro.Engine.Storage;

namespace Dentro.Engine.Tests.Storage;

public sealed class BackgroundFileTests : IDisposable
{
    private readonly TempFolder _dir = new();
    private readonly PersistentFiles _files;
    private readonly LogSink _log = new();

    public BackgroundFileTests()
    {
        _files = new PersistentFiles(_dir.File("world"));
        Log.Sink = _log;
    }

    public void Dispose()
    {
        // The writer must be finished before the folder is deleted, or it could still be using
        // files in it.
        _files.WaitForWrites();
        _dir.Dispose();
    }

    private static string Text(string path) => File.ReadAllText(path);

    [Fact]
    public void A_write_handed_over_while_one_is_under_way_is_the_one_the_file_ends_with()
    {
        var file = _files.InBackground("Data");
        File.WriteAllText(file.Path, "old");

        // Holding the file's write gate stops the writer thread inside the first write, after it took the bytes.
        var gate = AtomicFile.GateFor(file.Path);
        Monitor.Enter(gate);
        try
        {
            file.Write("first, longer than the second"u8);
            DiskWriter.Hurry();
            // Once nothing is pending the writer has taken the first bytes, and it cannot finish
            // while this thread holds the gate. That makes the two checks below certain rather
            // than a matter of timing.
            SpinWait.SpinUntil(() => !file.HasPending);
            Assert.True(file.IsWriting);
            Assert.Equal("old", Text(file.Path));

            // The writer is stuck in the first write, so these bytes stay pending and are written
            // after it.
            file.Write("second"u8);
            Assert.True(file.HasPending);
        }
        finally
        {
            // A monitor must be released by the thread that entered it. Without the finally, a
            // failed assertion would leave the writer blocked and Dispose waiting for it.
            Monitor.Exit(gate);
        }
        file.WaitForWrites();

        Assert.Equal("second", Text(file.Path));
        Assert.False(file.IsWriting);
        Assert.Equal(["Data"], Directory.GetFiles(_files.Root).Select(Path.GetFileName));
        Assert.Empty(_log.Lines);
    }

    [Fact]
    public void Reads_and_plain_writes_of_the_file_come_after_what_was_handed_over()
    {
        var file = _files.InBackground("Data");
        // One object per path means that both ways of getting it share the same pending bytes.
        Assert.Same(file, BackgroundFile.For(file.Path));

        file.Write("handed over"u8);
        Assert.Equal("handed over", _files.ReadAllText("Data"));

        // A plain write waits for the background one, so it is not overwritten by it afterwards.
        file.Write("older"u8);
        _files.WriteAllText("Data", "newer");
        file.WaitForWrites();
        Assert.Equal("newer", _files.ReadAllText("Data"));

        file.Write("gone soon"u8);
        _files.Delete("Data");
        Assert.False(_files.Exists("Data"));
    }

    [Fact]
    public void A_failed_write_keeps_the_old_file_and_is_logged_once_by_the_thread_that_waits_or_writes_next()
    {
        var file = _files.InBackground("Data", "Level-progress file");
        // A folder where the staging file should be makes every write fail before the old file is touched.
        File.WriteAllText(file.Path, "old");
        Directory.CreateDirectory(AtomicFile.StagingPathFor(file.Path));

        file.Write("new"u8);
        _files.WaitForWrites();
        // This write fails for the same reason as the first, and the single log line below shows
        // that the repeat is not reported again.
        file.Write("newer"u8);
        file.WaitForWrites();

        var error = Assert.Single(_log.Lines);
        Assert.Equal(LogLevel.Error, error.Level);
        Assert.StartsWith($"Level-progress file {file.Path} could not be written: ", error.Text, StringComparison.Ordinal);
        Assert.Equal("old", Text(file.Path));

        Directory.Delete(AtomicFile.StagingPathFor(file.Path));
        file.Write("written"u8);
        file.WaitForWrites();
        Assert.Equal("written", Text(file.Path));
        Assert.Single(_log.Lines);
    }

    [Fact]
    public void A_warm_save_allocates_nothing_handing_over_nor_writing()
    {
        var file = _files.InBackground("Data");
        var target = AtomicFile.TargetFor(_files.GetFullPath("Plain"));
        var bytes = Encoding.UTF8.GetBytes(new string('x', 3000));
        // The first writes may allocate buffers and open what they need, so both routes are run
        // once before counting starts.
        file.Write(bytes);
        file.WaitForWrites();
        AtomicFile.WriteNow(target, bytes);

        long handing = 0, writing = 0;
        for (int i = 0; i < 5; i++)
        {
            // Changes the content in each round without changing its length; the last round writes
            // 'a' + 4, which is the 'e' checked below.
            bytes[0] = (byte)('a' + i);
            long before = GC.GetAllocatedBytesForCurrentThread();
            file.Write(bytes);
            handing += GC.GetAllocatedBytesForCurrentThread() - before;
            file.WaitForWrites();

            // The write itself, as the writer thread does it, here on this thread to be counted.
            before = GC.GetAllocatedBytesForCurrentThread();
            AtomicFile.WriteNow(target, bytes);
            writing += GC.GetAllocatedBytesForCurrentThread() - before;
        }

        Assert.Equal(0, handing);
        // Handing over must be free of allocation on all platforms, while the write itself is held
        // to that on Linux alone.
        if (OperatingSystem.IsLinux())
            Assert.Equal(0, writing);
        Assert.Equal('e', Text(file.Path)[0]);
        Assert.Equal(bytes, File.ReadAllBytes(target.Path));
    }
}
