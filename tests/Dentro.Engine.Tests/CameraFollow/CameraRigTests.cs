/*
 * Checks a camera rig by moving points in a small world, advancing the rig in fixed steps of 1/60
 * s and comparing where it ends up. MakeRig, Point and Steps set the scene, and the rig then turns
 * its weighted targets into a follow position, keeps that inside the limits and writes the
 * transform. Zones react to the target during the same step and change the size or add targets,
 * while shakes, taken control and cinematics act on top. Expected values come from hand
 * arithmetic, so changing the step length or a default of the rig shifts many of them. Some tests
 * also demand that steady play allocates no memory.
 */
using Dentro.Engine.CameraFollow;
using Dentro.Engine.Core;

namespace Dentro.Engine.Tests.CameraFollow;

public class CameraRigTests
{
    private const float Dt = 1f / 60f;

    /// <summary>
    /// Keeps the callbacks in the order they came, so a test can see a doubled or missing enter or
    /// exit as well as the final side.
    /// </summary>
    private sealed class JournalZone : CameraZone
    {
        public readonly List<string> Journal = [];

        protected internal override void OnTargetEntered()
        {
            base.OnTargetEntered();
            Journal.Add("enter");
        }

        protected internal override void OnTargetExited()
        {
            base.OnTargetExited();
            Journal.Add("exit");
        }
    }

    private static CameraRig MakeRig(World w)
    {
        var cam = w.CreateObject("Camera");
        // The depth of -10 is there to be preserved: several tests check that following, placing
        // and shaking leave z alone.
        cam.Transform.Position = new Vector3(0f, 0f, -10f);
        return cam.AddComponent<CameraRig>();
    }

    private static Transform Point(World w, string name, float x, float y)
    {
        var t = w.CreateObject(name).Transform;
        t.Position = new Vector3(x, y, 0f);
        return t;
    }

    /// <summary>
    /// Steps are counted against durations throughout: 30 of them make half a second.
    /// </summary>
    private static void Steps(CameraRig rig, int n)
    {
        for (int i = 0; i < n; i++)
            rig.Step(Dt);
    }

    private sealed class Walker : Behaviour
    {
        /// <summary>
        /// Moving the target in the late AfterUpdate pass is the hard case: a rig that stepped
        /// before this ran would trail by one frame, here by (2, 1).
        /// </summary>
        protected internal override void AfterUpdate() => Transform.Position += new Vector3(2f, 1f, 0f);
    }

    // A rig stepping itself follows this frame's target position whether it or the mover was made first.
    [Fact]
    public void AutoSteppedRigRunsAfterWhatMovesItsTarget()
    {
        // Builds a whole world per call, and only the order in which rig and mover are made
        // differs. The two results are compared exactly, so even one frame of lag in one order
        // fails.
        Vector3 Follow(bool rigFirst)
        {
            using var w = TestWorld.Create();
            CameraRig? rig = rigFirst ? MakeRig(w) : null;
            var target = Point(w, "Target", 0f, 0f);
            target.Owner.AddComponent<Walker>();
            // Makes the rig here only if it was not made before the target.
            rig ??= MakeRig(w);
            rig.AutoStep = true;
            rig.AddTarget(target, 1f, 1f, 0f, Vector2.Zero);
            w.Frames(30);
            return rig.Transform.Position;
        }
        Assert.Equal(Follow(rigFirst: false), Follow(rigFirst: true));
    }

    [Fact]
    public void FollowConvergesOnTheInfluenceWeightedPointAndKeepsDepth()
    {
        using var w = TestWorld.Create();
        var rig = MakeRig(w);
        rig.AddTarget(Point(w, "A", 0f, 0f), 1f, 1f, 0f, Vector2.Zero);
        rig.AddTarget(Point(w, "B", 10f, 3f), 3f, 1f, 0f, new Vector2(0f, 1f));
        // Five seconds of steps, enough for the smoothing to settle within three decimals.
        Steps(rig, 300);
        // Each axis has its own weights. Horizontally (0 * 1 + 10 * 3) / 4 = 7.5. Vertically B
        // counts as 3 + 1 with its offset, so (0 + 4) / 2 = 2.
        Assert.Equal(7.5f, rig.Transform.Position.x, 3);
        Assert.Equal(2f, rig.Transform.Position.y, 3);
        Assert.Equal(-10f, rig.Transform.Position.z);
    }

    [Fact]
    public void AxisFlagsAndZeroSmoothnessShapeTheFollow()
    {
        using var w = TestWorld.Create();
        var rig = MakeRig(w);
        rig.FollowVertical = false;
        rig.HorizontalSmoothness = 0f;
        rig.AddTarget(Point(w, "A", 4f, 9f), 1f, 1f, 0f, Vector2.Zero);
        rig.Step(Dt);
        // With no smoothness x reaches 4 in a single step, while y stays at 0 although the target
        // is at 9.
        Assert.Equal(new Vector2(4f, 0f), rig.FollowPosition);
    }

