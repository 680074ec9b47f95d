using System.Runtime.CompilerServices;

namespace Dentro.Engine.Interface;

/// <summary>
/// The world's interface canvases. <see cref="Refresh"/> (run in the draw phase, before every pointer event and by
/// renderers) places the root canvases on the screen, lays out every element (anchored positions follow their
/// parents' sizes), and lists the graphics to draw: root canvases by <see cref="Canvas.SortingOrder"/> (equal orders
/// in the order they were switched on), each tree depth-first in hierarchy order, so the last item is drawn on top
/// and is hit first. It also collects the selectables and tints their graphics with their state colours. Switched-off
/// objects, canvases and graphics are left out. Nothing is allocated once the lists have grown to size.
/// </summary>
public sealed class InterfaceSystem : WorldSystem
{
    private readonly List<Canvas> _canvases = [];
    private Canvas[] _order = new Canvas[4];
    private int _orderCount;
    private InterfaceDrawItem[] _items = new InterfaceDrawItem[64];
    private int _itemCount;
    private Selectable[] _selectables = new Selectable[16];
    private int _selectableCount;
    private int _pass;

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

    public override void Run(FramePhase phase, float dt)
    {
        if (phase == FramePhase.Draw)
            Refresh();
    }

    internal void Add(Canvas canvas)
    {
        if (!_canvases.Contains(canvas))
            _canvases.Add(canvas);
        // Pointer events reach the interface once there is a canvas.
        _ = World.InterfaceEvents;
    }

    internal void Remove(Canvas canvas) => _canvases.Remove(canvas);

    /// <summary>Lays out the canvases and rebuilds the draw list and the selectables.</summary>
    public void Refresh()
    {
        _pass++;
        Array.Clear(_items, 0, _itemCount);
        Array.Clear(_selectables, 0, _selectableCount);
        _itemCount = 0;
        _selectableCount = 0;
        SortRoots();
        for (int i = 0; i < _orderCount; i++)
        {
            var canvas = _order[i];
            canvas.Place();
            Walk(canvas.Transform, canvas, canvas.RectTransform.ParentRect(), 1f, true, true, false, default);
        }
        for (int i = 0; i < _selectableCount; i++)
        {
            var s = _selectables[i];
            var target = s.TargetGraphic;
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

    private void SortRoots()
    {
        if (_order.Length < _canvases.Count)
            _order = new Canvas[_canvases.Count * 2];
        Array.Clear(_order, 0, _orderCount);
        int n = 0;
        foreach (var c in _canvases)
        {
            if (c.IsDestroyed || !c.IsActiveAndEnabled || !c.IsRootCanvas)
                continue;
            int i = n++;
            // Insertion sort keeps equal orders in the order they were switched on.
            while (i > 0 && _order[i - 1].SortingOrder > c.SortingOrder)
            {
                _order[i] = _order[i - 1];
                i--;
            }
            _order[i] = c;
        }
        _orderCount = n;
    }

    // parentRect: the rectangle of the parent's element (empty when the parent is none), handed down so that each
    // element's size is worked out once a pass rather than again from the root for every element below it.
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void Walk(Transform t, Canvas root, Rect parentRect, float alpha, bool interactable, bool blocks, bool clipped, Rect clip)
    {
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
                if (g is UiPanel { Clipping: not UiClipping.None } p)
                {
                    var r = p.ScreenClipRect();
                    clip = clipped ? Intersect(clip, r) : r;
                    clipped = true;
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
                    Array.Resize(ref _items, _itemCount * 2);
                _items[_itemCount++] = new InterfaceDrawItem(g, root, alpha, interactable, blocks, clipped, clip);
            }
            else if (role == InterfaceRole.Selectable)
            {
                var s = Unsafe.As<Selectable>(comp);
                if (!s.Enabled || s.IsDestroyed)
                    continue;
                s.GroupsAllow = interactable;
                if (_selectableCount == _selectables.Length)
                    Array.Resize(ref _selectables, _selectableCount * 2);
                _selectables[_selectableCount++] = s;
            }
        }
        var children = t.ChildList;
        if (children.Count == 0)
            return;
        var rect = own is null ? default : own.RectIn(parentRect);
        for (int i = 0; i < children.Count; i++)
            Walk(children[i], root, rect, alpha, interactable, blocks, clipped, clip);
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
