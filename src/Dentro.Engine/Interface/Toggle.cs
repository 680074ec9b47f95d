namespace Dentro.Engine.Interface;

/// <summary>
/// A selectable with an on state, flipped by a click or a submit. <see cref="Checkmark"/>, when set, is switched on
/// with the state. Setting <see cref="IsOn"/> to a new value runs <see cref="OnValueChanged"/> (read the new value
/// from <see cref="IsOn"/>); <see cref="SetIsOnWithoutNotify"/> does not.
/// </summary>
public class Toggle : Selectable, IPointerClickHandler, ISubmitHandler
{
    [EditorField] private bool _isOn;

    /// <summary>The graphic shown while on.</summary>
    public Graphic? Checkmark;

    public ActionList OnValueChanged = new();

    public bool IsOn
    {
        get => _isOn;
        set
        {
            if (_isOn == value)
                return;
            SetIsOnWithoutNotify(value);
            OnValueChanged.Invoke();
        }
    }

    public void SetIsOnWithoutNotify(bool value)
    {
        _isOn = value;
        if (Checkmark != null)
            Checkmark.Enabled = value;
    }

    protected internal override void Start() => SetIsOnWithoutNotify(_isOn);

    public virtual void OnPointerClick(PointerEventData eventData)
    {
        if (IsInteractable())
            IsOn = !IsOn;
    }

    public virtual void OnSubmit(BaseEventData eventData)
    {
        if (IsInteractable())
            IsOn = !IsOn;
    }
}
