/*
 * Tests static fields whose value belongs to a world: WorldStatic for a plain value and
 * WorldInstance for one registered behaviour. Plain reads and writes go to the current world,
 * which is the one created last until MakeCurrent picks another, while Get, Set and RegisteredIn
 * name a world. Each test makes its own worlds, so the shared fields begin afresh in each.
 */
using Dentro.Engine.Core;

namespace Dentro.Engine.Tests.Core;

public class WorldStaticTests
{
    private static readonly WorldStatic<int> s_counter = new(7);
    private static readonly WorldInstance<Marker> s_marker = new();

    private sealed class Marker : Behaviour;

    [Fact]
    public void Each_world_keeps_its_own_value_and_a_new_world_starts_from_the_initial_one()
    {
        using var a = TestWorld.Create();
        s_counter.Value = 1;
        using var b = TestWorld.Create();
        Assert.Equal(7, s_counter.Value);
        s_counter.Value = 2;

        a.MakeCurrent();
        Assert.Equal(1, s_counter.Value);
        Assert.Equal((1, 2), (s_counter.Get(a), s_counter.Get(b)));
        // Writes to b while a is current, so a's value must stay 1.
        s_counter.Set(b, 3);
        Assert.Equal(1, s_counter.Value);
        Assert.Equal(3, s_counter.Get(b));
    }

    [Fact]
    public void Without_a_current_world_reads_give_the_initial_value_and_writes_throw()
    {
        var world = TestWorld.Create();
        s_counter.Value = 5;
        // Disposed by hand and not by a using, because the checks need the time after the world is
        // gone.
        world.Dispose();
        Assert.Null(World.Current);
        Assert.Equal(7, s_counter.Value);
        Assert.Null(s_marker.Registered);
        Assert.Null(s_marker.Find());
        Assert.Throws<InvalidOperationException>(() => s_counter.Value = 1);
    }

    [Fact]
    public void A_registered_instance_is_per_world_and_reads_as_none_once_destroyed()
    {
        using var a = TestWorld.Create();
        var first = a.CreateObject("first").AddComponent<Marker>();
        var second = a.CreateObject("second").AddComponent<Marker>();
        Assert.Null(s_marker.Registered);
        Assert.Same(first, s_marker.Find()); // the first found becomes the registered one
        // Refused because first holds the place; registering the holder again gives true.
        Assert.False(s_marker.TryRegister(second));
        Assert.True(s_marker.TryRegister(first));

        using var b = TestWorld.Create();
        Assert.Null(s_marker.Find());
        var other = b.CreateObject("other").AddComponent<Marker>();
        Assert.True(s_marker.TryRegister(other));
        Assert.Same(first, s_marker.RegisteredIn(a));

        a.MakeCurrent();
        // Destroying the holder frees its place in a, so second can now register.
        EngineObject.DestroyImmediate(first.Owner);
        Assert.Null(s_marker.Registered);
        Assert.True(s_marker.TryRegister(second));
        // Register replaces the holder without refusing, and in the world of the instance it is
        // given: b's entry changes although a is current.
        s_marker.Register(b.CreateObject("replacement").AddComponent<Marker>());
        Assert.Same(second, s_marker.Registered);
        Assert.NotSame(other, s_marker.RegisteredIn(b));
    }
}
