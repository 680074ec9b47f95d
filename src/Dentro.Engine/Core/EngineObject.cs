using System.Runtime.CompilerServices;

namespace Dentro.Engine.Core;

/// <summary>
/// Base of scene objects and components. A destroyed engine object compares equal to null through the
/// overloaded == and bool operators, so callers write <c>if (x == null)</c> or <c>if (!x)</c>; the C# null
/// operators (?. and ??) look only at the reference and must not be used on engine objects.
/// </summary>
public abstract class EngineObject
{
    private static long s_nextId;

    /// <summary>Unique, increasing with creation: the stable order of lookups and of callbacks within a phase.</summary>
    public long InstanceId { get; private set; } = Interlocked.Increment(ref s_nextId);

    /// <summary>True once the object is gone; from then on it compares equal to null.</summary>
    public bool IsDestroyed { get; internal set; }

    public abstract string Name { get; set; }

    /// <summary>Gives a copy a fresh id (clones start as member-wise copies).</summary>
    internal void RenewId() => InstanceId = Interlocked.Increment(ref s_nextId);

    // Inlined: game code compares with null all over its frame, and against a null constant this folds to two tests.
    // The same reference is always equal (alive, destroyed or null); two others are equal only when both count as null.
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static bool operator ==(EngineObject? a, EngineObject? b) =>
        ReferenceEquals(a, b) || ((a is null || a.IsDestroyed) && (b is null || b.IsDestroyed));

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static bool operator !=(EngineObject? a, EngineObject? b) => !(a == b);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static implicit operator bool(EngineObject? o) => o is not null && !o.IsDestroyed;

    // Reference identity: internal lists must never confuse two destroyed objects.
    public override bool Equals(object? obj) => ReferenceEquals(this, obj);

    public override int GetHashCode() => InstanceId.GetHashCode();

    public override string ToString() => $"{Name} ({GetType().Name})";

    /// <summary>Destroys the object or component at the end of the frame (or after <paramref name="delay"/> scaled seconds).</summary>
    public static void Destroy(EngineObject? obj, float delay = 0f)
    {
        if (obj is null || obj.IsDestroyed)
            return;
        World? world = obj.OwnerWorld;
        if (world is null)
        {
            obj.IsDestroyed = true;
            return;
        }
        world.Destroy(obj, delay);
    }

    /// <summary>Destroys at once: no further callback of the object runs after this call.</summary>
    public static void DestroyImmediate(EngineObject? obj)
    {
        if (obj is null || obj.IsDestroyed)
            return;
        World? world = obj.OwnerWorld;
        if (world is null)
        {
            obj.IsDestroyed = true;
            return;
        }
        world.DestroyNow(obj);
    }

    internal abstract World? OwnerWorld { get; }
}