    [Fact]
    public void InfluencesRampInAndOutAndTheRecordIsFoundMeanwhile()
    {
        using var w = TestWorld.Create();
        var rig = MakeRig(w);
        var a = Point(w, "A", 0f, 0f);
        rig.AddTarget(a, 2f, 1f, 1f, new Vector2(1f, 0f));
        Steps(rig, 30);
        var rec = rig.FindTarget(a)!;
        // Half of the one-second ramp has run, so influences of 2 and 1 stand at 1 and 0.5.
        // Rounding absorbs the error of adding 1/60 thirty times. The offset is not ramped and
        // holds its full value already.
        Assert.Equal((1f, 0.5f), (MathF.Round(rec.InfluenceH, 4), MathF.Round(rec.InfluenceV, 4)));
        Assert.Equal(new Vector2(1f, 0f), rec.Offset);
        Assert.True(rig.SetTargetInfluence(a, 4f, 4f, 0f));
        // A zero duration applies at once, and to the record already in hand, so a reference from
        // FindTarget stays good across the change.
        Assert.Equal((4f, 4f), (rec.InfluenceH, rec.InfluenceV));
        rig.RemoveTarget(a, 0.5f);
        Steps(rig, 15);
        // Halfway through the half-second fade the target is still listed under the same record.
        // It goes only when the fade is done, 15 steps later.
        Assert.Same(rec, rig.FindTarget(a));
        Steps(rig, 15);
        Assert.Null(rig.FindTarget(a));
        rig.AddTarget(a, 1f, 1f, 0f, Vector2.Zero);
        rig.RemoveAllTargets();
        Assert.Empty(rig.Targets);
    }

    [Fact]
    public void A_target_followed_again_after_it_was_dropped_ramps_from_nothing_and_allocates_nothing()
    {
        using var w = TestWorld.Create();
        var rig = MakeRig(w);
        var a = Point(w, "A", 0f, 0f);
        long bytes = -1;
        for (int round = 0; round < 3; round++)
        {
            // Only the first round has an offset, so one left over from an earlier following would
            // show in the later rounds.
            var offset = round == 0 ? new Vector2(1f, 0f) : Vector2.Zero;
            long before = GC.GetAllocatedBytesForCurrentThread();
            rig.AddTarget(a, 2f, 1f, 1f, offset);
            // Overwritten in each round, so the final assertion judges the last one only. The
            // earlier rounds may allocate while things warm up.
            bytes = GC.GetAllocatedBytesForCurrentThread() - before;
            Steps(rig, 30);
            var rec = rig.FindTarget(a)!;
            Assert.Equal((1f, 0.5f, offset, false), (MathF.Round(rec.InfluenceH, 4), MathF.Round(rec.InfluenceV, 4), rec.Offset, rec.IsLeaving));
            rig.RemoveTarget(a, 0.5f);
            // One step more than the 30 that make half a second, so rounding in the summed time
            // cannot leave the target listed.
            Steps(rig, 31);
            Assert.Null(rig.FindTarget(a));
        }

        Assert.Equal(0, bytes);
    }

    // A rig of size 5 on a camera of aspect 2 shows 20 x 10 units.
    [Theory]
    [InlineData(-100f, -9f, -40f, 0f)]  // past the left and bottom edges: held half a view inside them
    [InlineData(100f, 100f, 40f, 15f)]  // past the right and top edges
    [InlineData(12f, 8f, 12f, 8f)]      // well inside: untouched
    public void The_view_stays_inside_the_limits(float x, float y, float ex, float ey)
    {
        using var w = TestWorld.Create();
        var rig = MakeRig(w);
        rig.Owner.AddComponent<Dentro.Engine.Rendering.Camera>().Aspect = 2f;
        // The limits run from -50 to 50 across and -5 to 20 up. Taking off half a view, 10 and 5,
        // leaves -40 to 40 and 0 to 15 for the centre, which gives the expected values above.
        rig.Limits = new Rect(-50f, -5f, 100f, 25f);
        rig.HorizontalSmoothness = rig.VerticalSmoothness = 0f;
        rig.AddTarget(Point(w, "A", x, y), 1f, 1f, 0f, Vector2.Zero);
        rig.Step(Dt);
        Assert.Equal(new Vector2(ex, ey), rig.FollowPosition);
        Assert.Equal(new Vector3(ex, ey, -10f), rig.Transform.Position);
    }

