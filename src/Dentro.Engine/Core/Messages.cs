/*
 * Delivers a named call to the components of one object, of it and its active descendants, or of
 * it and its ancestors. Send picks the walk by scope, and the walks pass one object at a time to
 * SendTo, which resolves the method per component type through a cache shared by all threads. An
 * exception thrown by a receiver is logged and delivery goes on, so that receiver still counts as
 * found.
 */
using System.Collections.Concurrent;
using System.Diagnostics.CodeAnalysis;
using System.Reflection;

namespace Dentro.Engine.Core;

internal enum MessageScope
{
    Self,
    Descendants,
    Ancestors,
}

/// <summary>Named messages: calls a method by name (no parameter or one) on every component of the targets.</summary>
internal static class Messages
{
    // With a bound call for a behaviour's parameterless method: reflection would make an invoker stub at its second call.
    private static readonly ConcurrentDictionary<(Type, string), (MethodInfo? Method, Loop.DelayedCalls.Call? Bound)> s_methods = new();

    public static bool Send(SceneObject target, string method, object? argument, bool requireReceiver, MessageScope scope)
    {
        bool found = scope switch
        {
            MessageScope.Self => SendTo(target, method, argument),
            MessageScope.Descendants => SendDown(target, method, argument),
            _ => SendUp(target, method, argument),
        };
        if (!found && requireReceiver)
            Log.Error($"Message {method} has no receiver on {target.Name}.");
        return found;
    }

    /// <summary>
    /// A switched-off object cuts off its whole subtree, the target included; the other two scopes
    /// do not look at the active flag.
    /// </summary>
    private static bool SendDown(SceneObject o, string method, object? argument)
    {
        if (o.IsDestroyed || !o.ActiveSelf)
            return false;
        bool found = SendTo(o, method, argument);
        var children = o.Transform.ChildList;
        for (int i = 0; i < children.Count; i++)
            found |= SendDown(children[i].Owner, method, argument);
        return found;
    }

    private static bool SendUp(SceneObject o, string method, object? argument)
    {
        bool found = false;
        for (Transform? t = o.Transform; t is not null; t = t.Parent)
            found |= SendTo(t.Owner, method, argument);
        return found;
    }

    private static bool SendTo(SceneObject o, string method, object? argument)
    {
        bool found = false;
        var comps = o.ComponentList;
        // Indexed with the count read afresh, as a receiver may add or remove components, which
        // would make a foreach throw.
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (c.IsDestroyed)
                continue;
            // A type without the method is cached too, as default, so the search is not repeated
            // for it.
            var (mi, bound) = s_methods.GetOrAdd((c.GetType(), method), static key => Find(key.Item1, key.Item2) is { } m ? (m, Loop.DelayedCalls.Bind(m)) : default);
            if (mi is null)
                continue;
            found = true;
            try
            {
                // An argument sent to a parameterless method is dropped on either path.
                if (bound is not null)
                    bound.Invoke((Behaviour)c);
                else
                    mi.Invoke(c, mi.GetParameters().Length == 1 ? [argument] : null);
            }
            catch (Exception e) when (bound is not null || e is TargetInvocationException)
            {
                Log.Error($"Message {method} on {o.Name} failed: {(e is TargetInvocationException ? e.InnerException : e)}");
            }
        }
        return found;
    }

    /// <summary>
    /// Walks from the derived type to its bases, so the most derived match wins; declared-only
    /// lookups at each level also reach private methods of base types.
    /// </summary>
    [UnconditionalSuppressMessage("Trimming", "IL2070", Justification = KeptWhole.Reason)]
    private static MethodInfo? Find(Type type, string name)
    {
        for (var t = type; t is not null; t = t.BaseType)
            foreach (var m in t.GetMethods(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                if (m.Name == name && m.GetParameters().Length <= 1)
                    return m;
        return null;
    }
}
