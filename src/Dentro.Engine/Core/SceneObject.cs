using System.Diagnostics.CodeAnalysis;

namespace Dentro.Engine.Core;

/// <summary>
/// An object in a scene: a name, tag, layer, active flag, a transform and components.
/// Lookups under an object include the object itself, walk the hierarchy depth-first in sibling order,
/// and skip switched-off objects unless asked to include them.
/// </summary>
public sealed class SceneObject : EngineObject
{
    private readonly List<Component> _components = [];
    private string _name;
    private bool _activeSelf = true;
    private int _layer;
    private long _activeSeen = -1;
    private bool _activeInHierarchy;

    internal int RegistryIndex = -1;

    /// <summary>Creates an empty object in the current world's active scene.</summary>
    public SceneObject(string name = "New Object")
        : this(name, World.Current ?? throw new InvalidOperationException("No world is current on this thread."), null)
    {
    }

    internal SceneObject(string name, World world, Scene? scene)
    {
        _name = name;
        World = world;
        Transform = new Transform();
        Transform.Attach(this);
        _components.Add(Transform);
        Scene = scene;
        if (scene is not null)
        {
            scene.AddRoot(this);
            world.Register(this);
            if (!world.IsBuilding)
                world.Lifecycle.ObjectAdded(this);
        }
    }

    public World World { get; internal set; }

    /// <summary>The scene this object lives in; null for templates that are not instantiated.</summary>
    public Scene? Scene { get; internal set; }

    public Transform Transform { get; }

    public override string Name
    {
        get => _name;
        set => _name = value ?? string.Empty;
    }

    private string _tag = "Untagged";

    public string Tag
    {
        get => _tag;
        set
        {
            var old = _tag;
            _tag = value;
            if (RegistryIndex >= 0 && !string.Equals(old, value, StringComparison.Ordinal))
                World.TagChanged(this, old);
        }
    }

    public bool CompareTag(string tag) => string.Equals(Tag, tag, StringComparison.Ordinal);

    /// <summary>Physics layer index 0..31.</summary>
    public int Layer
    {
        get => _layer;
        set
        {
            if (value is < 0 or > 31)
                throw new ArgumentOutOfRangeException(nameof(value), "Layers are 0..31.");
            if (_layer == value)
                return;
            _layer = value;
            // Physics keeps each collider's layer in its trees, visibility each renderer's.
            for (int i = 0; i < _components.Count; i++)
            {
                if (_components[i].IsCollider2D)
                    ((Physics2D.Collider2D)_components[i]).OwnerLayerChanged();
                else if (_components[i] is Rendering.Renderer r)
                    r.OwnerLayerChanged();
            }
        }
    }

    public bool ActiveSelf => _activeSelf;

    /// <summary>Active when this object and all its parents are active.</summary>
    /// <remarks>
    /// Asked many times a frame: the walk up the parents is kept until any parent changes anywhere, or an active flag
    /// changes on this object or above it (a switch drops the kept answers of its own subtree only).
    /// </remarks>
    public bool ActiveInHierarchy
    {
        get
        {
            if (IsDestroyed)
                return false;
            long version = Transform.ChainVersion;
            if (_activeSeen != version)
            {
                _activeInHierarchy = WalkActive();
                _activeSeen = version;
            }
            return _activeInHierarchy;
        }
    }

    /// <summary><see cref="ActiveInHierarchy"/> worked out afresh from the parents.</summary>
    internal bool WalkActive()
    {
        for (Transform? t = Transform; t is not null; t = t.Parent)
            if (!t.Owner._activeSelf)
                return false;
        return true;
    }

    /// <summary>Switches the object on or off; enable/disable callbacks run at once for the affected subtree.</summary>
    public void SetActive(bool active)
    {
        if (_activeSelf == active || IsDestroyed)
            return;
        bool wasActive = ActiveInHierarchy;
        _activeSelf = active;
        ActiveFlagChanged();
        Transform.HierarchyChanged();
        bool isActive = ActiveInHierarchy;
        if (wasActive != isActive && Scene is not null)
            World.Lifecycle.HierarchyActiveChanged(this, isActive);
    }

    /// <summary>Switches the active flag without callbacks; used while building templates.</summary>
    internal void SetActiveRaw(bool active)
    {
        _activeSelf = active;
        ActiveFlagChanged();
        Transform.HierarchyChanged();
    }

    /// <summary>
    /// Bumped, across every world, whenever any object's active flag changes: what is worked out from the active
    /// flags of a chain of parents (which canvases are on) stays valid while this and <see cref="Transform.ChainVersion"/>
    /// hold. Atomic, as the chain's is.
    /// </summary>
    internal static long ActiveVersion;

