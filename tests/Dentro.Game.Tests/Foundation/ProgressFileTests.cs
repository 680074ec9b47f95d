/*
 * Checks how level progress is written to and read from the JSON save. Taking a collectible or
 * calling GameManager.Save puts LevelManager's LevelData in its data list and writes that list to
 * SaveFileFullPath. LoadData reads the text back and replaces LevelData, or keeps the current
 * record when the text is unusable. The tests cover the exact text, allocations, damaged input and
 * failing writes.
 */
using Dentro.Engine.Core;
using Dentro.Game;

namespace Dentro.Game.Tests.Foundation;

public class ProgressFileTests
{
    private const string Saved = "<color=yellow>GAME SAVED</color>";

    /// <summary>
    /// Compared character by character, so a change to a saved field's name, order or default
    /// breaks the tests that use it. HasOpened and Collected are true because those tests first
    /// open the button's door and take the collectible.
    /// </summary>
    private const string AfterTakingTheCollectible =
        """{"Items":[{"Name":"GamePlay","HasPlayerPassedIntro":false,"HasRevealedCompletionToPlayer":false,"Collectibles":[{"ID":0,"Collected":true,"Revealed":false}],"VideoHints":[{"IsFreeVideo":false}],"Buttons":[{"ID":0,"HasOpened":true}],"Breakables":[],"InfectionLevel":0,"Secrets":[],"Paintings":[],"Critters":[]}]}""";

    [Fact]
    public void Taking_the_collectible_saves_the_plays_single_record_with_fields_in_declaration_order()
    {
        using var world = GamePlayFixture.StartLevel(0);
        var level = LevelManager.Instance!;
        level.TheButtons[0].OpenDoor(false);

        level.TheCollectibles[0].Collect(true);

        Assert.True(world.Log.Contains(Saved));
        Assert.Equal(0f, level.LevelData.InfectionLevel);
        Assert.Equal(AfterTakingTheCollectible, world.Files.ReadAllText(level.SaveFileFullPath));

        // A second save replaces the same record: the file never grows.
        GameManager.Instance!.Save();
        Assert.Equal(AfterTakingTheCollectible, world.Files.ReadAllText(level.SaveFileFullPath));
        Assert.Single(level.data);
    }

    [Fact]
    public void Taking_the_collectible_and_its_save_allocate_nothing()
    {
        // Two levels: the first only readies the code.
        for (int round = 0; round < 2; round++)
        {
            using var world = GamePlayFixture.StartLevel(0);
            var level = LevelManager.Instance!;
            level.TheButtons[0].OpenDoor(false);
            world.Step(1f / 60f);
            world.Step(1f / 60f);

            // Counts this thread alone, so what the writing thread allocates is not in the figure.
            // The two frames before it keep start-up work out of the measurement.
            long before = GC.GetAllocatedBytesForCurrentThread();
            level.TheCollectibles[0].Collect(true);
            long bytes = GC.GetAllocatedBytesForCurrentThread() - before;

            Assert.Equal(AfterTakingTheCollectible, world.Files.ReadAllText(level.SaveFileFullPath));
            if (round == 1)
                Assert.Equal(0, bytes);
        }
    }

    [Fact]
    public void The_reader_gives_back_the_saved_values_as_the_level_record()
    {
        using var world = GamePlayFixture.StartLevel(0);
        var level = LevelManager.Instance!;
        level.TheButtons[0].OpenDoor(false);
        level.TheCollectibles[0].Collect(true);
        var saved = level.LevelData;

        level.LoadData();

        // A different object shows that the record came from the text; with the old one still in
        // place, the checks below would pass without any reading.
        Assert.NotSame(saved, level.LevelData);
        Assert.True(level.LevelData.Collectibles[0].Collected);
        Assert.Equal(AfterTakingTheCollectible, JsonHelper.ToJson(new[] { level.LevelData }));
    }

