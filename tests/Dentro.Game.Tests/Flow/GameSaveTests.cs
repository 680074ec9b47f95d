/*
 * Tests the binary save format and how GameManager loads and deletes save files. Sample gives a
 * record full of distinctive values, which GameSaveWriter turns into bytes and GameSaveReader
 * turns back. The format tests damage those bytes in known or random ways and expect either a
 * usable record or an InvalidDataException. The manager tests put the bytes in a real file through
 * Manager, call Load and check the record, the log and the game state.
 */
using Dentro.Engine.Core;
using Dentro.Game;
using Dentro.Game.Tests.Foundation;
using EngineWorld = Dentro.Engine.Core.World;

namespace Dentro.Game.Tests.Flow;

public class GameSaveTests
{
    /// <summary>
    /// Values differ from the defaults where they can, so a field that is lost or read from the
    /// wrong place shows up. Each call builds a new record, so tests may change theirs freely.
    /// </summary>
    private static GameData Sample()
    {
        var data = new GameData
        {
            Language = Language.Korean,
            LastScene = "World-2-3",
            LastActiveWorld = WorldType.Snow,
            HasUnlockedDash = false,
            HasUnlockedReformPulse = true,
            CompletedGame = true,
            FinishedAlternateEnding = true,
            DeformCount = 41,
            TotalPaintings = 3,
        };
        // The first letter is outside ASCII, so the name also tests the text encoding.
        data.LastOverworldSceneData.Name = "Überwelt";
        data.LastOverworldSceneData.InfectionLevel = 0.25f;
        var level = new Level("World-1-1", 2, 1) { InfectionLevel = 0.5f };
        level.Collectibles[0].Collected = true;
        level.Secrets.Add(new Findable { ID = 0, Found = true });
        level.Critters.Add(new FloatingCritters { ID = 4, Destroyed = true });
        data.SwampWorld.Levels.Add(level);
        // Both worlds count as visited, but swamp holds a level with infection 0.5 and snow holds
        // no levels. The loading test relies on this: snow is cured and swamp is not.
        data.SwampWorld.VisitedEveryLevel = true;
        data.SnowWorld.VisitedEveryLevel = true;
        return data;
    }

    [Fact]
    public void A_written_save_reads_back_field_for_field()
    {
        var read = GameSaveReader.Read(GameSaveWriter.Write(Sample()));

        // Comparing the two as JSON covers the whole record, nested lists included, without naming
        // each field.
        Assert.Equal(System.Text.Json.JsonSerializer.Serialize(Sample(), JsonOptions), System.Text.Json.JsonSerializer.Serialize(read, JsonOptions));
        Assert.Equal(1, read.GetSecretCount());
        Assert.Equal(1, read.GetDestroyedCritterCount());
        Assert.Null(read.GetWorld(WorldType.Crystal));
    }

    /// <summary>
    /// The sample sets the flag to true, so false shows that version 1 does not carry it. The
    /// values checked after it would come out shifted if the reader still took a byte for the flag.
    /// </summary>
    [Fact]
    public void A_first_version_save_has_no_completed_flag_and_reads_it_as_false()
    {
        var read = GameSaveReader.Read(GameSaveWriter.Write(Sample(), version: 1));
        Assert.False(read.CompletedGame);
        Assert.True(read.FinishedAlternateEnding);
        Assert.Equal(41, read.DeformCount);
    }

    /// <summary>
    /// The serializer skips public fields by default, so without this option a field lost in the
    /// save could go unnoticed.
    /// </summary>
    private static readonly System.Text.Json.JsonSerializerOptions JsonOptions = new() { IncludeFields = true };

