/*
 * Exercises single tweens by starting them in a headless world, stepping it a counted number of
 * 1/60 s frames, and comparing the driven value, the callback counts and the active or pooled
 * totals with hand-worked results. The tests cover timing, loops, handles, targets that die, and
 * paths, including backwards play. The later ones measure managed allocation, so they run their
 * code once or let it settle before counting bytes.
 */
using Dentro.Engine.Core;
using Dentro.Engine.Tweening;

namespace Dentro.Engine.Tests.Tweening;

public class TweenTests
{
    private sealed class Swatch : IColorTarget
    {
        /// <summary>
        /// The colour channels start at different non-zero values, so a fade that wrote to red,
        /// green or blue would show.
        /// </summary>
        public Color Color { get; set; } = new(1f, 0.5f, 0.25f, 1f);
    }

    private sealed class Box
    {
        public float Value;
    }

    /// <summary>
    /// Reads the enum itself, so a newly added ease is tested without editing this list;
    /// `Ease.Unset` is included.
    /// </summary>
    public static TheoryData<Ease> AllEases()
    {
        var data = new TheoryData<Ease>();
        foreach (var e in Enum.GetValues<Ease>())
            data.Add(e);
        return data;
    }

    [Theory]
    [MemberData(nameof(AllEases))]
    public void LastUpdateSetsExactlyTheEndValue(Ease ease)
    {
        using var w = TestWorld.Create();
        var box = new Box { Value = 0.1f };
        var t = w.CreateObject("T").Transform;
        // 0.37 s is 22.2 frames, so the 23rd update overshoots the end. The value must then be the
        // end value itself, not an interpolated one with rounding error, hence the comparison
        // without tolerance.
        w.Tweens.To(() => box.Value, v => box.Value = v, 0.3f, 0.37f).SetEase(ease);
        w.Tweens.Scale(t, new Vector3(1.1f, 0.7f, 1f), 0.37f).SetEase(ease);
        w.Frames(30);
        Assert.Equal(0.3f, box.Value);
        Assert.Equal(new Vector3(1.1f, 0.7f, 1f), t.LocalScale);
        Assert.Equal(0, w.Tweens.ActiveCount);
    }

    [Fact]
    public void TweenStartsAtItsFirstUpdateAndEndsAfterItsDuration()
    {
        using var w = TestWorld.Create();
        var box = new Box();
        int starts = 0, completes = 0;
        var tw = w.Tweens.To(() => box.Value, v => box.Value = v, 1f, 0.5f).SetEase(Ease.Linear)
            .OnStart(() => starts++).OnComplete(() => completes++);
        box.Value = 0.25f; // the start value is read at the first update, not at creation
        Assert.Equal(0, starts);
        w.Frames(1);
        Assert.Equal(1, starts);
        // This makes 29 frames, or 0.483 s of 0.5 s, so the tween is still one update short of its
        // end.
        w.Frames(28);
        Assert.True(tw.IsActive);
        Assert.Equal(0, completes);
        w.Frames(1);
        Assert.Equal(1f, box.Value);
        Assert.Equal((1, 1), (starts, completes));
        Assert.False(tw.IsActive);
    }

    [Fact]
    public void DelayPostponesTheStartCallbackAndTheMotion()
    {
        using var w = TestWorld.Create();
        var box = new Box();
        long startFrame = 0;
        w.Tweens.To(() => box.Value, v => box.Value = v, 1f, 0.5f).SetDelay(0.25f).OnStart(() => startFrame = w.Time.FrameCount);
        // The 0.25 s delay is 15 frames. After 14 neither the callback nor the value may have
        // moved; the start comes in frame 15 and the motion then needs its full 30 frames.
        w.Frames(14);
        Assert.Equal((0L, 0f), (startFrame, box.Value));
        w.Frames(1);
        Assert.Equal(15L, startFrame);
        w.Frames(30);
        Assert.Equal(1f, box.Value);
    }

