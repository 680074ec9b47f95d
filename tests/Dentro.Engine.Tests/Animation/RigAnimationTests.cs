/*
 * Checks the track playback of RigAnimation: when entries complete, how queued and replaced
 * entries behave, when entry objects are reused, and how skins and rig files are read. Make builds
 * a rig with three animations of known length, and tests turn those lengths into exact frame
 * numbers. CompletionFrame steps the world until an entry completes, so it moves the clock on for
 * whatever the test does next. The allocation tests depend on ended entries being handed out
 * again, which also limits how long a caller may rely on an entry it holds.
 */
using Dentro.Engine.Animation;
using Dentro.Engine.Content;
using Dentro.Engine.Core;
using Dentro.Engine.Rendering;

namespace Dentro.Engine.Tests.Animation;

public class RigAnimationTests
{
    /// <summary>
    /// At 1/60 s a frame, jump lasts 30 frames, idle 60 and blink 15. The one frame run here puts
    /// the clock at 1, so an entry set right after Make completes at 1 plus its length.
    /// </summary>
    private static RigAnimation Make(World w)
    {
        var data = new RigData { Name = "blob" }
            .WithAnimation("jump", 0.5f)
            .WithAnimation("idle", 1f)
            .WithAnimation("blink", 0.25f);
        data.Skins.AddRange(["mau1", "mau2"]);
        var anim = w.CreateObject("Blob").AddComponent<RigAnimation>();
        anim.Data = data;
        w.Frames(1);
        return anim;
    }

    /// <summary>
    /// Steps one frame at a time and returns the frame of the first completion, ignoring later ones
    /// from a looping entry. 0 means none came within maxFrames; it cannot be mistaken for a real
    /// result because Make has already moved the clock to 1.
    /// </summary>
    private static long CompletionFrame(World w, TrackPlay entry, int maxFrames = 200)
    {
        long frame = 0;
        entry.Completed += _ => frame = frame == 0 ? w.Time.FrameCount : frame;
        for (int i = 0; i < maxFrames && frame == 0; i++)
            w.Frames(1);
        return frame;
    }

    // A turret's shots: the shot animation set, the idle loop queued after it, with room reserved at load.
    private static long ShotsAfterAReservation()
    {
        using var w = TestWorld.Create();
        var anim = Make(w);
        anim.Tracks.Set(0, "idle", true);
        anim.Tracks.Reserve(0, 1);
        w.Frames(2);
        long made = 0;
        for (int shot = 0; shot < 3; shot++)
        {
            // Only Set and Add fall between the two readings; what the frames below allocate is
            // not counted.
            long before = GC.GetAllocatedBytesForCurrentThread();
            anim.Tracks.Set(0, "jump", false);
            anim.Tracks.Add(0, "idle", true, 0f);
            made += GC.GetAllocatedBytesForCurrentThread() - before;
            // 45 frames outlast the 30 of jump, so the queued idle is playing again before the
            // next shot.
            w.Frames(45);
            Assert.Equal("idle", anim.Tracks.CurrentName(0));
        }
        return made;
    }

    [Fact]
    public void A_reserved_track_plays_its_first_shots_without_allocating()
    {
        // The first run's count is dropped, so one-time costs such as compiling the methods do not
        // show in the second.
        ShotsAfterAReservation();
        Assert.Equal(0, ShotsAfterAReservation());
    }

    /// <summary>
    /// The two scales multiply: with a world scale of 1 and an entry scale of 2, jump takes 0.5 / 2
    /// = 0.25 s, or 15 frames, and completes at 1 + 15 = 16. With a scale of 0 CompletionFrame
    /// gives up after its 200 frames and returns 0.
    /// </summary>
    [Theory]
    [InlineData(1f, 1f, 31L)]  // 30 frames of 1/60 after the frame it was set in
    [InlineData(0.5f, 1f, 61L)]
    [InlineData(1f, 2f, 16L)]
    [InlineData(1f, 0f, 0L)]   // frozen: never
    public void CompletionComesAfterTheDurationOnTheScaledClock(float worldScale, float entryScale, long expectedFrame)
    {
        using var w = TestWorld.Create();
        var anim = Make(w);
        w.Time.TimeScale = worldScale;
        var entry = anim.Tracks.Set(0, "jump", false);
        entry.TimeScale = entryScale;
        Assert.Equal(expectedFrame, CompletionFrame(w, entry));
    }

    [Fact]
    public void ReplacedEntryNeverCompletes()
    {
        using var w = TestWorld.Create();
        var anim = Make(w);
        var jump = anim.Tracks.Set(0, "jump", false);
        int jumps = 0;
        jump.Completed += _ => jumps++;
        w.Frames(20);
        var idle = anim.Tracks.Set(0, "idle", false);
        // Idle starts at frame 21 and takes 60 frames. That run also passes frame 31, where jump
        // would have completed had it not been replaced.
        Assert.Equal(81L, CompletionFrame(w, idle));
        Assert.Equal(0, jumps);
        Assert.True(jump.IsEnded);
        Assert.Equal("idle", anim.Tracks.CurrentName(0));
    }

