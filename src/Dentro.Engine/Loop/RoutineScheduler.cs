using System.Collections.Concurrent;
using System.Diagnostics.CodeAnalysis;
using System.Reflection;
using Dentro.Engine.Core;

namespace Dentro.Engine.Loop;

/// <summary>
/// Runs a world's routines. Resumes happen in start order: timed and frame waits in the routine pass after
/// the per-frame callbacks, fixed-step waits after the next fixed step's callbacks, end-of-frame waits after
/// drawing, and waits on another routine at the moment that routine ends.
/// </summary>
public sealed class RoutineScheduler
{
    // A by-name routine's method, found once per type and name, with an invoker that takes its argument without an array.
    private static readonly ConcurrentDictionary<(Type, string), (MethodInvoker? Invoker, bool TakesArgument)> s_methods = new();

    // Frame deltas are float32: a wait of exactly N frames' worth must not slip a frame on rounding.
    internal const double TimeTolerance = 1e-6;

    private readonly World _world;
    private readonly List<RoutineState?> _routines = new(64);
    // Ended routines' states, for the next start: starting a routine allocates only its iterator.
    private readonly Stack<RoutineState> _pool = new();
    private bool _inEndOfFrame;
    private int _holes;

    // States made with the scheduler, so a level's first routines in play do not make theirs.
    private const int FirstStates = 32;

    internal RoutineScheduler(World world)
    {
        _world = world;
        // Each with its list of waiters, which a routine waited on in play would otherwise make then.
        for (int i = 0; i < FirstStates; i++)
            _pool.Push(new RoutineState { Waiters = new(4) });
    }

    /// <summary>Routines that have not ended.</summary>
    public int Count => _routines.Count - _holes;

    internal Routine Start(Behaviour owner, IEnumerator<Wait> body, string? methodName)
    {
        ArgumentNullException.ThrowIfNull(body);
        if (owner.IsDestroyed || !owner.Owner.ActiveInHierarchy)
        {
            Log.Error($"Routine {methodName ?? "(iterator)"} could not start: its owner {owner.Name} is switched off or destroyed.");
            // A handle to nothing reads as done.
            return default;
        }
        var r = _pool.Count > 0 ? _pool.Pop() : new RoutineState();
        r.Owner = owner;
        r.Body = body;
        r.MethodName = methodName;
        r.IsDone = false;
        var handle = new Routine(r);
        _routines.Add(r);
        Advance(r);
        return handle;
    }

    internal Routine? StartByName(Behaviour owner, string method, object? argument)
    {
        var (invoker, takesArgument) = s_methods.GetOrAdd((owner.GetType(), method), static key => FindRoutineMethod(key.Item1, key.Item2));
        if (invoker is null)
        {
            Log.Error($"Routine {method} not found on {owner.GetType().Name} of {owner.Name}.");
            return null;
        }
        var body = (IEnumerator<Wait>)(takesArgument ? invoker.Invoke(owner, argument) : invoker.Invoke(owner))!;
        return Start(owner, body, method);
    }

