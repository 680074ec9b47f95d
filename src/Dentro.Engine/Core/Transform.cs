namespace Dentro.Engine.Core;

/// <summary>
/// Placement of a scene object: local position, rotation and scale under its parent. World values are
/// derived through the parent chain and cached until the transform or an ancestor changes, so queries
/// always see the placement as it is at the moment of the call.
/// </summary>
public sealed class Transform : Component
{
    private readonly List<Transform> _children = [];
    private Vector3 _localPosition;
    private Quaternion _localRotation = Quaternion.Identity;
    private Vector3 _localScale = Vector3.One;
    private Matrix4x4 _localToWorld;
    private bool _dirty = true;
    // The inverse of the world matrix, worked out when first asked for after the matrix changed: children placed
    // by world position ask for it at every move.
    private Matrix4x4 _worldToLocal;
    private bool _inverseKept;
    private int _version;
    // Set when this transform and every one below it are dirty and nobody has read their versions since the last
    // bump: marking such a subtree again changes nothing anyone could see, so the walk stops there. Only ever set
    // for a whole subtree at once, so a clear flag above a transform means a clear flag on every ancestor.
    private bool _quiet;

    /// <summary>Bumped on every change of this transform or an ancestor; lets dependants (colliders) cache world data.</summary>
    /// <remarks>
    /// Only equality with an earlier reading means anything: changes nobody read in between may count as one.
    /// </remarks>
    public int Version
    {
        get
        {
            if (_quiet)
                Heard();
            return _version;
        }
    }

    // This transform's version is being read, or a child that may not be quiet joined it: it and its ancestors
    // must be walked by the next change again.
    private void Heard()
    {
        for (var t = this; t is not null && t._quiet; t = t.Parent)
            t._quiet = false;
    }

    public Transform? Parent { get; private set; }

    public Transform Root
    {
        get
        {
            var t = this;
            while (t.Parent is not null)
                t = t.Parent;
            return t;
        }
    }

    public int ChildCount => _children.Count;

    internal List<Transform> ChildList => _children;

    public Transform GetChild(int index) => _children[index];

    public Vector3 LocalPosition
    {
        get => _localPosition;
        set
        {
            _localPosition = value;
            MarkDirty();
            Ui?.Moved(this);
        }
    }

    public Quaternion LocalRotation
    {
        get => _localRotation;
        set
        {
            _localRotation = value;
            MarkDirty();
        }
    }

    public Vector3 LocalScale
    {
        get => _localScale;
        set
        {
            _localScale = value;
            MarkDirty();
        }
    }

    public Vector3 LocalEulerAngles
    {
        get => _localRotation.EulerAngles;
        set => LocalRotation = Quaternion.Euler(value.x, value.y, value.z);
    }

    public Matrix4x4 LocalToWorldMatrix
    {
        get
        {
            if (_dirty)
            {
                var local = Matrix4x4.TRS(_localPosition, _localRotation, _localScale);
                _localToWorld = Parent is null ? local : Parent.LocalToWorldMatrix * local;
                _dirty = false;
                _inverseKept = false;
                // The parent is clean now, so no ancestor is quiet.
                _quiet = false;
            }
            return _localToWorld;
        }
    }

    public Matrix4x4 WorldToLocalMatrix
    {
        get
        {
            var m = LocalToWorldMatrix;
            if (!_inverseKept)
            {
                _worldToLocal = Matrix4x4.Inverse(m);
                _inverseKept = true;
            }
            return _worldToLocal;
        }
    }

    public Vector3 Position
    {
        get => Parent is null ? _localPosition : LocalToWorldMatrix.GetPosition();
        set => LocalPosition = Parent is null ? value : Parent.InverseTransformPoint(value);
    }

    public Quaternion Rotation
    {
        get => Parent is null ? _localRotation : Parent.Rotation * _localRotation;
        set => LocalRotation = Parent is null ? value : Quaternion.Inverse(Parent.Rotation) * value;
    }

    public Vector3 EulerAngles
    {
        get => Rotation.EulerAngles;
        set => Rotation = Quaternion.Euler(value.x, value.y, value.z);
    }

    /// <summary>World scale as the product of the local scales up the chain (rotation ignored).</summary>
    public Vector3 LossyScale
    {
        get
        {
            var s = _localScale;
            for (var p = Parent; p is not null; p = p.Parent)
                s = Vector3.Scale(s, p._localScale);
            return s;
        }
    }

    public Vector3 Right => Rotation * Vector3.Right;

