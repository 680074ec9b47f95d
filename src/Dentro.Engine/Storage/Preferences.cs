using System.Buffers;
using System.Text.Json;
using Dentro.Engine.Core;

namespace Dentro.Engine.Storage;

/// <summary>
/// Stored preferences: a typed key-value store (int, float, string) kept in memory. When constructed with a file
/// path it loads that file and rewrites the whole store to it, atomically: on every change, or, for a store that
/// defers its writes, only when <see cref="Save"/> or <see cref="SaveChanges"/> is called (a world saves its changes
/// at the end of each frame that made some, and everything when it is disposed); without a path it lives in memory only.
/// A deferred store's <see cref="SaveChanges"/> takes its snapshot at once and leaves the file to the disk writer
/// thread (which it does not wake), so a frame never waits for the disk; <see cref="Save"/> waits for that write and writes what is still missing, and
/// a store opened on the same file in this process waits for it before reading. Each key holds one value of one type: a getter of another type returns its default, and a setter
/// of another type replaces the value and its type. Safe to call from several threads.
/// <para>
/// File format (UTF-8 JSON): <c>{"ints":{"key":1},"floats":{"key":0.1},"strings":{"key":"text"}}</c>. Floats are
/// written in their shortest exact float32 form; NaN and the infinities as the strings "NaN", "Infinity",
/// "-Infinity". Missing sections are empty and unknown top-level properties are ignored.
/// </para>
/// <para>
/// A missing file reads as empty. A file that is not a JSON object, is larger than <see cref="MaxFileBytes"/> or
/// cannot be read at all reads as empty with one warning. Otherwise every readable value is kept: a value of the wrong type or out of range, a section that
/// is not an object, and everything after a break in the JSON are dropped, with one warning naming them. Either
/// way the file is copied aside (<see cref="UnreadableFiles"/>, numbered, never overwritten) before the next write
/// replaces it. A failed write logs an error (once until a write succeeds) and keeps the in-memory values;
/// <see cref="Save"/> retries it.
/// </para>
/// </summary>
public sealed class Preferences
{
    private const string IntsSection = "ints";
    private const string FloatsSection = "floats";
    private const string StringsSection = "strings";

    private static readonly JsonWriterOptions WriterOptions = new() { Indented = true };

    /// <summary>
    /// Largest file a store reads (4 MiB; the game's keys take a few kilobytes). A larger one is refused as unreadable
    /// rather than read and rewritten whole on every change.
    /// </summary>
    public const long MaxFileBytes = 4L * 1024 * 1024;

    private readonly Dictionary<string, Entry> _entries = new(StringComparer.Ordinal);

    // Room made for strings that grow at their end (MakeRoom, AppendString), by key: either the characters of the
    // key's current entry, or room no entry has used yet. Characters below an entry's length are never written
    // again, so a snapshot that holds an entry keeps reading its text while later appends go on after it.
    private readonly Dictionary<string, char[]> _room = new(StringComparer.Ordinal);
    private readonly object _gate = new();
    private readonly ArrayBufferWriter<byte>? _buffer;
    private readonly Utf8JsonWriter? _writer;
    private bool _dirty;
    private bool _keepCorruptAside;
    private bool _writeFailureLogged;
    private readonly bool _deferWrites;

    // A change not yet tried on the file: the end of a frame writes only then, so a failing disk is not retried every frame.
    private bool _untried;

    // Snapshots handed to the background: the one waiting to go and the one being written (copies of the entries, so
    // the background also does the serialising), the changes counted so a write knows whether it holds the latest,
    // and why the last one failed (logged on the caller's thread).
    private List<KeyValuePair<string, Entry>> _pending = [], _inFlight = [];
    private readonly List<KeyValuePair<string, Entry>> _snapshot = [];
    private readonly ArrayBufferWriter<byte>? _backgroundBuffer;
    private readonly Utf8JsonWriter? _backgroundWriter;
    private bool _hasPending, _writing;
    private long _changes, _pendingChanges;
    private string? _backgroundFailure;
    private readonly ManualResetEventSlim _idle = new(true);

    // Stores whose writes are under way, by file: a store opened on one of their files first waits for them, so in
    // this process a file read back always holds what was handed to the background before.
    // A plain dictionary under a lock: its entries are reused, where a concurrent one makes a node for every write.
    // Sized for many stores at once, so registering one does not grow it (the writer thread takes a few at a time).
    private static readonly Dictionary<string, Preferences> s_writing = new(64, StringComparer.Ordinal);
    private static readonly object s_writingGate = new();

