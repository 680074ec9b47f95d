/*
 * Pushes oversized values through content loading and block building and checks that each is
 * refused or clamped with a log message. The JSON tests follow one path: create a world, give it
 * an in-memory ContentLibrary, register the game's types, load a template, instantiate it, run
 * some frames and then read world.Log. Registration goes to world.Content.Types, so it must come
 * after Content is assigned and before the template loads. The lattice test skips JSON and builds
 * its block through BlockFixture.
 */
using Dentro.Engine;
using Dentro.Engine.Content;
using Dentro.Engine.Core;
using Dentro.Engine.Physics2D;
using Dentro.Game.Tests.Malleable;
using Dentro.Game.Tests.Player;
using EngineWorld = Dentro.Engine.Core.World;

namespace Dentro.Game.Tests.Terrain;

/// <summary>Content values that would make a frame take seconds are refused or clamped at load, never simulated.</summary>
public class ContentLimitTests
{
    /// <summary>
    /// Reads the player document from the content root on disk, so the limit is tried on the real
    /// object; if no root is found, Path.Combine throws on the null.
    /// </summary>
    private static string RealPlayer() =>
        File.ReadAllText(Path.Combine(ContentLibrary.FindRoot()!, "resources", "Player.json"));

    /// <summary>
    /// 64 is the upper bound itself, so it is accepted without a log line and gives 260 collider
    /// points. The two larger values are refused and the outline ends up with 8 points.
    /// </summary>
    [Theory]
    [InlineData(32768, 8, "field 'NumVerticesPerLine' of DrawCharacter: 32768 is outside the limit 1..64")]
    [InlineData(100000, 8, "field 'NumVerticesPerLine' of DrawCharacter: 100000 is outside the limit 1..64")]
    [InlineData(64, 260, null)]
    public void The_players_outline_points_are_limited(int n, int contour, string? error)
    {
        string doc = RealPlayer().Replace("\"NumVerticesPerLine\": 6", $"\"NumVerticesPerLine\": {n}", StringComparison.Ordinal);
        // Replace returns the text unchanged when nothing matches, so this catches a Player.json
        // whose value or spacing no longer fits the pattern.
        Assert.Contains($"\"NumVerticesPerLine\": {n}", doc, StringComparison.Ordinal);
        using var world = new EngineWorld(WorldOptions.ForTests());
        world.Content = ContentLibrary.FromMemory(new Dictionary<string, string> { ["resources/Player.json"] = doc });
        GameInfo.RegisterTypes(world.Content.Types);
        BlockFixture.Box(world, -300f, -100f, 600f, 100f);

        var player = world.Instantiate(world.Content.LoadTemplate(world, "Player")!);
        world.Frames(3);

        Assert.Equal(contour, player.GetComponent<Character2DPhysics>()!.ColliderPoints.Length);
        // Only lines that name the field are kept, so other messages do not matter. Comparing the
        // whole list also requires the refusal to be logged exactly once.
        var limits = world.Log.Lines.Where(l => l.Text.Contains("NumVerticesPerLine", StringComparison.Ordinal)).Select(l => l.Text).ToList();
        if (error is null)
            Assert.Empty(limits);
        else
            Assert.Equal(["content/resources/Player.json: object 'Player' " + error], limits);
    }

    [Fact]
    public void A_soft_block_scaled_past_the_document_limit_keeps_its_unit_scale()
    {
        using var world = new EngineWorld(WorldOptions.ForTests());
        world.Content = ContentLibrary.FromMemory(new Dictionary<string, string>
        {
            ["resources/Block.json"] = """
                { "objects": [ { "name": "Soft", "tag": "DeformablePlatform", "layer": "Platform", "scale": [1.9e9, 100],
                  "components": [ { "type": "MeshFilter" }, { "type": "MeshRenderer" }, { "type": "PolygonCollider2D" },
                                  { "type": "DeformablePlatform" } ] } ] }
                """,
        });
        GameInfo.RegisterTypes(world.Content.Types);
        var block = world.Instantiate(world.Content.LoadTemplate(world, "Block")!).GetComponent<DeformablePlatform>()!;
        world.Frames(2);

        Assert.Contains("content/resources/Block.json: object 'Soft' key 'scale': 1.9E+09 is outside the limit -1000000..1000000",
            world.Log.Lines.Select(l => l.Text));
        // One bad component drops the whole vector: the y of 100 is within the limit, yet the
        // scale stays (1, 1, 1).
        Assert.Equal(Vector3.One, block.Transform.LocalScale);
    }

