namespace Dentro.Game;

/// <summary>Loads <see cref="SceneToLoad"/> by name <see cref="DelayTime"/> seconds of game time after it initialises.</summary>
public class LoadSceneDelay : Behaviour
{
    public string SceneToLoad = string.Empty;
    public float DelayTime;

    protected override void Initialize() => StartRoutine(LoadAfterDelay());

    private IEnumerator<Wait> LoadAfterDelay()
    {
        yield return Wait.ForSeconds(DelayTime);
        World.Scenes.LoadScene(SceneToLoad);
    }
}
