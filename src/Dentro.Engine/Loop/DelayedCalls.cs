using System.Collections.Concurrent;
using System.Diagnostics.CodeAnalysis;
using System.Reflection;
using System.Runtime.CompilerServices;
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
    // A method's call, found once per type and name and shared by every behaviour of the type: a behaviour's first
    // call by a name in play makes no delegate of its own.
    private static readonly ConcurrentDictionary<(Type, string), Call?> s_methods = new();
    private static readonly MethodInfo s_bind = typeof(DelayedCalls).GetMethod(nameof(MakeBound), BindingFlags.NonPublic | BindingFlags.Static)!;

    /// <summary>A parameterless method of a behaviour type, called on any behaviour of that type.</summary>
    internal abstract class Call
    {
        public abstract void Invoke(Behaviour target);
    }

    // An open delegate over the method: compiled code calls it as it is. (Through an invoker, the runtime's compiler
    // would make a stub at the method's second call, which may come late in play.)
    private sealed class Bound<T>(Action<T> call) : Call
    {
        public override void Invoke(Behaviour target) => call((T)(object)target);
    }

    // Where no code is compiled at run time, the invoker makes no stub either.
    private sealed class Invoked(MethodInvoker invoker) : Call
    {
        public override void Invoke(Behaviour target) => invoker.Invoke(target);
    }

    private sealed class Entry
    {
        public Behaviour? Target;
        public string Method = string.Empty;
        public Call? Invoker;
        public double Due;
        public float Period;
        public bool Cancelled;
    }

    // Made with the world, so a level's first calls in play make no entry and grow no list.
    private const int FirstEntries = 32;

    private readonly World _world;
    private readonly List<Entry> _entries = new(FirstEntries);
    // Spent entries are kept for the next call, so a behaviour that calls itself later every few seconds allocates nothing.
    private readonly Stack<Entry> _free = new(FirstEntries);

    internal DelayedCalls(World world)
    {
        _world = world;
        for (int i = 0; i < FirstEntries; i++)
            _free.Push(new Entry());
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
        var invoker = s_methods.GetOrAdd((target.GetType(), method), static key => Find(key.Item1, key.Item2));
        if (invoker is null)
        {
            Log.Error($"Delayed call {method} not found on {target.GetType().Name} of {target.Name}.");
            return;
        }
        var entry = _free.Count > 0 ? _free.Pop() : new Entry();
        entry.Target = target;
        entry.Method = method;
        entry.Invoker = invoker;
        entry.Due = _world.Time.FrameTimeExact + Math.Max(0f, delay);
        entry.Period = period;
        entry.Cancelled = false;
        _entries.Add(entry);
    }

    [UnconditionalSuppressMessage("Trimming", "IL2070", Justification = KeptWhole.Reason)]
    private static Call? Find(Type type, string name)
    {
        for (var t = type; t is not null; t = t.BaseType)
        {
            var m = t.GetMethod(name, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly, Type.EmptyTypes);
            if (m is null || m.ReturnType != typeof(void))
                continue;
            return Bind(m) ?? new Invoked(MethodInvoker.Create(m));
        }
        return null;
    }

    /// <summary>
    /// An open delegate's call of <paramref name="method"/> when it is a parameterless method returning nothing declared
    /// on a behaviour type and code is compiled at run time; null otherwise. Its exceptions come unwrapped.
    /// </summary>
    internal static Call? Bind(MethodInfo method)
    {
        if (RuntimeFeature.IsDynamicCodeSupported && method.DeclaringType is { } type && typeof(Behaviour).IsAssignableFrom(type)
            && method.ReturnType == typeof(void) && method.GetParameters().Length == 0 && !method.IsStatic)
            return (Call)s_bind.MakeGenericMethod(type).Invoke(null, [method])!;
        return null;
    }

    private static Call MakeBound<T>(MethodInfo method) => new Bound<T>(method.CreateDelegate<Action<T>>());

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
                e.Invoker!.Invoke(e.Target);
            }
            catch (Exception ex)
            {
                // The method's own failure, not the invoker's wrapping of it.
                var failure = ex is TargetInvocationException { InnerException: { } inner } ? inner : ex;
                Log.Error($"Delayed call {e.Method} of {e.Target.Name} failed: {failure}");
            }
        }
        if (removed)
            Compact();
    }

    // Drops the cancelled and spent entries into the free list, in order.
    private void Compact()
    {
        int kept = 0;
        for (int i = 0; i < _entries.Count; i++)
        {
            var e = _entries[i];
            if (e.Cancelled)
            {
                e.Target = null;
                e.Invoker = null;
                _free.Push(e);
                continue;
            }
            _entries[kept++] = e;
        }
        _entries.RemoveRange(kept, _entries.Count - kept);
    }
}
