/*
 * Exercises sequences, which place tweens, intervals and callbacks on one timeline, by building
 * them in a headless world and stepping it in 1/60 s frames. Callbacks record frame numbers or
 * counts, and each test compares these with times worked out by hand, frame = seconds × 60.
 * Together the tests cover placement, looping, and how a sequence governs the tweens put inside
 * it.
 */
using Dentro.Engine.Tweening;

namespace Dentro.Engine.Tests.Tweening;

public class SequenceTests
{
    [Fact]
    public void InsertedCallbacksFireInTheFrameTheTimelineReachesThem()
    {
        using var w = TestWorld.Create();
        var frames = new List<(string, long)>();
        void Mark(string tag) => frames.Add((tag, w.Time.FrameCount));
        var seq = w.Tweens.Sequence()
            .InsertCallback(0f, () => Mark("0"))
            .InsertCallback(2.15f, () => Mark("2.15"))
            .InsertCallback(2.6f, () => Mark("2.6"))
            .OnComplete(() => Mark("done"));
        // 2.15 s × 60 is frame 129 and 2.6 s × 60 is frame 156. The last callback also marks the
        // end of the timeline, so completion follows it in the same frame.
        w.Frames(200);
        // The first update counts the frame that followed creation: t = frame / 60.
        Assert.Equal([("0", 1L), ("2.15", 129L), ("2.6", 156L), ("done", 156L)], frames);
        Assert.False(seq.IsActive);
    }

    [Fact]
    public void IntervalThenCallbackActsAsACooldown()
    {
        using var w = TestWorld.Create();
        long fired = 0;
        w.Tweens.Sequence().AppendInterval(0.4f).AppendCallback(() => fired = w.Time.FrameCount);
        // The 0.4 s interval lasts 24 frames; after 23 only 0.383 s have passed, so the callback
        // must still be waiting.
        w.Frames(23);
        Assert.Equal(0L, fired);
        w.Frames(1);
        Assert.Equal(24L, fired);
    }

    [Fact]
    public void AppendedTweensRunOneAfterAnotherFromWhereThePreviousEnded()
    {
        using var w = TestWorld.Create();
        float x = 0f;
        int bStarts = 0;
        var a = w.Tweens.To(() => x, v => x = v, 1f, 0.5f).SetEase(Ease.Linear);
        var b = w.Tweens.To(() => x, v => x = v, 3f, 0.5f).SetEase(Ease.Linear).OnStart(() => bStarts++);
        var seq = w.Tweens.Sequence().Append(a).Append(b);
        Assert.Equal(1f, seq.Duration);
        // At 0.25 s the first tween is halfway from 0 to 1 and the second has not started.
        w.Frames(15);
        Assert.Equal((0.5f, 0), (MathF.Round(x, 4), bStarts));
        // At 0.75 s the second tween is halfway. It read its start value of 1 when its turn came,
        // so x is 1 + (3 - 1) / 2 = 2; reading 0 at creation would give 1.5.
        w.Frames(30);
        Assert.Equal((2f, 1), (MathF.Round(x, 4), bStarts));
        w.Frames(15);
        Assert.Equal(3f, x);
        Assert.Equal(0, w.Tweens.ActiveCount);
    }

    [Fact]
    public void PrependedIntervalDelaysEverythingPlacedBefore()
    {
        using var w = TestWorld.Create();
        var t = w.CreateObject("S").Transform;
        long calledAt = 0;
        var seq = w.Tweens.Sequence()
            .Insert(0f, w.Tweens.Scale(t, new Vector3(2f, 2f, 2f), 0.5f))
            .InsertCallback(0.5f, () => calledAt = w.Time.FrameCount)
            .PrependInterval(1f);
        Assert.Equal(1.5f, seq.Duration);
        // The prepended second moves the scale to 1-1.5 s and the callback to 1.5 s, so nothing
        // has moved after 59 frames and the callback runs in frame 90.
        w.Frames(59);
        Assert.Equal(Vector3.One, t.LocalScale);
        w.Frames(31);
        Assert.Equal(new Vector3(2f, 2f, 2f), t.LocalScale);
        Assert.Equal(90L, calledAt);
    }

    [Fact]
    public void RestartLoopsRerunCallbacksEachLoop()
    {
        using var w = TestWorld.Create();
        int hits = 0, steps = 0;
        w.Tweens.Sequence().AppendInterval(0.25f).AppendCallback(() => hits++).SetLoops(3).OnStep(() => steps++);
        // Three loops of 0.25 s take 45 frames; the 15 spare frames would expose a fourth loop.
        w.Frames(60);
        Assert.Equal((3, 3), (hits, steps));
    }

    [Fact]
    public void EndlessSequenceOfZeroLengthDoesNotHang()
    {
        using var w = TestWorld.Create();
        int hits = 0;
        var seq = w.Tweens.Sequence().AppendCallback(() => hits++).SetLoops(-1);
        // An update takes at most one loop of a zero-length timeline, so five frames give five
        // hits instead of spinning forever within one.
        w.Frames(5);
        Assert.Equal(5, hits);
        Assert.True(seq.IsActive);
    }

    [Fact]
    public void KilledSequenceTakesItsChildrenWithItAndCompleteSkipsInnerCallbacks()
    {
        using var w = TestWorld.Create();
        float x = 0f;
        int inner = 0, done = 0;
        var child = w.Tweens.To(() => x, v => x = v, 1f, 1f);
        var seq = w.Tweens.Sequence().Append(child).AppendCallback(() => inner++).OnComplete(() => done++);
        w.Frames(10);
        child.Kill(); // a child is controlled through its sequence
        Assert.True(child.IsActive);
        // Completing jumps the child to its end value and runs the sequence's own completion
        // callback, but passes over the callback inside the timeline: inner stays 0.
        seq.Complete();
        Assert.Equal((1f, 0, 1), (x, inner, done));
        Assert.False(child.IsActive);
        w.Frames(1);
        Assert.Equal(0, w.Tweens.ActiveCount);
    }
}
