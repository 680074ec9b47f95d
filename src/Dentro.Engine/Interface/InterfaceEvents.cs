namespace Dentro.Engine.Interface;

/// <summary>
/// The world's interface events. It holds the selected object and sends it select, deselect, submit and move
/// events (from <see cref="SendSubmit"/> / <see cref="SendMove"/>, and in the input phase from Return and the arrow
/// keys while something is selected). As the world's pointer handler it turns pointer events into interface
/// events, in the input phase whatever the time scale:
/// <list type="bullet">
/// <item>down goes to the topmost graphic that takes it (<see cref="InterfaceSystem.Raycast"/>), to the nearest
/// object at or above it with a down handler; the pressed object is that one, else the nearest with a click
/// handler. A press on something other than the selection's owner clears the selection first.</item>
/// <item>moves past <see cref="DragThreshold"/> pixels start a drag of the nearest object with a drag handler
/// (begin drag, then drag on every move); if that is not the pressed object, the pressed object gets its up at
/// once and the press can no longer click.</item>
/// <item>up goes to the pressed object; a click follows when the click handler under the pointer is the pressed
/// object; then end drag to the dragged object.</item>
/// </list>
/// Handlers run only on active, enabled behaviours; one that throws is logged and the others still run.
/// </summary>
[RunsIn(FramePhase.Input)]
public sealed class InterfaceEvents : WorldSystem, IPointerHandler
{
    // Each pointer's state, kept from event to event (no handler holds it past an event).
    private readonly List<PointerEventData> _pointers = new(4);
    private readonly AxisEventData _axis;
    private readonly BaseEventData _base;
    private SceneObject? _selected;
    private bool _selecting;

    public InterfaceEvents(World world)
        : base(world, SystemOrder.InterfaceEvents)
    {
        _axis = new AxisEventData(this);
        _base = new BaseEventData(this);
        // The mouse's and the scripted taps' pointer is made with the interface, so its first press in play makes nothing.
        _pointers.Add(new PointerEventData(this) { PointerId = 0 });
        world.Input.AddPointerHandler(this);
    }

    /// <summary>Pixels a pressed pointer moves before a drag starts.</summary>
    public float DragThreshold { get; set; } = 10f;

    /// <summary>Send move and submit events from the arrow keys and Return (while something is selected).</summary>
    public bool SendNavigationEvents { get; set; } = true;

    /// <summary>The selected object, or null (also once it has been destroyed).</summary>
    public SceneObject? CurrentSelected => _selected == null ? null : _selected;

    /// <summary>
    /// Makes <paramref name="obj"/> the selected object: the old one gets deselect, then the new one select.
    /// Nothing happens when it is already selected, or when called from inside a select or deselect handler.
    /// </summary>
    public void SetSelected(SceneObject? obj)
    {
        if (_selecting)
        {
            Log.Warning("Selection changed while a selection change was being sent; ignored.");
            return;
        }
        var old = CurrentSelected;
        if (old == obj)
            return;
        _selecting = true;
        try
        {
            _base.Reset();
            Send<IDeselectHandler, BaseEventData>(old, static (h, e) => h.OnDeselect(e), _base);
            _selected = obj;
            _base.Reset();
            Send<ISelectHandler, BaseEventData>(obj, static (h, e) => h.OnSelect(e), _base);
        }
        finally
        {
            _selecting = false;
        }
    }

    /// <summary>Sends a move to the selected object's move handlers.</summary>
    /// <returns>True when the selected object has one.</returns>
    public bool SendMove(MoveDirection direction)
    {
        _axis.Reset();
        _axis.MoveDir = direction;
        return Send<IMoveHandler, AxisEventData>(CurrentSelected, static (h, e) => h.OnMove(e), _axis);
    }

    /// <summary>Sends a submit to the selected object's submit handlers.</summary>
    /// <returns>True when the selected object has one.</returns>
    public bool SendSubmit()
    {
        _base.Reset();
        return Send<ISubmitHandler, BaseEventData>(CurrentSelected, static (h, e) => h.OnSubmit(e), _base);
    }

    public override void Run(FramePhase phase, float dt)
    {
        if (phase != FramePhase.Input || !SendNavigationEvents || CurrentSelected is null)
            return;
        var input = World.Input;
        if (input.WentDown(KeyCode.LeftArrow))
            SendMove(MoveDirection.Left);
        else if (input.WentDown(KeyCode.RightArrow))
            SendMove(MoveDirection.Right);
        else if (input.WentDown(KeyCode.UpArrow))
            SendMove(MoveDirection.Up);
        else if (input.WentDown(KeyCode.DownArrow))
            SendMove(MoveDirection.Down);
        if (input.WentDown(KeyCode.Return) || input.WentDown(KeyCode.KeypadEnter))
            SendSubmit();
    }

