/*
 * Checks a store of int, float and string preferences kept in one JSON file. A plain store writes
 * on each change, while a deferred one collects changes until SaveChanges hands a snapshot to the
 * background or Save is called. Most tests change one store and then open a second on the same
 * path through Reload, so that what they read comes from the disk and not from memory. Damaged
 * files must cost as little data as possible, with a single warning and a numbered copy kept
 * aside, so many tests also count log lines and copies.
 */
using System.Text;
using System.Text.Json;
using Dentro.Engine.Core;
using Dentro.Engine.Storage;

namespace Dentro.Engine.Tests.Storage;

public sealed class PreferencesTests : IDisposable
{
    private readonly TempFolder _dir = new();
    private readonly LogSink _log = new();
    private readonly string _path;

    public PreferencesTests()
    {
        _path = _dir.File("prefs.json");
        Log.Sink = _log;
    }

    public void Dispose() => _dir.Dispose();

    private int Warnings => _log.Lines.Count(l => l.Level == LogLevel.Warning);

    private Preferences Reload()
    {
        // The sink is static and opening a store may already log, so it is set before the
        // constructor runs.
        Log.Sink = _log;
        return new Preferences(_path);
    }

    [Fact]
    public void All_types_round_trip_through_a_new_store_on_the_same_file()
    {
        var prefs = Reload();
        prefs.SetInt("level", 7);
        prefs.SetInt("min", int.MinValue);
        prefs.SetInt("max", int.MaxValue);
        prefs.SetFloat("volume", 0.75f);
        prefs.SetString("name", "Zoë \"the\" blob\n\ttab");
        prefs.SetString("empty", "");
        // An empty key is a valid key, distinct from an absent one.
        prefs.SetString("", "empty key");

        var again = Reload();

        Assert.Equal(7, again.GetInt("level"));
        Assert.Equal(int.MinValue, again.GetInt("min"));
        Assert.Equal(int.MaxValue, again.GetInt("max"));
        Assert.Equal(0.75f, again.GetFloat("volume"));
        Assert.Equal("Zoë \"the\" blob\n\ttab", again.GetString("name"));
        Assert.True(again.HasKey("empty"));
        // The default differs from the stored value, so this tells a stored empty string from a
        // missing one.
        Assert.Equal("", again.GetString("empty", "default"));
        Assert.Equal("empty key", again.GetString(""));
        Assert.Empty(_log.Lines);
    }

    /// <summary>
    /// Covers values that a careless text form would lose. 1e-38f lies below the smallest normal
    /// float, 16777217f is rounded to 16777216 before it is ever stored, and NaN and the infinities
    /// have no JSON number form at all.
    /// </summary>
    public static TheoryData<float> ExactFloats => new()
    {
        0.1f, 1.0099994f, float.MaxValue, float.MinValue, float.Epsilon, 1e-38f, 16777217f, -123.456f,
        BitConverter.Int32BitsToSingle(int.MinValue), // -0
        float.NaN, float.PositiveInfinity, float.NegativeInfinity,
    };

    [Theory]
    [MemberData(nameof(ExactFloats))]
    public void Floats_round_trip_bit_for_bit(float value)
    {
        Reload().SetFloat("f", value);

        // The default of 42 is not among the tested values, so a value lost on the way cannot pass
        // for a correct one.
        var read = Reload().GetFloat("f", 42f);

        // Compares bits because == treats -0 and 0 as equal and would miss a lost sign.
        Assert.Equal(BitConverter.SingleToInt32Bits(value), BitConverter.SingleToInt32Bits(read));
    }

    [Fact]
    public void Reading_a_key_as_another_type_returns_the_default_and_setting_replaces_the_type()
    {
        var prefs = new Preferences();
        prefs.SetInt("k", 5);

        // Asking for the wrong type gives the caller's default and leaves the stored int alone, as
        // the GetInt two lines on confirms.
        Assert.Equal(2.5f, prefs.GetFloat("k", 2.5f));
        Assert.Equal("d", prefs.GetString("k", "d"));
        Assert.Equal(5, prefs.GetInt("k"));
        Assert.Equal(9, prefs.GetInt("absent", 9));

        prefs.SetString("k", "text");
        Assert.Equal(7, prefs.GetInt("k", 7));
        Assert.Equal("text", prefs.GetString("k"));

        var onDisk = Reload();
        onDisk.SetFloat("k", 1f);
        // A key has one type at a time, on disk too: the int must push out the float, so reading
        // the float afterwards gives the default 0.
        onDisk.SetInt("k", 3);
        Assert.Equal(3, Reload().GetInt("k"));
        Assert.Equal(0f, Reload().GetFloat("k"));
    }

