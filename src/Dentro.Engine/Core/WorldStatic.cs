namespace Dentro.Engine.Core;

/// <summary>
/// A static access point (an <c>Instance</c>, a flag) whose value belongs to a world: every world keeps its own
/// value, starting from <see cref="Initial"/>, so nothing needs resetting when a world starts and two worlds on one
/// thread never see each other's value. Declare one as a <c>static readonly</c> field and read it through
/// <see cref="Value"/> (the world stepping now) or <see cref="Get"/> with a world at hand. Reads allocate nothing;
/// the first write in a world allocates its slot.
/// </summary>
public sealed class WorldStatic<T>
{
    private readonly int _slot;

    public WorldStatic(T initial = default!)
    {
        Initial = initial;
        _slot = WorldStatics.NewSlot();
    }

    /// <summary>The value of a world that never set one (and of <see cref="Value"/> while no world is current).</summary>
    public T Initial { get; }

    /// <summary>The current world's value; writing it needs a current world.</summary>
    /// <exception cref="InvalidOperationException">Written while no world is current on this thread.</exception>
    public T Value
    {
        get => World.Current is { } world ? Get(world) : Initial;
        set => Set(World.Current ?? throw new InvalidOperationException("No world is current on this thread."), value);
    }

    public T Get(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        return world.Statics.Find(_slot) is Box box ? box.Value : Initial;
    }

    public void Set(World world, T value)
    {
        ArgumentNullException.ThrowIfNull(world);
        if (world.Statics.Find(_slot) is Box box)
            box.Value = value;
        else
            world.Statics.Put(_slot, new Box { Value = value });
    }

    private sealed class Box
    {
        public T Value = default!;
    }
}

/// <summary>A world's values of every <see cref="WorldStatic{T}"/>, by slot.</summary>
internal sealed class WorldStatics
{
    private static int s_slots;

    private object?[] _values = [];

    internal static int NewSlot() => Interlocked.Increment(ref s_slots) - 1;

    public object? Find(int slot) => (uint)slot < (uint)_values.Length ? _values[slot] : null;

    public void Put(int slot, object value)
    {
        if (slot >= _values.Length)
            Array.Resize(ref _values, Math.Max(slot + 1, Math.Max(16, _values.Length * 2)));
        _values[slot] = value;
    }
}
