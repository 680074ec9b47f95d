/*
 * Checks the deformable block: how a hit dents it, when a hit is answered by a mere quiver, and
 * how dents and reforms spring to rest. Points carry a rest position, a settled position that a
 * dent or reform changes at once, and a displayed position that fixed steps spring toward the
 * settled one until the block sleeps. Tests build a block with Cell24, hit it with Dash, run it
 * with StepsToSleep or StepFixed, and compare these positions, the dented side and the state. Hits
 * go by the block's side, while Deform itself takes the opposite one.
 */
using Dentro.Engine;
using Dentro.Engine.Core;
using Dentro.Game.Tests.Malleable;
using static Dentro.Game.Tests.Dent.DentFixture;
using EngineWorld = Dentro.Engine.Core.World;

namespace Dentro.Game.Tests.Dent;

public class DentTests
{
    /// <summary>
    /// Push at the hit point with the default force of 10 and radius of 90: Dash strikes from 24
    /// units outside, so 10 x (1 - 24 / 90) = 7.333.
    /// </summary>
    private const float HitPush = 10f * (1f - 24f / 90f);

    private static EngineWorld NewWorld() => BlockFixture.NewWorld();

    /// <summary>
    /// The expected cell divides both sides without remainder, as 24 does 240 and 432 (10 by 18
    /// cells). It is not simply the largest that fits: 240 by 240 gives 12 although 24 would divide
    /// it too.
    /// </summary>
    [Theory]
    [InlineData(480f, 480f, 24f)]
    [InlineData(240f, 240f, 12f)]
    [InlineData(240f, 60f, 6f)]
    [InlineData(4200f, 60f, 12f)]
    [InlineData(240f, 432f, 24f)]
    public void Cell_size_follows_the_scale(float w, float h, float cells) =>
        Assert.Equal(cells, DeformablePlatform.ChooseCellSize(new Vector3(w, h, 1f)));

    /// <summary>
    /// The block is hollow inside a band one cell deep, so row 9 has points in columns 0, 1, 9 and
    /// 10, while row 1 lies in the bottom band and has all 11. Four rows up, the distance to the
    /// hit is the root of 96² + 24², about 99, which is past the radius of 90.
    /// </summary>
    [Theory]
    [InlineData(9, 4)]    // a hollow row: two band points on each side
    [InlineData(1, 11)]   // a band row: every point
    public void A_side_dent_moves_whole_lines_in_and_bulges_the_far_side(int row, int movedInRow)
    {
        using var world = NewWorld();
        var b = Cell24(world);
        Assert.Equal((10, 18, 24), (b.ColumnCount, b.RowCount, b.GridCellSize));

        Assert.True(Dash(b, COLLISIONSIDE.LEFT, row));

        Assert.Equal(COLLISIONSIDE.LEFT, b.CurrentDeformedSide);
        Assert.Equal(DeformationState.DEFORM, b.CurrentState);
        var moved = b.DeformPoints.Where(p => p.Index.y == row && p.StaticPosition != p.OriginalPosition).ToList();
        Assert.Equal(movedInRow, moved.Count);
        foreach (var p in moved)
            Assert.Equal(HitPush, p.StaticPosition.x - p.OriginalPosition.x, 3);
        Assert.Equal(7.333f, HitPush, 3);
        // The falloff along the side: 24 units off the hit point the push is force x (1 - d / 90).
        var up = b.At(0, row + 1);
        // The neighbouring row is 24 along and 24 out from the hit: d = 33.94, so the push is 10 x
        // (1 - 33.94 / 90) = 6.229.
        float d = MathF.Sqrt(24f * 24f + 24f * 24f);
        Assert.Equal(10f * (1f - d / 90f), up.StaticPosition.x - up.OriginalPosition.x, 3);
        Assert.Equal(up.StaticPosition.x - up.OriginalPosition.x, b.At(10, row + 1).StaticPosition.x - b.At(10, row + 1).OriginalPosition.x, 4);
        // Nothing beyond the radius.
        Assert.Equal(b.At(0, row + 4).OriginalPosition, b.At(0, row + 4).StaticPosition);
        // The displayed points have not moved yet: the next fixed step animates.
        Assert.Equal(0f, b.DeformPoints.Max(p => Vector3.Distance(p.AnimationPosition, p.OriginalPosition)));
    }