    [Fact]
    public void Layers_give_limits_open_upwards_at_start()
    {
        using var w = TestWorld.Create();
        var rig = MakeRig(w);
        rig.Owner.AddComponent<Dentro.Engine.Rendering.Camera>().Aspect = 2f;
        // A bit mask: bit 8 selects layer 8. The piece at (500, 500) is on layer 0 and must not
        // widen the limits.
        rig.LimitsFromLayers = 1 << 8;
        rig.HorizontalSmoothness = rig.VerticalSmoothness = 0f;
        foreach (var (x, y, layer) in new[] { (0f, 0f, 8), (30f, 4f, 8), (500f, 500f, 0) })
        {
            var o = w.CreateObject("Piece");
            o.Layer = layer;
            o.Transform.Position = new Vector3(x, y, 0f);
            o.AddComponent<Dentro.Engine.Physics2D.BoxCollider2D>().Size = new Vector2(2f, 2f);
        }
        var target = Point(w, "A", 100f, -100f);
        rig.AddTarget(target, 1f, 1f, 0f, Vector2.Zero);
        // The limits are gathered when the rig starts, so the world has to step once before they
        // are read.
        w.Step(Dt);
        rig.Step(Dt);
        // The pieces' sides and bottom, open upwards; 32 units are wider than the 20 the view shows.
        Assert.Equal(new Rect(-1f, -1f, 32f, CameraRig.OpenHeight), rig.Limits);
        // The pieces reach from -1 to 31, so the centre can go no further right than 31 - 10 = 21
        // and no lower than -1 + 5 = 4.
        Assert.Equal(new Vector2(21f, 4f), rig.FollowPosition);
        target.Position = new Vector3(-100f, 900f, 0f);
        rig.Step(Dt);
        // On the left the centre stops at -1 + 10 = 9, while 900 passes untouched because the top
        // is open.
        Assert.Equal(new Vector2(9f, 900f), rig.FollowPosition);
        // Limits smaller than the view: it is centred on them.
        rig.Limits = new Rect(0f, 0f, 10f, 4f);
        rig.Step(Dt);
        Assert.Equal(new Vector2(5f, 2f), rig.FollowPosition);
    }

    [Fact]
    public void A_placement_before_the_rig_starts_already_keeps_to_the_layers_limits()
    {
        using var w = TestWorld.Create();
        var rig = MakeRig(w);
        rig.Owner.AddComponent<Dentro.Engine.Rendering.Camera>().Aspect = 2f;
        rig.LimitsFromLayers = 1 << 8;
        var o = w.CreateObject("Floor");
        o.Layer = 8;
        o.AddComponent<Dentro.Engine.Physics2D.BoxCollider2D>().Size = new Vector2(100f, 2f);

        // Placed at once, before any start pass: held half a view inside the floor's left side and above its bottom.
        rig.MoveToNow(new Vector2(-80f, 0f));
        // The floor's left side is at -50 and its bottom at -1, so the centre is held at -50 + 10
        // = -40 and -1 + 5 = 4.
        Assert.Equal(new Vector3(-40f, 4f, -10f), rig.Transform.Position);
        w.Step(Dt);
        rig.Step(Dt);
        // Starting afterwards must not shift a camera that was already placed.
        Assert.Equal(-40f, rig.Transform.Position.x);
    }

    [Fact]
    public void CentreAndMoveJumpAtOnce()
    {
        using var w = TestWorld.Create();
        var rig = MakeRig(w);
        rig.AddTarget(Point(w, "A", 3f, 4f), 1f, 1f, 0f, Vector2.Zero);
        // No Step follows, so the call itself has to write the transform.
        rig.CentreOnTargetsNow();
        Assert.Equal(new Vector3(3f, 4f, -10f), rig.Transform.Position);
        rig.MoveToNow(new Vector2(-1f, -2f));
        Assert.Equal(new Vector3(-1f, -2f, -10f), rig.Transform.Position);
    }

    [Theory]
    [InlineData(true, 15, 6.25f)]
    [InlineData(false, 15, 5.625f)] // eased in and out: a quarter of the way in covers 1/8 of the change
    [InlineData(true, 60, 10f)]
    [InlineData(false, 60, 10f)]
    public void SizeChangesOverItsDuration(bool linear, int frames, float expected)
    {
        using var w = TestWorld.Create();
        var rig = MakeRig(w);
        rig.SetSize(10f, 1f, linear);
        // SizeTarget gives the size being headed for from the start, while Size is still on its
        // way.
        Assert.Equal(10f, rig.SizeTarget);
        Steps(rig, frames);
        // The size starts at 5. After 15 frames, a quarter of the second, the linear change gives
        // 5 + 5 * 0.25 = 6.25 and the eased one 5 + 5 * 0.125 = 5.625.
        Assert.Equal(expected, rig.Size, 4);
    }

