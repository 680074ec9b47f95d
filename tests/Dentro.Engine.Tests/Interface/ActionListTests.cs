/*
 * Tests a list of actions whose entries begin as calls bound by content, each a target object and
 * a method name. Bound makes such a list with Hide and Show on a Counter. One test reads entries
 * back as delegates and removes one; the other replaces them and measures that this allocates
 * nothing.
 */
using Dentro.Engine.Core;
using Dentro.Engine.Interface;

namespace Dentro.Engine.Tests.Interface;

public class ActionListTests
{
    public sealed class Counter : Behaviour
    {
        public int Hides;
        public int Shows;

        public void Hide() => Hides++;

        public void Show() => Shows++;
    }

    private static (ActionList List, Counter Counter) Bound(World w)
    {
        var counter = w.CreateObject("Logic").AddComponent<Counter>();
        var list = new ActionList();
        list.Calls.Add(new SceneCall { Target = counter.Owner, Method = "Hide" });
        list.Calls.Add(new SceneCall { Target = counter.Owner, Method = "Show" });
        return (list, counter);
    }

    [Fact]
    public void A_bound_call_read_back_as_an_action_runs_it_and_finds_it_again_for_contains_and_remove()
    {
        using var w = TestWorld.Create();
        var (list, counter) = Bound(w);

        var hide = list[0];
        hide();
        Assert.Equal(1, counter.Hides);
        // Each read of an entry must give a delegate equal to the one the list holds, or Contains
        // and Remove wouldn't find it.
        Assert.True(list.Contains(list[1]));
        Assert.False(list.Contains(() => { }));

        Assert.True(list.Remove(hide));
        Assert.False(list.Remove(hide));
        Assert.Equal(1, list.Count);
        list.Invoke();
        // The one hide came from calling the delegate directly; Invoke ran only Show, the entry
        // that was left.
        Assert.Equal((1, 1), (counter.Hides, counter.Shows));

        // The bound calls themselves are left as content gave them.
        Assert.Equal(2, list.Calls.Count);
        Assert.Throws<ArgumentOutOfRangeException>(() => list[1]);
    }

    [Fact]
    public void Replacing_a_bound_entry_and_running_the_list_in_play_allocate_nothing()
    {
        using var w = TestWorld.Create();
        int runs = 0;
        // Both delegates are made once, before measuring, so creating them isn't counted.
        Action first = () => runs++;
        Action added = () => runs += 10;

        // Puts first in both bound places and adds a third entry. The first Invoke adds 1 + 1 + 10
        // = 12 and the second, without added, 2, so one pass makes runs 14.
        void FirstUse(ActionList list)
        {
            list.SetFirst(first);
            list[1] = first;
            list.Add(added);
            list.Invoke();
            list.Remove(added);
            list.Invoke();
        }

        // The same path warmed on another list, then a list made with the level and first touched in play.
        FirstUse(Bound(w).List);
        FirstUse(Bound(w).List);
        var fresh = Bound(w).List;
        runs = 0;
        long before = GC.GetAllocatedBytesForCurrentThread();
        FirstUse(fresh);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.Equal(14, runs);
    }
}
