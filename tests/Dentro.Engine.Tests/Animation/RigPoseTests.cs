/*
 * Checks that a rig's tint and pose curves reach its sprite and transform, and that rig files are
 * parsed or refused with a useful message. Make gives the object a scale and colour other than
 * one, so the tests can see that pose and tint multiply those base values and do not overwrite
 * them. Most expected numbers follow from the vanish animation in DoorRig, which fades and shrinks
 * to nothing in half a second.
 */
using Dentro.Engine.Animation;
using Dentro.Engine.Content;
using Dentro.Engine.Core;
using Dentro.Engine.Rendering;
using static Dentro.Engine.Tests.Content.ContentFixtures;

namespace Dentro.Engine.Tests.Animation;

/// <summary>The rig stand-in's look: tint and pose curves drawn through its sprites, and skeleton data read from a file.</summary>
public class RigPoseTests
{
    /// <summary>
    /// Curve keys start with a time and a value. The time is a fraction of the animation's length,
    /// not seconds: halfway through the 0.5 s of vanish, at 0.25 s, the scale curve is read at 0.5
    /// and gives 0.5.
    /// </summary>
    private const string DoorRig = """
        { "animations": {
            "idle": { "duration": 1 },
            "vanish": { "duration": 0.5, "scale": [[0, 1], [1, 0]], "alpha": [[0, 1, 0, 0], [0.5, 1], [1, 0]] }
          },
          "skins": ["plain"] }
        """;

    private static (RigAnimation Rig, SpriteRenderer Sprite) Make(World w, RigData data)
    {
        var obj = w.CreateObject("Door");
        obj.Transform.LocalScale = new Vector3(2f, 3f, 1f);
        var sprite = obj.AddComponent<SpriteRenderer>();
        sprite.Color = new Color(1f, 0.5f, 1f, 0.8f);
        var rig = obj.AddComponent<RigAnimation>();
        rig.Data = data;
        rig.StartingAnimation = "idle";
        w.Frames(1);
        return (rig, sprite);
    }

    [Fact]
    public void A_file_gives_lengths_skins_and_pose_curves()
    {
        var lib = Library(("rigs/door.json", DoorRig));
        var data = lib.Load<RigData>("rigs/door.json")!;

        // The name comes from the file name without its folder and extension.
        Assert.Equal(("door", 1f, 0.5f), (data.Name, data.DurationOf("idle"), data.DurationOf("vanish")));
        Assert.Equal(["plain"], data.Skins);
        Assert.True(data.HasPoses);
        Assert.True(data.TryGet("vanish", out var vanish));
        Assert.Equal(0.5f, vanish.Scale!.Evaluate(0.5f), 3);
        // HasPoses is true for the data as a whole because vanish has curves, while idle has only
        // a length and no pose.
        Assert.False(data.TryGet("idle", out var idle) && idle.HasPose);
    }

    /// <summary>
    /// Each case pairs a fault with words the log line must contain, so the message has to point to
    /// the broken member. The key [0] is refused because it has a time but no value.
    /// </summary>
    [Theory]
    [InlineData("[1, 2]", "is a JSON object")]
    [InlineData("{\"animations\": {\"a\": {\"duration\": -1}}}", "duration")]
    [InlineData("{\"animations\": {\"a\": {\"scale\": [[0]]}}}", "scale of animation a")]
    [InlineData("{\"skins\": \"x\"}", "skins")]
    public void A_broken_file_is_a_missing_asset_that_names_the_fault(string text, string fault)
    {
        using var w = TestWorld.Create();
        var lib = Library(("rigs/bad.json", text));
        w.Content = lib;

        Assert.Null(lib.Load<RigData>("rigs/bad.json"));
        var line = Assert.Single(Errors(w));
        Assert.StartsWith("Missing asset rigs/bad.json: ", line, StringComparison.Ordinal);
        Assert.Contains(fault, line, StringComparison.Ordinal);
    }

    [Fact]
    public void The_sprites_show_the_tint_and_the_pose_of_track_zero()
    {
        using var w = TestWorld.Create();
        var (rig, sprite) = Make(w, RigDataFile.Load(Library(("d.json", DoorRig)), "d.json")!);
        rig.Skeleton.Tint = new Color(0.5f, 1f, 1f, 1f);
        w.Frames(1);
        // Tint times base colour, channel by channel: red 0.5 × 1, green 1 × 0.5, blue 1 × 1,
        // alpha 1 × 0.8.
        Assert.Equal(new Color(0.5f, 0.5f, 1f, 0.8f), sprite.Color);
        Assert.Equal(new Vector3(2f, 3f, 1f), rig.Transform.LocalScale);

        rig.Tracks.Set(0, "vanish", false);
        w.Frames(15); // a quarter second: set between frames, it plays from the next one
        Assert.Equal(0.5f, rig.CurrentPose().Scale, 2);
        // The base scale (2, 3, 1) times 0.5, depth included.
        Assert.Equal(new Vector3(1f, 1.5f, 0.5f), rig.Transform.LocalScale);

        // 45 frames in total outrun the 30 of vanish; an ended entry that does not loop keeps its
        // last pose.
        w.Frames(30);
        Assert.Equal(0f, sprite.Color.a, 3);
        Assert.Equal(Vector3.Zero, rig.Transform.LocalScale);

        rig.Tracks.Set(0, "idle", true);
        w.Frames(2);
        // The base scale and alpha return after both were drawn as 0, so the rig must keep them
        // apart from the posed values; multiplying the current ones would stay at 0.
        Assert.Equal(new Vector3(2f, 3f, 1f), rig.Transform.LocalScale);
        Assert.Equal(0.8f, sprite.Color.a, 3);
    }

    [Fact]
    public void Data_without_pose_curves_leaves_the_scale_alone_and_posing_allocates_nothing()
    {
        using var w = TestWorld.Create();
        var (rig, _) = Make(w, new RigData().WithAnimation("idle", 1f));
        rig.Transform.LocalScale = new Vector3(7f, 7f, 1f);
        w.Frames(3);
        // With no curves in its data the rig does not write the scale, so game code may change it
        // freely after the start.
        Assert.Equal(new Vector3(7f, 7f, 1f), rig.Transform.LocalScale);

        var (posed, _) = Make(w, RigDataFile.Load(Library(("d.json", DoorRig)), "d.json")!);
        posed.Tracks.Set(0, "vanish", true);
        w.Frames(5);
        // 120 frames are four full loops of vanish, so restarting the loop is measured along with
        // the posing.
        Assert.Equal(0, SteadyAllocation.Of(() => w.Frames(120)));
    }
}
