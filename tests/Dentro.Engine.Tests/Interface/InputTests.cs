/*
 * Checks how queued input turns into per-frame key state, and how a text script turns into input
 * events. The first two tests enqueue events on a test world and step it by whole frames, with
 * FixedReader counting what a behaviour sees. The others call InputScript.Parse alone and look at
 * its events or its FormatException.
 */
using Dentro.Engine.Core;
using Dentro.Engine.Interface;

namespace Dentro.Engine.Tests.Interface;

public class InputTests
{
    private sealed class FixedReader : Behaviour
    {
        public int FixedPresses;
        public int FramePresses;

        protected internal override void FixedStep()
        {
            if (World.Input.WentDown(KeyCode.Space))
                FixedPresses++;
        }

        protected internal override void Update()
        {
            if (World.Input.WentDown(KeyCode.Space))
                FramePresses++;
        }
    }

    [Fact]
    public void APressIsSeenByExactlyOneFixedStepAndInItsOwnFrame()
    {
        using var w = TestWorld.Create();
        var r = w.CreateObject("R").AddComponent<FixedReader>();
        w.Frames(2);
        // Press in a frame that runs no fixed step (the accumulator is low), then in frames that run one.
        for (int i = 0; i < 12; i++)
        {
            // Each round takes three frames and releases the key before the next press, so every
            // round makes a new down edge.
            w.Input.Enqueue(InputEvent.KeyPress(KeyCode.Space));
            w.Frames(1);
            w.Input.Enqueue(InputEvent.KeyRelease(KeyCode.Space));
            w.Frames(2);
        }
        Assert.Equal(12, r.FramePresses);
        // Fewer than 12 would mean a press was lost in a frame without a fixed step; more, that
        // two steps saw the same press.
        Assert.Equal(12, r.FixedPresses);
    }

    [Fact]
    public void HeldAndEdgesFollowTheQueue()
    {
        using var w = TestWorld.Create();
        w.Input.Enqueue(InputEvent.KeyPress(KeyCode.A));
        w.Frames(1);
        Assert.True(w.Input.IsHeld(KeyCode.A));
        Assert.True(w.Input.WentDown(KeyCode.A));
        w.Frames(1);
        Assert.True(w.Input.IsHeld(KeyCode.A));
        Assert.False(w.Input.WentDown(KeyCode.A));
        w.Input.Enqueue(InputEvent.KeyRelease(KeyCode.A));
        // With time stopped, the release must still show as an edge and end the hold.
        w.Time.TimeScale = 0f;
        w.Frames(1);
        Assert.True(w.Input.WentUp(KeyCode.A));
        Assert.False(w.Input.IsHeld(KeyCode.A));
    }

    [Fact]
    public void ScriptParsesEventsInFrameOrder()
    {
        // Comment and blank lines yield no events, frame 120 sorts ahead of 125, and "key" expands
        // to a press at 200 and a release at 201.
        var s = InputScript.Parse("# tap\n125 up 640 900\n120 down 640 900\n\n200 key space\n");
        Assert.Equal([120L, 125L, 200L, 201L], s.Events.Select(e => e.Frame));
        Assert.Equal(InputEventKind.KeyUp, s.Events[3].Event.Kind);
        Assert.Equal(KeyCode.Space, s.Events[3].Event.Key);
    }

    [Fact]
    public void ScriptEventsOfOneFrameKeepTheirOrder()
    {
        // Enough events that an unstable sort would shuffle those of one frame.
        var text = string.Join('\n', Enumerable.Range(0, 40).Select(i => i % 2 == 0 ? "7 keydown a" : "7 keyup a")) + "\n3 key b\n";
        var s = InputScript.Parse(text);
        Assert.Equal(KeyCode.B, s.Events[0].Event.Key);
        var kinds = s.Events.Where(e => e.Event.Key == KeyCode.A).Select(e => e.Event.Kind).ToList();
        Assert.Equal(Enumerable.Range(0, 40).Select(i => i % 2 == 0 ? InputEventKind.KeyDown : InputEventKind.KeyUp), kinds);
    }

    /// <summary>
    /// Blank lines count towards the number, and the first bad line is the one reported. Enum
    /// parsing by itself would accept "a,d", "101" and "-1", and 1e39 is beyond the float range.
    /// </summary>
    [Theory]
    [InlineData("10 down 5", 1)]
    [InlineData("1 up 1 1\nx down 1 1", 2)]
    [InlineData("1 key 1 1\n2 key nosuchkey", 1)]
    [InlineData("\n\n3 jump", 3)]
    [InlineData("1 key a\n0 keydown a", 2)]
    [InlineData("99999999999999999999 key space", 1)]
    [InlineData("2147483647 key space", 1)]
    [InlineData("-5 key space", 1)]
    [InlineData("4 down NaN 3", 1)]
    [InlineData("4 move 1 Infinity", 1)]
    [InlineData("4 up 1e39 3", 1)]
    [InlineData("5 keydown a,d", 1)]
    [InlineData("5 keydown 101", 1)]
    [InlineData("5 keyup -1", 1)]
    public void MalformedLineIsRejectedWithItsNumber(string text, int line)
    {
        var e = Assert.Throws<FormatException>(() => InputScript.Parse(text));
        Assert.Contains($"line {line}:", e.Message, StringComparison.Ordinal);
    }
}
