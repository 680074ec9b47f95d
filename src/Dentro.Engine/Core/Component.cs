namespace Dentro.Engine.Core;

/// <summary>
/// A part of a scene object. Components are created by <see cref="SceneObject.AddComponent{T}"/> (or by content
/// loading) with their parameterless constructor, so field initialisers are their defaults.
/// </summary>
public abstract class Component : EngineObject
{
    private SceneObject? _owner;

    internal int RegistryIndex = -1;

    /// <summary>What this component is to the interface's layout pass (nothing, for most).</summary>
    internal virtual Interface.InterfaceRole InterfaceRole => Interface.InterfaceRole.None;

    /// <summary>True for 2D colliders: the physics refresh looks for them among every moved object's components.</summary>
    internal bool IsCollider2D { get; private protected init; }

    /// <summary>True for behaviours: switching a subtree on or off tells each component which it is without a type test.</summary>
    internal bool IsBehaviour { get; private protected init; }

    /// <summary>The callbacks a behaviour's type overrides (none for other components), so senders skip the rest untested.</summary>
    internal BehaviourCallbacks Callbacks;

    // The role read once: the layout pass asks every component of every interface object each frame.
    private byte _role = byte.MaxValue;

    /// <summary><see cref="InterfaceRole"/>, kept after the first read (a component's role never changes).</summary>
    internal Interface.InterfaceRole Role => _role != byte.MaxValue ? (Interface.InterfaceRole)_role : (Interface.InterfaceRole)(_role = (byte)InterfaceRole);

    /// <summary>The scene object this component belongs to.</summary>
    public SceneObject Owner => _owner ?? throw new InvalidOperationException("Component has no owner yet.");

    internal void Attach(SceneObject owner) => _owner = owner;

    internal SceneObject? OwnerOrNull => _owner;

    public Transform Transform => Owner.Transform;

    public override string Name
    {
        get => _owner?.Name ?? GetType().Name;
        set => Owner.Name = value;
    }

    public string Tag
    {
        get => Owner.Tag;
        set => Owner.Tag = value;
    }

    public bool CompareTag(string tag) => Owner.CompareTag(tag);

    public World World => Owner.World;

    internal override World? OwnerWorld => _owner?.World;

    public T? GetComponent<T>() where T : class => Owner.GetComponent<T>();

    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class =>
        Owner.GetComponentInChildren<T>(includeInactive);

    public T? GetComponentInParent<T>(bool includeInactive = false) where T : class =>
        Owner.GetComponentInParent<T>(includeInactive);

    public void GetComponentsInChildren<T>(List<T> results, bool includeInactive = false) where T : class =>
        Owner.GetComponentsInChildren(results, includeInactive);

    /// <summary>The on/off flag of components that have one, read and written without side effects (copies, content loading).</summary>
    internal virtual bool EnabledFlag
    {
        get => true;
        set { }
    }

    /// <summary>Called when the component is added to its owner, before any lifecycle callback.</summary>
    internal virtual void OnAttached() { }

    /// <summary>Called once the component's editor fields are set, for a component built into a scene or copied for play.</summary>
    internal virtual void OnFieldsSet() { }

    /// <summary>Called as the component is destroyed (after the behaviour callbacks), so engine parts can unregister.</summary>
    internal virtual void OnDetached() { }

    /// <summary>Called when the owner's active-in-hierarchy state may have changed.</summary>
    internal virtual void OnHierarchyActiveChanged() { }
}
