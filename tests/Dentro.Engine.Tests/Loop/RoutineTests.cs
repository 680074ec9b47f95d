/*
 * Checks routines, which are bodies stepped by the world that yield a wait between steps, and
 * calls delayed by method name. A host behaviour writes tagged entries with the frame number into
 * a journal, and tests compare it after stepping the world by frames of 1/60 s. Bodies are either
 * iterators or kept objects that are rearmed and started again to avoid allocation. Routine state
 * is pooled, so several tests check that an old handle, stop or wait does not touch the run that
 * now uses the same state. Helpers run one frame before returning the host, so first entries carry
 * frame 1.
 */
using Dentro.Engine.Core;
using Dentro.Engine.Loop;

namespace Dentro.Engine.Tests.Loop;

public class RoutineTests
{
    /// <summary>
    /// The behaviour that owns the routines and holds the methods that tests start by name.
    /// </summary>
    private sealed class Host : Behaviour
    {
        public readonly List<string> Journal = [];

        /// <summary>
        /// Writes entry 0 before the first wait, then one entry per resume, so count waits give
        /// count + 1 entries. The last resume also ends the routine, since the loop runs out in
        /// that same step.
        /// </summary>
        public IEnumerator<Wait> Steps(Wait wait, int count, string tag)
        {
            Journal.Add($"{tag}0@{World.Time.FrameCount}");
            for (int i = 1; i <= count; i++)
            {
                yield return wait;
                Journal.Add($"{tag}{i}@{World.Time.FrameCount}");
            }
        }

        /// <summary>
        /// Started through its name with the seconds as an argument, so a rename here must also
        /// change the strings in the tests.
        /// </summary>
        private IEnumerator<Wait> Named(float seconds)
        {
            Journal.Add("named-begin");
            yield return Wait.ForSeconds(seconds);
            Journal.Add("named-end");
        }

        /// <summary>
        /// The inner routine runs to its first wait inside StartRoutine, so its first entry comes
        /// before the outer one begins to wait.
        /// </summary>
        public IEnumerator<Wait> Outer()
        {
            Journal.Add($"outer-begin@{World.Time.FrameCount}");
            var inner = StartRoutine(Steps(Wait.NextFrame, 3, "i"));
            yield return Wait.For(inner);
            Journal.Add($"outer-end@{World.Time.FrameCount}");
        }

        public int Calls;

        public void Ping() => Calls++;

        // Called once a world, so its second call ever is in the second world.
        public void Knock() => Calls += 100;

        // Calls itself again each time, as a turret's launch does.
        public void PingAgain()
        {
            Calls++;
            CallLater(nameof(PingAgain), 0.1f);
        }
    }

    // A body kept and rearmed by its owner, as a routine started often in play is, so a start allocates nothing.
    private sealed class Rearmed : IEnumerator<Wait>
    {
        private int _left;

        public int Runs;

        /// <summary>
        /// Must be called before each start, because a finished run leaves the counter below zero
        /// and would end at once. It returns the same object, so nothing is allocated.
        /// </summary>
        public Rearmed Arm(int frames)
        {
            _left = frames;
            Runs++;
            return this;
        }

        public Wait Current => Wait.NextFrame;

        object System.Collections.IEnumerator.Current => Current;

        /// <summary>
        /// The first call happens at the start itself. Arm(2) gives true at the start, true in the
        /// next frame and false in the one after, so the routine lasts two frames.
        /// </summary>
        public bool MoveNext() => _left-- > 0;

        public void Reset() { }

        public void Dispose() { }
    }

    // Waits a second, then counts frames until it has counted its limit: as an iterator of the same steps would.
    private sealed class Countdown(int limit) : RoutineSteps
    {
        public int Counted;

