using System.Runtime.CompilerServices;

namespace Dentro.Engine.Interface;

/// <summary>
/// The world's interface canvases. <see cref="Refresh"/> (run in the draw phase, before every pointer event and by
/// renderers) places the root canvases on the screen, lays out every element (anchored positions follow their
/// parents' sizes), and lists the graphics to draw: root canvases by <see cref="Canvas.SortingOrder"/> (equal orders
/// in the order they were switched on), each tree depth-first in hierarchy order, so the last item is drawn on top
/// and is hit first. It also collects the selectables and tints their graphics with their state colours. Switched-off
/// objects, canvases and graphics are left out. Nothing is allocated once the lists have grown to size.
/// <para>
/// The full layout walk runs only when something it reads has changed since the last one: the hierarchy under a
/// canvas (a child added, removed or reordered, an object switched on or off, an interface component added,
/// destroyed or switched) tells the system through its transforms; a rectangle's anchors, pivot or size and a
/// group's fields are public fields, compared with what the last walk saw; the screen size reaches the root
/// canvases' rectangles. An element whose transform alone moved (a tween) is synced against its parent's rectangle
/// without a walk, and clip rectangles, which follow world placement, are worked out every pass.
/// </para>
/// </summary>
[RunsIn(FramePhase.Draw)]
public sealed class InterfaceSystem : WorldSystem
{
    // Room, made with the system at load, for a level's canvases: a panel switched on in play grows no list.
    private const int CanvasRoom = 32;

    private readonly List<Canvas> _canvases = new(CanvasRoom);
    private Canvas[] _order = new Canvas[CanvasRoom];
    private Canvas[] _sorted = new Canvas[CanvasRoom];
    private int _orderCount;

    // What the last sort of the roots read, beyond the chain of parents and active flags (the chain's version):
    // each canvas's order and switch. While the list, the chain and these hold, the sort would give the same roots.
    private bool _canvasesChanged = true;
    private long _rootsChainSeen = -1, _rootsActiveSeen = -1;
    private int[] _seenOrders = new int[CanvasRoom];
    private bool[] _seenEnabled = new bool[CanvasRoom];
    private InterfaceDrawItem[] _items = new InterfaceDrawItem[128];
    private int[] _itemClips = new int[128];
    private int _itemCount;
    private Selectable[] _selectables = new Selectable[32];
    private Graphic?[] _targets = new Graphic?[32];
    private int _selectableCount;
    private int _pass;

    // What the last walk read, to tell whether the next pass needs one. Sized for a level's interface, so that
    // it does not grow in play when a panel first opens.
    private RectTransform[] _rects = new RectTransform[256];
    private int _rectCount;
    // The rectangles' change count when their fields were last found as the walk saw them: until it moves, no
    // rectangle's anchors, pivot or size delta have taken a new value, and comparing them again is skipped.
    private long _layoutSeen = -1;
    private CanvasGroup[] _groups = new CanvasGroup[32];
    private int _groupCount;

    // Clip regions, parents before children: a panel's screen rectangle intersected with its parent region's.
    private UiPanel[] _clipPanels = new UiPanel[8];
    private int[] _clipParents = new int[8];
    private Rect[] _clipRects = new Rect[8];
    private int _clipCount;

    private RectTransform[] _moved = new RectTransform[32];
    private int _movedCount;
    private bool _dirty = true;
    private bool _walking;

    public InterfaceSystem(World world)
        : base(world, SystemOrder.Interface)
    {
    }

    /// <summary>The graphics of the last refresh, bottom first.</summary>
    public ReadOnlySpan<InterfaceDrawItem> DrawList => _items.AsSpan(0, _itemCount);

    /// <summary>The active, enabled selectables of the last refresh, in hierarchy order.</summary>
    public ReadOnlySpan<Selectable> Selectables => _selectables.AsSpan(0, _selectableCount);

    /// <summary>The enabled root canvases of the last refresh, bottom first.</summary>
    public ReadOnlySpan<Canvas> RootCanvases => _order.AsSpan(0, _orderCount);

    /// <summary>How many full layout walks have run (a refresh with nothing changed runs none).</summary>
    internal int WalkCount { get; private set; }

    public override void Run(FramePhase phase, float dt)
    {
        if (phase == FramePhase.Draw)
            Refresh();
    }

    internal void Add(Canvas canvas)
    {
        if (!_canvases.Contains(canvas))
            _canvases.Add(canvas);
        _canvasesChanged = true;
        _dirty = true;
        // Pointer events reach the interface once there is a canvas.
        _ = World.InterfaceEvents;
    }

    internal void Remove(Canvas canvas)
    {
        _canvases.Remove(canvas);
        _canvasesChanged = true;
        _dirty = true;
    }