    [Fact]
    public void ZonesSeeTheMainTargetEnterAndLeave()
    {
        using var w = TestWorld.Create();
        var rig = MakeRig(w);
        var blob = Point(w, "Blob", -5f, 0f);
        rig.AddTarget(blob, 1f, 1f, 0f, Vector2.Zero);
        var zoneObj = w.CreateObject("Zone");
        zoneObj.Transform.Position = new Vector3(0f, 0f, 0f);
        var zone = zoneObj.AddComponent<JournalZone>();
        // The zone spans -2 to 2 across and -1 to 1 up, so (1.9, 0.9) is just inside and (2.1, 0)
        // just outside.
        zone.Size = new Vector2(4f, 2f);
        var off = w.CreateObject("Off").AddComponent<JournalZone>();
        off.Enabled = false;
        rig.Step(Dt);
        blob.Position = new Vector3(1.9f, 0.9f, 0f);
        rig.Step(Dt);
        // A second step inside must not report a second enter.
        rig.Step(Dt);
        Assert.True(zone.IsTargetInside);
        Assert.Same(rig, zone.Rig);
        blob.Position = new Vector3(2.1f, 0f, 0f);
        rig.Step(Dt);
        Assert.Equal(["enter", "exit"], zone.Journal);
        // Brings the target to the origin, where the disabled zone lies, to show that a zone
        // switched off hears nothing.
        blob.Position = Vector3.Zero;
        rig.Step(Dt);
        Assert.Empty(off.Journal);
    }

    [Fact]
    public void ZoomZoneZoomsInsideAndRestoresOnLeaving()
    {
        using var w = TestWorld.Create();
        var rig = MakeRig(w);
        var blob = Point(w, "Blob", 0f, 0f);
        rig.AddTarget(blob, 1f, 1f, 0f, Vector2.Zero);
        var zoom = w.CreateObject("Zoom").AddComponent<ZoomZone>();
        zoom.TargetSize = 8f;
        zoom.Duration = 0.5f;
        // The half-second change takes 30 steps, and one more allows for rounding. The comparison
        // is exact, so the size must land on its target and not merely near it.
        Steps(rig, 31);
        Assert.Equal(8f, rig.Size);
        blob.Position = new Vector3(5f, 0f, 0f);
        Steps(rig, 31);
        Assert.Equal(5f, rig.Size);
    }

    [Theory]
    [InlineData(true, 8f)]   // leave the newer zone first: the older one's zoom comes back
    [InlineData(false, 12f)] // leave the older zone first: the newer one keeps its zoom
    public void OverlappingZoomZonesHandTheZoomOnAndRestoreOnlyAfterTheLast(bool leaveNewerFirst, float whileInOne)
    {
        using var w = TestWorld.Create();
        var rig = MakeRig(w);
        var blob = Point(w, "Blob", -10f, 0f);
        rig.AddTarget(blob, 1f, 1f, 0f, Vector2.Zero);
        var older = w.CreateObject("Older").AddComponent<ZoomZone>();
        // The older zone covers x from -5 to 1 and the newer one from -1 to 5. So -3 is in the
        // older only, 0 in both, 3 in the newer only, and -10 and 20 in neither.
        older.Transform.Position = new Vector3(-2f, 0f, 0f);
        older.Size = new Vector2(6f, 4f);
        older.TargetSize = 8f;
        // With no duration a zoom is complete within the steps that notice the crossing, so the
        // sizes can be compared exactly.
        older.Duration = 0f;
        var newer = w.CreateObject("Newer").AddComponent<ZoomZone>();
        newer.Transform.Position = new Vector3(2f, 0f, 0f);
        newer.Size = new Vector2(6f, 4f);
        newer.TargetSize = 12f;
        newer.Duration = 0f;
        Steps(rig, 2);
        // Taken from the rig so that the last assertion checks for a return to whatever the size
        // was before the zones.
        float before = rig.Size;
        blob.Position = new Vector3(-3f, 0f, 0f); // older only
        Steps(rig, 2);
        Assert.Equal(8f, rig.Size);
        blob.Position = Vector3.Zero;             // both
        Steps(rig, 2);
        Assert.Equal(12f, rig.Size);
        blob.Position = new Vector3(leaveNewerFirst ? -3f : 3f, 0f, 0f);
        Steps(rig, 2);
        Assert.Equal(whileInOne, rig.Size);
        blob.Position = new Vector3(20f, 0f, 0f);
        Steps(rig, 2);
        Assert.Equal(before, rig.Size);
    }