    // A soft ceiling against a wall that runs on below it: the corner the wall holds slid up with the dent of its
    // bottom instead of staying down as a thin spike of the undented edge; a piece under the corner still holds it,
    // and so does a piece beside it that ends flush with the dented face (a stone floor beside a soft one, where a
    // slid corner left a lip that stopped a blob walking out of the dent).
    [Theory]
    [InlineData(false, false, true)]
    [InlineData(true, false, false)]
    [InlineData(false, true, false)]
    public void A_dent_slides_a_corner_held_only_by_a_wall_beside_it(bool pieceBelow, bool flushBeside, bool slides)
    {
        using var world = NewWorld();
        // Both walls touch the left side and end at the block's top, y 432. The first also ends
        // flush with the bottom at y 0, while the other runs on 200 units below it.
        if (flushBeside)
            BlockFixture.Box(world, -40f, 0f, 40f, 432f);
        else
            BlockFixture.Box(world, -40f, -200f, 40f, 632f);
        if (pieceBelow)
            BlockFixture.Box(world, -40f, -40f, 50f, 40f);
        // A dent that reaches both bottom corners, as the soft block piece's does.
        var b = Cell24(world, x => x.GroundDeformRadius = 300f);
        var corner = b.At(0, 0);
        // A precondition: if nothing held the corner, its rising would prove nothing about
        // sliding.
        Assert.True(corner.IsAnchorPoint);

        // The hit is under column 1 at (24, -24), which makes column 1 the point that is pushed
        // most and the measure for the corner beside it.
        Assert.True(Dash(b, COLLISIONSIDE.BOTTOM, 1));

        float cornerRise = corner.StaticPosition.y - corner.OriginalPosition.y;
        float nextRise = b.At(1, 0).StaticPosition.y - b.At(1, 0).OriginalPosition.y;
        Assert.True(nextRise > 0f);
        if (slides)
            Assert.True(cornerRise >= nextRise * 0.5f && cornerRise <= nextRise, $"the corner rose {cornerRise}, its neighbour {nextRise}");
        else
            Assert.Equal(0f, cornerRise);
        // The wall still holds the corner sideways; it may slide up along the wall but not leave
        // it.
        Assert.Equal(0f, corner.StaticPosition.x - corner.OriginalPosition.x);
    }

    /// <summary>
    /// Names what is prepared before the hit on the LEFT side that Dent_or_quiver judges. The last
    /// two replace that hit with a direct Deform call whose point is invalid.
    /// </summary>
    public enum Case { Fresh, SameSide, OtherSide, OtherSideWhileReforming, DepthUsedUp, PlatformTooClose, NoHitPoint, PointOffTheSide }

