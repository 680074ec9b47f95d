namespace Dentro.Engine.CameraFollow;

/// <summary>
/// A world rectangle (<see cref="Size"/> and <see cref="Offset"/> in the object's space, like a box) that reacts when
/// a camera rig's main target enters or leaves it. Rigs test the target's position against enabled zones at each
/// step; a disabled zone keeps its inside state and is tested again once enabled. Subclasses override
/// <see cref="OnTargetEntered"/> and <see cref="OnTargetExited"/> and call the base first.
/// </summary>
public abstract class CameraZone : Behaviour
{
    public Vector2 Size = Vector2.One;
    public Vector2 Offset;

    /// <summary>True between an enter and the matching exit.</summary>
    public bool IsTargetInside { get; internal set; }

    /// <summary>The rig whose target entered last; set before the callbacks run.</summary>
    public CameraRig? Rig { get; internal set; }

    /// <summary>Raised by the base enter step.</summary>
    public event Action<CameraZone>? TargetEntered;

    /// <summary>Raised by the base exit step.</summary>
    public event Action<CameraZone>? TargetExited;

    /// <summary>The zone's rectangle in world space (scaled by the object, rotation ignored).</summary>
    public Rect WorldRect
    {
        get
        {
            // Rigs ask every step and zones seldom move: the rectangle is kept with the transform's version and the
            // fields it was made from, compared bit for bit.
            var t = _transform ??= Transform;
            if (ReferenceEquals(t, _rectOf) && t.Version == _rectVersion && SameBits.Of(Size, _rectSize) && SameBits.Of(Offset, _rectOffset))
                return _rect;
            Vector2 centre = t.TransformPoint(new Vector3(Offset.x, Offset.y, 0f));
            var scale = t.LossyScale;
            var size = new Vector2(MathF.Abs(Size.x * scale.x), MathF.Abs(Size.y * scale.y));
            _rect = new Rect(centre - size * 0.5f, size);
            (_rectOf, _rectVersion, _rectSize, _rectOffset) = (t, t.Version, Size, Offset);
            return _rect;
        }
    }

    // The object's transform, kept so the rigs' tests reach it without going through the object.
    private Transform? _transform;
    private Transform? _rectOf;
    private int _rectVersion;
    private Vector2 _rectSize;
    private Vector2 _rectOffset;
    private Rect _rect;

    /// <summary>Called when the rig's main target comes into the rectangle.</summary>
    protected internal virtual void OnTargetEntered() => TargetEntered?.Invoke(this);

    /// <summary>Called when the rig's main target leaves the rectangle.</summary>
    protected internal virtual void OnTargetExited() => TargetExited?.Invoke(this);

    internal override void OnAttached()
    {
        _transform = null;
        if (OwnerOrNull is { } owner)
            owner.World.GetSystem<CameraZoneRegistry>().Zones.Add(this);
    }

    internal override void OnDetached()
    {
        if (OwnerOrNull is { } owner && owner.World.FindSystem<CameraZoneRegistry>() is { } registry)
            registry.Zones.Remove(this);
    }
}