    [Fact]
    public void A_kept_writer_writes_each_list_as_its_text_and_reads_back_equal_after_a_longer_one()
    {
        var writer = new JsonHelper.ListWriter<Level>();
        // Values that need care in the text: quotes must be escaped, é takes two bytes in UTF-8,
        // and 1e-7 has to come back as the same float.
        var many = new List<Level>
        {
            new("Forest \"é\" <1>", 3, 2) { InfectionLevel = 0.25f, HasPlayerPassedIntro = true },
            new("GamePlay", 1, 1),
            new("Level 130", 2, 0) { InfectionLevel = 1e-7f },
        };
        many[0].Collectibles[1].Collected = true;
        var one = new List<Level> { new("GamePlay", 1, 0) };

        // Long, short, long through one writer: bytes left over from the longer list would show up
        // behind the shorter one.
        foreach (var list in new[] { many, one, many })
        {
            string written = System.Text.Encoding.UTF8.GetString(writer.Write(list));

            Assert.Equal(JsonHelper.ToJson(list.ToArray()), written);
            var back = JsonHelper.FromJson<Level>(written);
            Assert.Equal(list.Select(l => (l.Name, l.InfectionLevel, l.HasPlayerPassedIntro, l.Collectibles.Count(c => c.Collected))),
                back.Select(l => (l.Name, l.InfectionLevel, l.HasPlayerPassedIntro, l.Collectibles.Count(c => c.Collected))));
        }

        // The writer has handled this same list twice by now, so a further write has to make do
        // with the memory it already holds.
        long before = GC.GetAllocatedBytesForCurrentThread();
        writer.Write(many);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }

