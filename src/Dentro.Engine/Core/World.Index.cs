using System.Runtime.InteropServices;

namespace Dentro.Engine.Core;

// The per-type lists behind FindFirst: a type's first lookup lists its components once, after which the world keeps
// the list as components come and go, so a lookup costs the number of components of that type, not of all of them.
public sealed partial class World
{
    private readonly Dictionary<Type, List<Component>> _byLookupType = [];
    // For each concrete component type, the lists of the lookup types it belongs to; a lookup type added later joins them.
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
        // The concrete types already seen that belong to the new lookup type join its list (last, as a fresh search
        // would find it); the others keep theirs, so a placed copy's types need no new search.
        foreach (var concrete in _listsOf.Keys)
            if (lookup.IsAssignableFrom(concrete))
            {
                ref var lists = ref CollectionsMarshal.GetValueRefOrNullRef(_listsOf, concrete);
                lists = [.. lists, list];
            }
        return list;
    }

    private void ReserveLookupLists()
    {
        foreach (var list in _byLookupType.Values)
            list.EnsureCapacity(list.Count + Math.Max(16, list.Count));
    }

    // Objects and components of prepared copies not placed yet, for which the registry keeps room.
    private int _awaitedObjects;
    private int _awaitedComponents;

    // Room in the registry, and the lookup lists found, for a prepared copy's objects and components, now rather
    // than when it is placed.
    private void ReserveRegistryFor(SceneObject copy)
    {
        int objects = 0, components = 0;
        Walk(copy, ref objects, ref components, this);
        _awaitedObjects += objects;
        _awaitedComponents += components;
        _objects.EnsureCapacity(_objects.Count + _awaitedObjects);
        _components.EnsureCapacity(_components.Count + _awaitedComponents);
        ReserveTagsFor(copy);

        static void Walk(SceneObject o, ref int objects, ref int components, World world)
        {
            objects++;
            components += o.ComponentList.Count;
            if (world._byLookupType.Count > 0)
                foreach (var c in o.ComponentList)
                    world.ListsOf(c.GetType());
            foreach (var child in o.Transform.ChildList)
                Walk(child.Owner, ref objects, ref components, world);
        }
    }

    // A prepared copy is being placed: its objects and components are registered from now on.
    private void PlacingRegistryFor(SceneObject copy)
    {
        int objects = 0, components = 0;
        Count(copy, ref objects, ref components);
        _awaitedObjects = Math.Max(0, _awaitedObjects - objects);
        _awaitedComponents = Math.Max(0, _awaitedComponents - components);

        static void Count(SceneObject o, ref int objects, ref int components)
        {
            objects++;
            components += o.ComponentList.Count;
            foreach (var child in o.Transform.ChildList)
                Count(child.Owner, ref objects, ref components);
        }
    }

    private List<Component>[] ListsOf(Type concrete)
    {
        if (_listsOf.TryGetValue(concrete, out var lists))
            return lists;
        int n = 0;
        foreach (var lookup in _byLookupType.Keys)
            if (lookup.IsAssignableFrom(concrete))
                n++;
        lists = n == 0 ? [] : new List<Component>[n];
        n = 0;
        foreach (var (lookup, list) in _byLookupType)
            if (lookup.IsAssignableFrom(concrete))
                lists[n++] = list;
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
