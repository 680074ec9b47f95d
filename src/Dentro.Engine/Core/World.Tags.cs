namespace Dentro.Engine.Core;

// The per-tag lists behind FindAllWithTag and FindWithTag: every registered object sits in its tag's list, in
// registry (creation) order, so a lookup walks the objects with that tag rather than every object. The lists take
// room when the scene is built and when a copy is prepared, so objects placed in play do not grow them.
public sealed partial class World
{
    private readonly Dictionary<string, List<SceneObject>> _byTag = new(StringComparer.Ordinal);
    private static readonly List<SceneObject> s_noneTagged = [];

    private List<SceneObject> ObjectsTagged(string tag) => _byTag.TryGetValue(tag, out var list) ? list : s_noneTagged;

    private List<SceneObject> TagList(string tag)
    {
        if (!_byTag.TryGetValue(tag, out var list))
            _byTag[tag] = list = new List<SceneObject>(16);
        return list;
    }

    // A newly registered object has the highest registry index, so it goes last.
    private void TagIndexAdded(SceneObject o)
    {
        if (o.Tag is { } tag)
            TagList(tag).Add(o);
    }

    // Called while the object still holds its registry index.
    private void TagIndexRemoved(SceneObject o, string? tag)
    {
        if (tag is null || !_byTag.TryGetValue(tag, out var list))
            return;
        int at = IndexIn(list, o.RegistryIndex);
        if (at < list.Count && ReferenceEquals(list[at], o))
            list.RemoveAt(at);
    }

    internal void TagChanged(SceneObject o, string? old)
    {
        if (o.RegistryIndex < 0 || o.RegistryIndex >= _objects.Count || !ReferenceEquals(_objects[o.RegistryIndex], o))
            return;
        TagIndexRemoved(o, old);
        if (o.Tag is { } tag)
        {
            var list = TagList(tag);
            list.Insert(IndexIn(list, o.RegistryIndex), o);
        }
    }

    private void ReserveTagLists()
    {
        foreach (var list in _byTag.Values)
            list.EnsureCapacity(list.Count + Math.Max(16, list.Count));
    }

    // Room in the lists of a prepared copy's tags for every object still awaited.
    private void ReserveTagsFor(SceneObject o)
    {
        if (o.Tag is { } tag)
        {
            var list = TagList(tag);
            list.EnsureCapacity(list.Count + _awaitedObjects);
        }
        foreach (var child in o.Transform.ChildList)
            ReserveTagsFor(child.Owner);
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