    [Fact]
    public void DeleteKey_and_DeleteAll_persist()
    {
        var prefs = Reload();
        prefs.SetInt("a", 1);
        prefs.SetFloat("b", 2f);
        prefs.SetString("c", "3");

        prefs.DeleteKey("b");
        // Deleting a key that was never set does nothing and logs nothing.
        prefs.DeleteKey("never-set");
        var afterDelete = Reload();
        Assert.True(afterDelete.HasKey("a"));
        Assert.False(afterDelete.HasKey("b"));
        Assert.Equal("3", afterDelete.GetString("c"));

        afterDelete.DeleteAll();
        var afterDeleteAll = Reload();
        Assert.False(afterDeleteAll.HasKey("a"));
        Assert.False(afterDeleteAll.HasKey("c"));
        Assert.Empty(_log.Lines);
    }

    /// <summary>
    /// Opening a store must not look at the staging file. The first case holds level 9 in cut-off
    /// JSON, and the expected 3 shows that none of it leaks in.
    /// </summary>
    [Theory]
    [InlineData("{\"ints\":{\"level\":9")]
    [InlineData("")]
    public void Interrupted_write_leaves_the_old_file_in_force(string stagingContent)
    {
        var prefs = Reload();
        prefs.SetInt("level", 3);
        prefs.SetString("name", "old");
        // A process killed between writing the staging file and renaming it leaves this behind.
        File.WriteAllText(AtomicFile.StagingPathFor(_path), stagingContent);

        var again = Reload();

        Assert.Equal(3, again.GetInt("level"));
        Assert.Equal("old", again.GetString("name"));
        Assert.Empty(_log.Lines);

        // The next write has to cope with the leftover: it replaces the staging file and then
        // removes it by completing.
        again.SetInt("level", 4);
        Assert.Equal(4, Reload().GetInt("level"));
        Assert.False(File.Exists(AtomicFile.StagingPathFor(_path)));
    }

    /// <summary>
    /// None of these has a JSON object at the top, so there is no value to rescue and the store
    /// starts empty.
    /// </summary>
    public static TheoryData<string, byte[]> CorruptFiles => new()
    {
        { "garbage bytes", [0xFF, 0xFE, 0x00, 0x13, 0x80, 0x7B, 0xC3] },
        { "array at top", Encoding.UTF8.GetBytes("[1,2,3]") },
        { "text", Encoding.UTF8.GetBytes("hello") },
        { "empty file", [] },
    };

    [Theory]
    [MemberData(nameof(CorruptFiles))]
    public void Corrupt_file_reads_as_empty_with_one_warning_and_is_kept_aside(string name, byte[] content)
    {
        // The name only labels the case in the test results.
        _ = name;
        File.WriteAllBytes(_path, content);

        var prefs = Reload();

        Assert.False(prefs.HasKey("level"));
        Assert.Equal(1, Warnings);
        Assert.True(_log.Contains($"Preferences file {_path} is unreadable, starting empty: ", LogLevel.Warning));

        // The copy is checked after this write, because it is the write that would otherwise
        // destroy the unreadable content.
        prefs.SetInt("level", 5);

        Assert.Equal(content, File.ReadAllBytes(_path + ".corrupt-1"));
        using (var doc = JsonDocument.Parse(File.ReadAllBytes(_path)))
            Assert.Equal(5, doc.RootElement.GetProperty("ints").GetProperty("level").GetInt32());
        Assert.Equal(5, Reload().GetInt("level"));
        Assert.Equal(1, Warnings);
    }

