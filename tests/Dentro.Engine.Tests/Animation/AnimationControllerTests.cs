/*
 * Checks how an AnimationController records calls, turns triggers into states and fires end
 * bindings. A test creates a world, has Make put a door in it whose Found trigger leads to Open,
 * then drives the controller and steps frames. The Door behaviour stores the frame number of its
 * callback, so a test can tell both whether the binding fired and when.
 */
using Dentro.Engine.Animation;
using Dentro.Engine.Core;

namespace Dentro.Engine.Tests.Animation;

public class AnimationControllerTests
{
    private sealed class Door : Behaviour
    {
        public readonly List<long> Opened = [];

        public void OnOpened() => Opened.Add(World.Time.FrameCount);
    }

    /// <summary>
    /// Runs one frame before returning, so tests start at frame 1. The half-second binding on Open
    /// then lasts 30 frames of 1/60 s.
    /// </summary>
    private static (AnimationController, Door) Make(World w)
    {
        var o = w.CreateObject("Door");
        var door = o.AddComponent<Door>();
        var c = o.AddComponent<AnimationController>();
        c.EndBindings.Add(new AnimationEndBinding("Open", 0.5f, nameof(Door.OnOpened)));
        c.Transitions.Add(new TriggerTransition("Found", "Open"));
        w.Frames(1);
        return (c, door);
    }

    [Fact]
    public void CallsAreRecordedInOrderWithTheirValues()
    {
        using var w = TestWorld.Create();
        var (c, _) = Make(w);
        c.SetBool("activated", true);
        Assert.True(c.GetBool("activated"));
        c.SetFloat("speed", 1.5f);
        c.SetInteger("level", 3);
        c.SetTrigger("Wave");
        Assert.True(c.IsTriggerSet("Wave"));
        c.ResetTrigger("Wave");
        c.Play("Idle");
        // The GetBool query is part of the expected history, but the IsTriggerSet query made above
        // is not.
        Assert.Equal(
        [
            (ControllerCallKind.SetBool, "activated", (object?)true),
            (ControllerCallKind.GetBool, "activated", true),
            (ControllerCallKind.SetFloat, "speed", 1.5f),
            (ControllerCallKind.SetInteger, "level", 3),
            (ControllerCallKind.SetTrigger, "Wave", null),
            (ControllerCallKind.ResetTrigger, "Wave", null),
            (ControllerCallKind.Play, "Idle", null),
        ], c.History.Select(h => (h.Kind, h.Name, h.Value)));
        Assert.False(c.IsTriggerSet("Wave"));
        Assert.Equal("Idle", c.CurrentState);
    }

    [Fact]
    public void TriggerPlaysItsStateAndTheEndBindingCallsTheMethodOnce()
    {
        using var w = TestWorld.Create();
        var (c, door) = Make(w);
        // A level's first trigger (a shrine found in play) records it in room made with the controller.
        long before = GC.GetAllocatedBytesForCurrentThread();
        c.SetTrigger("Found");
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.Equal("Open", c.CurrentState);
        // Taking the transition uses the trigger up.
        Assert.False(c.IsTriggerSet("Found"));
        w.Frames(120);
        // Open began at frame 1, so its end falls on 1 + 30 = 31. The 90 frames run after that
        // would show a second call.
        Assert.Equal([31L], door.Opened);
    }

    [Fact]
    public void LeavingTheStateBeforeItsEndCancelsTheBinding()
    {
        using var w = TestWorld.Create();
        var (c, door) = Make(w);
        c.Play("Open");
        w.Frames(20);
        c.Play("Closed");
        // 20 + 60 frames go well past the 30 at which the binding would have fired.
        w.Frames(60);
        Assert.Empty(door.Opened);
    }
}