    [Fact]
    public void QueuedEntryFollowsTheEndOfTheCurrentOne()
    {
        using var w = TestWorld.Create();
        var anim = Make(w);
        var names = new List<string?>();
        var jump = anim.Tracks.Set(0, "jump", false);
        var blink = anim.Tracks.Add(0, "blink", false, 0f);
        int jumpDone = 0;
        jump.Completed += _ => jumpDone++;
        // 29 frames bring the clock to 30, one short of the end of jump.
        for (int i = 0; i < 29; i++)
            w.Frames(1);
        Assert.Equal("jump", anim.Tracks.CurrentName(0));
        w.Frames(1);
        // Completion and the switch to the queued entry happen in the same frame, 31, with no
        // empty frame between them.
        Assert.Equal((1, "blink"), (jumpDone, anim.Tracks.CurrentName(0)));
        // Blink started at frame 31, so its 15 frames end at 46.
        Assert.Equal(46L, CompletionFrame(w, blink));
    }

    [Fact]
    public void QueuedEntryWithAPositiveDelayCutsTheCurrentOneShort()
    {
        using var w = TestWorld.Create();
        var anim = Make(w);
        var jump = anim.Tracks.Set(0, "jump", false);
        // A positive delay counts from the start of the current entry, not from its end: 0.2 s is
        // 12 frames, while jump needs 30. A delay of 0 waits for the end instead.
        anim.Tracks.Add(0, "idle", true, 0.2f);
        int jumpDone = 0;
        jump.Completed += _ => jumpDone++;
        w.Frames(12);
        Assert.Equal("idle", anim.Tracks.CurrentName(0));
        w.Frames(60);
        // An entry cut short raises no completion, even long after its full length has gone by.
        Assert.Equal(0, jumpDone);
    }

    [Fact]
    public void LoopingEntryCompletesEveryLoopAndQueuesAfterTheLoopInProgress()
    {
        using var w = TestWorld.Create();
        var anim = Make(w);
        var loop = anim.Tracks.Set(0, "jump", true);
        int loops = 0;
        loop.Completed += _ => loops++;
        w.Frames(40);
        Assert.Equal(1, loops);
        // The loop is 10 frames into its second round here. A delay of 0 lets that round finish,
        // so blink starts 60 frames after the loop was set, not at once.
        var end = anim.Tracks.Add(0, "blink", false, 0f);
        w.Frames(19);
        Assert.Equal("jump", anim.Tracks.CurrentName(0));
        w.Frames(1);
        // The second round still counts as completed although the queued entry takes over in that
        // frame.
        Assert.Equal(("blink", 2), (anim.Tracks.CurrentName(0), loops));
        Assert.Same(end, anim.Tracks.GetCurrent(0));
    }

    [Fact]
    public void AnEndedEntryStaysAsItWasThroughItsFrameThenComesBackAsANewEntryWithoutItsHandlers()
    {
        using var w = TestWorld.Create();
        var anim = Make(w);
        var shoot = anim.Tracks.Set(0, "blink", false);
        int shootDone = 0;
        TrackPlay? next = null;
        (string, bool, bool) seen = default;
        shoot.Completed += e =>
        {
            shootDone++;
            // Setting the next entry inside the handler is the risky moment for reuse: if the
            // completed object were handed out at once, the values read below would be those of
            // jump.
            next = anim.Tracks.Set(0, "jump", false);
            seen = (e.Animation, e.IsComplete, e.IsEnded);
        };
        w.Frames(20);
        Assert.Equal(1, shootDone);
        // The entry handed to its own completion is still the one that completed, after it set the next.
        Assert.Equal(("blink", true, true), seen);
        Assert.NotSame(shoot, next);

        // Ended in an earlier frame, the entry is handed out again, fresh.
        var again = anim.Tracks.Set(0, "idle", true);
        Assert.Same(shoot, again);
        // The reused object carries nothing over from blink: flags and time are back at their
        // start. Code that keeps a reference to an ended entry may therefore find it playing
        // something else.
        Assert.Equal(("idle", true, false, false, 0f), (again.Animation, again.Loop, again.IsEnded, again.IsComplete, again.TrackTime));
        Assert.Equal(1f, again.Duration);
        int loops = 0;
        again.Completed += _ => loops++;
        w.Frames(61);
        // Idle completed one loop in the 61 frames, and shootDone stayed at 1, so the handler
        // added for blink went when the object was reused.
        Assert.Equal((1, 1), (shootDone, loops));

        // Steady replaying reuses the ended entries.
        long bytes = SteadyAllocation.Of(() =>
        {
            for (int i = 0; i < 30; i++)
            {
                anim.Tracks.Set(0, "blink", false);
                anim.Tracks.Add(0, "idle", true, 0f);
                w.Frames(1);
            }
        });
        Assert.Equal(0, bytes);
    }