    /// <summary>Something the walk reads changed (the hierarchy, a switch, a component): the next refresh sorts the roots and walks.</summary>
    internal void Changed()
    {
        _dirty = true;
        _canvasesChanged = true;
    }

    /// <summary>Counts local position writes of the transforms the walk reached, those with no parent left out.</summary>
    internal int LocalMoves;

    /// <summary>A transform the walk reached moved: its element is synced at the next refresh.</summary>
    internal void Moved(Transform t)
    {
        // A transform with no parent can only top a chain of rectangles, and a chain's top is placed at every sync.
        if (t.Parent is not null)
            LocalMoves++;
        // The walk's own writes, and the canvases' placement, need nothing further.
        if (_walking || _dirty || t.OwnerOrNull is not { } owner || owner.GetComponent<RectTransform>() is not { } rt || rt.MoveQueued)
            return;
        if (_movedCount == _moved.Length)
            Array.Resize(ref _moved, _movedCount * 2);
        rt.MoveQueued = true;
        _moved[_movedCount++] = rt;
    }

    /// <summary>Lays out the canvases and rebuilds the draw list and the selectables, as far as anything changed.</summary>
    public void Refresh()
    {
        _walking = true;
        try
        {
            SortRoots();
            for (int i = 0; i < _orderCount; i++)
                _order[i].PlaceRoot();
        }
        finally
        {
            _walking = false;
        }
        if (_dirty || !InputsUnchanged() || !SyncMoved())
        {
            Walk();
            return;
        }
        RefreshClips();
        // A selectable's target changes through its setter or a graphic added or destroyed on its object, which
        // the hierarchy reports; a target elsewhere destroyed is caught here. The selected object is asked once.
        if (_selectableCount == 0)
            return;
        var selected = World.InterfaceEvents.CurrentSelected;
        for (int i = 0; i < _selectableCount; i++)
        {
            var target = _targets[i];
            if (target is null)
                continue;
            if (target.IsDestroyed)
            {
                Walk();
                return;
            }
            var s = _selectables[i];
            target.StateTint = s.ColorOf(s.StateWith(selected));
        }
    }

    /// <summary>The full walk: every element synced, the draw list, selectables and tints rebuilt.</summary>
    private void Walk()
    {
        WalkCount++;
        _pass++;
        Array.Clear(_items, 0, _itemCount);
        Array.Clear(_selectables, 0, _selectableCount);
        Array.Clear(_targets, 0, _selectableCount);
        Array.Clear(_rects, 0, _rectCount);
        Array.Clear(_groups, 0, _groupCount);
        Array.Clear(_clipPanels, 0, _clipCount);
        for (int i = 0; i < _movedCount; i++)
            _moved[i].MoveQueued = false;
        Array.Clear(_moved, 0, _movedCount);
        _itemCount = _selectableCount = _rectCount = _groupCount = _clipCount = _movedCount = 0;
        _dirty = false;
        _layoutSeen = Volatile.Read(ref RectTransform.LayoutVersion);
        _walking = true;
        try
        {
            for (int i = 0; i < _orderCount; i++)
            {
                var canvas = _order[i];
                Walk(canvas.Transform, canvas, canvas.RectTransform.ParentRect(), 1f, true, true, -1);
            }
        }
        finally
        {
            _walking = false;
        }
        for (int i = 0; i < _selectableCount; i++)
        {
            var s = _selectables[i];
            var target = s.TargetGraphic;
            _targets[i] = target;
            if (target is null)
                continue;
            target.StateTint = s.ColorOf(s.CurrentState);
            target.TintPass = _pass;
        }
        for (int i = 0; i < _itemCount; i++)
        {
            var g = _items[i].Graphic;
            if (g.TintPass != _pass)
                g.StateTint = Color.White;
        }
    }

    // The enabled root canvases in drawing order; a change of that list is a change of the draw list.
    private void SortRoots()
    {
        long chain = Volatile.Read(ref Transform.ChainVersion), active = Volatile.Read(ref SceneObject.ActiveVersion);
        if (RootsUnchanged(chain, active))
            return;
        // Both buffers keep one length, so swapping them never leaves a short one to grow again.
        if (_sorted.Length < _canvases.Count)
        {
            _sorted = new Canvas[_canvases.Count * 2];
            Array.Resize(ref _order, _sorted.Length);
        }
        int n = 0;
        var canvases = _canvases;
        for (int k = 0; k < canvases.Count; k++)
        {
            var c = canvases[k];
            if (c.IsDestroyed || !c.IsActiveAndEnabled || !c.IsRootCanvas)
                continue;
            int i = n++;
            // Insertion sort keeps equal orders in the order they were switched on.
            while (i > 0 && _sorted[i - 1].SortingOrder > c.SortingOrder)
            {
                _sorted[i] = _sorted[i - 1];
                i--;
            }
            _sorted[i] = c;
        }
        bool same = n == _orderCount;
        for (int i = 0; same && i < n; i++)
            same = ReferenceEquals(_sorted[i], _order[i]);
        // Only the entries written (or, after a swap, the old order's) hold references to drop.
        int written = Math.Max(n, _orderCount);
        if (!same)
        {
            _dirty = true;
            (_order, _sorted) = (_sorted, _order);
            _orderCount = n;
        }
        Array.Clear(_sorted, 0, written);
        if (_seenOrders.Length < canvases.Count)
        {
            _seenOrders = new int[_sorted.Length];
            _seenEnabled = new bool[_sorted.Length];
        }
        for (int k = 0; k < canvases.Count; k++)
        {
            _seenOrders[k] = canvases[k].SortingOrder;
            _seenEnabled[k] = canvases[k].Enabled;
        }
        _rootsChainSeen = chain;
        _rootsActiveSeen = active;
        _canvasesChanged = false;
    }