    [Fact]
    public void A_new_writer_makes_nothing_at_its_first_write_and_writes_the_same_text()
    {
        var list = new List<Level> { new("GamePlay", 2, 1) { InfectionLevel = 0.5f } };
        list[0].Collectibles[0].Collected = true;
        // Made before the count starts: whatever the writer needs must be ready before its first
        // write, not made during it.
        var writer = new JsonHelper.ListWriter<Level>();
        long before = GC.GetAllocatedBytesForCurrentThread();
        var written = writer.Write(list);
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, bytes);
        Assert.Equal(JsonHelper.ToJson(list.ToArray()), System.Text.Encoding.UTF8.GetString(written));
    }

    /// <summary>
    /// Some cases are not JSON at all. Others parse but hold what a record cannot use: null for a
    /// list, a record or a name, or 1e39, which is above the float maximum of about 3.4e38. They
    /// must all end the same way.
    /// </summary>
    [Theory]
    [InlineData("{\"Items\":[{\"Name\":")]
    [InlineData("not json at all")]
    [InlineData("{\"Items\":{\"Name\":\"GamePlay\"}}")]
    [InlineData("{\"Items\":null}")]
    [InlineData("{\"Items\":[null]}")]
    [InlineData("null")]
    [InlineData("{\"Items\":[{\"Name\":\"GamePlay\",\"InfectionLevel\":1e39}]}")]
    [InlineData("{\"Items\":[{\"Name\":\"GamePlay\",\"Collectibles\":null}]}")]
    [InlineData("{\"Items\":[{\"Name\":\"GamePlay\",\"Buttons\":[null]}]}")]
    [InlineData("{\"Items\":[{\"Name\":null}]}")]
    public void A_corrupt_file_is_reported_kept_aside_and_replaced_by_the_next_save(string corrupt)
    {
        using var world = GamePlayFixture.StartLevel(0);
        var level = LevelManager.Instance!;
        var record = level.LevelData;
        world.Files.WriteAllText(level.SaveFileFullPath, corrupt);

        level.LoadData();

        Assert.True(world.Log.Contains("unreadable", LogLevel.Error));
        // The record in play stays the very same object, so a bad file does not cost the running
        // level its progress.
        Assert.Same(record, level.LevelData);
        Assert.Empty(level.data);
        Assert.Equal(corrupt, world.Files.ReadAllText(level.SaveFileFullPath));
        // The bad text is copied aside, not moved: it is at both paths until the next save
        // overwrites the first.
        Assert.Equal(corrupt, world.Files.ReadAllText(level.SaveFileFullPath + ".corrupt-1"));

        GameManager.Instance!.Save();
        Assert.Equal("GamePlay", JsonHelper.FromJson<Level>(world.Files.ReadAllText(level.SaveFileFullPath))[0].Name);
        Assert.DoesNotContain(world.Log.Lines, l => l.Text.Contains("could not be written", StringComparison.Ordinal));
    }

    [Fact]
    public void Mutated_files_never_throw_and_the_next_save_always_writes()
    {
        using var world = GamePlayFixture.StartLevel(0);
        var level = LevelManager.Instance!;
        // The fixed seed gives the same 400 texts on each run, so a failure can be repeated.
        var random = new Dentro.Engine.SeededRandom(33);
        const string Json = "{}[]\":,0123456789.eE-nultrfase ";
        for (int round = 0; round < 400; round++)
        {
            var text = AfterTakingTheCollectible.ToCharArray();
            // Range leaves out its upper bound, as its use for indices below shows, so one to
            // three picks are made; two may fall on the same place.
            for (int m = random.Range(1, 4); m > 0; m--)
                text[random.Range(0, text.Length)] = Json[random.Range(0, Json.Length)];
            world.Files.WriteAllText(level.SaveFileFullPath, new string(text));
            // Emptied each round, so that a record from an earlier round cannot satisfy the last
            // check.
            level.data.Clear();

            level.LoadData();
            level.SaveData();

            Assert.DoesNotContain(world.Log.Lines, l => l.Text.Contains("could not be written", StringComparison.Ordinal));
            // Compared with LevelData.Name and not with "GamePlay", since a mutation can change
            // the name and still leave readable text.
            Assert.Contains(JsonHelper.FromJson<Level>(world.Files.ReadAllText(level.SaveFileFullPath)), l => l.Name == level.LevelData.Name);
        }
    }

    [Fact]
    public void A_record_without_a_painting_list_is_read_and_gets_one_when_used()
    {
        using var world = GamePlayFixture.StartLevel(0);
        var level = LevelManager.Instance!;
        // Unlike a null Collectibles list, a null Paintings list is accepted by LoadData; the
        // record has its list by the time SetUpLevelData returns.
        world.Files.WriteAllText(level.SaveFileFullPath, "{\"Items\":[{\"Name\":\"GamePlay\",\"Paintings\":null}]}");

        level.LoadData();
        level.SetUpLevelData();

        Assert.DoesNotContain(world.Log.Lines, l => l.Level == LogLevel.Error);
        Assert.NotNull(level.LevelData.Paintings);
    }

    [Fact]
    public void A_failing_write_is_logged_as_an_error_and_the_save_is_still_reported()
    {
        using var world = GamePlayFixture.StartLevel(0);
        var level = LevelManager.Instance!;
        // A folder where the file should be makes the write fail.
        Directory.CreateDirectory(level.SaveFileFullPath);

        level.TheCollectibles[0].Collect(true);
        // The write goes on another thread; its failure is told to whoever waits for it, once.
        world.Files.WaitForWrites();
        // The second wait must find nothing left to report, or the log would hold two errors.
        world.Files.WaitForWrites();

        Assert.Single(world.Log.Lines, l => l.Level == LogLevel.Error && l.Text.Contains("could not be written", StringComparison.Ordinal));
        // The message appears although the write failed, so it tells that a save was asked for,
        // not that it reached the disk.
        Assert.True(world.Log.Contains(Saved));
        Assert.True(Directory.Exists(level.SaveFileFullPath));
        Assert.False(File.Exists(level.SaveFileFullPath + ".writing"));
    }

    [Fact]
    public void Save_without_a_level_manager_writes_nothing()
    {
        using var world = new Dentro.Engine.Core.World(WorldOptions.ForTests());
        // With no LevelManager in the world there is no record to write: the message is still
        // logged, but not even the Data folder is made.
        var manager = world.CreateTemplateObject("template").AddComponent<GameManager>();

        manager.Save();

        Assert.True(world.Log.Contains(Saved));
        Assert.False(world.Files.Exists("Data"));
    }
}