    // Room in the snapshot lists for this many keys more than the file held, so the keys a session adds do not
    // grow them as they are written.
    private const int SpareKeys = 64;

    // The background write, queued as a kept job.
    private readonly BackgroundWrite? _backgroundWrite;

    // The file as a write needs it, made with the store so no write of it makes anything.
    private readonly AtomicFile.Target? _target;

    /// <summary>The backing file, or null for an in-memory store.</summary>
    public string? FilePath { get; }

    /// <summary>The file a world keeps its stored preferences in, in its persistent data folder.</summary>
    public const string FileName = "preferences.json";

    /// <summary>An in-memory store that never touches the disk.</summary>
    public Preferences()
    {
    }

    /// <summary>
    /// A store backed by <paramref name="filePath"/>, loaded now. Never throws for a missing or unreadable file. With
    /// <paramref name="deferWrites"/>, a change only marks the store unsaved and <see cref="Save"/> writes it: a
    /// frame that sets many values writes the file once.
    /// </summary>
    public Preferences(string filePath, bool deferWrites = false)
    {
        ArgumentException.ThrowIfNullOrEmpty(filePath);
        _deferWrites = deferWrites;
        FilePath = Path.GetFullPath(filePath);
        _target = AtomicFile.TargetFor(FilePath);
        _buffer = new ArrayBufferWriter<byte>(1024);
        _writer = new Utf8JsonWriter(_buffer, WriterOptions);
        Preferences? writer;
        lock (s_writingGate)
            s_writing.TryGetValue(FilePath, out writer);
        writer?.WaitForWrites();
        if (deferWrites)
        {
            _backgroundBuffer = new ArrayBufferWriter<byte>(1024);
            _backgroundWriter = new Utf8JsonWriter(_backgroundBuffer, WriterOptions);
            _backgroundWrite = new BackgroundWrite(this);
            DiskWriter.Start();
        }
        Load();
        int room = _entries.Count + SpareKeys;
        _snapshot.EnsureCapacity(room);
        if (deferWrites)
        {
            _pending.EnsureCapacity(room);
            _inFlight.EnsureCapacity(room);
        }
    }

