/*
 * Turns changes in a world's object tree into behaviour callbacks and keeps the lists that the
 * frame walks. Activation runs Initialize and OnEnable, then queues an unstarted behaviour;
 * RunStartPass later runs its Start and puts it on the lists that Walk goes through. Disabling and
 * destroying undo this, taking the behaviour off the lists before OnDisable. The flags
 * Initialized, EnableCalled, StartQueued and Started on the behaviour record how far it has come.
 * They are set before the matching callback and read again after it, because a callback may switch
 * off or destroy its own object. Exceptions from callbacks are logged, so the remaining behaviours
 * still run.
 */
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Dentro.Engine.Physics2D;

namespace Dentro.Engine.Core;

/// <summary>
/// Drives initialisation, enable/disable, the start pass and destruction of one world's behaviours, and
/// holds the per-callback lists the frame walks.
/// </summary>
internal sealed class Lifecycle
{
    private readonly World _world;
    // Room made with the world for the behaviours a level adds in play (effects, copies), so adding them does not grow the lists.
    private readonly List<Behaviour> _startQueue = new(64);
    /// <summary>
    /// The batch RunStartPass is working through. It is apart from the queue so that a Start which
    /// enables other behaviours can queue them without changing the list being enumerated.
    /// </summary>
    private readonly List<Behaviour> _starting = new(64);
    // A comparison, not a comparer: a list sorted with a comparer makes a delegate of it on every sort.
    private static readonly Comparison<Behaviour> s_byInstanceId = static (a, b) => a.InstanceId.CompareTo(b.InstanceId);

    public readonly CallbackList Update = new();
    public readonly CallbackList FixedStep = new();
    public readonly CallbackList AfterUpdate = new();

    public Lifecycle(World world) => _world = world;

    /// <summary>Initialises and enables a freshly built or copied hierarchy: parents before children, in order.</summary>
    public void InitializeTree(SceneObject root)
    {
        // ActivateSubtree looks only at the object's own switch, so inactive ancestors have to be
        // ruled out here.
        if (!root.ActiveInHierarchy)
            return;
        ActivateSubtree(root);
    }

    public void ObjectAdded(SceneObject obj) => InitializeTree(obj);

    public void ComponentAdded(Component c)
    {
        var owner = c.OwnerOrNull;
        // Nothing is lost by returning: a component on an inactive object is reached by
        // ActivateSubtree when the object is switched on.
        if (owner is null || !owner.ActiveInHierarchy)
            return;
        if (c is Behaviour b)
            Activate(b);
        else
            c.OnHierarchyActiveChanged();
    }

    public void HierarchyActiveChanged(SceneObject obj, bool active)
    {
        if (active)
            ActivateSubtree(obj);
        else
            DeactivateSubtree(obj);
    }

    private void ActivateSubtree(SceneObject o)
    {
        // An object switched off itself cuts off its whole branch, even where children below have
        // their own switch on.
        if (o.IsDestroyed || !o.ActiveSelf)
            return;
        var comps = o.ComponentList;
        for (int i = 0; i < comps.Count; i++)
        {
            // Asked before each component, since the Initialize or OnEnable of an earlier one may
            // have switched the object off or destroyed it. The components left over then wait for
            // the next activation.
            if (o.IsDestroyed || !o.ActiveInHierarchy)
                return;
            var c = comps[i];
            if (c.IsDestroyed)
                continue;
            // Unsafe.As checks nothing, so IsBehaviour must be true only on real Behaviour
            // instances.
            if (c.IsBehaviour)
                Activate(Unsafe.As<Behaviour>(c));
            else
                c.OnHierarchyActiveChanged();
        }
        if (o.IsDestroyed || !o.ActiveInHierarchy)
            return;
        var children = o.Transform.ChildList;
        for (int i = 0; i < children.Count; i++)
            ActivateSubtree(children[i].Owner);
    }

