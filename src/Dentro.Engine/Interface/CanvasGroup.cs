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
}