    /// <summary>
    /// Each axis is limited on its own. With cells of 6, 900000 / 6 = 150000 columns is cut to 1000
    /// while 120 / 6 = 20 rows stays; 7000 / 6 is about 1167, so both axes are cut.
    /// </summary>
    [Theory]
    [InlineData(900_000f, 120f, 1000, 20)]
    [InlineData(120f, 1e6f, 20, 1000)]
    [InlineData(7000f, 7000f, 1000, 1000)]
    public void A_lattice_larger_than_the_limit_uses_larger_cells_with_a_warning(float w, float h, int columns, int rows)
    {
        using var world = BlockFixture.NewWorld();
        var b = BlockFixture.StartedBlock(world, 0f, 0f, w, h, 6);

        Assert.Equal((columns, rows), (b.ColumnCount, b.RowCount));
        Assert.True(world.Log.Contains("using 1000 larger cells", LogLevel.Warning));
        // The outline has one point per cell edge along the border, so 1000 by 20 cells give 2 *
        // 1020 = 2040 points.
        Assert.Equal(2 * (columns + rows), b.ColliderPath.Length);
    }

    /// <summary>
    /// Each row pairs a component's JSON with the end of its expected log line. The last two rows
    /// meet different text limits: 100000 characters break the 4096 limit and are reported on
    /// element Dialogues[0], while 1000 pass that one and break the field's own limit of 500.
    /// </summary>
    public static TheoryData<string, string> Oversized => new()
    {
        { "{ \"type\": \"MetaballRenderer\", \"fields\": { \"numberOfBalls\": 268435456 } }", "field 'numberOfBalls' of MetaballRenderer: 268435456 is outside the limit 1..64" },
        { "{ \"type\": \"MetaballRenderer\", \"fields\": { \"gridResolution\": [65535, 65535] } }", "field 'gridResolution' of MetaballRenderer: 65535 is outside the limit 0..256" },
        { "{ \"type\": \"MetaballParticleSystem\", \"fields\": { \"MaxParticles\": 65536 } }", "field 'MaxParticles' of MetaballParticleSystem: 65536 is outside the limit 0..256" },
        { "{ \"type\": \"DialogueHolder\", \"fields\": { \"Dialogues\": [\"" + new string('A', 100_000) + "\"] } }", "field 'Dialogues[0]' of DialogueHolder: a text of 100000 characters is over the limit of 4096" },
        { "{ \"type\": \"DialogueHolder\", \"fields\": { \"Dialogues\": [\"" + new string('A', 1000) + "\"] } }", "field 'Dialogues' of DialogueHolder: a text of 1000 characters is over the limit of 500" },
    };

    [Theory]
    [MemberData(nameof(Oversized))]
    public void Counts_sizes_and_lines_that_would_take_gigabytes_or_seconds_are_refused_at_load(string component, string error)
    {
        using var world = new EngineWorld(WorldOptions.ForTests());
        world.Content = ContentLibrary.FromMemory(new Dictionary<string, string>
        {
            ["resources/Piece.json"] = "{ \"objects\": [ { \"name\": \"Piece\", \"components\": [ { \"type\": \"MeshFilter\" }, { \"type\": \"MeshRenderer\" }, " + component + " ] } ] }",
        });
        GameInfo.RegisterTypes(world.Content.Types);
        // Taken after registration, so only loading, instantiating and the frames are measured.
        long before = GC.GetAllocatedBytesForCurrentThread();

        world.Instantiate(world.Content.LoadTemplate(world, "Piece")!);
        world.Frames(20);

        Assert.Contains("content/resources/Piece.json: object 'Piece' " + error, world.Log.Lines.Select(l => l.Text));
        // The subtraction and the shift both bind tighter than the comparison, so this reads (now
        // - before) < 67108864. The counter only grows, so memory already collected still counts.
        Assert.True(GC.GetAllocatedBytesForCurrentThread() - before < 64 << 20, "the piece allocated more than 64 MB");
    }
}
