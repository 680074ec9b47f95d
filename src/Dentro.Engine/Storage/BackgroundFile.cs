using Dentro.Engine.Core;

namespace Dentro.Engine.Storage;

/// <summary>
/// A file rewritten whole from play without the frame waiting for the disk: <see cref="Write"/> copies the bytes and
/// hands them to the disk writer thread, which replaces the file as <see cref="AtomicFile"/> does (a staging file,
/// flushed, renamed over), so a crash at any moment leaves the old file or the new one. Writes handed over while one
/// is under way coalesce: the file ends with the last bytes handed over, and two writes of one file never overlap.
/// There is one per file in the process (<see cref="For"/>), so every writer of a file goes through it; a plain
/// <see cref="AtomicFile"/> write of the file and the reads of <see cref="PersistentFiles"/> first wait for it. A
/// failed write is logged once, on the thread that hands over the next write or waits for this one, and the file
/// keeps its old content. The process waits for the writes under way before it exits.
/// </summary>
public sealed class BackgroundFile : DiskWriter.IJob
{
    private static readonly Dictionary<string, BackgroundFile> s_files = new(StringComparer.Ordinal);
    private static readonly object s_filesGate = new();

    private readonly object _gate = new();
    private readonly ManualResetEventSlim _idle = new(true);
    private readonly AtomicFile.Target _target;
    private readonly string _label;

    // The bytes waiting to go and the ones being written; they swap, so each grows to the largest content and stays.
    private byte[] _pending = new byte[1024], _inFlight = new byte[1024];
    private int _pendingLength, _inFlightLength;
    private bool _hasPending, _queued;
    private string? _failure;
    private bool _failureLogged;

    // The folders (PersistentFiles) using this writer; the process forgets it when the last one lets go.
    private int _users;

    private BackgroundFile(string path, string label)
    {
        _target = AtomicFile.TargetFor(path);
        _label = label;
    }

    /// <summary>The full path of the file.</summary>
    public string Path => _target.Path;

    /// <summary>
    /// The file's writer: one per full path in the process (the first caller's <paramref name="label"/> names the file
    /// in its log lines, as in "Level-progress file"). Starts the writer thread, so the first write does not.
    /// </summary>
    public static BackgroundFile For(string fullPath, string label = "File")
    {
        ArgumentException.ThrowIfNullOrEmpty(fullPath);
        if (!System.IO.Path.IsPathFullyQualified(fullPath))
            throw new ArgumentException($"'{fullPath}' is not a full path.", nameof(fullPath));
        DiskWriter.Start();
        lock (s_filesGate)
        {
            if (!s_files.TryGetValue(fullPath, out var file))
                s_files[fullPath] = file = new BackgroundFile(fullPath, label);
            return file;
        }
    }

    /// <summary>The file's writer as <see cref="For"/> gives it, counted as one more user until <see cref="Release"/>.</summary>
    internal static BackgroundFile Use(string fullPath, string label)
    {
        lock (s_filesGate)
        {
            var file = For(fullPath, label);
            file._users++;
            return file;
        }
    }

    /// <summary>
    /// A user is done: waits for the file's writes, and once no user is left and nothing is being written the process
    /// forgets the writer (a later <see cref="For"/> makes a new one).
    /// </summary>
    internal void Release()
    {
        WaitForWrites();
        lock (s_filesGate)
        {
            if (--_users > 0 || IsWriting)
                return;
            if (s_files.TryGetValue(Path, out var kept) && ReferenceEquals(kept, this))
                s_files.Remove(Path);
        }
    }

    /// <summary>Waits for the writes handed over for <paramref name="fullPath"/>, if it has a writer.</summary>
    internal static void WaitFor(string fullPath)
    {
        BackgroundFile? file;
        lock (s_filesGate)
            s_files.TryGetValue(fullPath, out file);
        file?.WaitUntilWritten();
    }

    /// <summary>True while bytes handed over wait for the writer thread to take them.</summary>
    internal bool HasPending
    {
        get
        {
            lock (_gate)
                return _hasPending;
        }
    }

    /// <summary>True while bytes handed over have not been written (or failed) yet.</summary>
    public bool IsWriting
    {
        get
        {
            lock (_gate)
                return _queued;
        }
    }

    /// <summary>
    /// Hands <paramref name="bytes"/> over to be the file's content; returns at once. The bytes are copied, so the
    /// caller may reuse its buffer. Allocates nothing once the file's buffers have grown to its size.
    /// </summary>
    public void Write(ReadOnlySpan<byte> bytes)
    {
        LogFailure();
        lock (_gate)
        {
            if (_pending.Length < bytes.Length)
                _pending = new byte[Math.Max(bytes.Length, _pending.Length * 2)];
            bytes.CopyTo(_pending);
            _pendingLength = bytes.Length;
            _hasPending = true;
            if (_queued)
                return;
            _queued = true;
            _idle.Reset();
        }
        DiskWriter.Enqueue(this);
    }

    /// <summary>Waits until the file holds what was handed over before the call (or its write failed, which is logged).</summary>
    public void WaitForWrites()
    {
        WaitUntilWritten();
        LogFailure();
    }

    private void WaitUntilWritten()
    {
        if (_idle.IsSet)
            return;
        DiskWriter.Hurry();
        _idle.Wait();
    }

    void DiskWriter.IJob.Run()
    {
        while (true)
        {
            lock (_gate)
            {
                if (!_hasPending)
                {
                    _queued = false;
                    _idle.Set();
                    return;
                }
                (_pending, _inFlight) = (_inFlight, _pending);
                _inFlightLength = _pendingLength;
                _hasPending = false;
                // The spare grows with the content here, on this thread, so the next hand-over need not.
                if (_pending.Length < _inFlight.Length)
                    _pending = new byte[_inFlight.Length];
            }
            string? failure = null;
            try
            {
                AtomicFile.WriteNow(_target, _inFlight.AsSpan(0, _inFlightLength));
            }
            catch (Exception e)
            {
                // Not only IOException: this thread has nobody above it to catch anything.
                failure = e.Message;
            }
            lock (_gate)
            {
                if (failure is null)
                    _failureLogged = false;
                else if (!_failureLogged)
                    _failure = failure;
            }
        }
    }

    // On the caller's thread, so the line goes to the log of the world that writes.
    private void LogFailure()
    {
        string? failure;
        lock (_gate)
        {
            failure = _failure;
            if (failure is null)
                return;
            _failure = null;
            _failureLogged = true;
        }
        Log.Error($"{_label} {Path} could not be written: {failure}");
    }
}