    private void DeactivateSubtree(SceneObject o)
    {
        if (o.IsDestroyed)
            return;
        // Only switching the object off stops its routines here; Deactivate, which also serves a
        // behaviour disabled alone, does not touch them.
        _world.Routines.StopAllOf(o);
        var comps = o.ComponentList;
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (c.IsDestroyed)
                continue;
            if (c.IsBehaviour)
                Deactivate(Unsafe.As<Behaviour>(c));
            else
                c.OnHierarchyActiveChanged();
        }
        var children = o.Transform.ChildList;
        // A child with its own switch off was already inactive, so its branch has nothing left to
        // disable.
        for (int i = 0; i < children.Count; i++)
            if (children[i].Owner.ActiveSelf)
                DeactivateSubtree(children[i].Owner);
    }

    private void Activate(Behaviour b)
    {
        // Initialize needs only an active object, not an enabled behaviour. The flag is set first,
        // so it runs once even if it throws or causes another activation from inside.
        if (!b.Initialized)
        {
            b.Initialized = true;
            Invoke(b, static x => x.Initialize(), "Initialize");
            if (b.IsDestroyed || !b.Owner.ActiveInHierarchy)
                return;
        }
        if (b.Enabled && !b.EnableCalled)
        {
            b.EnableCalled = true;
            Invoke(b, static x => x.OnEnable(), "OnEnable");
            // EnableCalled is false here when OnEnable disabled the behaviour again; registering
            // it now would queue or list one that is off.
            if (b.IsDestroyed || !b.EnableCalled)
                return;
            Register(b);
        }
    }

    private void Deactivate(Behaviour b)
    {
        if (!b.EnableCalled)
            return;
        // The flag and the lists are settled before OnDisable, so a walk under way skips the
        // behaviour and a repeated disable from inside the callback does nothing.
        b.EnableCalled = false;
        Unregister(b);
        Invoke(b, static x => x.OnDisable(), "OnDisable");
    }

    public void EnabledChanged(Behaviour b)
    {
        // On an inactive object the new value just waits: Activate reads Enabled when the object
        // is switched on.
        if (!b.Owner.ActiveInHierarchy)
            return;
        if (b.Enabled)
            Activate(b);
        else
            Deactivate(b);
    }

    private void Register(Behaviour b)
    {
        if (!b.Started)
        {
            // Switching off and on again before the start pass leaves the old queue entry in
            // place, and this keeps it from being queued twice.
            if (!b.StartQueued)
            {
                b.StartQueued = true;
                _startQueue.Add(b);
            }
            return;
        }
        AddToLists(b);
    }

    private void AddToLists(Behaviour b)
    {
        var f = b.Callbacks;
        if ((f & BehaviourCallbacks.Update) != 0)
            Update.Add(b);
        if ((f & BehaviourCallbacks.FixedStep) != 0)
            FixedStep.Add(b);
        if ((f & BehaviourCallbacks.AfterUpdate) != 0)
            AfterUpdate.Add(b);
    }

    private void Unregister(Behaviour b)
    {
        // An unstarted behaviour is on no callback list. Its queue entry may remain, and
        // RunStartPass passes over it if it is still off.
        if (!b.Started)
            return;
        var f = b.Callbacks;
        if ((f & BehaviourCallbacks.Update) != 0)
            Update.Remove(b);
        if ((f & BehaviourCallbacks.FixedStep) != 0)
            FixedStep.Remove(b);
        if ((f & BehaviourCallbacks.AfterUpdate) != 0)
            AfterUpdate.Remove(b);
    }

    /// <summary>
    /// Runs Start for the behaviours queued before this frame began, in creation order; behaviours queued
    /// during the pass wait for the next frame. A queued behaviour that is off now stays unstarted until enabled.
    /// </summary>
    public void RunStartPass()
    {
        if (_startQueue.Count == 0)
            return;
        _starting.AddRange(_startQueue);
        _startQueue.Clear();
        // A kept comparer: sorting by a lambda makes a comparer each time.
        CollectionsMarshal.AsSpan(_starting).Sort(s_byInstanceId);
        foreach (var b in _starting)
        {
            // Cleared before the tests, so a behaviour skipped because it is off can be queued
            // again when it is enabled.
            b.StartQueued = false;
            if (b.Started || !b.IsActiveAndEnabled || !b.EnableCalled)
                continue;
            // Set before the call: a Start that throws is not retried, and the behaviour still
            // joins the lists below.
            b.Started = true;
            if ((b.Callbacks & BehaviourCallbacks.Start) != 0)
                Invoke(b, static x => x.Start(), "Start");
            // Start may have disabled or destroyed the behaviour, so its state is read afresh
            // before listing it.
            if (b.IsActiveAndEnabled && b.EnableCalled)
                AddToLists(b);
        }
        _starting.Clear();
    }

    /// <summary>True when the behaviour takes part in fixed, trigger and visibility callbacks (it has started and is on).</summary>
    public static bool IsLive(Behaviour b) => b.Started && b.EnableCalled && !b.IsDestroyed;

    public void Walk(CallbackList list, BehaviourCallbacks which)
    {
        // The count is fixed here, and removals during the walk only empty their slots. With five
        // entries, if the one at index 1 disables the one at index 3, slot 3 reads null and index
        // 4 still runs.
        int n = list.BeginWalk();
        try
        {
            for (int i = 0; i < n; i++)
            {
                var b = list[i];
                if (b is null || b.IsDestroyed || !b.EnableCalled)
                    continue;
                try
                {
                    switch (which)
                    {
                        case BehaviourCallbacks.Update:
                            b.Update();
                            break;
                        case BehaviourCallbacks.FixedStep:
                            b.FixedStep();
                            break;
                        case BehaviourCallbacks.AfterUpdate:
                            b.AfterUpdate();
                            break;
                    }
                }
                catch (Exception e)
                {
                    Log.Error($"{which} of {b.GetType().Name} on {b.Name} failed: {e}");
                }
            }
        }
        finally
        {
            // Must be reached for each BeginWalk; otherwise the list would count as being walked
            // for good and new behaviours would stay pending.
            list.EndWalk();
        }
    }

    /// <summary>Sends a trigger callback to every live behaviour of the object that overrides it.</summary>
    public static void SendTrigger(SceneObject obj, BehaviourCallbacks which, Collider2D other)
    {
        if ((obj.TakenCallbacks & which) == 0 || obj.IsDestroyed || !obj.ActiveInHierarchy)
            return;
        var comps = obj.ComponentList;
        for (int i = 0; i < comps.Count; i++)
        {
            // Only behaviours carry callback flags; the object tells which of its components take the message,
            // so the others are not read.
            if (!obj.Takes(i, which))
                continue;
            var b = Unsafe.As<Behaviour>(comps[i]);
            // Read for each behaviour in turn: if an earlier callback switches the object off,
            // EnableCalled is cleared on the rest and they get nothing.
            if (!IsLive(b))
                continue;
            try
            {
                switch (which)
                {
                    case BehaviourCallbacks.TriggerEnter:
                        b.OnTriggerEnter(other);
                        break;
                    case BehaviourCallbacks.TriggerStay:
                        b.OnTriggerStay(other);
                        break;
                    case BehaviourCallbacks.TriggerExit:
                        b.OnTriggerExit(other);
                        break;
                }
            }
            catch (Exception e)
            {
                Log.Error($"{which} of {b.GetType().Name} on {b.Name} failed: {e}");
            }
        }
    }

    /// <summary>Sends a visibility change to every live behaviour of the object that overrides it.</summary>
    public static void SendVisibility(SceneObject obj, bool visible)
    {
        var which = visible ? BehaviourCallbacks.BecameVisible : BehaviourCallbacks.BecameInvisible;
        if ((obj.TakenCallbacks & which) == 0)
            return;
        var comps = obj.ComponentList;
        for (int i = 0; i < comps.Count; i++)
        {
            if (!obj.Takes(i, which))
                continue;
            var b = Unsafe.As<Behaviour>(comps[i]);
            // Started is not asked for, so a visibility change can arrive before the behaviour's
            // Start has run.
            if (b.IsDestroyed || !b.EnableCalled)
                continue;
            try
            {
                if (visible)
                    b.OnBecameVisible();
                else
                    b.OnBecameInvisible();
            }
            catch (Exception e)
            {
                Log.Error($"{which} of {b.GetType().Name} on {b.Name} failed: {e}");
            }
        }
    }

    /// <summary>Destroys the object's subtree now: disable, destroy callbacks, then removal from the world.</summary>
    public void DestroyObject(SceneObject o)
    {
        if (o.IsDestroyed)
            return;
        var children = o.Transform.ChildList;
        // Children go first, the reverse of activation, and from the last to the first because
        // each one leaves its parent's child list as it is destroyed.
        for (int i = children.Count - 1; i >= 0; i--)
            DestroyObject(children[i].Owner);
        var comps = o.ComponentList;
        // Entries stay in the list, as the whole object is going, so the indexes hold. The
        // transform is left out because DestroyComponent throws for it; it is marked below.
        for (int i = comps.Count - 1; i >= 0; i--)
            if (comps[i] is not Transform)
                DestroyComponent(comps[i], removeEntry: false);
        // Marked only after the components' callbacks, so OnDisable and OnDestroy still see an
        // object that does not compare equal to null.
        o.IsDestroyed = true;
        o.Transform.IsDestroyed = true;
        o.Transform.HierarchyChanged();
        _world.Routines.StopAllOf(o);
        var parent = o.Transform.Parent;
        // A test of the reference itself: the overloaded != would treat a destroyed parent as
        // null.
        if (parent is not null)
        {
            parent.RemoveChildRaw(o.Transform);
            o.Transform.ClearParentRaw();
        }
        else
        {
            o.Scene?.RemoveRoot(o);
        }
        _world.Unregister(o);
    }

    public void DestroyComponent(Component c, bool removeEntry = true)
    {
        if (c.IsDestroyed)
            return;
        if (c is Transform)
            throw new InvalidOperationException("A transform is destroyed with its object.");
        if (c is Behaviour b)
        {
            if (b.EnableCalled)
            {
                b.EnableCalled = false;
                Unregister(b);
                Invoke(b, static x => x.OnDisable(), "OnDisable");
            }
            // OnDestroy pairs with Initialize: a behaviour whose object was never active gets
            // neither.
            if (b.Initialized)
                Invoke(b, static x => x.OnDestroy(), "OnDestroy");
            _world.Routines.StopAll(b);
            _world.DelayedCalls.Cancel(b, null);
        }
        // From here the component compares equal to null, so OnDetached runs on one that already
        // counts as destroyed.
        c.IsDestroyed = true;
        c.OwnerOrNull?.Transform.HierarchyChanged();
        try
        {
            c.OnDetached();
        }
        catch (Exception e)
        {
            Log.Error($"Detaching {c.GetType().Name} from {c.Name} failed: {e.Message}");
        }
        if (removeEntry)
            c.OwnerOrNull?.RemoveComponentEntry(c);
    }

    /// <summary>
    /// Callers pass static lambdas, which capture nothing, so no delegate is allocated for each
    /// call. The text in what serves only the log message.
    /// </summary>
    private static void Invoke(Behaviour b, Action<Behaviour> call, string what)
    {
        try
        {
            call(b);
        }
        catch (Exception e)
        {
            Log.Error($"{what} of {b.GetType().Name} on {b.Name} failed: {e}");
        }
    }
}
