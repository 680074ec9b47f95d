using System.Buffers.Binary;
using System.Globalization;
using System.Text;

namespace Dentro.Game;

/// <summary>
/// The strict reader of the adventure flow's game save. Nothing but <see cref="GameData"/>'s own fields is read,
/// and any byte that does not fit the layout makes the whole file unreadable.
/// <para>
/// Layout, little-endian: the magic "DGSV", a u16 version (1 or 2), then GameData's fields in declaration order:
/// Language (i32, 0..8); CuddlyWorld, SwampWorld, SnowWorld (each a World); LastScene (text); LastActiveWorld
/// (i32, 0..3); LastOverworldSceneData (Name text, NumCollected, TotalCollectibles, CollectablesRevealed i32,
/// InfectionLevel f32); HasUnlockedDash, HasGoneThroughSquishCreation, HasEnteredWorld, HasUnlockedReformPulse
/// (bool); CompletedGame (bool, version 2 only; false in version 1); HasFinishedEnding, FinishedAlternateEnding
/// (bool); DeformCount, TrampolineCount, ShapeChangeCount, CritterStartleCount, TotalPaintings (i32); and then the
/// end of the file.
/// </para>
/// <para>
/// World: Type (i32, 0..3), Levels (list of Level), IsCured, VisitedEveryLevel (bool), TotalLevels (i32).
/// Level: Name (text), HasPlayerPassedIntro, HasRevealedCompletionToPlayer (bool), Collectibles (list of ID i32,
/// Collected, Revealed bool), VideoHints (list of IsFreeVideo bool), Buttons (list of ID i32, HasOpened bool),
/// Breakables (list of ID i32, Destroyed bool), InfectionLevel (f32), Secrets and Paintings (lists of ID i32, Found
/// bool), Critters (list of ID i32, Destroyed bool).
/// A bool is one byte, 0 or 1. A list is an i32 count, then its items. A text is an i32 byte length (-1 for none)
/// followed by that many bytes of UTF-8.
/// </para>
/// </summary>
public static class GameSaveReader
{
    public static ReadOnlySpan<byte> Magic => "DGSV"u8;

    /// <summary>The newest layout version; version 1 lacks CompletedGame.</summary>
    public const ushort Version = 2;

    /// <summary>The record in <paramref name="bytes"/>.</summary>
    /// <exception cref="InvalidDataException">The bytes are not a whole game save of a known version.</exception>
    public static GameData Read(ReadOnlySpan<byte> bytes)
    {
        var r = new Cursor(bytes);
        if (!r.Take(Magic.Length).SequenceEqual(Magic))
            throw new InvalidDataException("not a game save");
        ushort version = r.U16();
        if (version is < 1 or > Version)
            throw new InvalidDataException($"unknown game save version {version}");
        var data = new GameData
        {
            Language = r.Enum<Language>(),
            CuddlyWorld = ReadWorld(ref r),
            SwampWorld = ReadWorld(ref r),
            SnowWorld = ReadWorld(ref r),
            LastScene = r.Text(),
            LastActiveWorld = r.Enum<WorldType>(),
            LastOverworldSceneData = new BaseLevelData
            {
                Name = r.Text(),
                NumCollected = r.I32(),
                TotalCollectibles = r.I32(),
                CollectablesRevealed = r.I32(),
                InfectionLevel = r.F32(),
            },
            HasUnlockedDash = r.Bool(),
            HasGoneThroughSquishCreation = r.Bool(),
            HasEnteredWorld = r.Bool(),
            HasUnlockedReformPulse = r.Bool(),
        };
        data.CompletedGame = version >= 2 && r.Bool();
        data.HasFinishedEnding = r.Bool();
        data.FinishedAlternateEnding = r.Bool();
        data.DeformCount = r.I32();
        data.TrampolineCount = r.I32();
        data.ShapeChangeCount = r.I32();
        data.CritterStartleCount = r.I32();
        data.TotalPaintings = r.I32();
        if (!r.AtEnd)
            throw new InvalidDataException("bytes after the end of the game save");
        var refused = new SkippedItems();
        Refuse(data, refused);
        refused.Warn("Game save: refused values that cannot be, using their defaults");
        return data;
    }

    // Values the layout can hold but the game cannot have: a counter below zero, an infection that is not a number.
    private static void Refuse(GameData data, SkippedItems refused)
    {
        var o = data.LastOverworldSceneData;
        o.NumCollected = Counter(o.NumCollected, "LastOverworldSceneData.NumCollected", refused);
        o.TotalCollectibles = Counter(o.TotalCollectibles, "LastOverworldSceneData.TotalCollectibles", refused);
        o.CollectablesRevealed = Counter(o.CollectablesRevealed, "LastOverworldSceneData.CollectablesRevealed", refused);
        o.InfectionLevel = Infection(o.InfectionLevel, new BaseLevelData().InfectionLevel, "LastOverworldSceneData.InfectionLevel", refused);
        data.DeformCount = Counter(data.DeformCount, nameof(GameData.DeformCount), refused);
        data.TrampolineCount = Counter(data.TrampolineCount, nameof(GameData.TrampolineCount), refused);
        data.ShapeChangeCount = Counter(data.ShapeChangeCount, nameof(GameData.ShapeChangeCount), refused);
        data.CritterStartleCount = Counter(data.CritterStartleCount, nameof(GameData.CritterStartleCount), refused);
        data.TotalPaintings = Counter(data.TotalPaintings, nameof(GameData.TotalPaintings), refused);
        foreach (var (world, name) in new[] { (data.CuddlyWorld, nameof(GameData.CuddlyWorld)), (data.SwampWorld, nameof(GameData.SwampWorld)), (data.SnowWorld, nameof(GameData.SnowWorld)) })
        {
            world.TotalLevels = Counter(world.TotalLevels, name + ".TotalLevels", refused);
            for (int i = 0; i < world.Levels.Count; i++)
            {
                var level = world.Levels[i];
                level.InfectionLevel = Infection(level.InfectionLevel, new Level().InfectionLevel,
                    string.Create(CultureInfo.InvariantCulture, $"{name}.Levels[{i}].InfectionLevel"), refused);
            }
        }
    }