    /// <summary>
    /// The cap is inclusive: a file of exactly MaxFileBytes is read, and one byte more is refused
    /// without keeping any of its values.
    /// </summary>
    [Theory]
    [InlineData(0, true)]
    [InlineData(1, false)]
    public void A_file_past_the_size_cap_is_refused_as_unreadable_and_kept_aside(int over, bool read)
    {
        // A real store in a file padded by one long string to exactly the cap, or one byte past it.
        string head = "{\"ints\":{\"level\":3},\"strings\":{\"pad\":\"";
        string tail = "\"}}";
        // The text is plain ASCII, so its length in characters is also its size in bytes, and the
        // padding brings it to the cap plus over.
        string text = head + new string('x', (int)Preferences.MaxFileBytes - head.Length - tail.Length + over) + tail;
        File.WriteAllText(_path, text);

        var prefs = Reload();

        Assert.Equal(read ? 3 : 0, prefs.GetInt("level"));
        Assert.Equal(read ? 0 : 1, Warnings);
        if (read)
            return;
        Assert.True(_log.Contains($"Preferences file {_path} is unreadable, starting empty: it holds {Preferences.MaxFileBytes + 1} bytes", LogLevel.Warning));
        prefs.SetInt("level", 4);
        Assert.Equal(text.Length, new FileInfo(_path + ".corrupt-1").Length);
        // The small size shows that the padding string was not carried into the new file.
        Assert.True(new FileInfo(_path).Length < 1000);
        Assert.Equal(4, Reload().GetInt("level"));
    }

    /// <summary>
    /// Each case has one fault and a good "level" that must survive. 3000000000 exceeds
    /// int.MaxValue (2147483647), 1e39 exceeds float.MaxValue (about 3.4e38), and a lone surrogate
    /// in a key is shown as "?". The last two break the JSON itself, so what was read before the
    /// break is kept and the rest is reported by byte position.
    /// </summary>
    [Theory]
    [InlineData("{\"ints\":{\"level\":3,\"coins\":\"three\"}}", "\"ints\".\"coins\"")]
    [InlineData("{\"ints\":{\"level\":3,\"coins\":3000000000}}", "\"ints\".\"coins\"")]
    [InlineData("{\"ints\":{\"level\":3},\"floats\":{\"vol\":1e39}}", "\"floats\".\"vol\"")]
    [InlineData("{\"ints\":{\"level\":3},\"floats\":{\"vol\":\"loud\"}}", "\"floats\".\"vol\"")]
    [InlineData("{\"strings\":[1],\"ints\":{\"level\":3}}", "\"strings\" (not an object)")]
    [InlineData("{\"ints\":{\"\\uDFFF\":1,\"level\":3}}", "\"ints\".\"?\"")]
    [InlineData("{\"ints\":{\"level\":3},\"floats\":{\"vol", "the rest of the file from byte")]
    [InlineData("{\"ints\":{\"level\":3}}}garbage", "the rest of the file from byte")]
    public void One_bad_value_is_dropped_with_a_warning_and_the_rest_kept(string text, string named)
    {
        File.WriteAllText(_path, text);

        var prefs = Reload();

        Assert.Equal(3, prefs.GetInt("level"));
        Assert.Equal(1, Warnings);
        var warning = _log.Lines.Single(l => l.Level == LogLevel.Warning).Text;
        Assert.StartsWith($"Preferences file {_path}: dropped what could not be read, keeping the rest (1): ", warning, StringComparison.Ordinal);
        Assert.Contains(named, warning, StringComparison.Ordinal);

        prefs.SetInt("music", 1);
        // The copy holds the whole text as it was, including the value that was dropped from the
        // live file.
        Assert.Equal(text, File.ReadAllText(_path + ".corrupt-1"));
        var again = Reload();
        Assert.Equal((3, 1), (again.GetInt("level"), again.GetInt("music")));
        Assert.Equal(1, Warnings);
    }

    [Fact]
    public void Copies_kept_aside_are_numbered_never_overwritten_and_the_newest_five_stay()
    {
        // Each round breaks the file, opens it and writes, which puts one more copy aside. After
        // seven rounds copies 1 and 2 are gone and 3 to 7 remain; numbers go on from the highest
        // and are not reused.
        for (int round = 1; round <= 7; round++)
        {
            File.WriteAllText(_path, $"broken {round}");
            Reload().SetInt("round", round);
        }
        Assert.Equal([3, 4, 5, 6, 7], UnreadableFiles.CopyNumbers(_path));
        for (int n = 3; n <= 7; n++)
            Assert.Equal($"broken {n}", File.ReadAllText($"{_path}.corrupt-{n}"));
        Assert.Equal(7, Reload().GetInt("round"));
    }