    /// <summary>The object's y axis in world space. Setting it turns the object about z so that its up points along the vector; a zero vector keeps the rotation.</summary>
    public Vector3 Up
    {
        get => Rotation * Vector3.Up;
        set
        {
            if (value.x == 0f && value.y == 0f)
                return;
            float z = Scalar.Atan2(-value.x, value.y) * Scalar.Rad2Deg;
            Rotation = Quaternion.Euler(0f, 0f, z);
        }
    }

    public Vector3 Forward => Rotation * Vector3.Forward;

    public Vector3 TransformPoint(Vector3 p) => LocalToWorldMatrix.MultiplyPoint3x4(p);

    public Vector3 InverseTransformPoint(Vector3 p) => WorldToLocalMatrix.MultiplyPoint3x4(p);

    /// <summary>Rotates a direction into world space (no scale).</summary>
    public Vector3 TransformDirection(Vector3 d) => Rotation * d;

    public Vector3 InverseTransformDirection(Vector3 d) => Quaternion.Inverse(Rotation) * d;

    /// <summary>Transforms a vector with rotation and scale but no translation.</summary>
    public Vector3 TransformVector(Vector3 v) => LocalToWorldMatrix.MultiplyVector(v);

    public Vector3 InverseTransformVector(Vector3 v) => WorldToLocalMatrix.MultiplyVector(v);

    /// <summary>Moves along the object's own axes: rotation applies, scale does not.</summary>
    public void Translate(Vector3 delta) => Position += Rotation * delta;

    public void TranslateWorld(Vector3 delta) => Position += delta;

    /// <summary>Turns the object about its local z axis by the given degrees.</summary>
    public void RotateZ(float degrees) => LocalRotation = _localRotation * Quaternion.Euler(0f, 0f, degrees);

    public void Rotate(Vector3 eulerDegrees) => LocalRotation = _localRotation * Quaternion.Euler(eulerDegrees.x, eulerDegrees.y, eulerDegrees.z);

    public void SetPositionAndRotation(Vector3 position, Quaternion rotation)
    {
        Position = position;
        Rotation = rotation;
    }

    public int SiblingIndex
    {
        get => Parent is null ? (Owner.Scene?.RootIndexOf(Owner) ?? 0) : Parent._children.IndexOf(this);
        set
        {
            if (Parent is null)
            {
                Owner.Scene?.MoveRoot(Owner, value);
                return;
            }
            var list = Parent._children;
            list.Remove(this);
            list.Insert(Math.Clamp(value, 0, list.Count), this);
            Parent.Ui?.Changed();
        }
    }

    public void SetAsLastSibling() => SiblingIndex = int.MaxValue;

    public void SetAsFirstSibling() => SiblingIndex = 0;

    public bool IsChildOf(Transform other)
    {
        for (var t = this; t is not null; t = t.Parent)
            if (ReferenceEquals(t, other))
                return true;
        return false;
    }

    /// <summary>Reparents; by default the world placement is kept and the local values recomputed.</summary>
    public void SetParent(Transform? parent, bool keepWorldPlacement = true)
    {
        if (ReferenceEquals(parent, Parent))
            return;
        if (parent is not null && parent.IsChildOf(this))
            throw new InvalidOperationException("A transform cannot become a child of its own descendant.");
        Vector3 worldPos = Position;
        Quaternion worldRot = Rotation;
        Vector3 worldScale = LossyScale;
        bool wasActive = Owner.ActiveInHierarchy;
        Parent?.Ui?.Changed();
        parent?.Ui?.Changed();
        Ui?.Changed();

        if (Parent is not null)
        {
            Parent.AddSubtreeColliders(-SubtreeColliders);
            Parent.HierarchyChanged();
            Parent._children.Remove(this);
        }
        else
            Owner.Scene?.RemoveRoot(Owner);

        Parent = parent;
        ChainChanged();
        parent?.AddSubtreeColliders(SubtreeColliders);
        HierarchyChanged();
        if (parent is not null)
        {
            parent._children.Add(this);
            parent.Heard();
            if (!ReferenceEquals(parent.Owner.Scene, Owner.Scene))
                MoveToScene(Owner, parent.Owner.Scene);
        }
        else
        {
            Owner.Scene?.AddRoot(Owner);
        }

        if (keepWorldPlacement)
        {
            Position = worldPos;
            Rotation = worldRot;
            var ps = parent?.LossyScale ?? Vector3.One;
            LocalScale = new Vector3(Div(worldScale.x, ps.x), Div(worldScale.y, ps.y), Div(worldScale.z, ps.z));
        }
        MarkDirty();

        bool isActive = Owner.ActiveInHierarchy;
        if (wasActive != isActive && Owner.Scene is not null)
            Owner.World.Lifecycle.HierarchyActiveChanged(Owner, isActive);
    }