    // Whether a canvas is a root follows the chain of parents, and whether it is switched on in the hierarchy the
    // active flags too; a canvas coming or going, destroyed, switched or reordered is compared here.
    private bool RootsUnchanged(long chain, long active)
    {
        if (_canvasesChanged || chain != _rootsChainSeen || active != _rootsActiveSeen)
            return false;
        var canvases = _canvases;
        for (int k = 0; k < canvases.Count; k++)
        {
            var c = canvases[k];
            if (c.IsDestroyed || c.SortingOrder != _seenOrders[k] || c.Enabled != _seenEnabled[k])
                return false;
        }
        return true;
    }

    // The public fields the walk read, against what it saw.
    private bool InputsUnchanged()
    {
        // A destroyed element leaves its parent's child list, which the hierarchy reports.
        long layout = Volatile.Read(ref RectTransform.LayoutVersion);
        if (layout != _layoutSeen)
        {
            for (int i = 0; i < _rectCount; i++)
                if (!_rects[i].InputsUnchanged())
                    return false;
            _layoutSeen = layout;
        }
        for (int i = 0; i < _groupCount; i++)
            if (!_groups[i].InputsUnchanged())
                return false;
        return true;
    }

    // Elements whose transforms alone moved, synced against the parent rectangles of the last walk (unchanged, or
    // the walk would be due). False when one needs the walk (never laid out yet).
    private bool SyncMoved()
    {
        bool ok = true;
        _walking = true;
        try
        {
            for (int i = 0; i < _movedCount; i++)
            {
                var rt = _moved[i];
                rt.MoveQueued = false;
                _moved[i] = null!;
                if (!ok || rt.IsDestroyed || rt.LaidOutIn != _pass)
                    continue;
                if (!rt.Synced)
                    ok = false;
                else
                    rt.Sync(rt.LastParentRect);
            }
        }
        finally
        {
            _walking = false;
            _movedCount = 0;
        }
        return ok;
    }

    // The clip regions again (world placement may have moved them), and the draw items they cover.
    private void RefreshClips()
    {
        if (_clipCount == 0)
            return;
        bool changed = false;
        for (int i = 0; i < _clipCount; i++)
        {
            var r = _clipPanels[i].ScreenClipRect();
            int parent = _clipParents[i];
            if (parent >= 0)
                r = Intersect(_clipRects[parent], r);
            if (r != _clipRects[i])
            {
                _clipRects[i] = r;
                changed = true;
            }
        }
        if (!changed)
            return;
        for (int i = 0; i < _itemCount; i++)
        {
            int region = _itemClips[i];
            if (region >= 0 && _items[i].Clip != _clipRects[region])
                _items[i] = _items[i] with { Clip = _clipRects[region] };
        }
    }

