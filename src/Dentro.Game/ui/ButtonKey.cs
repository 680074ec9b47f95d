using Dentro.Engine.Interface;

namespace Dentro.Game;

/// <summary>
/// A keyboard key that presses the button on its object (Escape for pause, R for reset), as a finger would: only
/// while the button can be touched, that is shown, interactable and hit-tested. A button that only became touchable
/// in this frame (a panel the same key just opened) waits for the next press. Return also answers the keypad's Enter;
/// an object may carry one of these per key.
/// </summary>
[RequiresComponent(typeof(UiButton))]
public class ButtonKey : Behaviour
{
    public KeyCode Key = KeyCode.None;

    private bool _wasLive;

    protected override void Update()
    {
        if (Key == KeyCode.None || !WentDown() || !_wasLive || !IsLive())
            return;
        var button = GetComponent<UiButton>();
        if (button != null)
            button.Press();
    }

    private bool WentDown()
    {
        var input = World.Input;
        return input.WentDown(Key) || (Key == KeyCode.Return && input.WentDown(KeyCode.KeypadEnter));
    }

    protected override void AfterUpdate() => _wasLive = IsLive();

    private bool IsLive()
    {
        var button = GetComponent<UiButton>();
        if (button == null || !button.IsInteractable())
            return false;
        var graphic = button.TargetGraphic != null ? button.TargetGraphic : GetComponent<Graphic>();
        if (graphic == null || !graphic.RaycastTarget || !graphic.IsActiveAndEnabled)
            return false;
        var rect = graphic.RectTransform.ScreenRect;
        return rect.width > 0.5f && rect.height > 0.5f;
    }
}
