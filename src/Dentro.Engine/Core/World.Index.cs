namespace Dentro.Engine.Core;

// The per-type lists behind FindFirst: a type's first lookup lists its components once, after which the world keeps
// the list as components come and go, so a lookup costs the number of components of that type, not of all of them.
public sealed partial class World
{
    private readonly Dictionary<Type, List<Component>> _byLookupType = [];
    // For each concrete component type, the lists of the lookup types it belongs to; rebuilt when a lookup type is added.
    private readonly Dictionary<Type, List<Component>[]> _listsOf = [];

    private List<Component> ComponentsOf(Type lookup)
    {
        if (_byLookupType.TryGetValue(lookup, out var list))
            return list;
        list = [];
        foreach (var c in _components)
            if (c is not null && lookup.IsInstanceOfType(c))
                list.Add(c);
        _byLookupType[lookup] = list;
        _listsOf.Clear();
        return list;
    }

    private void ReserveLookupLists()
    {
        foreach (var list in _byLookupType.Values)
            list.EnsureCapacity(list.Count + Math.Max(16, list.Count));
    }

    private List<Component>[] ListsOf(Type concrete)
    {
        if (_listsOf.TryGetValue(concrete, out var lists))
            return lists;
        var found = new List<List<Component>>();
        foreach (var (lookup, list) in _byLookupType)
            if (lookup.IsAssignableFrom(concrete))
                found.Add(list);
        lists = [.. found];
        _listsOf[concrete] = lists;
        return lists;
    }

    private void IndexAdded(Component c)
    {
        if (_byLookupType.Count == 0)
            return;
        foreach (var list in ListsOf(c.GetType()))
            list.Add(c);
    }

    private void IndexRemoved(Component c)
    {
        if (_byLookupType.Count == 0)
            return;
        foreach (var list in ListsOf(c.GetType()))
            list.Remove(c);
    }
}
