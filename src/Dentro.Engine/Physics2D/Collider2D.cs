namespace Dentro.Engine.Physics2D;

/// <summary>
/// Base of 2D colliders: a shape on its object's transform, in the object's layer. A collider takes part in
/// queries and trigger contacts while it is enabled, its object is active in a loaded scene, and it is not
/// destroyed. Its world shape follows the transform's position, rotation and scale as they are at the moment of
/// each query; a trigger collider reports overlaps instead of being a surface for game code.
/// </summary>
public abstract class Collider2D : SwitchableComponent
{
    protected Collider2D() => IsCollider2D = true;

    [EditorField] private bool _isTrigger;
    [EditorField] private Vector2 _offset;
    [EditorField] private bool _isStatic;

    private int _shapeVersion;
    private int _builtShapeVersion = -1;
    private int _builtTransformVersion = -1;
    private Transform? _transform;

    internal readonly ShapeGeometry Geometry = new();
    internal int GeometryVersion; // counts rebuilds of Geometry, so a contact between two unchanged shapes is not tested again
    internal PhysicsWorld? Physics;
    internal int Proxy = -1;
    internal bool InStaticTree; // which of the world's trees holds the proxy
    internal Aabb StillBox; // the shape's box as of its last change, while not marked static
    internal int StillSince; // the world's contact pass of that change
    internal int Restarts; // times it was placed as static and moved again since it went live
    internal int WatchedAt = -1; // its place in the world's list of moving colliders to look over
    internal int Slot = -1;
    internal int CountedLayer; // the layer the world counts its changes under while live
    internal bool InDirtyList;
    internal bool InMoveBuffer;

    // A disabled one is never hit, makes no contacts and is not moved.
    private protected override void OnEnabledChanged() => UpdateRegistration();

    /// <summary>Trigger colliders report enter/stay/exit to the behaviours of both objects; may change in play.</summary>
    public bool IsTrigger
    {
        get => _isTrigger;
        set
        {
            if (_isTrigger == value)
                return;
            _isTrigger = value;
            if (value)
                Physics?.MarkMoved(this); // look for contacts it could not have as a solid
        }
    }

    /// <summary>
    /// A hint that the collider rarely moves (level geometry): it is kept with a tight box in the static tree and the
    /// ray grid, which rays cross fastest, from the start and however it moves. Without it the world places a collider
    /// there once it has kept still for a while, and takes it back at its first move. Moves and shape changes are seen
    /// by the next query either way.
    /// </summary>
    public bool IsStatic
    {
        get => _isStatic;
        set
        {
            if (_isStatic == value)
                return;
            _isStatic = value;
            Physics?.StaticChanged(this);
        }
    }

    /// <summary>Shift of the shape in the object's local space.</summary>
    public Vector2 Offset
    {
        get => _offset;
        set
        {
            if (_offset == value)
                return;
            _offset = value;
            ShapeChanged();
        }
    }

    /// <summary>The object's layer (0..31).</summary>
    public int Layer => Owner.Layer;

    /// <summary>True while the collider takes part in queries and contacts.</summary>
    public bool IsLive => Physics is not null;

    /// <summary>The world-space box around the shape as it is now (z is the object's depth, the box is flat).</summary>
    public Bounds Bounds
    {
        get
        {
            var g = EnsureGeometry();
            return g.Bounds.ToBounds(g.Depth);
        }
    }

    /// <summary>True when the world point lies inside the shape or on its boundary (on the line for edges).</summary>
    public bool OverlapPoint(Vector2 point) => ShapeMath.ContainsPoint(EnsureGeometry(), point);

    /// <summary>Writes the shape in world space for the given local-to-world transform.</summary>
    private protected abstract void Build(ShapeGeometry g, in Affine2 m, Transform t);

    /// <summary>Marks the local shape as changed, so it is rebuilt before the next query.</summary>
    private protected void ShapeChanged()
    {
        _shapeVersion++;
        if (Physics is not null && !InDirtyList)
            Physics.MarkDirty(this);
    }

    /// <summary>
    /// The local shape was written again unchanged: the world shape stays as built, and the collider is refitted at
    /// the next query as after a change, so the proxies move exactly as they would.
    /// </summary>
    private protected void ShapeRewritten()
    {
        if (Physics is not null && !InDirtyList)
            Physics.MarkDirty(this);
    }

    /// <summary>Rebuilds the world shape if the transform or the local shape changed since it was last built.</summary>
    internal ShapeGeometry EnsureGeometry()
    {
        var t = _transform ??= Transform;
        int v = t.Version;
        if (v != _builtTransformVersion || _shapeVersion != _builtShapeVersion)
        {
            var m = t.LocalToWorldMatrix;
            Geometry.Depth = m.m23;
            Build(Geometry, new Affine2(m), t);
            GeometryVersion++;
            Physics?.ShapeBuilt(this);
            _builtTransformVersion = v;
            _builtShapeVersion = _shapeVersion;
        }
        return Geometry;
    }

    internal Transform CachedTransform => _transform ??= Transform;

    /// <summary>Told by the object when its layer changes.</summary>
    internal void OwnerLayerChanged()
    {
        if (Physics is not null && Proxy >= 0)
            Physics.LayerChanged(this);
    }

    internal override void OnAttached()
    {
        _transform = null;
        _builtTransformVersion = -1;
        _builtShapeVersion = -1;
    }

    internal override void OnDetached() => UpdateRegistration();

    internal override void OnHierarchyActiveChanged() => UpdateRegistration();

    // Registration waits for the first activation, so copies and content fill the fields before the shape is built.
    private void UpdateRegistration()
    {
        var owner = OwnerOrNull;
        bool live = Enabled && !IsDestroyed && owner is not null && owner.Scene is not null && owner.ActiveInHierarchy;
        if (live && Physics is null)
        {
            _builtShapeVersion = -1;
            owner!.World.Physics.Add(this);
        }
        else if (!live && Physics is not null)
        {
            Physics.Remove(this);
        }
    }
}
