namespace Dentro.Engine.Core;

// The per-tag lists behind FindAllWithTag and FindWithTag: a tag's first lookup lists its objects once, in registry
// (creation) order, after which the world keeps the list as objects come, go and change tag, so a lookup walks the
// objects with that tag rather than every object.
public sealed partial class World
{
    private readonly Dictionary<string, List<SceneObject>> _byTag = new(StringComparer.Ordinal);

    private List<SceneObject> ObjectsTagged(string tag)
    {
        if (_byTag.TryGetValue(tag, out var list))
            return list;
        list = [];
        foreach (var o in _objects)
            if (o is not null && string.Equals(o.Tag, tag, StringComparison.Ordinal))
                list.Add(o);
        _byTag[tag] = list;
        return list;
    }

    // A newly registered object has the highest registry index, so it goes last.
    private void TagIndexAdded(SceneObject o)
    {
        if (_byTag.Count > 0 && o.Tag is { } tag && _byTag.TryGetValue(tag, out var list))
            list.Add(o);
    }

    // Called while the object still holds its registry index.
    private void TagIndexRemoved(SceneObject o, string? tag)
    {
        if (_byTag.Count == 0 || tag is null || !_byTag.TryGetValue(tag, out var list))
            return;
        int at = IndexIn(list, o.RegistryIndex);
        if (at < list.Count && ReferenceEquals(list[at], o))
            list.RemoveAt(at);
    }

    internal void TagChanged(SceneObject o, string? old)
    {
        if (_byTag.Count == 0 || o.RegistryIndex < 0 || o.RegistryIndex >= _objects.Count || !ReferenceEquals(_objects[o.RegistryIndex], o))
            return;
        TagIndexRemoved(o, old);
        if (o.Tag is { } tag && _byTag.TryGetValue(tag, out var list))
            list.Insert(IndexIn(list, o.RegistryIndex), o);
    }

    // The first place in the list (kept in registry order) whose object's registry index is not below the given one.
    private static int IndexIn(List<SceneObject> list, int registryIndex)
    {
        int lo = 0, hi = list.Count;
        while (lo < hi)
        {
            int mid = (lo + hi) >>> 1;
            if (list[mid].RegistryIndex < registryIndex)
                lo = mid + 1;
            else
                hi = mid;
        }
        return lo;
    }
}