    // An active flag reaches only the objects below it: their kept answers are dropped, the rest of the world's stay,
    // and what follows the parents alone (canvases, rectangles) is untouched.
    private void ActiveFlagChanged()
    {
        Interlocked.Increment(ref ActiveVersion);
        ForgetActive(Transform);

        static void ForgetActive(Transform t)
        {
            t.Owner._activeSeen = -1;
            var children = t.ChildList;
            for (int i = 0; i < children.Count; i++)
                ForgetActive(children[i]);
        }
    }

    public IReadOnlyList<Component> Components => _components;

    internal List<Component> ComponentList => _components;

    internal override World? OwnerWorld => World;

    /// <summary>Adds a component; initialisation and enable run at once when the object is live and active.</summary>
    public T AddComponent<T>() where T : Component, new() => (T)AddComponent(typeof(T));

    [UnconditionalSuppressMessage("Trimming", "IL2067", Justification = KeptWhole.Reason)]
    public Component AddComponent(Type type)
    {
        if (!typeof(Component).IsAssignableFrom(type) || type.IsAbstract)
            throw new ArgumentException($"{type.Name} is not a concrete component type.", nameof(type));
        if (type == typeof(Transform))
            throw new ArgumentException("Every object already has a transform.", nameof(type));
        foreach (var required in RequiresComponentAttribute.For(type))
            if (GetComponent(required) is null)
                AddComponent(required);
        var c = (Component)Activator.CreateInstance(type)!;
        AddExisting(c);
        return c;
    }

    /// <summary>
    /// Every callback that a behaviour added to the object takes (a removed one leaves its flags): a trigger or
    /// visibility message goes through the components only of objects where some behaviour may take it.
    /// </summary>
    internal BehaviourCallbacks TakenCallbacks;

    // For each message a component may take (the three trigger calls, the two visibility ones), a bit per component
    // of the first 32 that takes it, in list order: a message reads these rather than every component on its way.
    private uint _enterTakers, _stayTakers, _exitTakers, _visibleTakers, _invisibleTakers;

    /// <summary>
    /// Whether the component at <paramref name="index"/> of the list takes the message <paramref name="which"/>
    /// (one of the trigger or visibility callbacks), as its own flags say.
    /// </summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
    internal bool Takes(int index, BehaviourCallbacks which)
    {
        if ((uint)index >= 32u)
            return (_components[index].Callbacks & which) != 0;
        uint takers = which switch
        {
            BehaviourCallbacks.TriggerEnter => _enterTakers,
            BehaviourCallbacks.TriggerStay => _stayTakers,
            BehaviourCallbacks.TriggerExit => _exitTakers,
            BehaviourCallbacks.BecameVisible => _visibleTakers,
            BehaviourCallbacks.BecameInvisible => _invisibleTakers,
            _ => uint.MaxValue,
        };
        return takers == uint.MaxValue ? (_components[index].Callbacks & which) != 0 : ((takers >> index) & 1u) != 0;
    }

    private void MarkTaker(int index, BehaviourCallbacks callbacks)
    {
        if ((uint)index >= 32u || (callbacks & (BehaviourCallbacks.Triggers | BehaviourCallbacks.Visibility)) == 0)
            return;
        uint bit = 1u << index;
        if ((callbacks & BehaviourCallbacks.TriggerEnter) != 0)
            _enterTakers |= bit;
        if ((callbacks & BehaviourCallbacks.TriggerStay) != 0)
            _stayTakers |= bit;
        if ((callbacks & BehaviourCallbacks.TriggerExit) != 0)
            _exitTakers |= bit;
        if ((callbacks & BehaviourCallbacks.BecameVisible) != 0)
            _visibleTakers |= bit;
        if ((callbacks & BehaviourCallbacks.BecameInvisible) != 0)
            _invisibleTakers |= bit;
    }

    private void AddEntry(Component c)
    {
        _components.Add(c);
        MarkTaker(_components.Count - 1, c.Callbacks);
    }

    internal void AddExisting(Component c)
    {
        c.Attach(this);
        AddEntry(c);
        TakenCallbacks |= c.Callbacks;
        Transform.HierarchyChanged();
        c.OnAttached();
        if (Scene is not null)
        {
            World.Register(c);
            if (!World.IsBuilding)
                World.Lifecycle.ComponentAdded(c);
        }
    }

