namespace Dentro.Engine.Interface;

/// <summary>
/// The rectangle of an interface element, on the same object as its <see cref="Core.Transform"/>. The element's
/// size is the parent rectangle's size × (<see cref="AnchorMax"/> − <see cref="AnchorMin"/>) + <see cref="SizeDelta"/>;
/// its <see cref="Pivot"/> (0..1 of its own rectangle) sits <see cref="AnchoredPosition"/> away from the anchor
/// reference point (the anchors' box in the parent, taken at the pivot). The transform's local position is kept
/// equal to that pivot point: moving the transform moves the anchored position with it, and a parent that changes
/// size moves its anchored children along in the next layout pass. Rotation and scale come from the transform.
/// Until the first layout a local position away from the parent's origin wins over the anchored position.
/// </summary>
public sealed class RectTransform : RectTransformFields
{
    internal override InterfaceRole InterfaceRole => InterfaceRole.Rect;

    /// <summary>
    /// Bumped, across every world, whenever any rectangle's anchors, pivot or size delta take a new value, or a
    /// rectangle comes, goes or has its fields set from content or a copy: a rectangle worked out from these (and
    /// from the chain of parents, <see cref="Core.Transform.ChainVersion"/>) stays valid while both hold. Atomic,
    /// as the chain's is, so that worlds on other threads never hand back a number already seen.
    /// </summary>
    internal static long LayoutVersion;

    private static void LayoutChanged() => Interlocked.Increment(ref LayoutVersion);

    // The rectangle last worked out and what it was worked out from.
    private Rect _rect;
    private Vector2 _rectParentSize, _rectAnchorMin, _rectAnchorMax, _rectPivot, _rectSizeDelta;
    private bool _rectKept;
    private long _rectLayoutSeen = -1, _rectChainSeen = -1;

    // The parent's element, kept for the parent transform beside it while no rectangle comes or goes.
    private RectTransform? _parentElement;
    private Core.Transform? _parentSeen;
    private long _parentElementsSeen = -1;

    // Bumped whenever a rectangle comes or goes: which element a parent holds stays valid while this and the chain hold.
    private static long s_elementsVersion;

    public new Vector2 AnchorMin
    {
        get => base.AnchorMin;
        set => SetInput(ref base.AnchorMin, value);
    }

    public new Vector2 AnchorMax
    {
        get => base.AnchorMax;
        set => SetInput(ref base.AnchorMax, value);
    }

    public new Vector2 Pivot
    {
        get => base.Pivot;
        set => SetInput(ref base.Pivot, value);
    }

    public new Vector2 SizeDelta
    {
        get => base.SizeDelta;
        set => SetInput(ref base.SizeDelta, value);
    }

    // Bit for bit: a zero of the other sign is a new value (it can reach a sign in the rectangle), a NaN the same one.
    private void SetInput(ref Vector2 field, Vector2 value)
    {
        if (SameBits.Of(field, value))
            return;
        field = value;
        LayoutChanged();
    }

    [EditorField] private Vector2 _anchoredPosition;
    private Vector2 _writtenLocal;
    private bool _synced;
    // The anchored position and the anchors' inputs the last sync placed the transform by.
    private Vector2 _syncedAnchored, _syncedAnchorMin, _syncedAnchorMax, _syncedPivot;
    private Canvas? _canvas;
    private long _canvasSeen = -1;

    // The layout inputs as the last layout pass saw them: the fields are public, so a change is found by comparing.
    private Vector2 _seenAnchorMin, _seenAnchorMax, _seenPivot, _seenSizeDelta;

    /// <summary>The parent rectangle of the last sync: a moved element is placed again against it alone.</summary>
    internal Rect LastParentRect;

    /// <summary>The layout pass that last reached this element (0: none yet).</summary>
    internal int LaidOutIn;

    /// <summary>True while this element waits to be synced after its transform moved.</summary>
    internal bool MoveQueued;

    internal bool Synced => _synced;

    internal void RememberInputs()
    {
        _seenAnchorMin = AnchorMin;
        _seenAnchorMax = AnchorMax;
        _seenPivot = Pivot;
        _seenSizeDelta = SizeDelta;
    }

    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
    internal bool InputsUnchanged() =>
        AnchorMin == _seenAnchorMin && AnchorMax == _seenAnchorMax && Pivot == _seenPivot && SizeDelta == _seenSizeDelta;

