using Dentro.Engine;
using Dentro.Engine.Interface;
using Dentro.Gates;

namespace Dentro.Game.Tests.Levels;

/// <summary>
/// Never lost, on a level with a hole in it (lost-door-gap-level.json, played as level 29 of a copy of the content):
/// its door, once open, leaves a gap in the floor 52 units wide, which a Long blob falls through for good; its goal
/// pit carries a level boundary.
/// </summary>
public class NeverLostTests
{
    private static readonly Lazy<string> HoledRoot = new(() =>
    {
        string root = Path.Combine(Path.GetTempPath(), "dentro-test-holed-level");
        if (Directory.Exists(root))
            Directory.Delete(root, recursive: true);
        GateFixture.CopyContent(root);
        string fixture = Path.Combine(Path.GetDirectoryName(GateFixture.Root)!, "tests", "Dentro.Game.Tests", "Levels", "lost-door-gap-level.json");
        File.Copy(fixture, Path.Combine(root, "resources", "Level", "Level 29.json"), overwrite: true);
        return root;
    });

    private static PlaySetup Holed() => new(HoledRoot.Value, 29) { ArtCache = GateFixture.ArtCache };

    private static readonly NeverLost.Probe DoorGap = new(new Vector2(1016f, -299f), "in the door's gap", SHAPE.Long);

    [Fact]
    public void The_survey_finds_the_gap_under_the_door_and_a_blob_placed_there_is_lost()
    {
        using (var play = LevelPlay.Open(Holed()))
        {
            play.Step();
            play.Step();
            var probes = NeverLost.Survey(play);
            Assert.Contains(probes, p => p.Shape == SHAPE.Long && p.At.x > 1000f && p.At.x + 20f < 1052f);
        }
        string? lost = NeverLost.Watch(Holed(), DoorGap, closeCard: false);
        Assert.NotNull(lost);
        Assert.Contains("fell below everything the level holds", lost, StringComparison.Ordinal);
    }

    [Theory]
    [InlineData(2090f, 100f)]
    [InlineData(-600f, 400f)]
    public void A_blob_that_meets_a_boundary_or_lands_is_not_lost(float x, float y)
    {
        // Over the goal pit's boundary, and over the upper floor.
        Assert.Null(NeverLost.Watch(Holed(), new NeverLost.Probe(new Vector2(x, y), "in the level"), closeCard: false));
    }

    [Fact]
    public void A_play_that_falls_out_of_the_level_is_seen_to_leave_it()
    {
        using var play = LevelPlay.Open(Holed() with { WatchLeaving = true });
        while (play.Frame < 150)
            play.Step();
        var player = CharacterBehaviour.InstanceIn(play.World)!;
        player.SetPlayerShape(SHAPE.Long);
        player.SetPosition(new Vector3(DoorGap.At.x, DoorGap.At.y, 0f));
        while (play.Left is null && play.Frame < 300)
            play.Step();
        Assert.NotNull(play.Left);
        Assert.StartsWith("the blob left the level", play.Left, StringComparison.Ordinal);
    }

    [Fact]
    public void Soak_reports_a_random_play_that_leaves_the_level()
    {
        // Seed 8's random play takes the blob out through the hole in the level (at frame 2005).
        var result = SoakHost.Soak(29, 8, 3_000, InputScript.Parse(RandomInput.Script(8, 3_000)), HoledRoot.Value, GateFixture.ArtCache);
        Assert.False(result.Clean);
        Assert.Contains("left the level", result.Fault, StringComparison.Ordinal);
    }
}