        /// <summary>
        /// Returning true suspends the body on the given wait; returning false ends it and the wait
        /// is not used. Step is the body's own place marker, and it must be moved on here or the
        /// first branch would repeat.
        /// </summary>
        protected override bool Next(out Wait wait)
        {
            wait = Wait.NextFrame;
            if (Step == 0)
            {
                Step = 1;
                Counted = 0;
                wait = Wait.ForSeconds(1f);
                return true;
            }
            // The resume after the second already counts as 1, so a limit of 5 ends on the fifth
            // resume, four frames later.
            return ++Counted < limit;
        }
    }

    /// <summary>
    /// The frame run here makes the frame count 1 before a test starts anything.
    /// </summary>
    private static Host Make(World w)
    {
        var h = w.CreateObject("H").AddComponent<Host>();
        w.Frames(1);
        return h;
    }

    [Fact]
    public void RoutineRunsSynchronouslyToFirstWaitThenOncePerFrame()
    {
        using var w = TestWorld.Create();
        var h = Make(w);
        h.StartRoutine(h.Steps(Wait.NextFrame, 2, "a"));
        Assert.Equal(["a0@1"], h.Journal);
        w.Frames(2);
        Assert.Equal(["a0@1", "a1@2", "a2@3"], h.Journal);
    }

    [Fact]
    public void AKeptWaitThenActsWhenTheIteratorItStandsForWouldAndABusyOneIsNotTakenAgain()
    {
        using var w = TestWorld.Create();
        var h = Make(w);
        var kept = new WaitThen(() => h.Journal.Add($"k@{w.Time.FrameCount}"));
        // The kept object is free, so Again returns that same object; the last assertion of the
        // test confirms it.
        var first = kept.Again(0.5f);
        h.StartRoutine(first);
        h.StartRoutine(h.Steps(Wait.ForSeconds(0.5f), 1, "t"));
        w.Frames(10);
        // Only ten of its thirty frames have passed, so the first object is still waiting. Taking
        // it again would disturb that wait, so a different object comes back.
        var second = first.Again(0.5f);
        Assert.NotSame(first, second);
        h.StartRoutine(second);
        w.Frames(60);
        // The first action and the plain iterator both start in frame 1 and resume 30 frames
        // later, in start order. The second action starts in frame 11 and so acts in frame 41.
        Assert.Equal(["t0@1", "k@31", "t1@31", "k@41"], h.Journal);
        Assert.Same(first, first.Again(1f));
        Assert.Same(kept, first);
    }

    [Theory]
    [InlineData(0f, 2)]      // a wait of 0 s still yields one frame
    [InlineData(0.5f, 31)]   // 30 frames of 1/60 reach 0.5 s (greater or equal)
    [InlineData(1f, 61)]
    public void TimedWaitResumesInFirstFrameThatReachesTheDuration(float seconds, long resumeFrame)
    {
        using var w = TestWorld.Create();
        var h = Make(w);
        h.StartRoutine(h.Steps(Wait.ForSeconds(seconds), 1, "t"));
        w.Frames(90);
        Assert.Equal($"t1@{resumeFrame}", h.Journal[1]);
    }

    [Fact]
    public void ScaledWaitStandsStillAtTimeScaleZeroButRealWaitGoesOn()
    {
        using var w = TestWorld.Create();
        var h = Make(w);
        w.Time.TimeScale = 0f;
        h.StartRoutine(h.Steps(Wait.ForSeconds(0.1f), 1, "s"));
        h.StartRoutine(h.Steps(Wait.ForRealSeconds(0.1f), 1, "r"));
        // Twenty frames are a third of a second, well past the 0.1 s wait on the real clock.
        w.Frames(20);
        Assert.Contains(h.Journal, s => s.StartsWith("r1", StringComparison.Ordinal));
        Assert.DoesNotContain(h.Journal, s => s.StartsWith("s1", StringComparison.Ordinal));
    }

    [Fact]
    public void WaitingOnAnotherRoutineResumesInTheFrameItEnds()
    {
        using var w = TestWorld.Create();
        var h = Make(w);
        h.StartRoutine(h.Outer());
        w.Frames(5);
        // The inner routine ends in frame 4 and the outer one resumes in that same frame, not in
        // the next.
        Assert.Equal(["outer-begin@1", "i0@1", "i1@2", "i2@3", "i3@4", "outer-end@4"], h.Journal);
    }

