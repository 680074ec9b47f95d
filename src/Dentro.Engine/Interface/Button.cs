namespace Dentro.Engine.Interface;

/// <summary>
/// A selectable that runs <see cref="OnClick"/> when clicked (pointer up over the pressed button) or submitted
/// while selected, if it is interactable at that moment.
/// </summary>
public class Button : Selectable, IPointerClickHandler, ISubmitHandler
{
    /// <summary>The click list: content binds its calls; the game may add, replace or clear entries.</summary>
    public ActionList OnClick = new();

    /// <summary>Runs the click list as a click would, if the button is interactable.</summary>
    public void Press()
    {
        if (IsInteractable())
            OnClick.Invoke();
    }

    public virtual void OnPointerClick(PointerEventData eventData) => Press();

    public virtual void OnSubmit(BaseEventData eventData) => Press();
}
