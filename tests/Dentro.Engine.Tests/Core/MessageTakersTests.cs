using Dentro.Engine.Core;
using Dentro.Engine.Physics2D;

namespace Dentro.Engine.Tests.Core;

/// <summary>
/// An object keeps, for the trigger and visibility messages, which of its components take each: the kept answer
/// must equal each component's own flags after components come and go, past the first 32 too, and a message sent
/// after removals reaches the same behaviours, in list order, as one reading every component.
/// </summary>
public class MessageTakersTests
{
    private static readonly BehaviourCallbacks[] s_messages =
    [
        BehaviourCallbacks.TriggerEnter, BehaviourCallbacks.TriggerStay, BehaviourCallbacks.TriggerExit,
        BehaviourCallbacks.BecameVisible, BehaviourCallbacks.BecameInvisible,
    ];

    private static readonly List<string> s_heard = [];

    private sealed class Plain : Behaviour;

    private sealed class Enters : Behaviour
    {
        protected internal override void OnTriggerEnter(Collider2D other) => s_heard.Add("enter " + Name);
    }

    private sealed class Stays : Behaviour
    {
        protected internal override void OnTriggerStay(Collider2D other) => s_heard.Add("stay " + Name);

        protected internal override void OnBecameVisible() => s_heard.Add("visible " + Name);
    }

    private sealed class Exits : Behaviour
    {
        protected internal override void OnTriggerExit(Collider2D other) => s_heard.Add("exit " + Name);

        protected internal override void OnBecameInvisible() => s_heard.Add("invisible " + Name);
    }

    [Fact]
    public void Kept_takers_equal_each_components_flags_as_components_come_and_go()
    {
        using var world = TestWorld.Create();
        var o = world.CreateObject("Many");
        var added = new List<Component>();
        // A seeded mix, past the 32 components the kept bits cover.
        var random = new Random(7);
        for (int i = 0; i < 40; i++)
        {
            added.Add((random.Next(4)) switch
            {
                0 => o.AddComponent<Plain>(),
                1 => o.AddComponent<Enters>(),
                2 => o.AddComponent<Stays>(),
                _ => o.AddComponent<Exits>(),
            });
            if (i % 9 == 8)
            {
                // From the front, the middle and the end: the ones after it move up.
                var gone = added[random.Next(added.Count)];
                EngineObject.DestroyImmediate(gone);
                added.Remove(gone);
            }
            Check(o);
        }
    }

    [Fact]
    public void Messages_reach_the_takers_in_list_order_after_removals()
    {
        using var world = TestWorld.Create();
        var o = world.CreateObject("Taker");
        var first = o.AddComponent<Enters>();
        o.AddComponent<Stays>();
        o.AddComponent<Exits>();
        o.AddComponent<Enters>();
        o.AddComponent<Stays>();
        world.Step(1f / 60f);
        EngineObject.DestroyImmediate(first);
        Check(o);
        s_heard.Clear();
        var other = world.CreateObject("Other").AddComponent<BoxCollider2D>();
        foreach (var which in new[] { BehaviourCallbacks.TriggerEnter, BehaviourCallbacks.TriggerStay, BehaviourCallbacks.TriggerExit })
            Lifecycle.SendTrigger(o, which, other);
        Lifecycle.SendVisibility(o, true);
        Lifecycle.SendVisibility(o, false);
        Assert.Equal(["enter Taker", "stay Taker", "stay Taker", "exit Taker", "visible Taker", "visible Taker", "invisible Taker"], s_heard);
    }

    private static void Check(SceneObject o)
    {
        var comps = o.ComponentList;
        for (int i = 0; i < comps.Count; i++)
            foreach (var which in s_messages)
                Assert.True(o.Takes(i, which) == ((comps[i].Callbacks & which) != 0), $"component {i} ({comps[i].GetType().Name}), {which}");
    }
}
