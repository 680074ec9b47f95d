namespace Dentro.Engine.Interface;

/// <summary>
/// Fades and gates a subtree of interface elements: <see cref="Alpha"/> multiplies the drawn alpha of everything
/// under it (with the groups above, unless <see cref="IgnoreParentGroups"/>), <see cref="Interactable"/> off makes
/// the selectables under it non-interactable, <see cref="BlocksRaycasts"/> off lets pointer events pass through
/// its elements. Switched off, the group has no effect.
/// </summary>
public class CanvasGroup : Behaviour
{
    internal override InterfaceRole InterfaceRole => InterfaceRole.Group;

    public float Alpha = 1f;
    public bool Interactable = true;
    public bool BlocksRaycasts = true;
    public bool IgnoreParentGroups;

    // The fields as the last layout pass saw them (they are public: a change is found by comparing).
    private float _seenAlpha;
    private bool _seenInteractable, _seenBlocksRaycasts, _seenIgnoreParentGroups;

    internal virtual void RememberInputs()
    {
        _seenAlpha = Alpha;
        _seenInteractable = Interactable;
        _seenBlocksRaycasts = BlocksRaycasts;
        _seenIgnoreParentGroups = IgnoreParentGroups;
    }

    internal virtual bool InputsUnchanged() =>
        Alpha.Equals(_seenAlpha) && Interactable == _seenInteractable && BlocksRaycasts == _seenBlocksRaycasts
        && IgnoreParentGroups == _seenIgnoreParentGroups;

    internal override void OnAttached() => OwnerOrNull?.Transform.Ui?.Changed();

    internal override void OnDetached() => OwnerOrNull?.Transform.Ui?.Changed();
}