    /// <summary>
    /// Each sample is 15 frames, half of a 0.5 s loop, so the samples alternate between a loop's
    /// middle and its end. Yoyo turns back at each end, Restart jumps to 0, and Incremental adds
    /// another 1: 1.5, then 2.
    /// </summary>
    [Theory]
    [InlineData(LoopKind.Yoyo, 2, new[] { 0.5f, 1f, 0.5f, 0f })]
    [InlineData(LoopKind.Yoyo, 3, new[] { 0.5f, 1f, 0.5f, 0f, 0.5f, 1f })]
    [InlineData(LoopKind.Restart, 2, new[] { 0.5f, 1f, 0.5f, 1f })]
    [InlineData(LoopKind.Incremental, 2, new[] { 0.5f, 1f, 1.5f, 2f })]
    public void LoopsFollowTheirKind(LoopKind kind, int loops, float[] everyQuarterSecond)
    {
        using var w = TestWorld.Create();
        var box = new Box();
        int steps = 0, completes = 0;
        w.Tweens.To(() => box.Value, v => box.Value = v, 1f, 0.5f).SetEase(Ease.Linear).SetLoops(loops, kind)
            .OnStep(() => steps++).OnComplete(() => completes++);
        var seen = new List<float>();
        for (int i = 0; i < everyQuarterSecond.Length; i++)
        {
            w.Frames(15);
            seen.Add(box.Value);
        }
        Assert.Equal(everyQuarterSecond, seen.Select(v => MathF.Round(v, 4)));
        Assert.Equal(everyQuarterSecond[^1], box.Value); // exact at the end
        // The step callback also runs at the end of the last loop, so steps equals loops rather
        // than loops - 1.
        Assert.Equal((loops, 1), (steps, completes));
    }

    [Fact]
    public void EndlessYoyoKeepsGoingAndStaysActive()
    {
        using var w = TestWorld.Create();
        var box = new Box();
        var tw = w.Tweens.To(() => box.Value, v => box.Value = v, 1f, 0.5f).SetEase(Ease.Linear).SetLoops(-1, LoopKind.Yoyo);
        // 10.25 s is 20.5 loops, so the value is at the middle of a leg. The comparison is loose
        // because hundreds of frame times have been added up.
        w.Frames(60 * 10 + 15);
        Assert.True(tw.IsActive);
        Assert.Equal(0.5f, box.Value, 3);
    }

    [Fact]
    public void UnscaledTweenRunsAtTimeScaleZeroWhileScaledOneStands()
    {
        using var w = TestWorld.Create();
        w.Time.TimeScale = 0f;
        var scaled = new Box();
        var unscaled = new Box();
        w.Tweens.To(() => scaled.Value, v => scaled.Value = v, 1f, 0.5f);
        w.Tweens.To(() => unscaled.Value, v => unscaled.Value = v, 1f, 0.5f).SetUnscaled(true);
        w.Frames(30);
        Assert.Equal((0f, 1f), (scaled.Value, unscaled.Value));
    }

    [Fact]
    public void TimeScaleOfTheTweenSpeedsItUp()
    {
        using var w = TestWorld.Create();
        var box = new Box();
        // A one-second tween at double speed needs 0.5 s, which is the 30 frames stepped below.
        w.Tweens.To(() => box.Value, v => box.Value = v, 1f, 1f).SetTimeScale(2f);
        w.Frames(30);
        Assert.Equal(1f, box.Value);
    }

    [Fact]
    public void KillStopsWithoutCompletingAndCompleteJumpsToTheEnd()
    {
        using var w = TestWorld.Create();
        var a = new Box();
        var b = new Box();
        int completes = 0;
        var ta = w.Tweens.To(() => a.Value, v => a.Value = v, 1f, 1f).SetEase(Ease.Linear).OnComplete(() => completes++);
        // Adding 10 here and 1 above shows which callback ran: a total of 10 means the completed
        // tween reported once and the killed one did not.
        var tb = w.Tweens.To(() => b.Value, v => b.Value = v, 1f, 1f).SetEase(Ease.Linear).OnComplete(() => completes += 10);
        w.Frames(30);
        ta.Kill();
        tb.Complete();
        // A further half second would carry the killed tween to 1 if it were still running; it has
        // to stay at 0.5.
        w.Frames(30);
        Assert.Equal(0.5f, a.Value, 4);
        Assert.Equal(1f, b.Value);
        Assert.Equal(10, completes);
        Assert.False(ta.IsActive || tb.IsActive);
    }