    [Fact]
    public void StopsByHandleByNameAndAll()
    {
        using var w = TestWorld.Create();
        var h = Make(w);
        var a = h.StartRoutine(h.Steps(Wait.NextFrame, 10, "a"));
        h.StartRoutine("Named", 1f);
        h.StartRoutine(h.Steps(Wait.NextFrame, 10, "b"));
        // The stops come before any frame runs, so routine a has written its first entry and
        // nothing more.
        h.StopRoutine(a);
        h.StopRoutine("Named");
        w.Frames(2);
        Assert.DoesNotContain(h.Journal, s => s.StartsWith("a1", StringComparison.Ordinal));
        Assert.DoesNotContain("named-end", h.Journal);
        Assert.Contains(h.Journal, s => s.StartsWith("b2", StringComparison.Ordinal));
        h.StopAllRoutines();
        int n = h.Journal.Count;
        w.Frames(3);
        Assert.Equal(n, h.Journal.Count);
        // A stopped routine reads as done, just like one that ran to its end.
        Assert.True(a.IsDone);
    }

    [Fact]
    public void RoutinesEndWhenTheObjectIsSwitchedOffButNotWhenTheComponentIs()
    {
        using var w = TestWorld.Create();
        var h = Make(w);
        var r1 = h.StartRoutine(h.Steps(Wait.NextFrame, 100, "x"));
        h.Enabled = false;
        w.Frames(2);
        Assert.False(r1.IsDone);
        h.Owner.SetActive(false);
        // No frame runs in between: switching the object off ends the routine at once.
        Assert.True(r1.IsDone);
    }

    [Fact]
    public void EndOfFrameAndFixedStepWaits()
    {
        using var w = TestWorld.Create();
        var h = Make(w);
        h.StartRoutine(h.Steps(Wait.EndOfFrame, 2, "e"));
        Assert.Single(h.Journal);
        w.Frames(1);
        // The routine starts between frames, so the first end of frame it meets is that of frame
        // 2.
        Assert.Equal(["e0@1", "e1@2"], h.Journal);
        w.Frames(1);
        Assert.Equal("e2@3", h.Journal[2]);

        h.Journal.Clear();
        long steps = w.Time.FixedStepCount;
        h.StartRoutine(h.Steps(Wait.FixedStep, 1, "f"));
        // A frame need not contain a fixed step, so the loop runs until one has happened. By then
        // the routine must have resumed, giving two entries.
        while (w.Time.FixedStepCount == steps)
            w.Frames(1);
        Assert.Equal(2, h.Journal.Count);
    }

    [Fact]
    public void DelayedAndRepeatingCallsByName()
    {
        using var w = TestWorld.Create();
        var h = Make(w);
        h.CallLater(nameof(Host.Ping), 0.5f);
        Assert.True(h.IsCallPending(nameof(Host.Ping)));
        // 0.5 s is 30 frames, so the call is still pending after 29 and comes in the next.
        w.Frames(29);
        Assert.Equal(0, h.Calls);
        w.Frames(1);
        Assert.Equal(1, h.Calls);
        Assert.False(h.IsCallPending());

        h.CallRepeating(nameof(Host.Ping), 0f, 0.25f);
        w.Frames(60);
        // One call is left from above. A second of repeats every 0.25 s, starting without delay,
        // adds four or five depending on whether the last falls inside the 60 frames.
        Assert.InRange(h.Calls, 5, 6);
        h.CancelCall(nameof(Host.Ping));
        int calls = h.Calls;
        w.Frames(60);
        Assert.Equal(calls, h.Calls);
        Assert.False(h.IsCallPending());
    }