    [Fact]
    public void Mutated_files_never_throw_and_leave_a_store_that_writes_and_reads_back()
    {
        var prefs = Reload();
        for (int i = 0; i < 12; i++)
        {
            prefs.SetInt($"i{i}", i * 37);
            prefs.SetFloat($"f{i}", i / 7f);
            prefs.SetString($"s{i}", $"text {i}");
        }
        byte[] good = File.ReadAllBytes(_path);
        // A fixed seed gives the same mutations in each run, so a failing round can be repeated.
        var random = new SeededRandom(20);
        for (int round = 0; round < 500; round++)
        {
            byte[] bytes = (byte[])good.Clone();
            // Makes one to three changes, given that Range excludes its upper bound, as the index
            // below needs. Two may hit the same byte or write the value already there, so some
            // rounds can leave the file intact.
            for (int m = random.Range(1, 4); m > 0; m--)
                bytes[random.Range(0, bytes.Length)] = (byte)random.Range(0, 256);
            File.WriteAllBytes(_path, bytes);
            _log.Clear();

            var mutated = Reload();
            // The log was cleared for this round, so this counts only what opening the mutated
            // file reported. Zero is allowed, as a change inside a string may still be valid.
            Assert.True(Warnings <= 1);
            mutated.SetInt("after", round);
            Assert.Equal(round, Reload().GetInt("after"));
            // Removes this round's copies so that they do not carry over into the next.
            foreach (var copy in UnreadableFiles.CopyNumbers(_path))
                File.Delete($"{_path}.corrupt-{copy}");
        }
    }

    [Fact]
    public void Missing_file_is_silently_empty()
    {
        var prefs = Reload();

        Assert.False(prefs.HasKey("anything"));
        Assert.Empty(_log.Lines);
        // With nothing changed, Save does not create a file.
        prefs.Save();
        Assert.False(File.Exists(_path));
    }

    [Fact]
    public void Failed_write_logs_one_error_keeps_the_value_and_Save_retries()
    {
        Log.Sink = _log;
        var folder = _dir.File("not-yet");
        var path = Path.Combine(folder, "prefs.json");
        var prefs = new Preferences(path);

        // The folder does not exist, so both writes fail, yet only one error is logged and both
        // values stay readable in memory.
        prefs.SetInt("a", 1);
        prefs.SetInt("b", 2);

        Assert.Equal(1, prefs.GetInt("a"));
        Assert.Equal(2, prefs.GetInt("b"));
        Assert.Single(_log.Lines, l => l.Level == LogLevel.Error && l.Text.Contains(path, StringComparison.Ordinal));

        Directory.CreateDirectory(folder);
        // Save writes the whole store, so both values reach the file although neither was set
        // again.
        prefs.Save();

        var again = new Preferences(path);
        Assert.Equal(1, again.GetInt("a"));
        Assert.Equal(2, again.GetInt("b"));
    }
    [Fact]
    public void A_world_writes_the_changes_of_a_frame_at_its_end_and_what_is_left_when_disposed()
    {
        string file = _dir.File("preferences.json");
        var world = new World(new WorldOptions { DataFolder = _dir.Path });
        world.Preferences.SetInt("level", 4);
        world.Preferences.SetString("skin", "moss");
        // The world's store is deferred: before the first step the changes exist in memory only.
        Assert.False(File.Exists(file));
        Assert.True(world.Preferences.HasUnsavedChanges);

        world.Step(1f / 60f);
        // The step only hands the snapshot to the writer thread, so the test waits before reading
        // the file.
        world.Preferences.WaitForWrites();

        Assert.False(world.Preferences.HasUnsavedChanges);
        var written = new Preferences(file);
        Assert.Equal(4, written.GetInt("level"));
        Assert.Equal("moss", written.GetString("skin"));

        world.Preferences.SetInt("level", 5);
        // No step has run since the change, so the file still has the value of the last frame.
        Assert.Equal(4, new Preferences(file).GetInt("level"));
        // Disposing writes the outstanding change without another step.
        world.Dispose();
        Assert.Equal(5, new Preferences(file).GetInt("level"));
        Assert.False(File.Exists(AtomicFile.StagingPathFor(file)));
    }