    [Fact]
    public void StaleHandleDoesNotControlTheTweenThatReusedItsNode()
    {
        using var w = TestWorld.Create();
        var a = new Box();
        var b = new Box();
        var old = w.Tweens.To(() => a.Value, v => a.Value = v, 1f, 1f);
        old.Kill();
        w.Frames(1); // recycles the node
        // Takes the node the old handle still refers to. The calls on that handle must do nothing:
        // a kill or pause that got through would stop b from reaching 1 in 30 frames.
        var fresh = w.Tweens.To(() => b.Value, v => b.Value = v, 1f, 0.5f);
        old.Kill();
        old.Pause();
        Assert.False(old.IsActive);
        Assert.True(fresh.IsActive);
        w.Frames(30);
        Assert.Equal(1f, b.Value);
    }

    [Fact]
    public void PauseHoldsAndPlayResumes()
    {
        using var w = TestWorld.Create();
        var box = new Box();
        var tw = w.Tweens.To(() => box.Value, v => box.Value = v, 1f, 0.5f).SetEase(Ease.Linear);
        w.Frames(15);
        tw.Pause();
        // Four times the 0.25 s that remain, so a pause that let time build up would finish the
        // tween here or on resuming.
        w.Frames(60);
        Assert.Equal(0.5f, box.Value, 4);
        Assert.True(tw.IsActive);
        tw.Play();
        w.Frames(15);
        Assert.Equal(1f, box.Value);
    }

    [Fact]
    public void KillByTargetAndKillAllLeaveOthersAlone()
    {
        using var w = TestWorld.Create();
        var a = w.CreateObject("A");
        var b = w.CreateObject("B");
        var box = new Box();
        var ta = w.Tweens.Scale(a.Transform, Vector3.Zero, 1f);
        var tb = w.Tweens.Move(b.Transform, Vector3.One, 1f);
        var free = w.Tweens.To(() => box.Value, v => box.Value = v, 1f, 1f);
        Assert.True(w.Tweens.IsTweening(a));
        Assert.Equal(1, w.Tweens.Kill(a)); // a scene object matches the tweens of its transform
        Assert.False(ta.IsActive);
        Assert.True(tb.IsActive && free.IsActive);
        // Returns the number of tweens it ended: three were started and one is already killed,
        // leaving tb and free.
        Assert.Equal(2, w.Tweens.KillAll());
        Assert.Equal(0, w.Tweens.ActiveCount);
    }

    [Fact]
    public void TweenEndsQuietlyWhenItsTargetIsDestroyed()
    {
        using var w = TestWorld.Create();
        var o = w.CreateObject("O");
        int completes = 0;
        w.Tweens.Scale(o.Transform, Vector3.Zero, 1f).OnComplete(() => completes++);
        w.Frames(10);
        EngineObject.Destroy(o);
        // Runs past the tween's one-second duration, so a completion for the lost target would
        // have been recorded. The empty log shows that no error was reported either.
        w.Frames(60);
        Assert.Equal(0, completes);
        Assert.Equal(0, w.Tweens.ActiveCount);
        Assert.Empty(w.Log.Lines);
    }

    [Fact]
    public void TweenWhoseOwnCallbackDestroysItsTargetEndsThere()
    {
        using var w = TestWorld.Create();
        var o = w.CreateObject("O");
        var calls = new List<string>();
        // The first 0.25 s loop ends in frame 15, where the step callback destroys the target in
        // the middle of the tween's own update. The tween must check its target again after the
        // callback: no update, second step or completion may follow.
        w.Tweens.Scale(o.Transform, Vector3.Zero, 0.25f).SetLoops(3)
            .OnStep(() =>
            {
                calls.Add("step");
                EngineObject.DestroyImmediate(o);
            })
            .OnUpdate(() => calls.Add("update"))
            .OnComplete(() => calls.Add("complete"));
        w.Frames(60);
        Assert.Equal("step", calls[^1]);
        Assert.Single(calls, "step");
        Assert.Equal(0, w.Tweens.ActiveCount);
        Assert.Empty(w.Log.Lines);
    }

    [Fact]
    public void ZeroDurationEndlessLoopTakesOneLoopPerUpdate()
    {
        using var w = TestWorld.Create();
        int steps = 0;
        var tw = w.Tweens.Interval(0f).SetLoops(-1).OnStep(() => steps++);
        // An endless loop of zero length would never catch up with time, so each update takes a
        // single loop: three frames, three steps.
        w.Frames(3);
        Assert.Equal(3, steps);
        Assert.True(tw.IsActive);
    }

