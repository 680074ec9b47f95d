using Dentro.Engine.Interface;

namespace Dentro.Game;

/// <summary>
/// A tap on a switched-off button of its object still answers: it runs <see cref="OnLockedTap"/> where the button
/// itself takes no clicks (a locked world tile turns the carousel to itself). A live button is left to its own click.
/// </summary>
[RequiresComponent(typeof(UiButton))]
public class LockedButtonTap : Behaviour, IPointerClickHandler
{
    public ActionList OnLockedTap = new();

    public void OnPointerClick(PointerEventData eventData)
    {
        var button = GetComponent<UiButton>();
        if (button != null && !button.IsInteractable())
            OnLockedTap.Invoke();
    }
}
