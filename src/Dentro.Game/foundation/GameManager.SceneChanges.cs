namespace Dentro.Game;

// The least of the scene changes and the checkpoint respawn that the level manager needs: no fades yet.
public partial class GameManager
{
    /// <summary>-1 quits; otherwise announces the change and loads the build list's scene sceneNum.</summary>
    public void GoToScene(int sceneNum)
    {
        if (sceneNum == -1)
        {
            Quit();
            return;
        }
        string target = UtilityFunctions.GetSceneNameFromScenePath(World.Scenes.GetScenePathByBuildIndex(sceneNum));
        LoadingScene = true;
        OnExitScene?.Invoke(target);
        World.Scenes.LoadScene(sceneNum);
    }

    /// <summary>Checkpoint reset: the area's objects (or, for a settings-panel reset, every block) go back and the HUD follows.</summary>
    public IEnumerator<Wait> FadeOutFadeIn(CheckpointBehaviour c, bool isResetSituation)
    {
        ArgumentNullException.ThrowIfNull(c);
        if (!isResetSituation)
            c.ResetObjects();
        else
            ResetSituation?.Invoke();
        var hud = UIManager.Instance;
        var level = LevelManager.Instance;
        if (hud != null && level != null)
            hud.UpdateLevelCollectiblesUI(level.LevelData);
        yield break;
    }
}
