namespace Dentro.Game;

/// <summary>Shows its first child outside the level editor, which is always the case for the running game.</summary>
public class ForceEnableOnBuild : Behaviour
{
    protected override void Initialize()
    {
        if (Transform.ChildCount > 0)
            Transform.GetChild(0).Owner.SetActive(true);
    }
}