    [Fact]
    public void InfluenceZoneAddsItsPointWhileTheTargetIsInside()
    {
        using var w = TestWorld.Create();
        var rig = MakeRig(w);
        var blob = Point(w, "Blob", 0f, 0f);
        rig.AddTarget(blob, 1f, 1f, 0f, Vector2.Zero);
        var zoneObj = w.CreateObject("Pull");
        zoneObj.Transform.Position = new Vector3(0f, 2f, 0f);
        var zone = zoneObj.AddComponent<InfluenceZone>();
        zone.Size = new Vector2(10f, 10f);
        zone.TransitionDuration = 0f;
        Steps(rig, 300);
        Assert.NotNull(rig.FindTarget(zoneObj.Transform));
        // The zone covers y from -3 to 7 and so holds the blob. Its own position then joins as a
        // second target of equal weight, and the follow settles at (0 + 2) / 2 = 1.
        Assert.Equal(1f, rig.FollowPosition.y, 2);
        blob.Position = new Vector3(20f, 0f, 0f);
        rig.Step(Dt);
        // A transition of zero removes the zone's target within the step that sees the blob leave,
        // with no fade.
        Assert.Null(rig.FindTarget(zoneObj.Transform));
    }

    [Fact]
    public void The_first_target_followed_and_the_first_zone_entered_in_play_allocate_nothing()
    {
        // Two worlds: the first only readies the code. More zones than a rig starts with room for.
        long bytes = -1;
        for (int round = 0; round < 2; round++)
        {
            using var w = TestWorld.Create();
            var rig = MakeRig(w);
            var blob = Point(w, "Blob", 20f, 0f);
            var zones = new List<Transform>();
            for (int i = 0; i < 40; i++)
            {
                var zone = w.CreateObject("Pull").AddComponent<InfluenceZone>();
                // Zones 10 wide stand 40 apart, so the blob's start at 20 lies between the first
                // two and its move to 40 lands in zones[1] alone.
                zone.Transform.Position = new Vector3(i * 40f, 2f, 0f);
                zone.Size = new Vector2(10f, 10f);
                zones.Add(zone.Transform);
            }
            // Start work is done before the count begins, so that only play itself is measured.
            w.Frames(1);

            // The blob is followed once it has arrived, then walks into a zone.
            long before = GC.GetAllocatedBytesForCurrentThread();
            rig.AddTarget(blob, 1f, 1f, 0f, Vector2.Zero);
            Steps(rig, 2);
            blob.Position = new Vector3(40f, 0f, 0f);
            rig.Step(Dt);
            bytes = GC.GetAllocatedBytesForCurrentThread() - before;
            Assert.Equal(1f, rig.FindTarget(blob)!.InfluenceH);
            Assert.NotNull(rig.FindTarget(zones[1]));
            // The step that sees the blob enter adds the zone's target with no influence yet. The
            // ramp moves on in later steps, unlike the blob's own, which had no duration and is
            // full at once.
            Assert.Equal(0f, rig.FindTarget(zones[1])!.InfluenceH);
        }

        Assert.Equal(0, bytes);
    }

    // Zones whose enter makes a new zone and whose exit removes the nearest plain zone listed before it, in the middle
    // of the rig's walk: the zones listed after the removed one move up.
    private sealed class SpawningZone : CameraZone
    {
        /// <summary>
        /// Both actions are called without a null check, so they have to be set before the target
        /// can enter or leave the zone.
        /// </summary>
        public Action Make = null!;
        public Action<CameraZone> RemoveBefore = null!;

        protected internal override void OnTargetEntered()
        {
            base.OnTargetEntered();
            Make();
        }

        protected internal override void OnTargetExited()
        {
            base.OnTargetExited();
            RemoveBefore(this);
        }
    }