    /// <summary>Adds a component without registration or callbacks (used while building templates and copies).</summary>
    internal void AddExistingRaw(Component c)
    {
        c.Attach(this);
        AddEntry(c);
        TakenCallbacks |= c.Callbacks;
        Transform.HierarchyChanged();
        c.OnAttached();
    }

    internal void RemoveComponentEntry(Component c)
    {
        if (_components.Remove(c))
        {
            // The ones after it move up a place.
            _enterTakers = _stayTakers = _exitTakers = _visibleTakers = _invisibleTakers = 0;
            for (int i = 0; i < _components.Count; i++)
                MarkTaker(i, _components[i].Callbacks);
        }
        Transform.HierarchyChanged();
    }

    public T? GetComponent<T>() where T : class
    {
        // Indexed rather than enumerated: lookups run many times a frame.
        var list = _components;
        for (int i = 0; i < list.Count; i++)
            if (list[i] is T t && !list[i].IsDestroyed)
                return t;
        return null;
    }

    public Component? GetComponent(Type type)
    {
        foreach (var c in _components)
            if (type.IsInstanceOfType(c) && !c.IsDestroyed)
                return c;
        return null;
    }

    public bool TryGetComponent<T>(out T component) where T : class
    {
        component = GetComponent<T>()!;
        return component is not null;
    }

    public void GetComponents<T>(List<T> results) where T : class
    {
        results.Clear();
        foreach (var c in _components)
            if (c is T t && !c.IsDestroyed)
                results.Add(t);
    }

    /// <summary>First component of type T on this object or its descendants, depth-first.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy)
            return null;
        return FindInChildren<T>(this, includeInactive);
    }

    private static T? FindInChildren<T>(SceneObject o, bool includeInactive) where T : class
    {
        if (!includeInactive && !o._activeSelf)
            return null;
        var found = o.GetComponent<T>();
        if (found is not null)
            return found;
        var children = o.Transform.ChildList;
        for (int i = 0; i < children.Count; i++)
        {
            var r = FindInChildren<T>(children[i].Owner, includeInactive);
            if (r is not null)
                return r;
        }
        return null;
    }

    /// <summary>Every component of type T here and below, depth-first pre-order, into <paramref name="results"/> (cleared first).</summary>
    public void GetComponentsInChildren<T>(List<T> results, bool includeInactive = false) where T : class
    {
        results.Clear();
        if (!includeInactive && !ActiveInHierarchy)
            return;
        CollectInChildren(this, results, includeInactive);
    }

    public List<T> GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        GetComponentsInChildren(list, includeInactive);
        return list;
    }

    private static void CollectInChildren<T>(SceneObject o, List<T> results, bool includeInactive) where T : class
    {
        if (!includeInactive && !o._activeSelf)
            return;
        foreach (var c in o._components)
            if (c is T t && !c.IsDestroyed)
                results.Add(t);
        var children = o.Transform.ChildList;
        for (int i = 0; i < children.Count; i++)
            CollectInChildren(children[i].Owner, results, includeInactive);
    }

    /// <summary>First component of type T on this object or its ancestors, nearest first.</summary>
    public T? GetComponentInParent<T>(bool includeInactive = false) where T : class
    {
        for (Transform? t = Transform; t is not null; t = t.Parent)
        {
            var o = t.Owner;
            if (!includeInactive && !o.ActiveInHierarchy)
                continue;
            var found = o.GetComponent<T>();
            if (found is not null)
                return found;
        }
        return null;
    }

    /// <summary>Calls every method named <paramref name="method"/> on this object's components.</summary>
    /// <returns>True when at least one receiver was found. A required receiver that is missing is logged as an error.</returns>
    public bool CallByName(string method, object? argument = null, bool requireReceiver = true) =>
        Messages.Send(this, method, argument, requireReceiver, MessageScope.Self);

    /// <summary>Calls the method on this object and on all its active descendants.</summary>
    public bool CallByNameInChildren(string method, object? argument = null, bool requireReceiver = false) =>
        Messages.Send(this, method, argument, requireReceiver, MessageScope.Descendants);

    /// <summary>Calls the method on this object and each of its parents.</summary>
    public bool CallByNameUpward(string method, object? argument = null, bool requireReceiver = true) =>
        Messages.Send(this, method, argument, requireReceiver, MessageScope.Ancestors);

    /// <summary>Sets the layer of this object and of every active object under it.</summary>
    public void SetLayerRecursively(int layer)
    {
        Layer = layer;
        foreach (var child in Transform.ChildList)
            if (child.Owner._activeSelf)
                child.Owner.SetLayerRecursively(layer);
    }
}
