namespace Dentro.Engine.Interface;

/// <summary>
/// An element the player can select, press and navigate from. It tints <see cref="TargetGraphic"/> (by default the
/// graphic on its own object) with the colour of its <see cref="CurrentState"/> at every layout pass. A press on it
/// selects it. A move event goes, by default, to the nearest interactable selectable in that direction (screen
/// positions of the rectangles' centres, on the screen; the smallest distance along the direction over the squared
/// distance wins);
/// a subclass may override <see cref="OnMove"/> and call the base one as its fallback. Subclasses that override
/// lifecycle callbacks need not call the base ones: the selectable keeps no state in them.
/// </summary>
[RequiresComponent(typeof(RectTransform))]
public class Selectable : Behaviour, IPointerDownHandler, IPointerUpHandler, ISelectHandler, IDeselectHandler, IMoveHandler
{
    internal override InterfaceRole InterfaceRole => InterfaceRole.Selectable;

    [EditorField] private Graphic? _targetGraphic;
    private bool _pressed;

    /// <summary>Set by the layout pass: every canvas group above allows interaction.</summary>
    internal bool GroupsAllow = true;

    internal override void OnAttached() => OwnerOrNull?.Transform.Ui?.Changed();

    internal override void OnDetached() => OwnerOrNull?.Transform.Ui?.Changed();

    public bool Interactable = true;
    public NavigationMode Navigation = NavigationMode.Automatic;
    public Color NormalColor = Color.White;
    public Color HighlightedColor = new(0.96f, 0.96f, 0.96f, 1f);
    public Color PressedColor = new(0.78f, 0.78f, 0.78f, 1f);
    public Color DisabledColor = new(0.78f, 0.78f, 0.78f, 0.5f);

    /// <summary>The state colour is multiplied by this (clamped to 0..5).</summary>
    public float ColorMultiplier = 1f;

    /// <summary>The graphic tinted by the state; the graphic on this object when not set.</summary>
    public Graphic? TargetGraphic
    {
        get => _targetGraphic == null ? OwnGraphic() : _targetGraphic;
        set
        {
            _targetGraphic = value;
            OwnerOrNull?.Transform.Ui?.Changed();
        }
    }

    // The graphic on this object, asked by key-bound buttons each frame: looked up again only when the object gains
    // or loses a component (or a child, or is switched), or the one kept is destroyed.
    private Graphic? _ownGraphic;
    private int _ownGraphicSeen = -1;

    private Graphic? OwnGraphic()
    {
        int version = Transform.HierarchyVersion;
        if (version != _ownGraphicSeen || (_ownGraphic is not null && _ownGraphic.IsDestroyed))
        {
            _ownGraphic = GetComponent<Graphic>();
            _ownGraphicSeen = version;
        }
        return _ownGraphic;
    }

    /// <summary>Interactable, active and enabled, and every canvas group above allows it.</summary>
    public bool IsInteractable() => Interactable && GroupsAllow && IsActiveAndEnabled;

    public bool IsPressed => _pressed;

    public SelectionState CurrentState
    {
        get
        {
            if (!Interactable || !GroupsAllow)
                return SelectionState.Disabled;
            if (_pressed)
                return SelectionState.Pressed;
            return IsSelected ? SelectionState.Highlighted : SelectionState.Normal;
        }
    }

    /// <summary><see cref="CurrentState"/> with the event system's selected object already asked (the interface's pass).</summary>
    internal SelectionState StateWith(SceneObject? selected)
    {
        if (!Interactable || !GroupsAllow)
            return SelectionState.Disabled;
        if (_pressed)
            return SelectionState.Pressed;
        return selected == Owner ? SelectionState.Highlighted : SelectionState.Normal;
    }

    /// <summary>True when this is the event system's selected object.</summary>
    public bool IsSelected => World.InterfaceEvents.CurrentSelected == Owner;

    /// <summary>The tint of a state.</summary>
    public Color ColorOf(SelectionState state)
    {
        var c = state switch
        {
            SelectionState.Highlighted => HighlightedColor,
            SelectionState.Pressed => PressedColor,
            SelectionState.Disabled => DisabledColor,
            _ => NormalColor,
        };
        return c * Scalar.Clamp(ColorMultiplier, 0f, 5f);
    }

    /// <summary>Makes this the selected object.</summary>
    public void Select() => World.InterfaceEvents.SetSelected(Owner);

    /// <summary>The selectable a move in <paramref name="direction"/> leads to, or null.</summary>
    public Selectable? FindSelectable(Vector2 direction)
    {
        if (direction == Vector2.Zero)
            return null;
        var dir = direction.Normalized;
        var ui = World.Interface;
        ui.Refresh();
        var from = RectTransform().ScreenRect.Center;
        var screen = new Rect(0f, 0f, World.Rendering.ScreenWidth, World.Rendering.ScreenHeight);
        Selectable? best = null;
        float bestScore = float.NegativeInfinity;
        foreach (var s in ui.Selectables)
        {
            if (s == this || s.Navigation == NavigationMode.None || !s.IsInteractable())
                continue;
            // Nothing off the screen (a panel slid away) is a place to move to.
            var at = s.RectTransform().ScreenRect.Center;
            if (!screen.Contains(at))
                continue;
            var v = at - from;
            float dot = Vector2.Dot(dir, v);
            if (dot <= 0f)
                continue;
            float score = dot / v.SqrMagnitude;
            if (score > bestScore)
            {
                bestScore = score;
                best = s;
            }
        }
        return best;
    }

    private RectTransform RectTransform() => Owner.GetComponent<RectTransform>()!;

    public virtual void OnMove(AxisEventData eventData)
    {
        ArgumentNullException.ThrowIfNull(eventData);
        if (Navigation == NavigationMode.None || eventData.MoveDir == MoveDirection.None)
            return;
        var next = FindSelectable(eventData.MoveVector);
        if (next is null)
            return;
        eventData.InterfaceEvents.SetSelected(next.Owner);
        eventData.Use();
    }

    public virtual void OnPointerDown(PointerEventData eventData)
    {
        if (!IsInteractable())
            return;
        _pressed = true;
        Select();
    }

    public virtual void OnPointerUp(PointerEventData eventData) => _pressed = false;

    public virtual void OnSelect(BaseEventData eventData)
    {
    }

    public virtual void OnDeselect(BaseEventData eventData)
    {
    }
}