    // Seeded wandering through overlapping zones switched on and off, some adding and removing zones from their
    // callbacks: after each step every zone tested in it holds the target exactly when its rectangle worked out
    // afresh does, and its enters and exits alternate.
    [Theory]
    [InlineData(1)]
    [InlineData(29)]
    public void Zone_sides_match_the_rectangles_worked_out_afresh_while_callbacks_add_and_remove_zones(int seed)
    {
        using var w = TestWorld.Create();
        var random = new SeededRandom(seed);
        var rig = MakeRig(w);
        var blob = Point(w, "Blob", 0f, 0f);
        rig.AddTarget(blob, 1f, 1f, 0f, Vector2.Zero);
        // Destroyed zones stay in this list. Positions in it therefore keep the order of creation,
        // and code that picks from it has to test IsDestroyed.
        var zones = new List<CameraZone>();
        // Holds the step in which each zone was made, so that the checks can pass over zones born
        // in the middle of a step.
        var madeAt = new Dictionary<CameraZone, int>();
        var sideWhileOff = new Dictionary<CameraZone, bool>();
        int step = 0;
        // Sizes of 8 to 40 within a field about 40 wide make overlaps common. The values come from
        // the seeded generator, so a failing seed can be run again.
        void Place(CameraZone zone)
        {
            zone.Transform.Position = new Vector3(random.Range(-20f, 20f), random.Range(-20f, 20f), 0f);
            zone.Size = new Vector2(random.Range(8f, 40f), random.Range(8f, 40f));
            zone.Offset = new Vector2(random.Range(-1f, 1f), random.Range(-1f, 1f));
            zones.Add(zone);
            madeAt[zone] = step;
        }
        void MakeJournal() => Place(w.CreateObject("Plain").AddComponent<JournalZone>());
        // Walks back from the spawner to the nearest plain zone still alive and destroys at most
        // that one. Zones made during play join the end of the list, behind the spawners, so they
        // are not picked. When none is left before the spawner nothing happens.
        void RemoveBefore(CameraZone spawner)
        {
            for (int i = zones.IndexOf(spawner) - 1; i >= 0; i--)
                if (zones[i] is JournalZone && !zones[i].IsDestroyed)
                {
                    EngineObject.DestroyImmediate(zones[i].Owner);
                    return;
                }
        }
        for (int i = 0; i < 24; i++)
        {
            // The first 16 are plain. From there even numbers are spawners, which makes 20 plain
            // zones and 4 spawners, with plain ones in front of each spawner to remove.
            if (i >= 16 && i % 2 == 0)
            {
                var spawner = w.CreateObject("Spawner").AddComponent<SpawningZone>();
                spawner.Make = MakeJournal;
                spawner.RemoveBefore = RemoveBefore;
                Place(spawner);
            }
            else
                MakeJournal();
        }

        // The counter is shared with Place, which stamps new zones with it, so it must be this
        // outer variable and not one local to the loop.
        for (step = 1; step <= 400; step++)
        {
            blob.Position = new Vector3(random.Range(-25f, 25f), random.Range(-25f, 25f), 0f);
            if (random.Range(0f, 1f) < 0.2f)
            {
                var zone = zones[random.Range(0, zones.Count)];
                if (!zone.IsDestroyed)
                    zone.Enabled = !zone.Enabled;
            }
            // Switches the owning object rather than the component. Either switch can take a zone
            // out of the rig's walk, and both can be off together.
            if (random.Range(0f, 1f) < 0.1f)
            {
                var zone = zones[random.Range(0, zones.Count)];
                if (!zone.IsDestroyed)
                    zone.Owner.SetActive(!zone.Owner.ActiveSelf);
            }
            // A switched-off zone keeps its side whatever the target does.
            sideWhileOff.Clear();
            // Taken after the switching and before the step, so it holds the side a switched-off
            // zone should still report afterwards.
            foreach (var zone in zones)
                if (!zone.IsDestroyed && !zone.IsActiveAndEnabled)
                    sideWhileOff[zone] = zone.IsTargetInside;
            rig.Step(Dt);
            foreach (var (zone, side) in sideWhileOff)
                if (!zone.IsActiveAndEnabled)
                    Assert.Equal(side, zone.IsTargetInside);
            foreach (var zone in zones)
            {
                // A zone made in this very step may not have been visited yet, so its side is not
                // checked until the next one.
                if (zone.IsDestroyed || !zone.IsActiveAndEnabled || madeAt[zone] == step)
                    continue;
                var c = zone.Transform.Position + new Vector3(zone.Offset.x, zone.Offset.y, 0f);
                // Edges count as inside. The centre is the zone's position plus its offset, and
                // half the size reaches out on either side.
                bool inside = MathF.Abs(blob.Position.x - c.x) <= zone.Size.x * 0.5f && MathF.Abs(blob.Position.y - c.y) <= zone.Size.y * 0.5f;
                // Within a thousandth of an edge, rounding could put the two calculations on
                // different sides, so such cases are not compared.
                bool onEdge = MathF.Abs(MathF.Abs(blob.Position.x - c.x) - zone.Size.x * 0.5f) < 1e-3f
                    || MathF.Abs(MathF.Abs(blob.Position.y - c.y) - zone.Size.y * 0.5f) < 1e-3f;
                if (!onEdge)
                    Assert.Equal(inside, zone.IsTargetInside);
                if (zone is JournalZone journal)
                {
                    for (int k = 0; k < journal.Journal.Count; k++)
                        Assert.Equal(k % 2 == 0 ? "enter" : "exit", journal.Journal[k]);
                    // Starting outside, an odd number of entries means inside: enter, exit, enter
                    // is three entries with the target in the zone. This needs no geometry, so it
                    // holds on edges too.
                    Assert.Equal(zone.IsTargetInside, journal.Journal.Count % 2 == 1);
                }
            }
        }
        // Shows that the run did exercise the callbacks: an exit removed a zone, and an enter
        // added to the first 24.
        Assert.Contains(zones, z => z.IsDestroyed);
        Assert.True(zones.Count > 24);
    }