    internal override void OnAttached()
    {
        Interlocked.Increment(ref s_elementsVersion);
        LayoutChanged();
        OwnerOrNull?.Transform.Ui?.Changed();
    }

    internal override void OnDetached()
    {
        Interlocked.Increment(ref s_elementsVersion);
        LayoutChanged();
        OwnerOrNull?.Transform.Ui?.Changed();
    }

    // Content and copies write the fields without the properties.
    internal override void OnFieldsSet() => LayoutChanged();

    // Switching an object on or off reaches the rectangles of its subtree: the interface's draw list changes.
    internal override void OnHierarchyActiveChanged() => OwnerOrNull?.Transform.Ui?.Changed();

    /// <summary>The pivot's offset from the anchor reference point, in the parent's units.</summary>
    public Vector2 AnchoredPosition
    {
        get
        {
            Sync();
            return _anchoredPosition;
        }
        set
        {
            Sync();
            _anchoredPosition = value;
            Sync();
        }
    }

    /// <summary>The element's rectangle in its own space, the pivot at the origin.</summary>
    /// <remarks>
    /// Drawing and input ask it many times a frame: the one last worked out is handed back at once while no
    /// rectangle's inputs and no parent changed anywhere, and otherwise while its inputs and the parent's size are
    /// the same bit for bit, the parent's kept the same way up the chain.
    /// </remarks>
    public Rect Rect
    {
        get
        {
            // While no rectangle's inputs and no parent anywhere changed, the one kept holds without asking the chain.
            long layout = Volatile.Read(ref LayoutVersion), chain = Volatile.Read(ref Core.Transform.ChainVersion);
            if (_rectKept && layout == _rectLayoutSeen && chain == _rectChainSeen && (_parentElement is null || !_parentElement.IsDestroyed))
                return _rect;
            _rectLayoutSeen = layout;
            _rectChainSeen = chain;
            // Only the parent's size reaches the rectangle (see RectIn).
            var parent = ParentRect();
            var parentSize = new Vector2(parent.width, parent.height);
            if (_rectKept && SameBits.Of(parentSize, _rectParentSize) && SameBits.Of(base.AnchorMin, _rectAnchorMin) && SameBits.Of(base.AnchorMax, _rectAnchorMax)
                && SameBits.Of(base.Pivot, _rectPivot) && SameBits.Of(base.SizeDelta, _rectSizeDelta))
                return _rect;
            var rect = RectIn(parent);
            _rect = rect;
            _rectParentSize = parentSize;
            _rectAnchorMin = base.AnchorMin;
            _rectAnchorMax = base.AnchorMax;
            _rectPivot = base.Pivot;
            _rectSizeDelta = base.SizeDelta;
            _rectKept = true;
            return rect;
        }
    }

    /// <summary><see cref="Rect"/> worked out afresh up the chain of parents, nothing kept.</summary>
    internal Rect FreshRect() =>
        RectIn(Transform.Parent?.Owner.GetComponent<RectTransform>() is { } parent ? parent.FreshRect() : default);

    /// <summary>The element's size in its own units (before the transform's scale).</summary>
    public Vector2 Size => Rect.Size;

    /// <summary><see cref="Rect"/> for a parent rectangle already known (a layout pass going down the tree).</summary>
    internal Rect RectIn(Rect parent)
    {
        var size = SizeIn(parent);
        return new Rect(-Pivot.x * size.x, -Pivot.y * size.y, size.x, size.y);
    }

    private Vector2 SizeIn(Rect parent)
    {
        var p = parent.Size;
        return new Vector2(p.x * (AnchorMax.x - AnchorMin.x) + SizeDelta.x, p.y * (AnchorMax.y - AnchorMin.y) + SizeDelta.y);
    }

    /// <summary>Sets the width keeping the anchors: the size delta takes up what the anchors do not give.</summary>
    public void SetWidth(float width)
    {
        float parent = ParentRect().width * (AnchorMax.x - AnchorMin.x);
        SizeDelta = new Vector2(width - parent, SizeDelta.y);
    }

    /// <summary>Sets the height keeping the anchors.</summary>
    public void SetHeight(float height)
    {
        float parent = ParentRect().height * (AnchorMax.y - AnchorMin.y);
        SizeDelta = new Vector2(SizeDelta.x, height - parent);
    }