    [Fact]
    public void A_deferred_store_writes_only_when_saved()
    {
        var prefs = new Preferences(_path, deferWrites: true);
        prefs.SetInt("a", 1);
        prefs.SetInt("a", 2);
        // Of the four changes only "b" should remain, which shows that the snapshot holds the
        // final state and not a replay of the sets.
        prefs.DeleteKey("a");
        prefs.SetFloat("b", 0.5f);
        Assert.False(File.Exists(_path));

        prefs.SaveChanges();
        prefs.WaitForWrites();

        var again = Reload();
        Assert.False(again.HasKey("a"));
        Assert.Equal(0.5f, again.GetFloat("b"));
        Assert.False(prefs.HasUnsavedChanges);
        Assert.Empty(_log.Lines);
    }

    [Fact]
    public void Writes_left_to_the_background_keep_the_latest_snapshot_and_lose_no_later_change()
    {
        var prefs = new Preferences(_path, deferWrites: true);
        // Saves follow each other without waiting, so a snapshot may be overtaken by a newer one
        // before it is written. Only the fiftieth must be on the file in the end, with both of its
        // values from the same round.
        for (int i = 1; i <= 50; i++)
        {
            prefs.SetInt("coins", i);
            prefs.SetString("last", "frame " + i);
            prefs.SaveChanges();
        }
        // Set after the last snapshot: not on the file until saved.
        prefs.SetFloat("volume", 0.25f);

        // Opened on the same file, a store waits for the writes under way.
        var written = Reload();
        Assert.Equal(50, written.GetInt("coins"));
        Assert.Equal("frame 50", written.GetString("last"));
        Assert.False(written.HasKey("volume"));
        Assert.True(prefs.HasUnsavedChanges);

        prefs.Save();
        Assert.False(prefs.HasUnsavedChanges);
        Assert.Equal(0.25f, Reload().GetFloat("volume"));
        Assert.False(File.Exists(AtomicFile.StagingPathFor(_path)));
        Assert.Empty(_log.Lines);
    }

    [Fact]
    public void Handing_a_changed_value_to_the_background_allocates_nothing_on_the_saving_thread()
    {
        var prefs = new Preferences(_path, deferWrites: true);
        for (int i = 0; i < 20; i++)
            prefs.SetInt("key " + i, i);
        // A first save lets the store set up what it reuses later, so that the loop measures the
        // steady state.
        prefs.SaveChanges();
        prefs.WaitForWrites();

        long bytes = 0;
        // The counter covers the current thread only, so the writer thread's work does not enter
        // it. The wait comes after the sum is taken and is not measured either.
        for (int i = 1; i <= 10; i++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            prefs.SetInt("key 3", 100 + i);
            prefs.SaveChanges();
            bytes += GC.GetAllocatedBytesForCurrentThread() - before;
            prefs.WaitForWrites();
        }

        Assert.Equal(0, bytes);
        // The last round sets 100 + 10.
        Assert.Equal(110, Reload().GetInt("key 3"));
    }