    [Fact]
    public void UnknownNamesAreLoggedNotThrown()
    {
        using var w = TestWorld.Create();
        var h = Make(w);
        Assert.Null(h.StartRoutine("Missing"));
        h.CallLater("Missing", 1f);
        // No frame has run since, so the delayed call's name is looked up when it is scheduled,
        // not when it falls due.
        Assert.Equal(2, w.Log.Lines.Count(l => l.Level == LogLevel.Error));
    }

    [Fact]
    public void ACallThatSchedulesItselfAgainAllocatesNothingOnceRunning()
    {
        using var w = TestWorld.Create();
        var h = Make(w);
        h.CallLater(nameof(Host.PingAgain), 0f);
        w.Frames(30);

        long bytes = SteadyAllocation.Of(() => w.Frames(60));

        Assert.Equal(0, bytes);
        // 90 frames are 1.5 s, and a call every 0.1 s makes about 15. The range leaves room for
        // rounding to whole frames.
        Assert.InRange(h.Calls, 10, 20);
        // A destroyed behaviour's pending call is dropped and nothing of it is kept.
        EngineObject.Destroy(h.Owner);
        w.Frames(10);
        Assert.Equal(0, w.DelayedCalls.PendingCount);
    }

    [Fact]
    public void A_new_worlds_first_calls_and_waits_make_nothing_once_the_method_is_known()
    {
        // The same play in two worlds: the first meets the methods, the second makes nothing of its own for them.
        long Play()
        {
            using var w = TestWorld.Create();
            var h = Make(w);
            var waited = new Rearmed();
            var waiter = new WaitsOn();
            w.Frames(3);
            // Making the world, the host and the bodies, and the first frames, are left out of the
            // count.
            long before = GC.GetAllocatedBytesForCurrentThread();
            for (int i = 0; i < 20; i++)
                h.CallLater(nameof(Host.Ping), 0.01f * i);
            h.CallRepeating(nameof(Host.Ping), 0f, 0.5f);
            h.CallLater(nameof(Host.Knock), 0.1f);
            // The other routine must be started before the waiter, whose first step reads this
            // handle as soon as it starts.
            waiter.Other = h.StartRoutine(waited.Arm(2));
            waiter.Rearm();
            var r = h.StartRoutine(waiter);
            w.Frames(40);
            long used = GC.GetAllocatedBytesForCurrentThread() - before;
            // 20 single pings, about two repeats within 40 frames and 100 from Knock make 122. The
            // 100 shows that Knock ran exactly once.
            Assert.InRange(h.Calls, 121, 123);
            Assert.True(r.IsDone && waiter.Resumed);
            return used;
        }
        // The first play pays for looking up and compiling the methods; the second must cost
        // nothing even though its world is new.
        Play();
        Assert.Equal(0, Play());
    }

    // A kept body that waits on another routine once.
    private sealed class WaitsOn : RoutineSteps
    {
        public Routine Other;
        public bool Resumed;

        /// <summary>
        /// The first step suspends on the other routine. The second is reached only when that wait
        /// is over, so Resumed is the proof that the waiter was woken.
        /// </summary>
        protected override bool Next(out Wait wait)
        {
            wait = Wait.For(Other);
            if (Step == 0)
            {
                Step = 1;
                Resumed = false;
                return true;
            }
            Resumed = true;
            return false;
        }
    }

