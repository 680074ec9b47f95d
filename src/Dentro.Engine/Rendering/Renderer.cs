namespace Dentro.Engine.Rendering;

/// <summary>
/// Base of everything that draws. A renderer takes part in drawing and visibility while its object is active in a
/// scene; a disabled one is neither drawn nor visible but keeps valid <see cref="Bounds"/>. Visibility is worked out
/// once a frame in the draw phase: behaviours on the object hear OnBecameVisible when it first enters any enabled
/// camera's view and OnBecameInvisible when it has left every one (or was disabled).
/// </summary>
public abstract class Renderer : SwitchableComponent
{
    [EditorField] private Material? _material;
    [EditorField] private int _sortingLayerId = SortingLayer.DefaultId;
    [EditorField] private int _sortingOrder;
    private bool _ownsMaterial;
    private RenderWorld? _registeredIn;
    private RenderWorld? _countedIn; // the world whose count of made renderers includes this one

    internal int ListIndex = -1;

    /// <summary>Fixed at construction: how visibility may keep this renderer's answer from frame to frame.</summary>
    internal readonly RendererKind Kind;

    private protected Renderer() => Kind = this switch
    {
        ParticleSystem => RendererKind.Particles,
        MeshRenderer => RendererKind.Mesh,
        SpriteRenderer => RendererKind.Sprite,
        LineRenderer => RendererKind.Line,
        _ => RendererKind.Other,
    };

    /// <summary>Visible to some camera as of the last draw phase.</summary>
    internal bool VisibleState;

    /// <summary>A disabled renderer is not drawn and counts as invisible; its bounds stay valid.</summary>

    /// <summary>The material as shared with other renderers; changing it changes all of them.</summary>
    public Material? SharedMaterial
    {
        get => _material;
        set
        {
            _material = value;
            _ownsMaterial = false;
        }
    }

    /// <summary>This renderer's own material: the first read copies the shared one (or makes a default one), so
    /// later changes touch only this renderer. Setting it adopts the given material as this renderer's own.</summary>
    public Material Material
    {
        get
        {
            if (!_ownsMaterial || _material == null)
            {
                _material = _material == null ? new Material() : new Material(_material);
                _ownsMaterial = true;
            }
            return _material;
        }
        set
        {
            _material = value;
            _ownsMaterial = value is not null;
        }
    }

    /// <summary>Stable id of the sorting layer (see <see cref="Rendering.SortingLayer"/>); unknown ids are refused with a warning.</summary>
    public int SortingLayerId
    {
        get => _sortingLayerId;
        set
        {
            if (!SortingLayer.IsValid(value))
            {
                Log.Warning($"{Name}: sorting layer id {value} does not exist; keeping {SortingLayerName}.");
                return;
            }
            _sortingLayerId = value;
        }
    }

    /// <summary>Name of the sorting layer; unknown names are refused with a warning.</summary>
    public string SortingLayerName
    {
        get => SortingLayer.IdToName(_sortingLayerId);
        set
        {
            int id = SortingLayer.NameToId(value);
            if (id < 0)
            {
                Log.Warning($"{Name}: sorting layer \"{value}\" does not exist; keeping {SortingLayerName}.");
                return;
            }
            _sortingLayerId = id;
        }
    }

    /// <summary>Order within the sorting layer: higher draws later (in front).</summary>
    public int SortingOrder
    {
        get => _sortingOrder;
        set => _sortingOrder = value;
    }

    /// <summary>True when the last draw phase found the renderer in some enabled camera's view.</summary>
    public bool IsVisible => VisibleState;

    /// <summary>World-space bounds of what it draws, valid whether enabled or not; a point at the object's position when it has nothing to draw.</summary>
    public Bounds Bounds => TryGetWorldBounds(out var b) ? b : new Bounds(Transform.Position, Vector3.Zero);

    /// <summary>Bounds in the object's own space; a zero box when it has nothing to draw.</summary>
    public Bounds LocalBounds => TryGetLocalBounds(out var b) ? b : default;

    /// <summary>True when there is something to draw (a mesh with triangles, a sprite, text, live particles...).</summary>
    internal abstract bool HasContent { get; }