    // Steps on key "k": room N, add TEXT, get (reads the string), set TEXT, int (an int takes the key), del.
    [Theory]
    [InlineData("add 1-|add 0-|add 2-")]
    [InlineData("room 6|add 1-|add 0-|add 2-")]
    [InlineData("set 3-|room 2|add 1-|add 0-|add 12-")]
    [InlineData("room 4|add 1-|get|add 0-|get|add 2-")]
    [InlineData("room 4|add 1-|set x|add 0-|del|add 2-|room 1|int|add 5-")]
    [InlineData("int|room 3|add 1-|add \"é\n-")]
    [InlineData("room 2|room 2|add 1-|add 0-|add |add 2-")]
    public void Adding_to_a_string_stores_and_writes_what_setting_the_joined_text_would(string steps)
    {
        // Both stores get the same steps, one by appending and the other by setting the joined
        // text, which serves as the reference. Both write on each change, so their files can be
        // compared at the end.
        var added = new Preferences(_path);
        var set = new Preferences(_dir.File("set.json"));
        foreach (string step in steps.Split('|'))
        {
            // Everything after the first space is the argument, so "add " appends an empty string,
            // and a step without a space has none.
            string arg = step.Contains(' ') ? step[(step.IndexOf(' ') + 1)..] : "";
            switch (step.Split(' ')[0])
            {
                case "room":
                    // Room is only capacity, so the reference store has no matching step. Running
                    // out of it must not matter: with room 2, "1-" fits and the "0-" after it goes
                    // beyond.
                    added.MakeRoom("k", int.Parse(arg));
                    break;
                case "add":
                    added.AppendString("k", arg);
                    // If the key is absent or holds an int, GetString gives its default and the
                    // result is just the argument. AppendString must likewise replace an int
                    // instead of failing.
                    set.SetString("k", set.GetString("k") + arg);
                    break;
                case "get":
                    Assert.Equal(set.GetString("k"), added.GetString("k"));
                    break;
                case "set":
                    added.SetString("k", arg);
                    set.SetString("k", arg);
                    break;
                case "int":
                    added.SetInt("k", 4);
                    set.SetInt("k", 4);
                    break;
                case "del":
                    added.DeleteKey("k");
                    set.DeleteKey("k");
                    break;
            }
        }

        Assert.Equal(set.GetStringChars("k").ToString(), added.GetStringChars("k").ToString());
        // Equal bytes mean that appended text is escaped just as set text is; the case with a
        // quote, an accented letter and a line break depends on this.
        Assert.Equal(File.ReadAllBytes(_dir.File("set.json")), File.ReadAllBytes(_path));
        Assert.Equal(set.GetString("k"), added.GetString("k"));
        Assert.Equal(set.GetString("k"), Reload().GetString("k"));
    }

    [Fact]
    public void Adding_within_room_allocates_nothing_and_the_background_writes_each_latest_text()
    {
        var prefs = new Preferences(_path, deferWrites: true);
        prefs.SetString("k", "7-");
        prefs.SaveChanges();
        prefs.WaitForWrites();
        // Exactly what the loop adds: ten entries of two characters and forty of three, 20 + 120 =
        // 140. The "7-" already stored is not counted.
        prefs.MakeRoom("k", 140);

        var expected = new StringBuilder("7-");
        long bytes = 0;
        for (int i = 0; i < 50; i++)
        {
            // The entry is built before the counter is read, because making the string allocates.
            string entry = i + "-";
            expected.Append(entry);
            long before = GC.GetAllocatedBytesForCurrentThread();
            prefs.AppendString("k", entry);
            prefs.SaveChanges();
            bytes += GC.GetAllocatedBytesForCurrentThread() - before;
        }
        // Opened on the same file, a store waits for the writes under way: the last snapshot holds every entry.
        Assert.Equal(expected.ToString(), Reload().GetString("k"));

        Assert.Equal(0, bytes);
        Assert.Equal(expected.ToString(), prefs.GetString("k"));
        Assert.Empty(_log.Lines);
    }

    [Fact]
    public void A_failed_background_write_is_logged_once_by_the_saving_thread_and_Save_retries()
    {
        // The folder is missing, so background writes to this path fail until it is created
        // further down.
        var folder = _dir.File("gone");
        var path = Path.Combine(folder, "prefs.json");
        var prefs = new Preferences(path, deferWrites: true);
        prefs.SetInt("a", 1);
        prefs.SaveChanges();
        prefs.WaitForWrites();
        // The failure is told on the next save, on the thread that saves.
        Assert.Empty(_log.Lines);
        prefs.SetInt("a", 2);
        prefs.SaveChanges();
        prefs.WaitForWrites();
        // Two writes have failed by now, and this save gives the second failure its chance to be
        // logged, so the single error below shows that repeats stay quiet.
        prefs.SaveChanges();

        Assert.Single(_log.Lines, l => l.Level == LogLevel.Error && l.Text.Contains(path, StringComparison.Ordinal));
        // A failed write puts the store back to unsaved, so the change is not taken for written
        // and a later Save still includes it.
        Assert.True(prefs.HasUnsavedChanges);
        Assert.Equal(2, prefs.GetInt("a"));

        Directory.CreateDirectory(folder);
        prefs.Save();
        Assert.False(prefs.HasUnsavedChanges);
        Assert.Equal(2, new Preferences(path).GetInt("a"));
        // The successful retry adds no error to the one already logged.
        Assert.Single(_log.Lines, l => l.Level == LogLevel.Error);
    }
}