    [Fact]
    public void AHandleToAnEndedRoutineStaysDoneAfterItsPooledStateRunsAnother()
    {
        using var w = TestWorld.Create();
        var h = Make(w);
        var a = h.StartRoutine(h.Steps(Wait.NextFrame, 1, "a"));
        w.Frames(1);
        Assert.True(a.IsDone);

        // b runs in the state a ran in (the last one back in the pool is the first out): a's handle must neither read
        // as b nor stop b, nor make a wait last as long as b.
        var b = h.StartRoutine(h.Steps(Wait.NextFrame, 3, "b"));
        // Guards the test itself: without the shared state the checks below would pass without
        // showing anything about reuse.
        Assert.Same(a.State, b.State);
        h.StopRoutine(a);
        h.StartRoutine(WaitOn(a, h, "after-a"));
        w.Frames(4);

        Assert.True(a.IsDone);
        // The two handles hold the same state object yet differ, so a handle must be compared by
        // more than its state.
        Assert.NotEqual(a, b);
        // The filter drops the "after-a" entry, which also begins with an a. The wait on the
        // finished routine lasts one frame, from 2 to 3, while b goes on to frame 5.
        Assert.Equal(["a0@1", "a1@2", "b0@2", "b1@3", "b2@4", "b3@5"], h.Journal.Where(j => j[0] is 'a' or 'b' && j[1] != 'f'));
        Assert.Equal("after-a@3", h.Journal.Single(j => j.StartsWith("after-a", StringComparison.Ordinal)));
    }

    [Fact]
    public void ARoutineStoppedInsideItsOwnStepNeverRunsAgainWhenItsStateIsReused()
    {
        using var w = TestWorld.Create();
        var h = Make(w);
        // The first step stops this default handle, which must do nothing, since the real one is
        // not assigned until StartRoutine returns.
        Routine self = default;
        int selfSteps = 0;
        IEnumerator<Wait> StopsItself()
        {
            while (true)
            {
                selfSteps++;
                h.StopRoutine(self);
                // In the second step the routine has already been stopped when it yields. That
                // wait must be dropped, or the body would run again in the state handed to the
                // next routine.
                yield return Wait.NextFrame;
            }
        }
        // Its first step runs before the handle is known; the second stops it.
        self = h.StartRoutine(StopsItself());
        w.Frames(1);
        Assert.True(self.IsDone);
        var next = h.StartRoutine(h.Steps(Wait.NextFrame, 2, "n"));
        Assert.Same(self.State, next.State);
        w.Frames(3);

        Assert.Equal(2, selfSteps);
        Assert.Equal(["n0@2", "n1@3", "n2@4"], h.Journal);
        Assert.True(next.IsDone);
    }

    /// <summary>
    /// The inner routine ends in frame 3, while c should wait ten seconds. A link left from inner
    /// to the pooled state would wake c early and write its entry.
    /// </summary>
    [Fact]
    public void AWaiterStoppedBeforeTheRoutineItWaitsOnEndsIsNotResumedInTheStateThatRunsNext()
    {
        using var w = TestWorld.Create();
        var h = Make(w);
        var inner = h.StartRoutine(h.Steps(Wait.NextFrame, 2, "i"));
        var waiter = h.StartRoutine(WaitOn(inner, h, "waiter"));
        h.StopRoutine(waiter);
        // The waiter's state now runs c, which must not be resumed when inner ends.
        var c = h.StartRoutine(h.Steps(Wait.ForSeconds(10f), 1, "c"));
        Assert.Same(waiter.State, c.State);
        w.Frames(3);

        Assert.True(inner.IsDone);
        Assert.False(c.IsDone);
        Assert.DoesNotContain(h.Journal, j => j.StartsWith("waiter", StringComparison.Ordinal) || j.StartsWith("c1", StringComparison.Ordinal));
    }

    [Fact]
    public void StartingARearmedBodyAgainAndAgainAllocatesNothing()
    {
        using var w = TestWorld.Create();
        var h = Make(w);
        var body = new Rearmed();
        void Play()
        {
            for (int i = 0; i < 10; i++)
            {
                var r = h.StartRoutine(body.Arm(2));
                w.Frames(3);
                Assert.True(r.IsDone);
            }
        }
        // The first round fills the pools and compiles the methods, so the measured round shows
        // the steady cost.
        Play();

        Assert.Equal(0, SteadyAllocation.Of(Play));
        // Ten starts in the warm-up and ten in the measured round.
        Assert.Equal(20, body.Runs);
    }