    /// <summary>The parent's rectangle in the parent's space; empty when the parent is not an interface element.</summary>
    internal Rect ParentRect() => ParentElement() is { } pr ? pr.Rect : default;

    /// <summary>The parent's element, or null.</summary>
    private RectTransform? ParentElement()
    {
        var parent = Transform.Parent;
        long elements = Volatile.Read(ref s_elementsVersion);
        if (!ReferenceEquals(parent, _parentSeen) || elements != _parentElementsSeen || (_parentElement is not null && _parentElement.IsDestroyed))
        {
            _parentElement = parent?.Owner.GetComponent<RectTransform>();
            _parentSeen = parent;
            _parentElementsSeen = elements;
        }
        return _parentElement;
    }

    /// <summary>Where the anchors put the pivot when the anchored position is zero, in the parent's space.</summary>
    internal Vector2 AnchorReference(Rect parent)
    {
        float ax = AnchorMin.x + (AnchorMax.x - AnchorMin.x) * Pivot.x;
        float ay = AnchorMin.y + (AnchorMax.y - AnchorMin.y) * Pivot.y;
        return new Vector2(parent.x + parent.width * ax, parent.y + parent.height * ay);
    }

    /// <summary>
    /// Brings the transform's local position and the anchored position together: a transform moved since the last
    /// sync gives the new anchored position; otherwise the anchored position (and the parent's current size) place
    /// the transform. Writes the transform only when it changes.
    /// </summary>
    internal void Sync() => Sync(ParentRect());

    /// <summary><see cref="Sync()"/> for a parent rectangle already known.</summary>
    internal void Sync(Rect parentRect)
    {
        var t = Transform;
        var local = t.LocalPosition;
        // Nothing it reads changed since the last sync, which left the transform where it is: this one would
        // work out the same place and write nothing.
        if (_synced && SameBits.Of(new Vector2(local.x, local.y), _writtenLocal) && SameBits.Of(parentRect.Position, LastParentRect.Position)
            && SameBits.Of(parentRect.Size, LastParentRect.Size) && SameBits.Of(_anchoredPosition, _syncedAnchored) && SameBits.Of(base.AnchorMin, _syncedAnchorMin)
            && SameBits.Of(base.AnchorMax, _syncedAnchorMax) && SameBits.Of(base.Pivot, _syncedPivot))
            return;
        var reference = AnchorReference(parentRect);
        // Before the first sync a transform placed away from its parent's origin (by hand, or by a copy made at a
        // position) defines the placement; at the origin the anchored position does.
        bool moved = _synced
            ? local.x != _writtenLocal.x || local.y != _writtenLocal.y
            : local.x != 0f || local.y != 0f;
        if (moved)
            _anchoredPosition = new Vector2(local.x - reference.x, local.y - reference.y);
        float x = reference.x + _anchoredPosition.x, y = reference.y + _anchoredPosition.y;
        if (local.x != x || local.y != y)
            t.LocalPosition = new Vector3(x, y, local.z);
        _writtenLocal = new Vector2(x, y);
        _synced = true;
        LastParentRect = parentRect;
        _syncedAnchored = _anchoredPosition;
        _syncedAnchorMin = base.AnchorMin;
        _syncedAnchorMax = base.AnchorMax;
        _syncedPivot = base.Pivot;
    }

    /// <summary>Syncs this element and every element above it, the root canvas placed first, so world placement is current.</summary>
    internal void SyncChain() => SyncChainRect(out _);

    private Rect SyncChainRect() => SyncChainRect(out _);

    // The last chain sync from here: while no rectangle's inputs, no parent and no local position below a top
    // changed since, every sync below the chain's top would write nothing, and only the top is placed again (the
    // canvas follows the camera). Kept only when every transform of the chain reports its moves to one interface.
    private bool _chainKept;
    private long _chainLayoutSeen, _chainChainSeen;
    private int _chainMovesSeen;
    private InterfaceSystem? _chainUi;
    private RectTransform? _chainTop;
    private Canvas? _chainCanvas;
    private Rect _chainRect;