    [Theory]
    [InlineData(Case.Fresh, true, COLLISIONSIDE.LEFT)]
    [InlineData(Case.SameSide, true, COLLISIONSIDE.LEFT)]
    [InlineData(Case.OtherSide, false, COLLISIONSIDE.TOP)]
    [InlineData(Case.OtherSideWhileReforming, false, COLLISIONSIDE.TOP)]
    [InlineData(Case.DepthUsedUp, false, COLLISIONSIDE.LEFT)]
    [InlineData(Case.PlatformTooClose, false, COLLISIONSIDE.UNKNOWN)]
    [InlineData(Case.NoHitPoint, false, COLLISIONSIDE.UNKNOWN)]
    [InlineData(Case.PointOffTheSide, false, COLLISIONSIDE.UNKNOWN)]
    public void Dent_or_quiver(Case c, bool dents, COLLISIONSIDE sideAfter)
    {
        using var world = NewWorld();
        // The push would be 7.333 and the gap is 10, yet the dent is refused; the test below shows
        // a gap of 15 accepted.
        if (c == Case.PlatformTooClose)
            BlockFixture.Box(world, 250f, 0f, 40f, 432f);   // 10 behind the right side
        var b = Cell24(world, x =>
        {
            // A limit of -1 means no limit, so the depth plays a part in DepthUsedUp alone.
            x.WallMaxDepthDeformation = c == Case.DepthUsedUp ? 10f : -1f;
            x.InteractWithPlatforms = c == Case.PlatformTooClose;
        });
        switch (c)
        {
            case Case.SameSide:
                Dash(b, COLLISIONSIDE.LEFT, 9);
                break;
            case Case.OtherSide:
                Dash(b, COLLISIONSIDE.TOP, 5);
                StepsToSleep(world, b);
                break;
            case Case.OtherSideWhileReforming:
                Dash(b, COLLISIONSIDE.TOP, 5);
                StepsToSleep(world, b);
                // Reform puts the settled points back at once, but TOP stays the dented side until
                // the block sleeps, so a hit on LEFT is still refused.
                Assert.True(b.Reform(true));
                world.Step(Frame);
                break;
            case Case.DepthUsedUp:
                Assert.True(Dash(b, COLLISIONSIDE.LEFT, 9), "first");
                // Two pushes of 7.333 would add up to 14.667; the second is accepted but cut to
                // the limit, which leaves no depth for the hit judged below.
                Assert.True(Dash(b, COLLISIONSIDE.LEFT, 9), "second");      // clamped to 10
                Assert.Equal(10f, b.At(0, 9).StaticPosition.x, 3);
                break;
        }
        // Taken after the preparation, so the comparison sees the effect of the judged hit alone.
        var before = b.DeformPoints.Select(p => p.StaticPosition).ToArray();
        float shownBefore = b.At(0, 9).AnimationPosition.x;
        var state = b.CurrentState;

        // Deform with RIGHT means a hit on the block's LEFT side, whose points have column 0.
        // Index (-1, -1) names no point, and (1, 9) is one column inside.
        bool result = c switch
        {
            Case.NoHitPoint => b.Deform(COLLISIONSIDE.RIGHT, Vector3.Zero, new IndexPoint2D(-1, -1), false),
            Case.PointOffTheSide => b.Deform(COLLISIONSIDE.RIGHT, Vector3.Zero, new IndexPoint2D(1, 9), false),
            _ => Dash(b, COLLISIONSIDE.LEFT, 9),
        };

        Assert.Equal(dents, result);
        Assert.Equal(sideAfter, b.CurrentDeformedSide);
        bool staticsChanged = !before.SequenceEqual(b.DeformPoints.Select(p => p.StaticPosition));
        Assert.Equal(dents, staticsChanged && c != Case.OtherSideWhileReforming);
        // An invalid point is turned down before anything starts, so the state must be as it was
        // and there is no quiver to check.
        if (c is Case.NoHitPoint or Case.PointOffTheSide)
        {
            Assert.Equal(state, b.CurrentState);
            return;
        }
        Assert.Equal(DeformationState.DEFORM, b.CurrentState);
        // A quiver runs in the DEFORM state as a dent does, so the Feedback flag is what tells
        // them apart. It records its side in FeedbackSide and leaves CurrentDeformedSide alone.
        Assert.Equal(!dents, b.Feedback);
        if (!dents)
        {
            Assert.Equal(COLLISIONSIDE.LEFT, b.FeedbackSide);
            Assert.Equal(shownBefore + HitPush, b.At(0, 9).AnimationPosition.x, 3);   // nudged in, shown only
        }
    }

    [Fact]
    public void With_platforms_behind_a_dent_stops_one_unit_short_of_them()
    {
        using var world = NewWorld();
        BlockFixture.Box(world, 255f, 0f, 40f, 432f);   // 15 behind the right side
        var b = Cell24(world, x =>
        {
            x.InteractWithPlatforms = true;
            // At force 30 the free push would be 30 x (1 - 24 / 90) = 22, more than the gap of 15,
            // so the neighbour sets the depth: 15 - 1 = 14 on both sides of the block.
            x.WallDeformForce = 30f;
        });

        Assert.True(Dash(b, COLLISIONSIDE.LEFT, 9));

        Assert.Equal(14f, b.At(0, 9).StaticPosition.x, 3);
        Assert.Equal(254f, b.At(10, 9).StaticPosition.x, 3);
    }