    [Fact]
    public void CurveAndCustomEasesShapeTheProgress()
    {
        using var w = TestWorld.Create();
        var a = new Box();
        var b = new Box();
        w.Tweens.To(() => a.Value, v => a.Value = v, 1f, 1f).SetEase(AnimationCurve.Linear(0f, 0f, 1f, 1f));
        w.Tweens.To(() => b.Value, v => b.Value = v, 1f, 1f).SetEase(f => f * f * f);
        // Halfway through, the straight curve gives 0.5 and the cubic function gives 0.5³ = 0.125.
        w.Frames(30);
        Assert.Equal(0.5f, a.Value, 4);
        Assert.Equal(0.125f, b.Value, 4);
    }

    [Fact]
    public void ColourTweensDriveTheTargetAndFadeTouchesOnlyAlpha()
    {
        using var w = TestWorld.Create();
        var whole = new Swatch();
        var faded = new Swatch();
        w.Tweens.Color(whole, Color.Black, 0.5f);
        w.Tweens.Fade(faded, 0f, 0.5f);
        w.Frames(30);
        Assert.Equal(Color.Black, whole.Color);
        Assert.Equal(new Color(1f, 0.5f, 0.25f, 0f), faded.Color);
    }

    [Fact]
    public void LinearPathMovesAtConstantSpeedAndEndsOnTheLastPoint()
    {
        using var w = TestWorld.Create();
        var t = w.CreateObject("P").Transform;
        // The path starts at the object's position, here the origin, so its legs are 3 and 1 units
        // long. Half the time gives 2 units, still on the first leg; equal time per leg would give
        // x = 3.
        w.Tweens.Path(t, [new Vector3(3f, 0f, 0f), new Vector3(3f, 1f, 0f)], 1f).SetEase(Ease.Linear);
        w.Frames(30); // half of the 4-unit path
        Assert.Equal(2f, t.Position.x, 4);
        Assert.Equal(0f, t.Position.y, 4);
        w.Frames(30);
        Assert.Equal(new Vector3(3f, 1f, 0f), t.Position);
    }

    [Fact]
    public void CurvedPathPassesThroughItsWaypoints()
    {
        using var w = TestWorld.Create();
        var t = w.CreateObject("P").Transform;
        var mid = new Vector3(1f, 2f, 0f);
        w.Tweens.Path(t, [mid, new Vector3(2f, 0f, 1f)], 1f, PathKind.CatmullRom).SetEase(Ease.Linear);
        // Frames need not land on the waypoint. The straight distances add up to about 4.69 units,
        // or 0.078 a frame, so the closest sample can miss by roughly half of that; 0.05 allows
        // for it.
        float nearest = float.MaxValue;
        for (int i = 0; i < 60; i++)
        {
            w.Frames(1);
            Assert.True(t.Position.IsFinite);
            nearest = MathF.Min(nearest, Vector3.Distance(t.Position, mid));
        }
        Assert.True(nearest < 0.05f, $"closest approach {nearest}");
        Assert.Equal(new Vector3(2f, 0f, 1f), t.Position);
    }

    [Fact]
    public void EndlessYoyoPathPlayedBackwardsRunsBackFromWhereItIs()
    {
        using var w = TestWorld.Create();
        var t = w.CreateObject("P").Transform;
        var tw = w.Tweens.Path(t, [new Vector3(1f, 0f, 0f)], 1f).SetEase(Ease.Linear).SetLoops(-1, LoopKind.Yoyo);
        w.Frames(24); // 0.4 of the way out
        tw.PlayBackwards();
        w.Frames(12);
        Assert.Equal(0.2f, t.Position.x, 3);
        // 12 of these frames use up the remaining 0.2, and the other 12 lead 0.2 out again, so x
        // matches the earlier reading although the tween has passed the start.
        w.Frames(24); // through the start and on into the previous (outward-mirrored) loop
        Assert.Equal(0.2f, t.Position.x, 3);
        Assert.True(tw.IsPlaying && tw.IsBackwards);
    }