    // The chain synced from the top down, each element's rectangle handed to the one below: returns this one's, and
    // the canvas on the top element of the chain (null when none).
    private Rect SyncChainRect(out Canvas? top)
    {
        if (_chainKept && ChainHolds() && !_chainTop!.IsDestroyed && (_chainCanvas is null || !_chainCanvas.IsDestroyed))
        {
            top = _chainCanvas;
            if (top is not null)
                top.Place();
            else
                _chainTop.Sync(default);
            // The top's placement may give the canvas a new size or move a top that has a parent.
            if (ChainHolds())
                return _chainRect;
        }
        var rect = FreshChainRect(out top);
        KeepChain(rect, top);
        return rect;
    }

    private bool ChainHolds() =>
        Volatile.Read(ref LayoutVersion) == _chainLayoutSeen && Volatile.Read(ref Core.Transform.ChainVersion) == _chainChainSeen
        && _chainUi!.LocalMoves == _chainMovesSeen;

    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    private void KeepChain(Rect rect, Canvas? top)
    {
        _chainKept = false;
        var ui = Transform.Ui;
        if (ui is null)
            return;
        var element = this;
        for (var up = ParentElement(); up is not null; up = up.ParentElement())
        {
            if (!ReferenceEquals(up.Transform.Ui, ui))
                return;
            element = up;
        }
        _chainKept = true;
        _chainLayoutSeen = Volatile.Read(ref LayoutVersion);
        _chainChainSeen = Volatile.Read(ref Core.Transform.ChainVersion);
        _chainMovesSeen = ui.LocalMoves;
        _chainUi = ui;
        _chainTop = element;
        _chainCanvas = top;
        _chainRect = rect;
    }

    /// <summary>The chain synced from the top down with nothing kept: returns this element's rectangle.</summary>
    internal Rect FreshChainRect() => FreshChainRect(out _);

    private Rect FreshChainRect(out Canvas? top)
    {
        if (ParentElement() is { } pr)
        {
            var parentRect = pr.FreshChainRect(out top);
            Sync(parentRect);
            return RectIn(parentRect);
        }
        top = OwnCanvas();
        if (top is not null)
            top.Place();
        else
            Sync(default);
        return RectIn(default);
    }

    /// <summary>The anchored position as the last sync left it, without a sync.</summary>
    internal Vector2 SyncedAnchoredPosition => _anchoredPosition;

    // The canvas on this object, asked at the top of every chain sync: looked up again only when the object gains
    // or loses a component (or a child, or is switched), or the one kept is destroyed.
    private Canvas? _ownCanvas;
    private int _ownCanvasSeen = -1;

    private Canvas? OwnCanvas()
    {
        int version = Transform.HierarchyVersion;
        if (version != _ownCanvasSeen || (_ownCanvas is not null && _ownCanvas.IsDestroyed))
        {
            _ownCanvas = Owner.GetComponent<Canvas>();
            _ownCanvasSeen = version;
        }
        return _ownCanvas;
    }

    /// <summary>The root canvas above (or on) this element, or null.</summary>
    /// <remarks>Kept, as <see cref="Interface.Canvas.RootCanvas"/> is, until a parent or a canvas anywhere changes.</remarks>
    public Canvas? Canvas
    {
        get
        {
            long version = Core.Transform.ChainVersion;
            if (_canvasSeen != version || (_canvas is not null && _canvas.IsDestroyed))
            {
                _canvas = FindCanvas();
                _canvasSeen = version;
            }
            return _canvas;
        }
    }

    /// <summary><see cref="Canvas"/> worked out afresh from the parents.</summary>
    internal Canvas? FindCanvas()
    {
        Canvas? found = null;
        for (var t = Transform; t is not null; t = t.Parent)
            if (t.Owner.GetComponent<Canvas>() is { } c)
                found = c;
        return found;
    }

    /// <summary>Writes the four corners in world space: bottom-left, top-left, top-right, bottom-right.</summary>
    public void GetWorldCorners(Span<Vector3> corners)
    {
        if (corners.Length < 4)
            throw new ArgumentException("Room for four corners is needed.", nameof(corners));
        var r = SyncChainRect();
        var m = Transform.LocalToWorldMatrix;
        corners[0] = m.MultiplyPoint3x4(new Vector3(r.XMin, r.YMin, 0f));
        corners[1] = m.MultiplyPoint3x4(new Vector3(r.XMin, r.YMax, 0f));
        corners[2] = m.MultiplyPoint3x4(new Vector3(r.XMax, r.YMax, 0f));
        corners[3] = m.MultiplyPoint3x4(new Vector3(r.XMax, r.YMin, 0f));
    }