    [Fact]
    public void One_dent_springs_to_its_shape_and_sleeps_after_a_fixed_number_of_steps()
    {
        using var world = NewWorld();
        var b = Cell24(world);
        Dash(b, COLLISIONSIDE.TOP, 5);
        // Read after the dash, so that an event raised by the dent itself is not counted among
        // those of the steps.
        int events = b.UpdateEvents;

        int steps = StepsToSleep(world, b);

        Assert.Equal(GoldenStepsToSleep, steps);
        Assert.Equal(steps, b.UpdateEvents - events);        // one notification per DEFORM step
        Assert.Equal(COLLISIONSIDE.TOP, b.CurrentDeformedSide);
        Assert.True(Unsettled(b) < 0.01f);
        AssertColliderOnDisplayedRing(b);
        world.Step(Frame);
        Assert.Equal(steps, b.UpdateEvents - events);        // asleep: no more work
    }

    // Preset (2 Hz, 0.76 left after 0.452 s) at 0.02 s steps, push 7.333.
    private const int GoldenStepsToSleep = 98;

    [Fact]
    public void Dents_reforms_and_their_springing_allocate_nothing_once_the_log_is_full()
    {
        using var world = NewWorld();
        var b = Cell24(world);
        // Each dent, reform and sleep writes a line; the log keeps its last few, as a long run's does once full.
        world.Log.Capacity = 16;
        void Cycle()
        {
            Dash(b, COLLISIONSIDE.TOP, 5);
            StepsToSleep(world, b);
            b.Reform(true);
            StepsToSleep(world, b);
        }
        // The warm-up writes at least four lines a cycle (dent, sleep, reform, sleep), 40 in all,
        // so the log of 16 is full before measuring; one-time allocations also fall in here.
        for (int i = 0; i < 10; i++)
            Cycle();

        Assert.Equal(0, Dentro.Engine.Tests.SteadyAllocation.Of(() =>
        {
            for (int i = 0; i < 5; i++)
                Cycle();
        }));
        // A cleared side shows that the last reform ran through to sleep.
        Assert.Equal(COLLISIONSIDE.UNKNOWN, b.CurrentDeformedSide);
    }

    public enum Interleave { QuiverDuringDent, QuiverDuringReform, ReformDuringQuiver, DentAgainDuringDent, DentDuringImpression }

    /// <summary>
    /// A replaced animation must hand over its side: whichever call interrupts, the displayed
    /// points have to end on the settled shape, dented or restored, with the collider on them.
    /// </summary>
    [Theory]
    [InlineData(Interleave.QuiverDuringDent, COLLISIONSIDE.TOP, false)]
    [InlineData(Interleave.QuiverDuringReform, COLLISIONSIDE.UNKNOWN, true)]
    [InlineData(Interleave.ReformDuringQuiver, COLLISIONSIDE.UNKNOWN, true)]
    [InlineData(Interleave.DentAgainDuringDent, COLLISIONSIDE.TOP, false)]
    public void No_side_is_left_half_way_when_an_animation_is_replaced(Interleave how, COLLISIONSIDE sideAfter, bool restored)
    {
        using var world = NewWorld();
        var b = Cell24(world);
        Dash(b, COLLISIONSIDE.TOP, 5);
        switch (how)
        {
            case Interleave.QuiverDuringDent:
                // Four steps are far fewer than the 98 a dent needs to sleep, so the next hit
                // lands in mid-animation.
                StepFixed(world, 4);
                Assert.False(Dash(b, COLLISIONSIDE.LEFT, 9));
                break;
            case Interleave.QuiverDuringReform:
                StepsToSleep(world, b);
                Assert.True(b.Reform(true));
                StepFixed(world, 4);
                Assert.False(Dash(b, COLLISIONSIDE.LEFT, 9));   // feedback only while reforming
                Assert.Equal(COLLISIONSIDE.TOP, b.CurrentDeformedSide);
                break;
            case Interleave.ReformDuringQuiver:
                StepsToSleep(world, b);
                Assert.False(Dash(b, COLLISIONSIDE.LEFT, 9));
                StepFixed(world, 4);
                Assert.True(b.Reform(true));
                break;
            case Interleave.DentAgainDuringDent:
                StepFixed(world, 4);
                // Column 4 is on the side already dented, so the hit deepens the dent instead of
                // causing a quiver.
                Assert.True(Dash(b, COLLISIONSIDE.TOP, 4));
                break;
        }

        StepsToSleep(world, b);

        Assert.Equal(DeformationState.SLEEP, b.CurrentState);
        Assert.Equal(sideAfter, b.CurrentDeformedSide);
        Assert.True(Unsettled(b) < 0.01f, $"displayed points {Unsettled(b)} off the settled shape");
        AssertColliderOnDisplayedRing(b);
        // Reform sets the settled points back to their rest positions themselves, which allows an
        // exact 0; a kept dent is about 7.333 deep at the hit.
        if (restored)
            Assert.Equal(0f, Dented(b));
        else
            Assert.True(Dented(b) > 5f);
    }

