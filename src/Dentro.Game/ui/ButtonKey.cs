using Dentro.Engine.Interface;

namespace Dentro.Game;

/// <summary>
/// A keyboard key that presses the button on its object (Escape for pause, R for reset), as a finger would: only
/// while the button can be touched, that is shown, interactable and hit-tested. A button that only became touchable
/// in this frame (a panel the same key just opened) waits for the next press. Return also answers the keypad's Enter;
/// an object may carry one of these per key. It stays out of the per-frame pass in frames that bring no key press,
/// where it would do nothing: the input tells it of a frame with one, before the pass.
/// </summary>
[RequiresComponent(typeof(UiButton))]
public class ButtonKey : Behaviour, IKeyDownListener
{
    public KeyCode Key = KeyCode.None;

    private bool _wasLive;

    // The button on this object and the rectangle of the graphic last tested, looked up again only when an object
    // they sit on gains or loses a component (or a child, or is switched on or off).
    private UiButton? _button;
    private int _buttonSeen = -1;
    private Graphic? _rectOf;
    private RectTransform? _rect;
    private int _rectSeen = -1;

    private InputSystem? _listenedTo;

    protected override void Initialize()
    {
        _listenedTo = World.Input;
        _listenedTo.AddKeyDownListener(this);
    }

    protected override void OnDestroy() => _listenedTo?.RemoveKeyDownListener(this);

    void IKeyDownListener.KeysWentDown() => SkipUpdates(false);

    protected override void Update()
    {
        // Back in the pass at the next frame that brings a key press.
        SkipUpdates(true);
        if (Key == KeyCode.None || !WentDown() || !_wasLive || !IsLive())
            return;
        var button = Button();
        if (button != null)
            button.Press();
    }

    private UiButton? Button()
    {
        int version = Transform.HierarchyVersion;
        if (version != _buttonSeen)
        {
            _button = GetComponent<UiButton>();
            _buttonSeen = version;
        }
        return _button;
    }

    private RectTransform? RectOf(Graphic graphic)
    {
        int version = graphic.Transform.HierarchyVersion;
        if (!ReferenceEquals(graphic, _rectOf) || version != _rectSeen)
        {
            _rect = graphic.RectTransform;
            _rectOf = graphic;
            _rectSeen = version;
        }
        return _rect;
    }

    private bool WentDown()
    {
        var input = World.Input;
        return input.WentDown(Key) || (Key == KeyCode.Return && input.WentDown(KeyCode.KeypadEnter));
    }

    protected override void AfterUpdate() => _wasLive = IsLive();

    private bool IsLive()
    {
        var button = Button();
        if (button == null || !button.IsInteractable())
            return false;
        // The target graphic is the button's own graphic unless another is set, so it is the graphic to test.
        var graphic = button.TargetGraphic;
        if (graphic == null || !graphic.RaycastTarget || !graphic.IsActiveAndEnabled)
            return false;
        var rect = RectOf(graphic)!.ScreenRect;
        return rect.width > 0.5f && rect.height > 0.5f;
    }
}