    // The view's width comes from the camera on the rig's object as it is now: one added, one switched for another,
    // one destroyed (back to the default aspect).
    [Fact]
    public void The_limits_use_the_camera_on_the_object_as_it_is_now()
    {
        using var w = TestWorld.Create();
        var rig = MakeRig(w);
        rig.Limits = new Rect(-50f, -50f, 100f, 100f);
        rig.HorizontalSmoothness = rig.VerticalSmoothness = 0f;
        rig.AddTarget(Point(w, "A", -100f, 0f), 1f, 1f, 0f, Vector2.Zero);
        // Steps once and reads where the left limit holds the centre. The target at -100 is far
        // beyond it, so x is -50 plus half the view's width.
        float Left()
        {
            rig.Step(Dt);
            return rig.FollowPosition.x;
        }
        rig.InitialSize = 5f;
        // Without a camera the aspect is 16 / 9, so half the width is 5 * 16 / 9, about 8.89.
        // Aspects of 2, 3 and 4 give 10, 15 and 20 below.
        Assert.Equal(-50f + 5f * 16f / 9f, Left());
        var first = rig.Owner.AddComponent<Dentro.Engine.Rendering.Camera>();
        first.Aspect = 2f;
        Assert.Equal(-40f, Left());
        first.Aspect = 3f;
        Assert.Equal(-35f, Left());
        EngineObject.DestroyImmediate(first);
        Assert.Equal(-50f + 5f * 16f / 9f, Left());
        rig.Owner.AddComponent<Dentro.Engine.Rendering.Camera>().Aspect = 4f;
        Assert.Equal(-30f, Left());
    }

    /// <summary>
    /// Each trace gets a world of its own with the given seed, so equal seeds have to give equal
    /// offsets step by step. The 40 steps outlast the half-second shake by ten, which leaves the
    /// end of the trace at rest.
    /// </summary>
    private static List<Vector2> ShakeTrace(int seed, float randomness)
    {
        using var w = TestWorld.Create(seed);
        var rig = MakeRig(w);
        rig.Shake(0.5f, new Vector2(0.5f, 0.2f), 20, randomness, 30f, new Vector3(0f, 0f, 5f), 0.5f);
        var trace = new List<Vector2>();
        for (int i = 0; i < 40; i++)
        {
            rig.Step(Dt);
            trace.Add(rig.ShakeOffset);
        }
        return trace;
    }

    [Fact]
    public void ShakeIsRepeatablePerSeedAndComesBackToRest()
    {
        var a = ShakeTrace(7, 45f);
        Assert.Equal(a, ShakeTrace(7, 45f));
        Assert.NotEqual(a, ShakeTrace(8, 45f));
        // Makes sure there was a real movement to repeat.
        Assert.Contains(a, o => o.Magnitude > 0.1f);
        Assert.Equal(Vector2.Zero, a[^1]);
    }

    [Fact]
    public void ShakeMovesTheTransformAndLeavesItAtTheFollowPosition()
    {
        using var w = TestWorld.Create();
        var rig = MakeRig(w);
        // A follow position away from the origin tells a return to it apart from a plain reset to
        // zero.
        rig.MoveToNow(new Vector2(1f, 1f));
        rig.Shake(0.02f, new Vector2(0f, 5f), 16, 0f, 0f, new Vector3(0f, 0f, 10f), 0.165f);
        rig.Step(Dt);
        Assert.NotEqual(1f, rig.Transform.Position.y);
        Assert.NotEqual(0f, rig.Transform.LocalEulerAngles.z);
        // Two steps make about 0.033 s, past the 0.02 s of the shake. This second step has to put
        // back position and rotation exactly.
        rig.Step(Dt);
        Assert.False(rig.IsShaking);
        Assert.Equal(new Vector3(1f, 1f, -10f), rig.Transform.Position);
        Assert.Equal(Vector3.Zero, rig.Transform.LocalEulerAngles);
    }

    [Theory]
    [InlineData("OffsetDown", true)]
    [InlineData("OffsetUp", true)]
    [InlineData("Missing", false)]
    public void PresetsAreFoundByName(string name, bool found)
    {
        using var w = TestWorld.Create();
        var rig = MakeRig(w);
        // The result tells whether the name was known. An unknown one must also leave the rig
        // without a shake.
        Assert.Equal(found, rig.Shake(name));
        Assert.Equal(found, rig.IsShaking);
    }