    // parentRect: the rectangle of the parent's element (empty when the parent is none), handed down so that each
    // element's size is worked out once a pass rather than again from the root for every element below it.
    // clipRegion: the clip region of the panels above, or -1 for none.
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void Walk(Transform t, Canvas root, Rect parentRect, float alpha, bool interactable, bool blocks, int clipRegion)
    {
        // Every transform reached, even a switched-off one, reports its changes here.
        t.Ui = this;
        var o = t.Owner;
        if (!o.ActiveSelf || o.IsDestroyed)
            return;
        var comps = o.ComponentList;
        RectTransform? own = null;
        var roles = InterfaceRole.None;
        for (int i = 0; i < comps.Count; i++)
        {
            var role = comps[i].Role;
            roles |= role;
            if (role == InterfaceRole.Rect)
            {
                var rt = Unsafe.As<RectTransform>(comps[i]);
                rt.Sync(parentRect);
                rt.RememberInputs();
                rt.LaidOutIn = _pass;
                if (_rectCount == _rects.Length)
                    Array.Resize(ref _rects, _rectCount * 2);
                _rects[_rectCount++] = rt;
                if (own is null && !rt.IsDestroyed)
                    own = rt;
            }
        }
        // Most objects hold no canvas, group, graphic or selectable: the passes for them are skipped. A component's
        // role names its type, so the passes pick components by role rather than by testing types.
        for (int i = 0; (roles & (InterfaceRole.Canvas | InterfaceRole.Group)) != 0 && i < comps.Count; i++)
        {
            var comp = comps[i];
            var role = comp.Role;
            if (role == InterfaceRole.Canvas)
            {
                var c = Unsafe.As<Canvas>(comp);
                if (c != root && !c.Enabled)
                    return;
            }
            else if (role == InterfaceRole.Group)
            {
                var g = Unsafe.As<CanvasGroup>(comp);
                if (!g.Enabled)
                    continue;
                g.RememberInputs();
                if (_groupCount == _groups.Length)
                    Array.Resize(ref _groups, _groupCount * 2);
                _groups[_groupCount++] = g;
                if (g is UiPanel { Clipping: not UiClipping.None } p)
                {
                    var r = p.ScreenClipRect();
                    if (clipRegion >= 0)
                        r = Intersect(_clipRects[clipRegion], r);
                    if (_clipCount == _clipPanels.Length)
                    {
                        Array.Resize(ref _clipPanels, _clipCount * 2);
                        Array.Resize(ref _clipParents, _clipCount * 2);
                        Array.Resize(ref _clipRects, _clipCount * 2);
                    }
                    _clipPanels[_clipCount] = p;
                    _clipParents[_clipCount] = clipRegion;
                    _clipRects[_clipCount] = r;
                    clipRegion = _clipCount++;
                }
                if (g.IgnoreParentGroups)
                {
                    alpha = g.Alpha;
                    interactable = g.Interactable;
                    blocks = g.BlocksRaycasts;
                }
                else
                {
                    alpha *= g.Alpha;
                    interactable &= g.Interactable;
                    blocks &= g.BlocksRaycasts;
                }
            }
        }
        for (int i = 0; (roles & (InterfaceRole.Graphic | InterfaceRole.Selectable)) != 0 && i < comps.Count; i++)
        {
            var comp = comps[i];
            var role = comp.Role;
            if (role == InterfaceRole.Graphic)
            {
                var g = Unsafe.As<Graphic>(comp);
                if (!g.Enabled || g.IsDestroyed)
                    continue;
                if (_itemCount == _items.Length)
                {
                    Array.Resize(ref _items, _itemCount * 2);
                    Array.Resize(ref _itemClips, _itemCount * 2);
                }
                bool clipped = clipRegion >= 0;
                _itemClips[_itemCount] = clipRegion;
                _items[_itemCount++] = new InterfaceDrawItem(g, root, alpha, interactable, blocks, clipped, clipped ? _clipRects[clipRegion] : default);
            }
            else if (role == InterfaceRole.Selectable)
            {
                var s = Unsafe.As<Selectable>(comp);
                if (!s.Enabled || s.IsDestroyed)
                    continue;
                s.GroupsAllow = interactable;
                if (_selectableCount == _selectables.Length)
                {
                    Array.Resize(ref _selectables, _selectableCount * 2);
                    Array.Resize(ref _targets, _selectableCount * 2);
                }
                _selectables[_selectableCount++] = s;
            }
        }
        var children = t.ChildList;
        if (children.Count == 0)
            return;
        var rect = own is null ? default : own.RectIn(parentRect);
        for (int i = 0; i < children.Count; i++)
            Walk(children[i], root, rect, alpha, interactable, blocks, clipRegion);
    }

    private static Rect Intersect(Rect a, Rect b)
    {
        float x0 = MathF.Max(a.XMin, b.XMin), y0 = MathF.Max(a.YMin, b.YMin);
        float x1 = MathF.Max(x0, MathF.Min(a.XMax, b.XMax)), y1 = MathF.Max(y0, MathF.Min(a.YMax, b.YMax));
        return Rect.MinMaxRect(x0, y0, x1, y1);
    }

    /// <summary>
    /// The topmost graphic under a screen point that takes pointer events: a raycast target, switched on, whose
    /// canvas groups block raycasts, inside its clipping, whose rectangle holds the point. Refreshes first.
    /// </summary>
    /// <returns>False when nothing takes the point.</returns>
    public bool Raycast(Vector2 screen, out InterfaceDrawItem hit)
    {
        Refresh();
        for (int i = _itemCount - 1; i >= 0; i--)
        {
            var item = _items[i];
            var g = item.Graphic;
            if (!g.RaycastTarget || !item.BlocksRaycasts || (item.Clipped && !item.Clip.Contains(screen)))
                continue;
            if (g.HitsScreenPoint(screen, item.Canvas.EventCamera))
            {
                hit = item;
                return true;
            }
        }
        hit = default;
        return false;
    }
}
