using Dentro.Engine.Interface;

namespace Dentro.Game;

/// <summary>The loader scene: loads "StartGame" and shows the progress as a bar (1000 pixels at 100 %) and a percentage.</summary>
public class GameStartLoader : Behaviour
{
    public UiSprite? sprLoad;
    public UiLabel? lbLoad;

    protected override void Start() => LoadScene(StringHelper.StartSceneName);

    /// <summary>Starts loading the scene (replacing this one) with the progress shown each frame until it is done.</summary>
    public void LoadScene(string sceneName) => StartRoutine(Loading(sceneName));

    private IEnumerator<Wait> Loading(string sceneName)
    {
        var load = World.Scenes.LoadSceneAsync(sceneName);
        if (load is null)
            yield break;
        while (!load.IsDone)
        {
            Show(load.Progress);
            yield return Wait.NextFrame;
        }
    }

    /// <summary>Sets the bar's width and the label for a progress of 0 to 1.</summary>
    public void Show(float progress)
    {
        if (sprLoad != null)
            sprLoad.Width = LoadingProgress.BarWidth(progress);
        if (lbLoad != null)
            lbLoad.Text = LoadingProgress.Label(progress, LocalisationManager.Localised(World, "LOADING", "Loading"));
    }
}