    internal abstract bool TryGetLocalBounds(out Bounds bounds);

    internal virtual bool TryGetWorldBounds(out Bounds bounds)
    {
        if (!TryGetLocalBounds(out var local))
        {
            bounds = default;
            return false;
        }
        bounds = WorldBoxOf(local);
        return true;
    }

    /// <summary>
    /// <see cref="HasContent"/> and <see cref="TryGetWorldBounds"/> in one call, asked of every renderer every frame by
    /// visibility: false when there is nothing to draw or no box. Kinds that find their content through a few
    /// references answer both from one look-up.
    /// </summary>
    internal virtual bool TryGetDrawnWorldBounds(out Bounds bounds)
    {
        if (HasContent)
            return TryGetWorldBounds(out bounds);
        bounds = default;
        return false;
    }

    /// <summary>The world box of a local box at the transform as it is now.</summary>
    private protected Bounds WorldBoxOf(in Bounds local)
    {
        // Visibility asks every frame and most renderers stand still: the world box is kept with the transform's
        // version and the local box it was made from (compared bit for bit, so it is exactly the box made afresh).
        var t = OwnTransform;
        if (ReferenceEquals(t, _worldBoxOf) && t.Version == _worldBoxVersion && SameBits.Of(local, _worldBoxFrom))
            return _worldBox;
        var bounds = TransformBounds(t.LocalToWorldMatrix, local);
        _worldBoxOf = t;
        _worldBoxVersion = t.Version;
        _worldBoxFrom = local;
        _worldBox = bounds;
        return bounds;
    }

    private Transform? _transform;

    /// <summary>The object's transform, kept at the first ask (a component's object and its transform never change),
    /// so the frame's box questions do not go through the object.</summary>
    internal Transform OwnTransform => _transform ??= Transform;

    private Transform? _worldBoxOf;
    private int _worldBoxVersion;
    private Bounds _worldBoxFrom;
    private Bounds _worldBox;

    /// <summary>The box around the eight transformed corners of a local box.</summary>
    internal static Bounds TransformBounds(in Matrix4x4 m, Bounds local)
    {
        var c = m.MultiplyPoint3x4(local.center);
        var e = local.extents;
        // The extents of a transformed box are the sums of the absolute matrix columns scaled by the extents.
        var ext = new Vector3(
            MathF.Abs(m.m00) * e.x + MathF.Abs(m.m01) * e.y + MathF.Abs(m.m02) * e.z,
            MathF.Abs(m.m10) * e.x + MathF.Abs(m.m11) * e.y + MathF.Abs(m.m12) * e.z,
            MathF.Abs(m.m20) * e.x + MathF.Abs(m.m21) * e.y + MathF.Abs(m.m22) * e.z);
        return new Bounds(c, ext * 2f);
    }

    internal override void OnHierarchyActiveChanged() => SyncRegistration();

    private protected override void OnEnabledChanged() => ForgetKeptAnswer();

    /// <summary>Told by the object when its layer changes: a camera may see it on one layer and not another.</summary>
    internal void OwnerLayerChanged() => _registeredIn?.LayerChanged(this);

    /// <summary>Something visibility keeps of this renderer changed: it is worked out afresh at the next pass.</summary>
    private protected void ForgetKeptAnswer() => _registeredIn?.ForgetKept(this);

    internal override void OnAttached()
    {
        _countedIn = OwnerOrNull?.World.Rendering;
        _countedIn?.CountMade(1);
    }

    internal override void OnDetached()
    {
        SyncRegistration();
        _countedIn?.CountMade(-1);
        _countedIn = null;
    }

    private void SyncRegistration()
    {
        if (RenderRegistration.Change(this, ref _registeredIn, out bool joins) is not { } rendering)
            return;
        if (joins)
        {
            rendering.Add(this);
            OnRegistered();
        }
        else
        {
            rendering.Remove(this);
        }
    }

    /// <summary>Called when the renderer joins drawing (its object became active in a scene).</summary>
    internal virtual void OnRegistered() { }
}