    public static TheoryData<string, byte[]> Unreadable()
    {
        var good = GameSaveWriter.Write(Sample());
        var badFlag = (byte[])good.Clone();
        // Counted from the end, this byte holds a flag; only 0 and 1 are accepted, so 2 must be
        // refused and not read as true.
        badFlag[^21] = 2;
        var badVersion = (byte[])good.Clone();
        // Byte 4 is the first of the version, right after the four bytes of magic.
        badVersion[4] = 9;
        // An otherwise valid save then claims 2147483647 levels with only a few bytes left. The
        // reader must refuse the count itself, not fail by allocating or by running off the end
        // with another exception.
        var hugeList = GameSaveWriter.Write(new GameData());
        // The first world's level count sits after magic, version, language and world type.
        BitConverter.GetBytes(int.MaxValue).CopyTo(hugeList, 4 + 2 + 4 + 4);
        // Five bytes end in the middle of the two-byte version, and the extra zero shows that
        // leftover data after a complete record is refused as well.
        return new TheoryData<string, byte[]>
        {
            { "truncated", good[..^1] },
            { "cut in the header", good[..5] },
            { "empty", [] },
            { "garbage", System.Text.Encoding.ASCII.GetBytes("this is not a game save at all, just words") },
            { "trailing byte", [.. good, 0] },
            { "flag of 2", badFlag },
            { "unknown version", badVersion },
            { "list longer than the file", hugeList },
        };
    }

    [Theory]
    [MemberData(nameof(Unreadable))]
    public void Anything_else_is_unreadable(string what, byte[] bytes)
    {
        // The name only labels the case in the test results.
        Assert.NotNull(what);
        Assert.Throws<InvalidDataException>(() => GameSaveReader.Read(bytes));
    }

    [Fact]
    public void Negative_counters_and_infections_that_are_not_numbers_are_refused_with_one_warning()
    {
        // The writer stores these values as they are, so the checks under test are the reader's.
        var data = Sample();
        data.DeformCount = -5;
        data.LastOverworldSceneData.NumCollected = int.MinValue;
        data.SnowWorld.TotalLevels = -1;
        data.SwampWorld.Levels[0].InfectionLevel = float.NaN;
        data.LastOverworldSceneData.InfectionLevel = float.PositiveInfinity;
        using var world = new EngineWorld(WorldOptions.ForTests());
        world.MakeCurrent();
        var log = world.Log;

        var read = GameSaveReader.Read(GameSaveWriter.Write(data));

        Assert.Equal((0, 0, 0), (read.DeformCount, read.LastOverworldSceneData.NumCollected, read.SnowWorld.TotalLevels));
        // The defaults differ: a level falls back to 1, the overworld scene to 0.
        Assert.Equal((1f, 0f), (read.SwampWorld.Levels[0].InfectionLevel, read.LastOverworldSceneData.InfectionLevel));
        Assert.Equal(3, read.TotalPaintings);
        Assert.True(read.SwampWorld.Levels[0].Collectibles[0].Collected);
        // All five refusals share one warning, and the rest of the save is kept. The message lists
        // them in an order of its own, not the order in which they were set above.
        var warning = Assert.Single(log.Lines);
        Assert.Equal(LogLevel.Warning, warning.Level);
        Assert.Equal("Game save: refused values that cannot be, using their defaults (5): LastOverworldSceneData.NumCollected -2147483648, "
            + "LastOverworldSceneData.InfectionLevel Infinity, DeformCount -5, SwampWorld.Levels[0].InfectionLevel NaN, SnowWorld.TotalLevels -1", warning.Text);
    }

    [Fact]
    public void Mutated_saves_read_or_are_unreadable_and_never_throw_anything_else()
    {
        var good = GameSaveWriter.Write(Sample());
        // The fixed seed makes each run try the same mutations, so a failure can be repeated.
        var random = new Dentro.Engine.SeededRandom(7);
        using var world = new EngineWorld(WorldOptions.ForTests());
        world.MakeCurrent();
        for (int round = 0; round < 20_000; round++)
        {
            var bytes = (byte[])good.Clone();
            // The upper bound of Range is exclusive, so each round overwrites one to three bytes,
            // and about one round in eight is also cut short.
            for (int m = random.Range(1, 4); m > 0; m--)
                bytes[random.Range(0, bytes.Length)] = (byte)random.Range(0, 256);
            if (random.Range(0, 8) == 0)
                bytes = bytes[..random.Range(0, bytes.Length)];
            try
            {
                var read = GameSaveReader.Read(bytes);
                // A mutation may still give a readable save, but then its counters and infections
                // must have passed the same checks as any other. Only InvalidDataException is
                // caught, so any other exception fails the test.
                Assert.True(read.DeformCount >= 0 && float.IsFinite(read.LastOverworldSceneData.InfectionLevel));
            }
            catch (InvalidDataException)
            {
            }
        }
    }

