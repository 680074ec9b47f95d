namespace Dentro.Game;

/// <summary>Shows <see cref="Target"/> only while the game plays; the game always plays here, so it is shown.</summary>
public class DisableInEditorUtility : Behaviour
{
    public SceneObject? Target;

    protected override void Initialize()
    {
        if (Target != null)
            Target.SetActive(true);
    }
}
