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
    private static readonly ConcurrentDictionary<(Type, string), MethodInfo?> s_methods = new();

    // Frame deltas are float32: a wait of exactly N frames' worth must not slip a frame on rounding.
    internal const double TimeTolerance = 1e-6;

    private readonly World _world;
    private readonly List<Routine?> _routines = [];
    private bool _inEndOfFrame;
    private int _holes;

    internal RoutineScheduler(World world) => _world = world;

    /// <summary>Routines that have not ended.</summary>
    public int Count => _routines.Count - _holes;

    internal Routine Start(Behaviour owner, IEnumerator<Wait> body, string? methodName)
    {
        ArgumentNullException.ThrowIfNull(body);
        var r = new Routine(owner, body, methodName);
        if (owner.IsDestroyed || !owner.Owner.ActiveInHierarchy)
        {
            Log.Error($"Routine {methodName ?? "(iterator)"} could not start: its owner {owner.Name} is switched off or destroyed.");
            r.IsDone = true;
            return r;
        }
        _routines.Add(r);
        Advance(r);
        return r;
    }

    internal Routine? StartByName(Behaviour owner, string method, object? argument)
    {
        var mi = s_methods.GetOrAdd((owner.GetType(), method), static key => FindRoutineMethod(key.Item1, key.Item2));
        if (mi is null)
        {
            Log.Error($"Routine {method} not found on {owner.GetType().Name} of {owner.Name}.");
            return null;
        }
        object?[]? args = mi.GetParameters().Length == 1 ? [argument] : null;
        var body = (IEnumerator<Wait>)mi.Invoke(owner, args)!;
        return Start(owner, body, method);
    }

    [UnconditionalSuppressMessage("Trimming", "IL2070", Justification = KeptWhole.Reason)]
    private static MethodInfo? FindRoutineMethod(Type type, string name)
    {
        for (var t = type; t is not null; t = t.BaseType)
            foreach (var m in t.GetMethods(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                if (m.Name == name && m.ReturnType == typeof(IEnumerator<Wait>) && m.GetParameters().Length <= 1)
                    return m;
        return null;
    }

    internal void Stop(Routine r) => End(r);

    internal void StopByName(Behaviour owner, string method)
    {
        for (int i = 0; i < _routines.Count; i++)
            if (_routines[i] is { } r && ReferenceEquals(r.Owner, owner) && r.MethodName == method)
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

    private bool IsReady(Routine r)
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

    private void Advance(Routine r)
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
            return;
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
                var other = (Routine)w.Target!;
                if (other.IsDone)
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

    private void End(Routine r)
    {
        if (r.IsDone)
            return;
        r.IsDone = true;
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
            r.Waiters = null;
            foreach (var w in waiters)
                if (!w.IsDone && w.Current.Kind == WaitKind.Routine && ReferenceEquals(w.Current.Target, r))
                    Advance(w);
        }
    }

    private void Compact()
    {
        if (_holes == 0)
            return;
        _routines.RemoveAll(static r => r is null);
        _holes = 0;
    }
}
