namespace Dentro.Engine.Interface;

/// <summary>
/// Scrolls the content of a clipped <see cref="UiPanel"/> on its object: dragging anywhere under it (while
/// <see cref="DragEnabled"/>) moves the panel along <see cref="Movement"/> and its clip offset the opposite way.
/// <see cref="ResetPosition"/> returns to where it was when it started; <see cref="CenterOn"/> glides (unscaled time,
/// closing <see cref="CenterStrength"/> × the remaining distance a second, snapping when under half a unit) until the
/// child's position is at the clipping rectangle's centre, then calls its finished callback once. A drag that ends
/// raises <see cref="DragFinished"/>.
/// </summary>
[RequiresComponent(typeof(UiPanel))]
public class UiScrollView : Behaviour, IBeginDragHandler, IDragHandler, IEndDragHandler
{
    public UiScrollMovement Movement = UiScrollMovement.Horizontal;
    public bool DragEnabled = true;
    public float CenterStrength = 8f;

    private bool _hasInitial;
    private Vector3 _initialPosition;
    private Vector2 _initialClipOffset;
    private bool _centering;
    private Vector2 _centerTarget;
    private Action? _onCentered;

    public UiPanel Panel => Owner.GetComponent<UiPanel>()!;

    /// <summary>True while a <see cref="CenterOn"/> glide runs.</summary>
    public bool IsCentering => _centering;

    /// <summary>True while the pointer drags the view.</summary>
    public bool IsDragging { get; private set; }

    /// <summary>Raised when a drag of the view ends.</summary>
    public event Action? DragFinished;

    protected internal override void Start() => RememberInitial();

    private void RememberInitial()
    {
        if (_hasInitial)
            return;
        _hasInitial = true;
        _initialPosition = Transform.LocalPosition;
        _initialClipOffset = Panel.ClipOffset;
    }

    /// <summary>Returns the content to its initial position at once (stopping a glide without its callback).</summary>
    public void ResetPosition()
    {
        RememberInitial();
        _centering = false;
        _onCentered = null;
        Transform.LocalPosition = _initialPosition;
        Panel.ClipOffset = _initialClipOffset;
    }

    /// <summary>Moves the content by a delta in the parent's space, kept to the movement axes.</summary>
    public void MoveBy(Vector2 delta)
    {
        RememberInitial();
        delta = Restrict(delta);
        if (delta == Vector2.Zero)
            return;
        var t = Transform;
        var p = t.LocalPosition;
        t.LocalPosition = new Vector3(p.x + delta.x, p.y + delta.y, p.z);
        var s = t.LocalScale;
        var panel = Panel;
        panel.ClipOffset -= new Vector2(delta.x / NonZero(s.x), delta.y / NonZero(s.y));
    }

    /// <summary>Starts gliding so that <paramref name="child"/> (any object under the panel) sits at the clipping centre.</summary>
    public void CenterOn(Transform child, Action? onFinished = null)
    {
        ArgumentNullException.ThrowIfNull(child);
        RememberInitial();
        var panel = Panel;
        var t = Transform;
        Vector2 inPanel = t.InverseTransformPoint(child.Position);
        var offset = Restrict(panel.ClippingRect.Center - inPanel);
        var s = t.LocalScale;
        var p = t.LocalPosition;
        GlideTo(new Vector2(p.x + offset.x * s.x, p.y + offset.y * s.y), onFinished);
    }

    /// <summary>Starts gliding the content to a local position (kept to the movement axes), as a centring does.</summary>
    public void GlideTo(Vector2 localPosition, Action? onFinished = null)
    {
        RememberInitial();
        var p = (Vector2)Transform.LocalPosition;
        _centerTarget = p + Restrict(localPosition - p);
        _onCentered = onFinished;
        _centering = true;
    }

    protected internal override void Update()
    {
        if (!_centering)
            return;
        var p = (Vector2)Transform.LocalPosition;
        var remaining = _centerTarget - p;
        float dt = Time.UnscaledDeltaTime;
        var step = remaining.SqrMagnitude < 0.25f ? remaining : remaining * (1f - MathF.Exp(-CenterStrength * dt));
        MoveBy(step);
        if (step != remaining)
            return;
        _centering = false;
        var done = _onCentered;
        _onCentered = null;
        done?.Invoke();
    }

    public void OnBeginDrag(PointerEventData eventData)
    {
        if (!DragEnabled)
            return;
        _centering = false;
        _onCentered = null;
        IsDragging = true;
    }

    public void OnDrag(PointerEventData eventData)
    {
        ArgumentNullException.ThrowIfNull(eventData);
        if (!DragEnabled || !IsDragging)
            return;
        var parent = Transform.Parent;
        var camera = eventData.PressEventCamera;
        var now = ScreenRects.ScreenToWorld(eventData.Position, camera, 0f, out bool ok1);
        var before = ScreenRects.ScreenToWorld(eventData.Position - eventData.Delta, camera, 0f, out bool ok2);
        if (!ok1 || !ok2)
            return;
        var world = now - before;
        Vector2 local = parent is null ? world : parent.InverseTransformVector(world);
        MoveBy(local);
    }

    public void OnEndDrag(PointerEventData eventData)
    {
        if (!IsDragging)
            return;
        IsDragging = false;
        DragFinished?.Invoke();
    }

    private Vector2 Restrict(Vector2 d) => Movement switch
    {
        UiScrollMovement.Horizontal => new Vector2(d.x, 0f),
        UiScrollMovement.Vertical => new Vector2(0f, d.y),
        _ => d,
    };

    private static float NonZero(float v) => v == 0f ? 1f : v;
}