    /// <summary>
    /// A quiver interrupts the first reform while TOP still springs back. The block must neither
    /// stay marked as reforming nor lose its rest shape, or the later dent and the second reform
    /// would not both succeed.
    /// </summary>
    [Fact]
    public void A_reform_started_after_a_replaced_reform_still_restores_the_block()
    {
        using var world = NewWorld();
        var b = Cell24(world);
        Dash(b, COLLISIONSIDE.TOP, 5);
        StepsToSleep(world, b);
        b.Reform(true);
        StepFixed(world, 3);
        Dash(b, COLLISIONSIDE.LEFT, 9);                       // ends the reform's animation, the TOP side keeps springing
        StepFixed(world, 2);
        Assert.True(Dash(b, COLLISIONSIDE.TOP, 5));           // the side is free again: dent it anew
        StepsToSleep(world, b);
        Assert.True(b.Reform(true));
        StepsToSleep(world, b);

        Assert.Equal(0f, Dented(b));
        Assert.True(Unsettled(b) < 0.01f);
        Assert.Equal(COLLISIONSIDE.UNKNOWN, b.CurrentDeformedSide);
    }

    [Fact]
    public void Reform_restores_the_rest_shape_and_clears_the_side_at_sleep()
    {
        using var world = NewWorld();
        var b = Cell24(world);
        // With no dented side Reform returns false and leaves the block asleep.
        Assert.False(b.Reform(true));                        // nothing to reform
        Assert.Equal(DeformationState.SLEEP, b.CurrentState);
        Dash(b, COLLISIONSIDE.RIGHT, 9);
        StepsToSleep(world, b);

        Assert.True(b.Reform(true));
        Assert.True(b.IsReforming);
        Assert.Equal(0f, Dented(b));                          // settled positions back at once
        // The side outlasts the call because the displayed points are still springing back;
        // clearing it is left to the moment of sleep.
        Assert.Equal(COLLISIONSIDE.RIGHT, b.CurrentDeformedSide);
        StepsToSleep(world, b);

        Assert.False(b.IsReforming);
        Assert.Equal(COLLISIONSIDE.UNKNOWN, b.CurrentDeformedSide);
        Assert.True(Unsettled(b) < 0.01f);
        Assert.False(b.Reform(true));
    }

