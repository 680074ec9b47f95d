namespace Dentro.Engine.Core;

/// <summary>
/// The one registered component of type T per world, behind a static <c>Instance</c>: a <see cref="WorldStatic{T}"/>
/// that knows components. A destroyed registered component reads as none. Declare one as a <c>static readonly</c>
/// field; register from <c>Initialize</c>.
/// </summary>
public sealed class WorldInstance<T> where T : Component
{
    private readonly WorldStatic<T?> _slot = new();

    /// <summary>The current world's registered component, or null (none registered, destroyed, or no world).</summary>
    public T? Registered => World.Current is { } world ? RegisteredIn(world) : null;

    /// <summary>The world's registered component, or null when none is registered or it was destroyed.</summary>
    public T? RegisteredIn(World world)
    {
        var c = _slot.Get(world);
        return c != null ? c : null;
    }

    /// <summary>
    /// The current world's registered component; when there is none, the first active T in the loaded scenes
    /// (<see cref="World.FindFirst{T}"/>) becomes the registered one. Null when there is none at all.
    /// </summary>
    public T? Find()
    {
        var world = World.Current;
        if (world is null)
            return null;
        var registered = RegisteredIn(world);
        if (registered is not null)
            return registered;
        var found = world.FindFirst<T>();
        if (found is not null)
            _slot.Set(world, found);
        return found;
    }

    /// <summary>Makes <paramref name="component"/> its world's registered one, replacing any other.</summary>
    public void Register(T component)
    {
        ArgumentNullException.ThrowIfNull(component);
        _slot.Set(component.World, component);
    }

    /// <summary>Registers <paramref name="component"/> unless its world has another live one.</summary>
    /// <returns>True when <paramref name="component"/> is now (or already was) the registered one.</returns>
    public bool TryRegister(T component)
    {
        ArgumentNullException.ThrowIfNull(component);
        var registered = RegisteredIn(component.World);
        if (registered is null)
        {
            _slot.Set(component.World, component);
            return true;
        }
        return ReferenceEquals(registered, component);
    }
}
