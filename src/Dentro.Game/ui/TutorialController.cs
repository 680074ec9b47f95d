namespace Dentro.Game;

/// <summary>Switches on the tutorial of the chosen level: level index 1 gets <see cref="level2Tut"/>, index 3 <see cref="level4Tut"/>.</summary>
public class TutorialController : Behaviour
{
    public SceneObject? level2Tut;
    public SceneObject? level4Tut;

    protected override void Initialize()
    {
        int level = World.Preferences.GetInt(StringHelper.ChoosenLevelId, 0);
        if (level == 3 && level4Tut != null)
            level4Tut.SetActive(true);
        else if (level == 1 && level2Tut != null)
            level2Tut.SetActive(true);
    }
}