    // A block with no depth limit (the soft block's own settings) must still find the blob resting in its top dent:
    // otherwise a beam's reform closes the dent around the blob and leaves it inside the block.
    [Theory]
    [InlineData(-1f, -1f, 0f, true)]
    [InlineData(0f, 0f, 0f, true)]
    [InlineData(300f, 100f, 0f, true)]
    [InlineData(-1f, -1f, 200f, false)]   // resting above the block, not in the dent
    public void The_blob_in_a_top_dent_is_found_whatever_the_depth_limits(float wallDepth, float groundDepth, float raise, bool found)
    {
        using var world = NewWorld();
        var b = Cell24(world, x =>
        {
            x.WallMaxDepthDeformation = wallDepth;
            x.GroundMaxDepthDeformation = groundDepth;
        });
        Assert.True(Dash(b, COLLISIONSIDE.TOP, 5));
        StepsToSleep(world, b);
        // Column 5 is where the dent is deepest, so its settled height is the floor on which the
        // blob is set. The row with raise 200 puts the blob far above the block instead.
        float floor = b.At(5, b.RowCount).StaticPosition.y;
        Assert.True(floor < 432f);
        BlockFixture.Blob(world, 100f, floor + raise);
        world.Step(Frame);

        // The result doubles as the answer: Vector3.Zero means that no player is in the dent,
        // while a found one gives a push straight up, out of a top dent.
        var push = b.FindPlayerInDeformation(false);

        Assert.Equal(found, push != Vector3.Zero);
        if (found)
            Assert.True(push.y > 0f && MathF.Abs(push.x) < 1e-3f);
    }

    [Fact]
    public void Without_a_player_the_block_animates_sleeps_and_throws_nothing()
    {
        using var world = NewWorld();
        var b = Cell24(world, x => x.WallMaxDepthDeformation = x.GroundMaxDepthDeformation = 40f);
        Dash(b, COLLISIONSIDE.LEFT, 9);
        Assert.True(StepsToSleep(world, b) < 2000);
        Assert.Equal(DeformationState.SLEEP, b.CurrentState);

        b.ThrowPlayer(500f);
        // The collider has to be on after a throw that finds nobody, or later hits would pass
        // through the block.
        Assert.True(b.Collider!.Enabled);
        Assert.Equal(Vector3.Zero, b.FindPlayerInDeformation(false));
        Assert.True(b.Reform(false));                        // the beam's reform throws nobody and still runs
    }

    /// <summary>
    /// The game manager is optional for denting: its absence is logged as a warning and the hit is
    /// handled all the same.
    /// </summary>
    [Fact]
    public void Without_a_game_manager_a_block_says_so_and_still_dents()
    {
        using var world = NewWorld();
        var b = Cell24(world);
        Assert.True(world.Log.Contains(DeformablePlatform.NoGameManagerWarning, LogLevel.Warning));
        Assert.True(Dash(b, COLLISIONSIDE.TOP, 5));
    }

    /// <summary>
    /// Counts fixed steps instead of frames, because a frame of 1/60 s is shorter than a step of
    /// 0.02 s and some frames run none. No frame adds more than one, so the target is met exactly;
    /// four steps take about five frames.
    /// </summary>
    internal static void StepFixed(EngineWorld world, int steps)
    {
        long target = world.Time.FixedStepCount + steps;
        while (world.Time.FixedStepCount < target)
            world.Step(Frame);
    }

    // The collider path, entry 0 at the bottom-left corner and clockwise, equals the displayed outer ring.
    internal static void AssertColliderOnDisplayedRing(TestDeformable b)
    {
        // Up the left side, along the top, down the right and back along the bottom. The later
        // loops skip corners already added, so a 10 by 18 block gives 19 + 10 + 18 + 9 = 56
        // entries.
        int nc = b.ColumnCount, nr = b.RowCount;
        var ring = new List<DeformPoint>();
        for (int y = 0; y <= nr; y++) ring.Add(b.At(0, y));
        for (int x = 1; x <= nc; x++) ring.Add(b.At(x, nr));
        for (int y = nr - 1; y >= 0; y--) ring.Add(b.At(nc, y));
        for (int x = nc - 1; x >= 1; x--) ring.Add(b.At(x, 0));
        var path = b.ColliderPath;
        Assert.Equal(ring.Count, path.Length);
        for (int k = 0; k < path.Length; k++)
        {
            // The path is in the block's local space, which its scale stretches, while displayed
            // positions are in world space, so each entry is transformed before it is compared.
            var world = b.Transform.TransformPoint(new Vector3(path[k].x, path[k].y, 0f));
            Assert.True(Vector3.Distance(world, ring[k].AnimationPosition) < 1e-3f, $"entry {k}");
        }
    }
}
