using System.Collections.Concurrent;
using System.Diagnostics.CodeAnalysis;
using System.Reflection;
using Dentro.Engine.Core;

namespace Dentro.Engine.Loop;

/// <summary>
/// Delayed and repeating calls of parameterless methods by name, on scaled time. A call is due in the first
/// routine pass in which the scaled time has reached its due time; a call whose behaviour is destroyed is
/// dropped, and one that falls due while the behaviour's object is switched off is skipped (a repeating
/// call keeps its schedule).
/// </summary>
public sealed class DelayedCalls
{
    private static readonly ConcurrentDictionary<(Type, string), MethodInfo?> s_methods = new();

    private sealed class Entry
    {
        public Behaviour? Target;
        public string Method = string.Empty;
        public Action? Action;
        public double Due;
        public float Period;
        public bool Cancelled;
    }

    private readonly World _world;
    private readonly List<Entry> _entries = new(32);
    // Spent entries are kept for the next call, so a behaviour that calls itself later every few seconds allocates nothing.
    private readonly Stack<Entry> _free = new(32);
    private readonly Dictionary<(Behaviour, string), Action> _delegates = new(32);
    private readonly List<(Behaviour, string)> _staleDelegates = new(16);

    // Made with the world, with room for a level's calls, so the first calls of play grow nothing.
    internal DelayedCalls(World world)
    {
        _world = world;
        for (int i = 0; i < 8; i++)
            _free.Push(new Entry());
        _ = _delegates.Keys;
    }

    public int PendingCount
    {
        get
        {
            int n = 0;
            foreach (var e in _entries)
                if (!e.Cancelled)
                    n++;
            return n;
        }
    }

    internal void Add(Behaviour target, string method, float delay, float period)
    {
        if (!_delegates.TryGetValue((target, method), out var action))
        {
            var mi = s_methods.GetOrAdd((target.GetType(), method), static key => Find(key.Item1, key.Item2));
            if (mi is null)
            {
                Log.Error($"Delayed call {method} not found on {target.GetType().Name} of {target.Name}.");
                return;
            }
            action = (Action)Delegate.CreateDelegate(typeof(Action), target, mi);
            _delegates[(target, method)] = action;
        }
        var entry = _free.Count > 0 ? _free.Pop() : new Entry();
        entry.Target = target;
        entry.Method = method;
        entry.Action = action;
        entry.Due = _world.Time.FrameTimeExact + Math.Max(0f, delay);
        entry.Period = period;
        entry.Cancelled = false;
        _entries.Add(entry);
    }

    [UnconditionalSuppressMessage("Trimming", "IL2070", Justification = KeptWhole.Reason)]
    private static MethodInfo? Find(Type type, string name)
    {
        for (var t = type; t is not null; t = t.BaseType)
        {
            var m = t.GetMethod(name, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly, Type.EmptyTypes);
            if (m is not null && m.ReturnType == typeof(void))
                return m;
        }
        return null;
    }

    internal void Cancel(Behaviour target, string? method)
    {
        foreach (var e in _entries)
            if (ReferenceEquals(e.Target, target) && (method is null || e.Method == method))
                e.Cancelled = true;
    }

    internal bool IsPending(Behaviour target, string? method)
    {
        foreach (var e in _entries)
            if (!e.Cancelled && ReferenceEquals(e.Target, target) && (method is null || e.Method == method))
                return true;
        return false;
    }

    internal void Run()
    {
        double now = _world.Time.FrameTimeExact + RoutineScheduler.TimeTolerance;
        int count = _entries.Count;
        bool removed = false;
        for (int i = 0; i < count; i++)
        {
            var e = _entries[i];
            if (e.Cancelled || e.Target!.IsDestroyed)
            {
                e.Cancelled = true;
                removed = true;
                continue;
            }
            if (now < e.Due)
                continue;
            if (e.Period > 0f)
                e.Due += e.Period;
            else
            {
                e.Cancelled = true;
                removed = true;
            }
            if (!e.Target.Owner.ActiveInHierarchy)
                continue;
            try
            {
                e.Action!();
            }
            catch (Exception ex)
            {
                Log.Error($"Delayed call {e.Method} of {e.Target.Name} failed: {ex}");
            }
        }
        if (removed)
            Compact();
    }

    // Drops the cancelled and spent entries into the free list, in order; once none is left, forgets the delegates of
    // destroyed behaviours.
    private void Compact()
    {
        int kept = 0;
        for (int i = 0; i < _entries.Count; i++)
        {
            var e = _entries[i];
            if (e.Cancelled)
            {
                e.Target = null;
                e.Action = null;
                _free.Push(e);
                continue;
            }
            _entries[kept++] = e;
        }
        _entries.RemoveRange(kept, _entries.Count - kept);
        if (_entries.Count > 0)
            return;
        foreach (var key in _delegates.Keys)
            if (key.Item1.IsDestroyed)
                _staleDelegates.Add(key);
        foreach (var key in _staleDelegates)
            _delegates.Remove(key);
        _staleDelegates.Clear();
    }
}
