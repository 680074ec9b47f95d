namespace Dentro.Game;

/// <summary>Scene names from the build list of the current world.</summary>
public static class SceneUtilityEx
{
    /// <summary>The text between the last "/" and the last "." of a scene path.</summary>
    public static string GetSceneNameFromScenePath(string path) => UtilityFunctions.GetSceneNameFromScenePath(path);

    public static string GetSceneNameByBuildIndex(int i) =>
        GetSceneNameFromScenePath(GameWorld.Current.Scenes.GetScenePathByBuildIndex(i));

    /// <summary>The next scene of the build list, or the empty text; the list's last scene is never named.</summary>
    public static string GetNextSceneName()
    {
        var scenes = GameWorld.Current.Scenes;
        int next = scenes.ActiveScene.BuildIndex + 1;
        return next < scenes.SceneCountInBuild - 1 ? GetSceneNameByBuildIndex(next) : string.Empty;
    }
}