    [Fact]
    public void PresetByIndexRestartsTheShake()
    {
        using var w = TestWorld.Create();
        var rig = MakeRig(w);
        Assert.True(rig.Shake(0));
        Steps(rig, 5);
        rig.StopShaking();
        Assert.Equal(Vector2.Zero, rig.ShakeOffset);
        // The count is one past the last index, so it is refused with false and not with an
        // exception.
        Assert.False(rig.Shake(rig.ShakePresets.Count));
    }

    [Fact]
    public void ControlOverridesTargetsUntilGivenBack()
    {
        using var w = TestWorld.Create();
        var rig = MakeRig(w);
        rig.HorizontalSmoothness = rig.VerticalSmoothness = 0f;
        rig.AddTarget(Point(w, "A", 5f, 5f), 1f, 1f, 0f, Vector2.Zero);
        rig.TakeControl(new Vector2(-3f, 0f), 2f);
        Steps(rig, 10);
        // The target at (5, 5) stays registered but has no pull during ten steps under control.
        Assert.Equal(new Vector2(-3f, 0f), rig.FollowPosition);
        Assert.Equal(2f, rig.Size);
        rig.GiveBackControl();
        rig.Step(Dt);
        Assert.Equal(new Vector2(5f, 5f), rig.FollowPosition);
        // Giving control back also restores the size from before it was taken, not only the
        // following.
        Assert.Equal(5f, rig.Size);
    }

    [Fact]
    public void CinematicPlaysItsShotsInTurnThenGivesControlBack()
    {
        using var w = TestWorld.Create();
        var rig = MakeRig(w);
        var player = w.CreateObject("Cine").AddComponent<CinematicPlayer>();
        player.Shots = [new(new Vector2(1f, 0f), 3f, 0.5f), new(new Vector2(2f, 0f), 4f, 0.5f)];
        int finished = 0;
        player.Finished += _ => finished++;
        w.Frames(1);
        player.Play();
        // Play applies the first shot at once, before another frame has run.
        Assert.Equal((1, 0, 3f), (player.PlayCount, player.CurrentShot, rig.Size));
        // Each shot lasts 0.5 s, or 30 frames, so the first stretch ends on the second shot and
        // the next one ends the sequence.
        w.Frames(30);
        Assert.Equal((1, 4f), (player.CurrentShot, rig.Size));
        Assert.Equal(new Vector2(2f, 0f), rig.FollowPosition);
        w.Frames(30);
        Assert.False(player.IsPlaying);
        Assert.False(rig.IsControlled);
        Assert.Equal(1, finished);
    }

    /// <summary>
    /// A derived type, there to show that listing zoom zones also finds subclasses.
    /// </summary>
    private sealed class WideZoomZone : ZoomZone;

    [Fact]
    public void ZoomZonesAreListedFromTheCameraZonesAsAWalkOverEveryComponentListsThem()
    {
        using var w = TestWorld.Create();
        var none = new List<ZoomZone>();
        ZoomZone.FindAll(w, none);
        Assert.Empty(none);

        // Made first but given its zone last, so that order of objects and order of components
        // differ.
        var early = w.CreateObject("Early");
        w.CreateObject("Plain").AddComponent<ZoomZone>();
        w.CreateObject("Wide").AddComponent<WideZoomZone>();
        var off = w.CreateObject("Off");
        off.AddComponent<ZoomZone>();
        off.SetActive(false);
        w.CreateObject("Disabled").AddComponent<ZoomZone>().Enabled = false;
        var gone = w.CreateObject("Gone").AddComponent<ZoomZone>();
        EngineObject.Destroy(gone);
        var template = w.CreateTemplateObject("Template");
        template.AddComponent<ZoomZone>();
        w.Instantiate(template);
        // Added to an object made before the others: made last, listed last.
        early.AddComponent<ZoomZone>();
        w.Step(Dt);

        foreach (bool includeInactive in new[] { false, true })
        {
            var listed = new List<ZoomZone>();
            ZoomZone.FindAll(w, listed, includeInactive);
            // The walk over components is the reference, and the comparison covers order as well
            // as content.
            Assert.Equal(w.FindAll<ZoomZone>(includeInactive), listed);
            // The active ones are Plain, Wide, the copy made from the template and the late one on
            // Early. Off and Disabled bring it to six. The destroyed zone and the template's own
            // are in neither list.
            Assert.Equal(includeInactive ? 6 : 4, listed.Count);
        }
    }
}
