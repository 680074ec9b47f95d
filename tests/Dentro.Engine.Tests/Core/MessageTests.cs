using Dentro.Engine.Core;

namespace Dentro.Engine.Tests.Core;

public class MessageTests
{
    private sealed class Receiver : Behaviour
    {
        public readonly List<object?> Got = [];

        private void Hit(object? arg) => Got.Add(arg);

        public void Reset() => Got.Add("reset");
    }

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
}