    [Fact]
    public void A_kept_body_steps_like_an_iterator_and_started_again_at_each_event_allocates_nothing()
    {
        using var w = TestWorld.Create();
        var h = Make(w);
        var body = new Countdown(5);
        Routine Event()
        {
            // Must come before the start, so that the body begins at its first step and not where
            // the last run left it.
            body.Rearm();
            return h.StartRoutine(body);
        }

        var r = Event();
        Assert.True(body.Busy);
        // The one-second wait ends on the 60th frame, so nothing is counted after 59. Four more
        // frames count to 4, and the 64th reaches the limit and ends the routine.
        w.Frames(59);
        Assert.Equal(0, body.Counted);
        w.Frames(4);
        Assert.Equal(4, body.Counted);
        Assert.False(r.IsDone);
        w.Frames(1);
        Assert.True(r.IsDone);
        Assert.Equal(5, body.Counted);
        Assert.False(body.Busy);

        // Stopped half-way, the body is let go and can start again from its first step.
        r = Event();
        // Frame 60 counts 1, so 62 frames stop the body at 3 of 5, in the middle of its counting.
        w.Frames(62);
        h.StopRoutine(r);
        Assert.False(body.Busy);
        Assert.Equal(0, SteadyAllocation.Of(() =>
        {
            var again = Event();
            w.Frames(65);
            Assert.True(again.IsDone);
        }));
        Assert.Equal(5, body.Counted);
    }

    // A kept body lives exactly as long as the iterator it stands for: both go on while only the component is off,
    // and both end when the owner's object is switched off or destroyed, the owner is destroyed, or they are stopped.
    [Theory]
    [InlineData("component off", false)]
    [InlineData("object off", true)]
    [InlineData("object destroyed", true)]
    [InlineData("component destroyed", true)]
    [InlineData("stop all", true)]
    [InlineData("stop by name", true)]
    public void A_kept_body_ends_whenever_the_iterator_it_replaces_would(string stop, bool ends)
    {
        using var w = TestWorld.Create();
        var h = Make(w);
        var kept = new Countdown(1000);
        kept.Rearm();
        // Both routines are started under the same name, so one stop by name has to end the kept
        // body and the iterator alike.
        var keptRun = h.StartRoutine(kept, "Run");
        var iterated = h.StartRoutine(h.Steps(Wait.NextFrame, 1000, "i"), "Run");
        // Past the first second, so the kept body has begun to count and a later standstill can be
        // told from its opening wait.
        w.Frames(70);
        Assert.True(kept.Counted > 0);

        switch (stop)
        {
            case "component off": h.Enabled = false; break;
            case "object off": h.Owner.SetActive(false); break;
            case "object destroyed": EngineObject.Destroy(h.Owner); break;
            case "component destroyed": EngineObject.Destroy(h); break;
            case "stop all": h.StopAllRoutines(); break;
            case "stop by name": h.StopRoutine("Run"); break;
        }
        // A destroy comes at the end of the frame.
        w.Frames(1);
        int counted = kept.Counted, journaled = h.Journal.Count;
        w.Frames(5);
        // Switching the object on again must not revive routines that ended when it went off, so
        // both get frames in which they could resume.
        if (stop == "object off")
        {
            h.Owner.SetActive(true);
            w.Frames(5);
        }

        Assert.Equal(ends, iterated.IsDone);
        Assert.Equal(ends, keptRun.IsDone);
        Assert.Equal(!ends, kept.Busy);
        // Compares progress as well as the done flags: a routine that reads as done must also have
        // stopped stepping, and a live one must have moved on.
        Assert.Equal(!ends, kept.Counted > counted);
        Assert.Equal(!ends, h.Journal.Count > journaled);
    }

    /// <summary>
    /// An iterator that leaves one entry when its wait on the other routine is over, so the journal
    /// shows whether and in which frame it was resumed.
    /// </summary>
    private static IEnumerator<Wait> WaitOn(Routine other, Host h, string tag)
    {
        yield return Wait.For(other);
        h.Journal.Add($"{tag}@{h.World.Time.FrameCount}");
    }
}
