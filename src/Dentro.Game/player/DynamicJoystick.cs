using Dentro.Engine.Interface;

namespace Dentro.Game;

/// <summary>
/// A drag-handle joystick: while the pointer drags, the handle sits at the pointer's offset from
/// <see cref="choosePos"/> (screen pixels), kept within <see cref="maxLength"/>, and <see cref="inputVector"/> is that
/// offset's direction; letting go centres the handle and puts the background back. Its presses are stored without
/// any gate. No other component reads it.
/// </summary>
public class DynamicJoystick : Behaviour, IPointerDownHandler, IPointerUpHandler, IDragHandler
{
    public RectTransform? background;
    public RectTransform? handle;

    /// <summary>The screen point offsets are measured from (set in the scene; nothing moves it).</summary>
    public Vector2 choosePos;

    public Vector3 baseBgPos;
    public float maxLength;
    public Vector3 inputVector;
    public bool IsTouching;
    public bool buttonJumpIsPress;
    public bool buttonDashIsPress;
    public bool buttonResetIsPress;

    protected override void Initialize()
    {
        if (background == null)
            return;
        baseBgPos = background.Transform.LocalPosition;
        maxLength = background.Rect.width / 2.5f;
    }

    public void OnPointerDown(PointerEventData eventData)
    {
        if (handle != null)
            handle.AnchoredPosition = Vector2.Zero;
        OnDrag(eventData);
    }

    public void OnDrag(PointerEventData eventData)
    {
        ArgumentNullException.ThrowIfNull(eventData);
        IsTouching = true;
        if (background == null)
            return;
        if (!ScreenRects.ScreenToLocalInRect(background, eventData.Position, eventData.PressEventCamera, out _))
            return;
        var offset = Vector2.ClampMagnitude(eventData.Position - choosePos, maxLength);
        if (handle != null)
            handle.Transform.LocalPosition = new Vector3(offset.x, offset.y, handle.Transform.LocalPosition.z);
        inputVector = offset == Vector2.Zero ? Vector3.Zero : (Vector3)offset.Normalized;
    }

    public void OnPointerUp(PointerEventData eventData)
    {
        inputVector = Vector3.Zero;
        IsTouching = false;
        if (background != null)
            background.Transform.LocalPosition = baseBgPos;
        if (handle != null)
            handle.AnchoredPosition = Vector2.Zero;
    }

    public Vector3 GetInputDirection() => inputVector;

    public void SetButtonJump(bool isPress) => buttonJumpIsPress = isPress;

    public void SetButtonDash(bool isPress) => buttonDashIsPress = isPress;

    public void SetButtonReset(bool isPress) => buttonResetIsPress = isPress;
}
