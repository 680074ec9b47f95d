/*
 * Serialises a GameData into the bytes of a save file by appending values to one in-memory stream.
 * The static Write makes a fresh writer, emits the header, the three worlds and the closing flags
 * and counters, then returns the stream's bytes. World, List and Text are built on the
 * little-endian number writers below them. Nothing in the output names or marks a field, so the
 * order of the calls is the format: moving one shifts all that follows it.
 */
using System.Buffers.Binary;
using System.Text;
using Dentro.Game;

namespace Dentro.Game.Tests.Flow;

/// <summary>Writes game saves in the reader's layout, to make fixtures; the game itself never writes one.</summary>
internal sealed class GameSaveWriter
{
    private readonly MemoryStream _out = new();

    public static byte[] Write(GameData data, ushort version = GameSaveReader.Version)
    {
        var w = new GameSaveWriter();
        w._out.Write(GameSaveReader.Magic);
        w.U16(version);
        w.I32((int)data.Language);
        w.World(data.CuddlyWorld);
        w.World(data.SwampWorld);
        w.World(data.SnowWorld);
        w.Text(data.LastScene);
        w.I32((int)data.LastActiveWorld);
        var last = data.LastOverworldSceneData;
        w.Text(last.Name);
        w.I32(last.NumCollected);
        w.I32(last.TotalCollectibles);
        w.I32(last.CollectablesRevealed);
        w.F32(last.InfectionLevel);
        w.Bool(data.HasUnlockedDash);
        w.Bool(data.HasGoneThroughSquishCreation);
        w.Bool(data.HasEnteredWorld);
        w.Bool(data.HasUnlockedReformPulse);
        // Below version 2 the CompletedGame byte is left out altogether, not written as zero, so a
        // version 1 save is one byte shorter and HasFinishedEnding follows HasUnlockedReformPulse
        // directly.
        if (version >= 2)
            w.Bool(data.CompletedGame);
        w.Bool(data.HasFinishedEnding);
        w.Bool(data.FinishedAlternateEnding);
        w.I32(data.DeformCount);
        w.I32(data.TrampolineCount);
        w.I32(data.ShapeChangeCount);
        w.I32(data.CritterStartleCount);
        w.I32(data.TotalPaintings);
        return w._out.ToArray();
    }

    private void World(Dentro.Game.World world)
    {
        I32((int)world.Type);
        I32(world.Levels.Count);
        foreach (var l in world.Levels)
        {
            Text(l.Name);
            Bool(l.HasPlayerPassedIntro);
            Bool(l.HasRevealedCompletionToPlayer);
            List(l.Collectibles, c => { I32(c.ID); Bool(c.Collected); Bool(c.Revealed); });
            List(l.VideoHints, v => Bool(v.IsFreeVideo));
            List(l.Buttons, b => { I32(b.ID); Bool(b.HasOpened); });
            List(l.Breakables, b => { I32(b.ID); Bool(b.Destroyed); });
            F32(l.InfectionLevel);
            List(l.Secrets, s => { I32(s.ID); Bool(s.Found); });
            List(l.Paintings, p => { I32(p.ID); Bool(p.Found); });
            List(l.Critters, c => { I32(c.ID); Bool(c.Destroyed); });
        }
        Bool(world.IsCured);
        Bool(world.VisitedEveryLevel);
        I32(world.TotalLevels);
    }

    /// <summary>
    /// Writes the count as four bytes and then the items back to back, so an empty list is four
    /// zero bytes and nothing more.
    /// </summary>
    private void List<T>(List<T> items, Action<T> each)
    {
        I32(items.Count);
        items.ForEach(each);
    }

    private void U16(ushort v)
    {
        Span<byte> b = stackalloc byte[2];
        BinaryPrimitives.WriteUInt16LittleEndian(b, v);
        _out.Write(b);
    }

    private void I32(int v)
    {
        Span<byte> b = stackalloc byte[4];
        BinaryPrimitives.WriteInt32LittleEndian(b, v);
        _out.Write(b);
    }

    private void F32(float v)
    {
        Span<byte> b = stackalloc byte[4];
        BinaryPrimitives.WriteSingleLittleEndian(b, v);
        _out.Write(b);
    }

    private void Bool(bool v) => _out.WriteByte(v ? (byte)1 : (byte)0);

    /// <summary>
    /// The prefix counts UTF-8 bytes, not characters: "é" gives 2 and then two bytes. Null is
    /// written as length -1 with no bytes after it, which keeps it apart from a text of length 0.
    /// </summary>
    private void Text(string? s)
    {
        if (s is null)
        {
            I32(-1);
            return;
        }
        var bytes = Encoding.UTF8.GetBytes(s);
        I32(bytes.Length);
        _out.Write(bytes);
    }
}