    private static int Counter(int value, string name, SkippedItems refused)
    {
        if (value >= 0)
            return value;
        refused.Add(string.Create(CultureInfo.InvariantCulture, $"{name} {value}"));
        return 0;
    }

    private static float Infection(float value, float fallback, string name, SkippedItems refused)
    {
        if (float.IsFinite(value))
            return value;
        refused.Add(string.Create(CultureInfo.InvariantCulture, $"{name} {value}"));
        return fallback;
    }

    private static World ReadWorld(ref Cursor r)
    {
        var world = new World(r.Enum<WorldType>());
        int levels = r.Count(minItemBytes: 4 + 2 + 7 * 4 + 4);
        for (int i = 0; i < levels; i++)
            world.Levels.Add(ReadLevel(ref r));
        world.IsCured = r.Bool();
        world.VisitedEveryLevel = r.Bool();
        world.TotalLevels = r.I32();
        return world;
    }

    private static Level ReadLevel(ref Cursor r)
    {
        var level = new Level
        {
            Name = r.Text() ?? string.Empty,
            HasPlayerPassedIntro = r.Bool(),
            HasRevealedCompletionToPlayer = r.Bool(),
        };
        int n = r.Count(6);
        for (int i = 0; i < n; i++)
            level.Collectibles.Add(new Collectible { ID = r.I32(), Collected = r.Bool(), Revealed = r.Bool() });
        n = r.Count(1);
        for (int i = 0; i < n; i++)
            level.VideoHints.Add(new VideoHint { IsFreeVideo = r.Bool() });
        n = r.Count(5);
        for (int i = 0; i < n; i++)
            level.Buttons.Add(new Button { ID = r.I32(), HasOpened = r.Bool() });
        n = r.Count(5);
        for (int i = 0; i < n; i++)
            level.Breakables.Add(new Breakable { ID = r.I32(), Destroyed = r.Bool() });
        level.InfectionLevel = r.F32();
        n = r.Count(5);
        for (int i = 0; i < n; i++)
            level.Secrets.Add(new Findable { ID = r.I32(), Found = r.Bool() });
        n = r.Count(5);
        for (int i = 0; i < n; i++)
            level.Paintings.Add(new Findable { ID = r.I32(), Found = r.Bool() });
        n = r.Count(5);
        for (int i = 0; i < n; i++)
            level.Critters.Add(new FloatingCritters { ID = r.I32(), Destroyed = r.Bool() });
        return level;
    }

    private ref struct Cursor(ReadOnlySpan<byte> bytes)
    {
        private readonly ReadOnlySpan<byte> _bytes = bytes;
        private int _at;

        public readonly bool AtEnd => _at == _bytes.Length;

        public ReadOnlySpan<byte> Take(int n)
        {
            if (n < 0 || n > _bytes.Length - _at)
                throw new InvalidDataException($"the game save ends early, at byte {_at}");
            var span = _bytes.Slice(_at, n);
            _at += n;
            return span;
        }

        public ushort U16() => BinaryPrimitives.ReadUInt16LittleEndian(Take(2));

        public int I32() => BinaryPrimitives.ReadInt32LittleEndian(Take(4));

        public float F32() => BinaryPrimitives.ReadSingleLittleEndian(Take(4));

        public bool Bool() => Take(1)[0] switch
        {
            0 => false,
            1 => true,
            var b => throw new InvalidDataException($"byte {b} at {_at - 1} is not a flag"),
        };

        public T Enum<T>() where T : struct, System.Enum
        {
            int v = I32();
            var value = (T)(object)v;
            if (!System.Enum.IsDefined(value))
                throw new InvalidDataException($"{v} is not a {typeof(T).Name}");
            return value;
        }

        /// <summary>A list count that the remaining bytes can hold, at <paramref name="minItemBytes"/> per item.</summary>
        public int Count(int minItemBytes)
        {
            int n = I32();
            if (n < 0 || (long)n * minItemBytes > _bytes.Length - _at)
                throw new InvalidDataException($"list of {n} items does not fit the game save");
            return n;
        }

        public string? Text()
        {
            int n = I32();
            if (n == -1)
                return null;
            try
            {
                return new UTF8Encoding(false, throwOnInvalidBytes: true).GetString(Take(n));
            }
            catch (DecoderFallbackException e)
            {
                throw new InvalidDataException("text in the game save is not UTF-8", e);
            }
        }
    }
}