    private static float Div(float a, float b) => b == 0f ? a : a / b;

    private static void MoveToScene(SceneObject o, Scene? scene)
    {
        o.Scene = scene;
        foreach (var child in o.Transform._children)
            MoveToScene(child.Owner, scene);
    }

    /// <summary>Finds a descendant by name or by a path of names separated by '/'; allocates nothing.</summary>
    public Transform? Find(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        Transform current = this;
        var rest = path.AsSpan();
        while (true)
        {
            int slash = rest.IndexOf('/');
            var part = slash < 0 ? rest : rest[..slash];
            Transform? next = null;
            foreach (var c in current._children)
                if (c.Owner.Name is { } name && part.SequenceEqual(name))
                {
                    next = c;
                    break;
                }
            if (next is null)
                return null;
            current = next;
            if (slash < 0)
                return current;
            rest = rest[(slash + 1)..];
        }
    }

    /// <summary>Moves every child to the root of the scene, keeping world placement.</summary>
    public void DetachChildren()
    {
        while (_children.Count > 0)
            _children[^1].SetParent(null);
    }

    /// <summary>
    /// The interface whose layout pass last reached this transform: told when the transform moves or its place in
    /// the hierarchy changes, so the interface lays out again only then.
    /// </summary>
    internal Interface.InterfaceSystem? Ui;

    /// <summary>
    /// Bumped whenever this object or one below it gains or loses a child or a component, or is switched on or off:
    /// a search of the subtree (for its components) stays valid while this and the object's active state hold.
    /// </summary>
    public int HierarchyVersion { get; private set; }

    /// <summary>
    /// Bumped, across every world, whenever any object's parent changes (and when a canvas comes or goes): what an
    /// object works out from its chain of parents (the canvas above it, its rectangle) stays valid while this holds;
    /// whether it is active, while this holds and no active flag above it changed. Atomic, so that worlds on other
    /// threads never hand back a number already seen.
    /// </summary>
    internal static long ChainVersion;

    internal static void ChainChanged() => Interlocked.Increment(ref ChainVersion);

    internal void HierarchyChanged()
    {
        for (var t = this; t is not null; t = t.Parent)
            t.HierarchyVersion++;
    }

    /// <summary>Live colliders on this object (kept by the physics world).</summary>
    internal int OwnColliders;

    /// <summary>Live colliders on this object and its descendants, so refits skip subtrees without any.</summary>
    internal int SubtreeColliders;

    internal void CountColliders(int delta)
    {
        OwnColliders += delta;
        AddSubtreeColliders(delta);
    }

    private void AddSubtreeColliders(int delta)
    {
        if (delta == 0)
            return;
        for (var t = this; t is not null; t = t.Parent)
            t.SubtreeColliders += delta;
    }

    /// <summary>True while this transform waits in its world's list of changed transforms.</summary>
    internal bool ChangeQueued;

    internal void MarkDirty()
    {
        if (!_quiet)
            MarkDirtyDown();
        // Tell the world once per change, at the top of the changed subtree, so queries can refresh only what moved.
        if (!ChangeQueued && OwnerOrNull is { Scene: not null } owner && owner.World.TracksTransformChanges)
        {
            ChangeQueued = true;
            owner.World.ChangedTransforms.Add(this);
        }
    }

    private void MarkDirtyDown()
    {
        _dirty = true;
        _version++;
        var children = System.Runtime.InteropServices.CollectionsMarshal.AsSpan(_children);
        for (int i = 0; i < children.Length; i++)
            if (!children[i]._quiet)
                children[i].MarkDirtyDown();
        _quiet = true;
    }

    /// <summary>Sets local values directly (used when building and copying objects).</summary>
    internal void SetLocal(Vector3 position, Quaternion rotation, Vector3 scale)
    {
        _localPosition = position;
        _localRotation = rotation;
        _localScale = scale;
        MarkDirty();
        Ui?.Moved(this);
    }

    /// <summary>Links a child without any lifecycle work (used when building and copying hierarchies).</summary>
    internal void AddChildRaw(Transform child)
    {
        child.Parent = this;
        ChainChanged();
        _children.Add(child);
        Heard();
        AddSubtreeColliders(child.SubtreeColliders);
        HierarchyChanged();
        child.MarkDirty();
        Ui?.Changed();
        child.Ui?.Changed();
    }

    internal void RemoveChildRaw(Transform child)
    {
        if (_children.Remove(child))
            AddSubtreeColliders(-child.SubtreeColliders);
        HierarchyChanged();
        Ui?.Changed();
    }

    internal void ClearParentRaw()
    {
        Parent = null;
        ChainChanged();
        Ui?.Changed();
    }
}