    /// <summary>The stored int, or <paramref name="defaultValue"/> when the key is missing or holds another type.</summary>
    public int GetInt(string key, int defaultValue = 0)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_gate)
            return _entries.TryGetValue(key, out var e) && e.Kind == Kind.Int ? e.Int : defaultValue;
    }

    /// <summary>The stored float, or <paramref name="defaultValue"/> when the key is missing or holds another type.</summary>
    public float GetFloat(string key, float defaultValue = 0f)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_gate)
            return _entries.TryGetValue(key, out var e) && e.Kind == Kind.Float ? e.Float : defaultValue;
    }

    /// <summary>The stored string, or <paramref name="defaultValue"/> when the key is missing or holds another type.</summary>
    public string GetString(string key, string defaultValue = "")
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_gate)
        {
            if (!_entries.TryGetValue(key, out var e) || e.Kind != Kind.String)
                return defaultValue;
            if (e.Text is { } text)
                return text;
            // Appended in place: the string is made when first read, and kept.
            text = new string(e.Run!, 0, e.Int);
            _entries[key] = e with { Text = text };
            return text;
        }
    }

    /// <summary>
    /// The stored string's characters, read without making a string; empty when the key is missing or holds another
    /// type. What the span shows does not change when the store changes later.
    /// </summary>
    public ReadOnlySpan<char> GetStringChars(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_gate)
            return _entries.TryGetValue(key, out var e) && e.Kind == Kind.String ? e.Chars : default;
    }

    /// <summary>
    /// Makes room for <paramref name="chars"/> more characters, on top of any room made before, to be added to the
    /// key's string by <see cref="AppendString"/> without making anything. Changes no value.
    /// </summary>
    public void MakeRoom(string key, int chars)
    {
        ArgumentNullException.ThrowIfNull(key);
        ArgumentOutOfRangeException.ThrowIfNegative(chars);
        lock (_gate)
        {
            bool found = _entries.TryGetValue(key, out var e) && e.Kind == Kind.String;
            var now = found ? e.Chars : default;
            int had = _room.TryGetValue(key, out var room) ? room.Length : now.Length;
            var made = new char[Math.Max(had, now.Length) + chars];
            now.CopyTo(made);
            _room[key] = made;
            if (found && e.Run is not null)
                _entries[key] = e with { Run = made };
        }
    }

    /// <summary>
    /// Adds <paramref name="tail"/> to the end of the key's string (to "" when the key is missing or holds another
    /// type, as <see cref="SetString"/> would); the stored value is the same as setting the joined text. Within room
    /// made by <see cref="MakeRoom"/> it makes nothing.
    /// </summary>
    public void AppendString(string key, ReadOnlySpan<char> tail)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_gate)
        {
            bool found = _entries.TryGetValue(key, out var e);
            if (found && e.Kind == Kind.String && tail.IsEmpty)
                return;
            var now = found && e.Kind == Kind.String ? e.Chars : default;
            int length = now.Length + tail.Length;
            char[] run;
            if (found && e.Kind == Kind.String && e.Run is { } used && length <= used.Length)
                run = used;
            else if ((!found || e.Run is null) && _room.TryGetValue(key, out var free) && length <= free.Length)
            {
                run = free;
                now.CopyTo(run);
            }
            else
            {
                run = new char[Math.Max(length, 2 * now.Length)];
                now.CopyTo(run);
                _room[key] = run;
            }
            tail.CopyTo(run.AsSpan(now.Length));
            _entries[key] = new Entry(Kind.String, length, 0f, null, run);
            Changed();
        }
    }

    public void SetInt(string key, int value) => Set(key, new Entry(Kind.Int, value, 0f, null));

    public void SetFloat(string key, float value) => Set(key, new Entry(Kind.Float, 0, value, null));

    public void SetString(string key, string value)
    {
        ArgumentNullException.ThrowIfNull(value);
        Set(key, new Entry(Kind.String, 0, 0f, value));
    }

    /// <summary>True when the key holds a value of any type.</summary>
    public bool HasKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_gate)
            return _entries.ContainsKey(key);
    }

    public void DeleteKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_gate)
        {
            if (_entries.Remove(key, out var old))
            {
                if (old.Run is not null)
                    _room.Remove(key);
                Changed();
            }
        }
    }

    public void DeleteAll()
    {
        lock (_gate)
        {
            if (_entries.Count == 0)
                return;
            _entries.Clear();
            _room.Clear();
            Changed();
        }
    }

    /// <summary>True while a change has not reached the file (a deferred write, or a failed one).</summary>
    public bool HasUnsavedChanges
    {
        get
        {
            lock (_gate)
                return _dirty && FilePath is not null;
        }
    }

    /// <summary>
    /// Writes the store if a change has not reached the file yet (a deferred or failed write), after any write still
    /// under way; otherwise does nothing. The file holds every value set before the call when it returns (unless the
    /// write failed, which is logged).
    /// </summary>
    public void Save()
    {
        while (true)
        {
            lock (_gate)
            {
                if (!_writing)
                {
                    ReportBackgroundFailure();
                    if (_dirty)
                        Persist();
                    return;
                }
            }
            WaitForWrites();
        }
    }

    /// <summary>Waits until the snapshots <see cref="SaveChanges"/> handed to the background have been written (or have failed).</summary>
    public void WaitForWrites()
    {
        if (_idle.IsSet)
            return;
        DiskWriter.Hurry();
        _idle.Wait();
    }

    private void Set(string key, Entry entry)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_gate)
        {
            if (_entries.TryGetValue(key, out var old) && old.SameAs(entry))
                return;
            // Room an entry used goes with it: a snapshot may still read those characters.
            if (old.Run is not null)
                _room.Remove(key);
            _entries[key] = entry;
            Changed();
        }
    }

    /// <summary>
    /// Writes the store if it changed since the last write was tried (a failed write waits for another change or
    /// <see cref="Save"/>); a deferred store hands the write to a background thread.
    /// </summary>
    public void SaveChanges()
    {
        lock (_gate)
        {
            ReportBackgroundFailure();
            if (!_untried)
                return;
            // The first write of a store read from a damaged file keeps that file aside first, on the caller's thread.
            if (!_deferWrites || FilePath is null || _keepCorruptAside)
            {
                Persist();
                return;
            }
            _untried = false;
            _pending.Clear();
            _pending.AddRange(_entries);
            _pendingChanges = _changes;
            _hasPending = true;
            if (!_writing)
            {
                _writing = true;
                _idle.Reset();
                lock (s_writingGate)
                    s_writing[FilePath] = this;
                DiskWriter.Enqueue(_backgroundWrite!);
            }
        }
    }

    /// <summary>Writes the latest snapshot handed over, then any that came meanwhile (each replaces the one before).</summary>
    private void WritePending()
    {
        while (true)
        {
            long changes;
            lock (_gate)
            {
                if (!_hasPending)
                {
                    _writing = false;
                    lock (s_writingGate)
                        if (s_writing.TryGetValue(FilePath!, out var registered) && ReferenceEquals(registered, this))
                            s_writing.Remove(FilePath!);
                    _idle.Set();
                    return;
                }
                (_inFlight, _pending) = (_pending, _inFlight);
                changes = _pendingChanges;
                _hasPending = false;
            }
            string? failure = null;
            try
            {
                AtomicFile.WriteNow(_target!, Serialise(_inFlight, _backgroundBuffer!, _backgroundWriter!));
            }
            catch (Exception e)
            {
                // Not only IOException: the writer thread has nobody above it, and the store must not stay "writing".
                failure = e.Message;
            }
            lock (_gate)
            {
                if (failure is null)
                {
                    _writeFailureLogged = false;
                    _backgroundFailure = null;
                    if (_changes == changes)
                        _dirty = false;
                }
                else if (!_writeFailureLogged)
                {
                    _backgroundFailure = failure;
                    _writeFailureLogged = true;
                }
            }
        }
    }

    // Called holding the gate, on the thread that saves: a failed background write is logged there, once.
    private void ReportBackgroundFailure()
    {
        if (_backgroundFailure is not { } reason)
            return;
        _backgroundFailure = null;
        Log.Error($"Preferences file {FilePath} could not be written, keeping values in memory: {reason}");
    }

    private void Changed()
    {
        _dirty = true;
        _untried = true;
        _changes++;
        if (!_deferWrites)
            Persist();
    }

    private void Persist()
    {
        _untried = false;
        if (FilePath is null)
        {
            _dirty = false;
            return;
        }
        try
        {
            if (_keepCorruptAside)
            {
                UnreadableFiles.KeepAside(FilePath);
                _keepCorruptAside = false;
            }
            _snapshot.Clear();
            _snapshot.AddRange(_entries);
            AtomicFile.WriteAllBytes(FilePath, Serialise(_snapshot, _buffer!, _writer!));
            _dirty = false;
            _writeFailureLogged = false;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            if (!_writeFailureLogged)
                Log.Error($"Preferences file {FilePath} could not be written, keeping values in memory: {e.Message}");
            _writeFailureLogged = true;
        }
    }

    private static ReadOnlySpan<byte> Serialise(List<KeyValuePair<string, Entry>> entries, ArrayBufferWriter<byte> buffer, Utf8JsonWriter w)
    {
        buffer.ResetWrittenCount();
        w.Reset(buffer);
        w.WriteStartObject();
        WriteSection(w, entries, IntsSection, Kind.Int);
        WriteSection(w, entries, FloatsSection, Kind.Float);
        WriteSection(w, entries, StringsSection, Kind.String);
        w.WriteEndObject();
        w.Flush();
        return buffer.WrittenSpan;
    }

    private static void WriteSection(Utf8JsonWriter w, List<KeyValuePair<string, Entry>> entries, string section, Kind kind)
    {
        w.WriteStartObject(section);
        foreach (var (key, e) in entries)
        {
            if (e.Kind != kind)
                continue;
            w.WritePropertyName(key);
            switch (kind)
            {
                case Kind.Int:
                    w.WriteNumberValue(e.Int);
                    break;
                case Kind.Float when float.IsFinite(e.Float):
                    w.WriteNumberValue(e.Float);
                    break;
                case Kind.Float:
                    w.WriteStringValue(float.IsNaN(e.Float) ? "NaN" : e.Float > 0 ? "Infinity" : "-Infinity");
                    break;
                default:
                    w.WriteStringValue(e.Chars);
                    break;
            }
        }
        w.WriteEndObject();
    }

    private void Load()
    {
        byte[] bytes;
        try
        {
            using var file = new FileStream(FilePath!, FileMode.Open, FileAccess.Read, FileShare.Read);
            if (file.Length > MaxFileBytes)
            {
                Unreadable($"it holds {file.Length} bytes, more than the {MaxFileBytes} a preferences file may");
                return;
            }
            bytes = new byte[file.Length];
            file.ReadExactly(bytes);
        }
        catch (Exception e) when (e is FileNotFoundException or DirectoryNotFoundException)
        {
            return;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Unreadable(e.Message);
            return;
        }

        ReadOnlySpan<byte> json = bytes;
        if (json.StartsWith("\uFEFF"u8))
            json = json[3..];
        var dropped = new SkippedItems();
        try
        {
            Parse(json, dropped);
        }
        catch (InvalidDataException e)
        {
            _entries.Clear();
            Unreadable(e.Message);
            return;
        }
        if (dropped.Count > 0)
        {
            _keepCorruptAside = true;
            dropped.Warn($"Preferences file {FilePath}: dropped what could not be read, keeping the rest");
        }
    }

    private void Unreadable(string reason)
    {
        _keepCorruptAside = true;
        Log.Warning($"Preferences file {FilePath} is unreadable, starting empty: {reason}");
    }

    // Reads token by token so that one bad value costs only itself; a break in the JSON ends the reading there and
    // keeps what came before.
    private void Parse(ReadOnlySpan<byte> json, SkippedItems dropped)
    {
        var reader = new Utf8JsonReader(json);
        try
        {
            if (!reader.Read() || reader.TokenType != JsonTokenType.StartObject)
                throw new InvalidDataException($"expected a JSON object, found {(reader.TokenType == JsonTokenType.None ? "nothing" : reader.TokenType.ToString())}");
            while (reader.Read() && reader.TokenType == JsonTokenType.PropertyName)
            {
                string? section = Name(ref reader);
                reader.Read();
                Kind? kind = section switch
                {
                    IntsSection => Kind.Int,
                    FloatsSection => Kind.Float,
                    StringsSection => Kind.String,
                    _ => null,
                };
                if (kind is null || reader.TokenType != JsonTokenType.StartObject)
                {
                    if (kind is not null)
                        dropped.Add($"\"{section}\" (not an object)");
                    reader.Skip();
                    continue;
                }
                while (reader.Read() && reader.TokenType == JsonTokenType.PropertyName)
                {
                    string? key = Name(ref reader);
                    reader.Read();
                    if (key is not null && TryEntry(kind.Value, ref reader, out var entry))
                        _entries[key] = entry;
                    else
                        dropped.Add($"\"{section}\".\"{key ?? "?"}\"");
                    reader.Skip();
                }
            }
            // Anything after the closing brace is not ours either.
            if (reader.Read())
                dropped.Add($"what follows byte {reader.TokenStartIndex}");
        }
        catch (JsonException)
        {
            if (reader.TokenType == JsonTokenType.None)
                throw new InvalidDataException("not JSON");
            dropped.Add($"the rest of the file from byte {reader.BytesConsumed}");
        }
    }

    // A name with an escape that is not text (a lone surrogate) counts as unreadable, not as an error of the file.
    private static string? Name(ref Utf8JsonReader reader)
    {
        try
        {
            return reader.GetString();
        }
        catch (InvalidOperationException)
        {
            return null;
        }
    }

    private static bool TryEntry(Kind kind, ref Utf8JsonReader reader, out Entry entry)
    {
        entry = default;
        switch (kind)
        {
            case Kind.Int when reader.TokenType == JsonTokenType.Number && reader.TryGetInt32(out var i):
                entry = new Entry(Kind.Int, i, 0f, null);
                return true;
            case Kind.Float when reader.TokenType == JsonTokenType.Number && reader.TryGetSingle(out var f) && float.IsFinite(f):
                entry = new Entry(Kind.Float, 0, f, null);
                return true;
            case Kind.Float when reader.TokenType == JsonTokenType.String:
                float? named = Name(ref reader) switch
                {
                    "NaN" => float.NaN,
                    "Infinity" => float.PositiveInfinity,
                    "-Infinity" => float.NegativeInfinity,
                    _ => null,
                };
                if (named is not { } n)
                    return false;
                entry = new Entry(Kind.Float, 0, n, null);
                return true;
            case Kind.String when reader.TokenType == JsonTokenType.String && Name(ref reader) is { } text:
                entry = new Entry(Kind.String, 0, 0f, text);
                return true;
            default:
                return false;
        }
    }

    private enum Kind : byte
    {
        Int,
        Float,
        String,
    }

    // A string is its Text, or, appended in place, the first Int characters of Run (Text then made when first read).
    private readonly record struct Entry(Kind Kind, int Int, float Float, string? Text, char[]? Run = null)
    {
        public ReadOnlySpan<char> Chars => Text is { } text ? text : Run.AsSpan(0, Int);

        // Bitwise for floats so NaN counts as unchanged and -0 as different from 0.
        public bool SameAs(Entry other) =>
            Kind == other.Kind && (Kind == Kind.String
                ? Chars.SequenceEqual(other.Chars)
                : Int == other.Int && BitConverter.SingleToInt32Bits(Float) == BitConverter.SingleToInt32Bits(other.Float));
    }

    private sealed class BackgroundWrite(Preferences store) : DiskWriter.IJob
    {
        public void Run() => store.WritePending();
    }
}
