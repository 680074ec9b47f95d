/*
 * Exercises sending a message to scene objects by method name: to one object, up through its
 * parents, or down through its children. Build makes a fresh world with a small tree, one of its
 * objects switched off, and each test sends messages into it. The receivers note what arrives in
 * their Got lists, and the world's log shows the errors. The last test counts the bytes one send
 * allocates.
 */
using Dentro.Engine.Core;

namespace Dentro.Engine.Tests.Core;

public class MessageTests
{
    private sealed class Receiver : Behaviour
    {
        /// <summary>
        /// Room for 8 entries is made up front, so the Add inside the measured send doesn't grow
        /// the list and count as an allocation of the message.
        /// </summary>
        public readonly List<object?> Got = new(8);

        /// <summary>
        /// Private, so a send that reaches it shows that the lookup by name also finds non-public
        /// methods.
        /// </summary>
        private void Hit(object? arg) => Got.Add(arg);

        public void Reset() => Got.Add("reset");

        // Sent once a world, so its second call ever comes in the second world.
        public void Ring() => Got.Add("ring");

        public void Fail() => throw new InvalidOperationException("the receiver broke");
    }

    /// <summary>
    /// Root has two children, Child and Off, each with a Receiver, and Off is inactive. The caller
    /// owns the world and must dispose it.
    /// </summary>
    private static (World, SceneObject Root, SceneObject Child, SceneObject Off) Build()
    {
        var w = TestWorld.Create();
        var root = w.CreateObject("Root");
        var child = w.CreateObject("Child");
        child.Transform.SetParent(root.Transform);
        var off = w.CreateObject("Off");
        off.Transform.SetParent(root.Transform);
        root.AddComponent<Receiver>();
        child.AddComponent<Receiver>();
        off.AddComponent<Receiver>();
        off.SetActive(false);
        return (w, root, child, off);
    }

    [Fact]
    public void MessagesReachTheirScope()
    {
        var (w, root, child, off) = Build();
        using var _ = w;
        root.CallByName("Hit", 1);
        // The upward send begins at Child itself and goes on to Root, so both lists get the 2.
        child.CallByNameUpward("Hit", 2);
        root.CallByNameInChildren("Reset");
        Assert.Equal([1, 2, "reset"], root.GetComponent<Receiver>()!.Got);
        Assert.Equal([2, "reset"], child.GetComponent<Receiver>()!.Got);
        Assert.Empty(off.GetComponent<Receiver>()!.Got);
    }

    [Fact]
    public void MissingReceiverIsAnErrorOnlyWhenRequired()
    {
        var (w, root, _, _) = Build();
        using var __ = w;
        Assert.False(root.CallByName("Nope", requireReceiver: false));
        Assert.Empty(w.Log.Lines);
        Assert.False(root.CallByName("Nope"));
        Assert.Single(w.Log.Lines, l => l.Level == LogLevel.Error && l.Text.Contains("Nope", StringComparison.Ordinal));
    }

    [Fact]
    public void A_receivers_failure_is_logged_and_the_other_receivers_still_get_the_message()
    {
        var (w, root, child, _) = Build();
        using var _w = w;
        child.AddComponent<Thrower>();
        // True means a receiver was found, even though each one found throws.
        Assert.True(root.CallByNameInChildren("Fail"));
        Assert.True(root.CallByNameInChildren("Reset"));
        Assert.Single(w.Log.Lines, l => l.Level == LogLevel.Error && l.Text.Contains("Message Fail on Child failed", StringComparison.Ordinal)
            && l.Text.Contains("the thrower broke", StringComparison.Ordinal));
        // Root's Receiver, Child's Receiver and Child's Thrower fail once each, which makes 3; the
        // inactive Off adds none.
        Assert.Equal(3, w.Log.Lines.Count(l => l.Level == LogLevel.Error));
        Assert.Equal(["reset"], child.GetComponent<Receiver>()!.Got);
    }

    private sealed class Thrower : Behaviour
    {
        public void Fail() => throw new InvalidOperationException("the thrower broke");
    }

    [Fact]
    public void A_message_sent_again_in_a_new_world_allocates_nothing()
    {
        // The same message once in each of two worlds: the first meets the method, the second makes nothing for it.
        long Send()
        {
            var (w, root, _, _) = Build();
            using var _w = w;
            // Read after Build, so making the world isn't counted.
            long before = GC.GetAllocatedBytesForCurrentThread();
            root.CallByName("Ring");
            long used = GC.GetAllocatedBytesForCurrentThread() - before;
            Assert.Equal(["ring"], root.GetComponent<Receiver>()!.Got);
            return used;
        }
        Send();
        Assert.Equal(0, Send());
    }
}