    /// <summary>
    /// Starts a level to get a live GameManager and, if bytes are given, writes them as its save
    /// file; null means no file is written. The caller disposes the world.
    /// </summary>
    private static (EngineWorld World, GameManager Game) Manager(byte[]? file)
    {
        var world = GamePlayFixture.StartLevel(0);
        var game = GameManager.Instance!;
        // The name must be set before GetSaveFilePath is called, as the path depends on it.
        game.LoadFileName = "save.dat";
        if (file is not null)
            File.WriteAllBytes(game.GetSaveFilePath(), file);
        // Messages from starting the level are dropped, so the tests see only what loading or
        // deleting logs.
        world.Log.Clear();
        return (world, game);
    }

    [Fact]
    public void Loading_a_valid_save_replaces_the_record_cures_what_qualifies_and_goes_to_the_logos()
    {
        var (world, game) = Manager(GameSaveWriter.Write(Sample()));
        using var _ = world;
        game.Load();

        Assert.True(world.Log.Contains("<color=blue>GAME LOADED</color>"));
        Assert.False(game.IsSaveFileCorrupted);
        Assert.Equal("World-2-3", game.SavedGameData.LastScene);
        // Loading works out the cures: swamp is visited but still infected, snow is visited and
        // clear, and cuddly was never fully visited.
        Assert.False(game.SavedGameData.SwampWorld.IsCured);
        Assert.True(game.SavedGameData.SnowWorld.IsCured);
        Assert.False(game.SavedGameData.CuddlyWorld.IsCured);
        Assert.Equal(GameState.Logos, game.CurrentState);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Loading_a_damaged_save_keeps_the_record_and_marks_it_corrupted(bool truncated)
    {
        var good = GameSaveWriter.Write(Sample());
        // One case is a real save cut in half, the other is seven bytes that never were one.
        var (world, game) = Manager(truncated ? good[..(good.Length / 2)] : [0xDE, 0xAD, 0xBE, 0xEF, 1, 2, 3]);
        using var _ = world;
        var before = game.SavedGameData;
        before.LastScene = "kept";

        game.Load();

        Assert.True(world.Log.Contains("<color=red>SAVE FILE CORRUPTED</color>", LogLevel.Error));
        Assert.True(game.IsSaveFileCorrupted);
        // It must be the very same object, not an equal copy: a failed load leaves the running
        // game's record in place.
        Assert.Same(before, game.SavedGameData);
    }

    [Fact]
    public void Without_a_file_the_record_is_new_and_takes_the_current_language()
    {
        var (world, game) = Manager(null);
        using var _ = world;
        game.SavedGameData.LastScene = "old";
        // Set before loading, because the new record copies the language that is current at that
        // moment.
        LanguageSelection.Language = Language.German;

        game.Load();

        Assert.Null(game.SavedGameData.LastScene);
        Assert.Equal(Language.German, game.SavedGameData.Language);
        Assert.False(game.IsSaveFileCorrupted);
        // A new record has the dash unlocked, unlike the sample, so this also shows that the
        // values are fresh defaults.
        Assert.True(game.SavedGameData.HasUnlockedDash);

        // The first call comes without the test having written a file and must not throw; the
        // second has a one-byte file to remove, whose content does not matter.
        game.Delete();
        File.WriteAllBytes(game.GetSaveFilePath(), [1]);
        game.Delete();
        Assert.False(File.Exists(game.GetSaveFilePath()));
        Assert.True(world.Log.Contains("save.dat deleted"));
    }
}