    /// <summary>The state of a pointer (made on its first event).</summary>
    public PointerEventData Pointer(int pointerId)
    {
        foreach (var p in _pointers)
            if (p.PointerId == pointerId)
                return p;
        var made = new PointerEventData(this) { PointerId = pointerId };
        _pointers.Add(made);
        return made;
    }

    public void HandlePointer(in InputEvent e)
    {
        var data = Pointer(e.PointerId);
        data.Reset();
        data.Delta = e.Kind == InputEventKind.PointerDown ? Vector2.Zero : e.Position - data.Position;
        data.Position = e.Position;
        switch (e.Kind)
        {
            case InputEventKind.PointerDown:
                Press(data);
                break;
            case InputEventKind.PointerMove:
                Move(data);
                break;
            case InputEventKind.PointerUp:
                Release(data);
                break;
        }
    }

    private SceneObject? HitObject(PointerEventData data, out Graphic? graphic)
    {
        if (!World.Interface.Raycast(data.Position, out var hit))
        {
            data.EnterEventCamera = null;
            graphic = null;
            return null;
        }
        data.EnterEventCamera = hit.Canvas.EventCamera;
        graphic = hit.Graphic;
        return graphic.Owner;
    }

    private void Press(PointerEventData data)
    {
        if (data.IsPressed)
            Release(data);
        var hit = HitObject(data, out var graphic);
        data.IsPressed = true;
        data.PressPosition = data.Position;
        data.PressEventCamera = data.EnterEventCamera;
        data.PressedGraphic = graphic;
        data.Dragging = false;
        data.EligibleForClick = true;

        if (FindHandler<ISelectHandler>(hit) != CurrentSelected)
            SetSelected(null);
        var down = FindHandler<IPointerDownHandler>(hit);
        Send<IPointerDownHandler, PointerEventData>(down, static (h, e) => h.OnPointerDown(e), data);
        data.PointerPress = down ?? FindHandler<IPointerClickHandler>(hit);
        data.PointerDrag = FindHandler<IDragHandler>(hit);
    }

    private void Move(PointerEventData data)
    {
        if (!data.IsPressed || data.PointerDrag is null)
            return;
        if (!data.Dragging)
        {
            if ((data.Position - data.PressPosition).SqrMagnitude < DragThreshold * DragThreshold)
                return;
            data.Dragging = true;
            Send<IBeginDragHandler, PointerEventData>(data.PointerDrag, static (h, e) => h.OnBeginDrag(e), data);
        }
        if (data.PointerPress is { } press && press != data.PointerDrag)
        {
            Send<IPointerUpHandler, PointerEventData>(press, static (h, e) => h.OnPointerUp(e), data);
            data.EligibleForClick = false;
            data.PointerPress = null;
        }
        Send<IDragHandler, PointerEventData>(data.PointerDrag, static (h, e) => h.OnDrag(e), data);
    }

    private void Release(PointerEventData data)
    {
        if (!data.IsPressed)
            return;
        var hit = HitObject(data, out _);
        var press = data.PointerPress;
        Send<IPointerUpHandler, PointerEventData>(press, static (h, e) => h.OnPointerUp(e), data);
        if (press is not null && data.EligibleForClick && FindHandler<IPointerClickHandler>(hit) == press)
            Send<IPointerClickHandler, PointerEventData>(press, static (h, e) => h.OnPointerClick(e), data);
        if (data.Dragging)
            Send<IEndDragHandler, PointerEventData>(data.PointerDrag, static (h, e) => h.OnEndDrag(e), data);
        data.IsPressed = false;
        data.Dragging = false;
        data.PointerPress = null;
        data.PointerDrag = null;
        data.PressedGraphic = null;
    }

    /// <summary>The object at or above <paramref name="start"/> with an active, enabled component of type T, or null.</summary>
    public static SceneObject? FindHandler<T>(SceneObject? start) where T : class
    {
        if (start == null)
            return null;
        for (var t = start.Transform; t is not null; t = t.Parent)
        {
            var comps = t.Owner.ComponentList;
            for (int i = 0; i < comps.Count; i++)
                if (comps[i] is T && Live(comps[i]))
                    return t.Owner;
        }
        return null;
    }

    private static bool Live(Component c) => !c.IsDestroyed && (c is not Behaviour b || b.IsActiveAndEnabled);

    private static bool Send<T, TData>(SceneObject? target, Action<T, TData> call, TData data) where T : class
    {
        if (target == null)
            return false;
        bool any = false;
        var comps = target.ComponentList;
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is not T handler || !Live(comps[i]))
                continue;
            any = true;
            try
            {
                call(handler, data);
            }
            catch (Exception ex)
            {
                Log.Error($"Interface event {typeof(T).Name} on {target.Name} failed: {ex}");
            }
        }
        return any;
    }
}