    [Fact]
    public void UnknownAnimationLastsOneSecondAndWarnsOnce()
    {
        using var w = TestWorld.Create();
        var anim = Make(w);
        // Dance is not in the data, so the entry falls back to a length of one second instead of
        // failing.
        var a = anim.Tracks.Set(1, "dance", false);
        anim.Tracks.Set(1, "dance", false);
        Assert.Equal(1f, a.Duration);
        // Two Set calls with the same unknown name give one warning.
        Assert.Single(w.Log.Lines, l => l.Level == LogLevel.Warning && l.Text.Contains("dance", StringComparison.Ordinal));
    }

    [Fact]
    public void SkinMustBeOneOfTheDataAndTintIsAColourTarget()
    {
        using var w = TestWorld.Create();
        var anim = Make(w);
        Assert.True(anim.Skeleton.SetSkin("mau2"));
        // An unknown skin is refused and the one set before stays in place.
        Assert.False(anim.Skeleton.SetSkin("mau9"));
        Assert.Equal("mau2", anim.Skeleton.Skin);
        // The tween takes the rig component itself and changes its skeleton tint; 0.25 s is over
        // after 15 frames.
        w.Tweens.Color(anim, Color.Clear, 0.25f);
        w.Frames(15);
        Assert.Equal(Color.Clear, anim.Skeleton.Tint);
    }

    [Fact]
    public void SkinsGivenWithTheirSlotsPutTheirSpritesInThoseSlotsAndAnUnknownSlotIsWarnedAbout()
    {
        using var w = TestWorld.Create();
        var lib = ContentLibrary.FromMemory(new Dictionary<string, string>
        {
            ["rigs/turret.json"] = """{"skins":{"mau1":{"Body":"art/one.svg","Eye":"art/eye.svg"},"mau2":{"Body":"art/two.svg","Tail":"art/two.svg"}}}""",
            ["art/one.svg"] = "<svg/>",
            ["art/two.svg"] = "<svg/>",
            ["art/eye.svg"] = "<svg/>",
        });
        var data = lib.Load<RigData>("rigs/turret.json")!;
        Assert.Equal(["mau1", "mau2"], data.Skins);
        // One attachment for each slot of each skin: Body and Eye in mau1, Body and Tail in mau2.
        Assert.Equal(4, data.Attachments.Count);
        var anim = Make(w);
        anim.Data = data;
        var body = w.CreateObject("Body");
        // Slots are found by the names of objects under the rig, so Body and Eye have to be its
        // children before a skin is set.
        body.Transform.SetParent(anim.Transform, false);
        var bodySprite = body.AddComponent<SpriteRenderer>();
        var eye = w.CreateObject("Eye");
        eye.Transform.SetParent(anim.Transform, false);
        var eyeSprite = eye.AddComponent<SpriteRenderer>();

        Assert.True(anim.Skeleton.SetSkin("mau1"));
        Assert.Equal("art/one.svg", bodySprite.Sprite!.Texture.Path);
        Assert.Equal("art/eye.svg", eyeSprite.Sprite!.Texture.Path);

        // The skin is applied even though no child is called Tail; the missing slot costs only a
        // warning.
        Assert.True(anim.Skeleton.SetSkin("mau2"));
        Assert.Equal("art/two.svg", bodySprite.Sprite!.Texture.Path);
        Assert.Single(w.Log.Lines, l => l.Level == LogLevel.Warning && l.Text.Contains("\"Tail\"", StringComparison.Ordinal));
    }

    /// <summary>
    /// The refused cases are a slot list in place of a slot map, a slot value that is a number, a
    /// negative length, a length given as text, skins given as one string, and a root that is an
    /// array.
    /// </summary>
    [Theory]
    [InlineData("{\"animations\":{\"shoot\":0.4,\"idle\":1.2},\"skins\":[\"mau1\",\"mau2\"]}", true)]
    [InlineData("{\"skins\":{\"mau1\":[\"Body\"]}}", false)]
    [InlineData("{\"skins\":{\"mau1\":{\"Body\":3}}}", false)]
    [InlineData("{\"animations\":{\"shoot\":-1}}", false)]
    [InlineData("{\"animations\":{\"shoot\":\"long\"}}", false)]
    [InlineData("{\"skins\":\"mau1\"}", false)]
    [InlineData("[]", false)]
    public void SkeletonDataIsReadFromItsFileAndABrokenOneIsAMissingAsset(string text, bool readable)
    {
        using var w = TestWorld.Create();
        var lib = ContentLibrary.FromMemory(new Dictionary<string, string> { ["rigs/turret.json"] = text });
        var data = lib.Load<RigData>("rigs/turret.json");
        if (!readable)
        {
            Assert.Null(data);
            // A malformed file is reported in the same form as a missing asset, as a single error,
            // and Load returns null without throwing.
            Assert.StartsWith("Missing asset rigs/turret.json: ", Assert.Single(w.Log.Lines, l => l.Level == LogLevel.Error).Text);
            return;
        }
        Assert.NotNull(data);
        Assert.True(data.TryGetDuration("shoot", out float shoot));
        Assert.Equal(0.4f, shoot);
        Assert.Equal(["mau1", "mau2"], data.Skins);
    }
}