    [UnconditionalSuppressMessage("Trimming", "IL2070", Justification = KeptWhole.Reason)]
    private static (MethodInvoker?, bool) FindRoutineMethod(Type type, string name)
    {
        for (var t = type; t is not null; t = t.BaseType)
            foreach (var m in t.GetMethods(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                if (m.Name == name && m.ReturnType == typeof(IEnumerator<Wait>) && m.GetParameters().Length is var n && n <= 1)
                    return (MethodInvoker.Create(m), n == 1);
        return (null, false);
    }

    internal void Stop(Routine r)
    {
        if (r.Live is { } state)
            End(state);
    }

    internal void StopByName(Behaviour owner, string method)
    {
        for (int i = 0; i < _routines.Count; i++)
            if (_routines[i] is { IsDone: false } r && ReferenceEquals(r.Owner, owner) && r.MethodName == method)
                End(r);
    }

    internal void StopAll(Behaviour owner)
    {
        for (int i = 0; i < _routines.Count; i++)
            if (_routines[i] is { } r && ReferenceEquals(r.Owner, owner))
                End(r);
    }

    /// <summary>Ends every routine owned by a component of the object (it was switched off or destroyed).</summary>
    internal void StopAllOf(SceneObject obj)
    {
        for (int i = 0; i < _routines.Count; i++)
            if (_routines[i] is { } r && ReferenceEquals(r.Owner.OwnerOrNull, obj))
                End(r);
    }

    /// <summary>The routine pass: timed, frame, operation and condition waits.</summary>
    internal void RunFramePass()
    {
        int count = _routines.Count;
        long frame = _world.Time.FrameCount;
        for (int i = 0; i < count; i++)
        {
            var r = _routines[i];
            if (r is null || r.IsDone || r.Stepping || r.YieldFrame >= frame)
                continue;
            if (IsReady(r))
                Advance(r);
        }
        Compact();
    }

    private bool IsReady(RoutineState r)
    {
        var w = r.Current;
        switch (w.Kind)
        {
            case WaitKind.NextFrame:
                return true;
            case WaitKind.Seconds:
                return _world.Time.FrameTimeExact + TimeTolerance >= r.ResumeAt;
            case WaitKind.RealSeconds:
                return _world.Time.UnscaledTimeExact + TimeTolerance >= r.ResumeAt;
            case WaitKind.Operation:
                return ((IPendingOperation)w.Target!).IsDone;
            case WaitKind.Condition:
                try
                {
                    return ((Func<bool>)w.Target!)();
                }
                catch (Exception e)
                {
                    Log.Error($"Routine wait condition of {r.Owner.Name} failed: {e.Message}");
                    End(r);
                    return false;
                }
            default:
                return false;
        }
    }

    internal void RunFixedStepPass()
    {
        int count = _routines.Count;
        long step = _world.Time.FixedStepCount;
        for (int i = 0; i < count; i++)
            if (_routines[i] is { IsDone: false, Stepping: false } r && r.Current.Kind == WaitKind.FixedStep && r.YieldFixedStep < step)
                Advance(r);
    }

    internal void RunEndOfFramePass()
    {
        _inEndOfFrame = true;
        int count = _routines.Count;
        long frame = _world.Time.FrameCount;
        for (int i = 0; i < count; i++)
            if (_routines[i] is { IsDone: false, Stepping: false } r && r.Current.Kind == WaitKind.EndOfFrame && r.ResumeFrame <= frame)
                Advance(r);
        _inEndOfFrame = false;
        Compact();
    }

    private void Advance(RoutineState r)
    {
        if (r.IsDone)
            return;
        if (r.Owner.IsDestroyed || !r.Owner.Owner.ActiveInHierarchy)
        {
            End(r);
            return;
        }
        bool more;
        r.Stepping = true;
        try
        {
            more = r.Body.MoveNext();
        }
        catch (Exception e)
        {
            Log.Error($"Routine {r.MethodName ?? "(iterator)"} of {r.Owner.Name} failed: {e}");
            more = false;
        }
        finally
        {
            r.Stepping = false;
        }
        if (r.IsDone)
        {
            // Stopped from inside its own step: back to the pool now that the step is over.
            Release(r);
            return;
        }
        if (!more)
        {
            End(r);
            return;
        }
        var time = _world.Time;
        var w = r.Body.Current;
        r.Current = w;
        r.YieldFrame = time.FrameCount;
        r.YieldFixedStep = time.FixedStepCount;
        switch (w.Kind)
        {
            case WaitKind.Seconds:
                r.ResumeAt = time.FrameTimeExact + w.Seconds;
                break;
            case WaitKind.RealSeconds:
                r.ResumeAt = time.UnscaledTimeExact + w.Seconds;
                break;
            case WaitKind.EndOfFrame:
                r.ResumeFrame = _inEndOfFrame ? time.FrameCount + 1 : time.FrameCount;
                break;
            case WaitKind.Routine:
                var other = w.Target as RoutineState;
                if (other is null || other.IsDone || other.Generation != w.TargetGeneration)
                {
                    // Already over: behave like a frame wait rather than recursing.
                    r.Current = Wait.NextFrame;
                }
                else
                {
                    (other.Waiters ??= []).Add(r);
                }
                break;
        }
    }

    private void End(RoutineState r)
    {
        if (r.IsDone)
            return;
        r.IsDone = true;
        // No longer waiting on another routine: that one must not hold this state, which may run another routine next.
        if (r.Current.Kind == WaitKind.Routine && r.Current.Target is RoutineState awaited && awaited.Generation == r.Current.TargetGeneration)
            awaited.Waiters?.Remove(r);
        int index = _routines.IndexOf(r);
        if (index >= 0)
        {
            _routines[index] = null;
            _holes++;
        }
        if (r.Stepping)
        {
            // Stopped from inside its own step: the iterator is disposed once it returns.
        }
        else
        {
            try
            {
                r.Body.Dispose();
            }
            catch (Exception e)
            {
                Log.Error($"Routine {r.MethodName ?? "(iterator)"} failed while stopping: {e.Message}");
            }
        }
        if (r.Waiters is { Count: > 0 } waiters)
        {
            // The list is kept with the state; a waiter advanced here may end and take itself out of it, so it is
            // walked from a copy of its count and each entry checked.
            int generation = r.Generation;
            for (int i = 0; i < waiters.Count; i++)
            {
                var w = waiters[i];
                if (!w.IsDone && w.Current.Kind == WaitKind.Routine && ReferenceEquals(w.Current.Target, r) && w.Current.TargetGeneration == generation)
                {
                    waiters.RemoveAt(i--);
                    Advance(w);
                }
            }
            waiters.Clear();
        }
        if (!r.Stepping)
            Release(r);
    }

    // An ended state goes back to the pool: its generation moves on, so every handle to it reads as done.
    private void Release(RoutineState r)
    {
        r.Generation++;
        r.Owner = null!;
        r.Body = null!;
        r.MethodName = null;
        r.Current = default;
        r.Waiters?.Clear();
        _pool.Push(r);
    }

    private void Compact()
    {
        if (_holes == 0)
            return;
        _routines.RemoveAll(static r => r is null);
        _holes = 0;
    }
}