    /// <summary>The screen pixels (origin bottom-left) the element covers: the box around its four corners.</summary>
    /// <remarks>
    /// Asked by key-bound buttons every frame: the camera's view and the screen size are read once for the four
    /// corners, each mapped as <see cref="Rendering.Camera.WorldToScreenPoint"/> maps it.
    /// </remarks>
    public Rect ScreenRect
    {
        get
        {
            var r = SyncChainRect(out var top);
            var m = Transform.LocalToWorldMatrix;
            var c0 = m.MultiplyPoint3x4(new Vector3(r.XMin, r.YMin, 0f));
            var c1 = m.MultiplyPoint3x4(new Vector3(r.XMin, r.YMax, 0f));
            var c2 = m.MultiplyPoint3x4(new Vector3(r.XMax, r.YMax, 0f));
            var c3 = m.MultiplyPoint3x4(new Vector3(r.XMax, r.YMin, 0f));
            // A canvas at the top of the chain with no parent is the root above this element: no walk up the
            // parents is needed to find it (the kept one is worked out again after any parent changes anywhere).
            var camera = top is not null && top.Transform.Parent is null
                ? top.RenderMode == CanvasRenderMode.ScreenSpaceCamera ? top.WorldCamera : null
                : Canvas is { } canvas ? canvas.EventCamera : null;
            if (camera is not null)
            {
                var rw = camera.World.Rendering;
                int sw = Math.Max(1, rw.ScreenWidth), sh = Math.Max(1, rw.ScreenHeight);
                var view = camera.ViewRect();
                c0 = ToScreen(c0, view, sw, sh);
                c1 = ToScreen(c1, view, sw, sh);
                c2 = ToScreen(c2, view, sw, sh);
                c3 = ToScreen(c3, view, sw, sh);
            }
            float minX = float.MaxValue, minY = float.MaxValue, maxX = float.MinValue, maxY = float.MinValue;
            Widen(c0, ref minX, ref minY, ref maxX, ref maxY);
            Widen(c1, ref minX, ref minY, ref maxX, ref maxY);
            Widen(c2, ref minX, ref minY, ref maxX, ref maxY);
            Widen(c3, ref minX, ref minY, ref maxX, ref maxY);
            return Rect.MinMaxRect(minX, minY, maxX, maxY);

            [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
            static Vector3 ToScreen(Vector3 world, Rect view, int sw, int sh) =>
                new((world.x - view.x) / view.width * sw, (world.y - view.y) / view.height * sh, 0f);

            [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
            static void Widen(Vector3 s, ref float minX, ref float minY, ref float maxX, ref float maxY)
            {
                minX = MathF.Min(minX, s.x);
                minY = MathF.Min(minY, s.y);
                maxX = MathF.Max(maxX, s.x);
                maxY = MathF.Max(maxY, s.y);
            }
        }
    }

    /// <summary><see cref="ScreenRect"/> worked out the plain way: the corners, each through the camera.</summary>
    internal Rect FreshScreenRect()
    {
        var r = FreshChainRect();
        var m = Transform.LocalToWorldMatrix;
        Span<Vector3> c =
        [
            m.MultiplyPoint3x4(new Vector3(r.XMin, r.YMin, 0f)), m.MultiplyPoint3x4(new Vector3(r.XMin, r.YMax, 0f)),
            m.MultiplyPoint3x4(new Vector3(r.XMax, r.YMax, 0f)), m.MultiplyPoint3x4(new Vector3(r.XMax, r.YMin, 0f)),
        ];
        var camera = FindCanvas() is { RenderMode: CanvasRenderMode.ScreenSpaceCamera } top ? top.WorldCamera : null;
        float minX = float.MaxValue, minY = float.MaxValue, maxX = float.MinValue, maxY = float.MinValue;
        for (int i = 0; i < 4; i++)
        {
            Vector2 s = camera is null ? c[i] : camera.WorldToScreenPoint(c[i]);
            minX = MathF.Min(minX, s.x);
            minY = MathF.Min(minY, s.y);
            maxX = MathF.Max(maxX, s.x);
            maxY = MathF.Max(maxY, s.y);
        }
        return Rect.MinMaxRect(minX, minY, maxX, maxY);
    }
}
