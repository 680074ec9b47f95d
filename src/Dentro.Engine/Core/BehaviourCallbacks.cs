/*
 * Works out by reflection which of Behaviour's callbacks a type overrides, and the run order its
 * attribute gives. For answers from a cache shared by the whole process and reflects only on a
 * miss. Two threads may miss on the same type together, which does no harm because the result
 * depends on the type alone.
 */
using System.Collections.Concurrent;
using System.Diagnostics.CodeAnalysis;
using System.Reflection;

namespace Dentro.Engine.Core;

/// <summary>Which lifecycle callbacks a behaviour type overrides.</summary>
[Flags]
public enum BehaviourCallbacks
{
    None = 0,
    Start = 1 << 0,
    Update = 1 << 1,
    FixedStep = 1 << 2,
    AfterUpdate = 1 << 3,
    TriggerEnter = 1 << 4,
    TriggerStay = 1 << 5,
    TriggerExit = 1 << 6,
    BecameVisible = 1 << 7,
    BecameInvisible = 1 << 8,
    Triggers = TriggerEnter | TriggerStay | TriggerExit,
    Visibility = BecameVisible | BecameInvisible,
}

/// <summary>
/// Finds once per type which callbacks it overrides, so the loop calls only those, and its declared
/// <see cref="RunOrderAttribute"/> place.
/// </summary>
internal static class BehaviourCallbackTable
{
    private static readonly ConcurrentDictionary<Type, (BehaviourCallbacks Callbacks, int Order)> s_cache = new();

    /// <summary>
    /// Pairs each callback's name with its flag; a callback without a row here is never detected,
    /// so its flag stays unset.
    /// </summary>
    private static readonly (string Name, BehaviourCallbacks Flag)[] s_methods =
    [
        (nameof(Behaviour.Start), BehaviourCallbacks.Start),
        (nameof(Behaviour.Update), BehaviourCallbacks.Update),
        (nameof(Behaviour.FixedStep), BehaviourCallbacks.FixedStep),
        (nameof(Behaviour.AfterUpdate), BehaviourCallbacks.AfterUpdate),
        (nameof(Behaviour.OnTriggerEnter), BehaviourCallbacks.TriggerEnter),
        (nameof(Behaviour.OnTriggerStay), BehaviourCallbacks.TriggerStay),
        (nameof(Behaviour.OnTriggerExit), BehaviourCallbacks.TriggerExit),
        (nameof(Behaviour.OnBecameVisible), BehaviourCallbacks.BecameVisible),
        (nameof(Behaviour.OnBecameInvisible), BehaviourCallbacks.BecameInvisible),
    ];

    [UnconditionalSuppressMessage("Trimming", "IL2070", Justification = KeptWhole.Reason)]
    public static (BehaviourCallbacks Callbacks, int Order) For(Type type) => s_cache.GetOrAdd(type, static t =>
    {
        var flags = BehaviourCallbacks.None;
        foreach (var (name, flag) in s_methods)
        {
            // Climbs from the type itself and stops short of Behaviour, whose own declarations are
            // not overrides. An override in a class between the two counts as well.
            for (var c = t; c is not null && c != typeof(Behaviour); c = c.BaseType)
            {
                // The name alone is not enough: an overload such as Update(int), or a method
                // hiding the callback with new, has a base definition outside Behaviour and is
                // passed over.
                bool declared = c.GetMethods(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly)
                    .Any(m => m.Name == name && m.IsVirtual && m.GetBaseDefinition().DeclaringType == typeof(Behaviour));
                if (declared)
                {
                    flags |= flag;
                    break;
                }
            }
        }
        var order = t.GetCustomAttribute<RunOrderAttribute>(inherit: true)?.Order ?? RunOrderAttribute.Default;
        return (flags, order);
    });
}