    [Fact]
    public void RewindingThroughALoopStartRunsTheStepCallbackWhichMayTurnItRound()
    {
        using var w = TestWorld.Create();
        var t = w.CreateObject("P").Transform;
        int steps = 0;
        var tw = w.Tweens.Path(t, [new Vector3(1f, 0f, 0f)], 1f).SetEase(Ease.Linear).SetLoops(-1, LoopKind.Yoyo);
        w.Frames(24); // 0.4 of the way out
        // The callback uses the handle while the tween is being updated, so a change of direction
        // made there must take effect for the rest of the run.
        tw.PlayBackwards().OnStep(() =>
        {
            steps++;
            tw.PlayForward();
        });
        w.Frames(30); // 0.4 back to the start, then 0.1 out again
        Assert.Equal(1, steps);
        Assert.False(tw.IsBackwards);
        Assert.Equal(0.1f, t.Position.x, 3);
        // From 0.1, 54 frames reach the end and 6 come back, giving 0.9. The yoyo's return leg
        // still counts as forward play, so the callback's second `PlayForward` does not disturb
        // it.
        w.Frames(60); // forward again: out to the end (a step) and 0.1 back
        Assert.Equal(2, steps);
        Assert.Equal(0.9f, t.Position.x, 3);
    }

    [Fact]
    public void SteadyStateTweeningAllocatesNothing()
    {
        using var w = TestWorld.Create();
        var boxes = new float[50];
        var target = w.CreateObject("T").Transform;
        for (int i = 0; i < 49; i++)
        {
            // A `for` variable is shared by the lambdas made in the loop, so each tween needs its
            // own copy to write to its own slot.
            int k = i;
            w.Tweens.To(() => boxes[k], v => boxes[k] = v, 1f, 0.3f + i * 0.01f).SetLoops(-1, LoopKind.Yoyo).SetEase((Ease)(1 + i % 31));
        }
        w.Tweens.Path(target, [Vector3.One, new Vector3(2f, 0f, 0f)], 0.7f, PathKind.CatmullRom).SetLoops(-1, LoopKind.Yoyo);
        // Lets the tweens do their first-update work, such as reading start values, before
        // allocation is measured.
        w.Frames(10);
        Assert.Equal(0, SteadyAllocation.Of(() => w.Frames(120)));
        Assert.Equal(50, w.Tweens.ActiveCount);
    }

    // A mover's path, reserved at load, run after a while of play and then run again: the second run takes the
    // buffers the first handed back.
    private static long PathsAfterAReservation(PathKind kind)
    {
        using var w = TestWorld.Create();
        var mover = w.CreateObject("Mover").Transform;
        var other = w.CreateObject("Other").Transform;
        // This path never ends, so the mover's paths run beside one that remains in use.
        w.Tweens.Path(other, [Vector3.One], 1f, kind).SetLoops(-1, LoopKind.Yoyo);
        w.Frames(2);
        // Both point arrays are made before counting begins, and each has the three points that
        // are reserved below.
        Vector3[] there = [new(4f, 0f, 0f), new(4f, 2f, 0f), new(0f, 2f, 0f)];
        Vector3[] back = [new(4f, 2f, 0f), new(4f, 0f, 0f), Vector3.Zero];
        // The reservation is made for a point count and a path kind, so both must match the paths
        // started later.
        w.Tweens.ReservePath(there.Length, kind);
        w.ReserveForPlay();
        w.Frames(30);
        long before = GC.GetAllocatedBytesForCurrentThread();
        w.Tweens.Path(mover, there, 0.5f, kind).SetEase(Ease.Linear);
        // The path takes 30 frames; the spare ten let it finish and give its buffers back before
        // the next one starts.
        w.Frames(40);
        var reached = mover.Position;
        w.Tweens.Path(mover, back, 0.5f, kind).SetEase(Ease.Linear);
        w.Frames(40);
        // Read before the assertions, whose own allocations would otherwise be counted.
        long made = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.Equal(new Vector3(0f, 2f, 0f), reached);
        Assert.Equal(Vector3.Zero, mover.Position);
        return made;
    }

    [Theory]
    [InlineData(PathKind.Linear)]
    [InlineData(PathKind.CatmullRom)]
    public void PathTweensAfterAReservationAllocateNothing(PathKind kind)
    {
        // The first run's result is dropped, because one-time costs such as creating cached
        // delegates fall into it. The second run has a new world, so its zero does not come from
        // buffers left in the first.
        PathsAfterAReservation(kind);
        Assert.Equal(0, PathsAfterAReservation(kind));
    }

    private sealed class Lamp
    {
        public Color Color = Color.White;
        public float Glow;
        public int Started;
        public int Ended;
        public int Flashed;
    }

    [Fact]
    public void A_tween_started_at_an_event_with_its_state_runs_on_that_state_and_allocates_nothing_the_second_time()
    {
        using var w = TestWorld.Create();
        var lamps = new[] { new Lamp(), new Lamp() };
        int turn = 0;
        // Uses the lamps in turn and resets the chosen one, so each run starts from the same
        // values on a different state object than the run before.
        void Event()
        {
            var lamp = lamps[turn++ % 2];
            lamp.Color = Color.White;
            lamp.Glow = 0f;
            // Static lambdas cannot capture, so the compiler can create each delegate once and
            // reuse it; the lamp travels as an argument instead.
            w.Tweens.To(lamp, static l => l.Color, static (l, c) => l.Color = c, Color.Clear, 0.25f)
                .OnStart(static l => l.Started++, lamp).OnComplete(static l => l.Ended++, lamp);
            w.Tweens.Sequence().Append(w.Tweens.To(lamp, static l => l.Glow, static (l, g) => l.Glow = g, 2f, 0.2f))
                .InsertCallback(0.1f, static l => l.Flashed++, lamp).OnComplete(static l => l.Ended++, lamp);
            // 20 frames are 0.333 s, longer than both the 0.25 s tween and the 0.2 s sequence, so
            // nothing is left running for the next event.
            w.Frames(20);
        }

        Event();
        Assert.Equal(Color.Clear, lamps[0].Color);
        Assert.Equal(2f, lamps[0].Glow);
        // Ended is 2 because the colour tween and the sequence each report their completion.
        Assert.Equal((1, 2, 1), (lamps[0].Started, lamps[0].Ended, lamps[0].Flashed));
        Assert.Equal((0, 0, 0), (lamps[1].Started, lamps[1].Ended, lamps[1].Flashed));

        Assert.Equal(0, SteadyAllocation.Of(Event));
        Assert.Equal(0, w.Tweens.ActiveCount);
        Assert.Equal(Color.Clear, lamps[1].Color);
        // Compares ratios instead of fixed counts, so it holds for however many times the
        // measurement ran the event: each start brings two ends and one flash.
        Assert.Equal((2 * lamps[1].Started, lamps[1].Started), (lamps[1].Ended, lamps[1].Flashed));
    }

    [Fact]
    public void FinishedTweensGoBackToThePool()
    {
        using var w = TestWorld.Create();
        var box = new Box();
        // Later counts are compared with this one, so the test does not depend on the pool's size
        // beyond its holding at least five nodes.
        int pooled = w.Tweens.PooledCount;
        for (int i = 0; i < 5; i++)
            w.Tweens.To(() => box.Value, v => box.Value = v, 1f, 0.1f);
        Assert.Equal(pooled - 5, w.Tweens.PooledCount);
        w.Frames(10);
        Assert.Equal(pooled, w.Tweens.PooledCount);
        w.Tweens.To(() => box.Value, v => box.Value = v, 1f, 0.1f);
        Assert.Equal(pooled - 1, w.Tweens.PooledCount);
    }

    [Fact]
    public void AFreshWorldsFirstSequencesComeFromThePool()
    {
        bool done = false;
        // One delegate made up front and shared by the sequences, so passing a callback adds
        // nothing to the measured bytes.
        Action finish = () => done = true;
        void Play(World w)
        {
            for (int i = 0; i < 3; i++)
                w.Tweens.Sequence().AppendInterval(0.05f).AppendCallback(finish).AppendInterval(0.05f).OnComplete(finish);
            w.Frames(10);
        }
        // Plays once in a throwaway world to absorb first-call costs, so that what is measured
        // below belongs to the new world alone.
        using (var warm = TestWorld.Create())
            Play(warm);
        using var w = TestWorld.Create();
        // Touches the property before counting, so that any work done on first access is left out.
        _ = w.Tweens;
        done = false;
        long before = GC.GetAllocatedBytesForCurrentThread();
        Play(w);
        long used = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.True(done);
        Assert.Equal(0, used);
    }
}
