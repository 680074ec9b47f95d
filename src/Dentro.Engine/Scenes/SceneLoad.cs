namespace Dentro.Engine.Scenes;

/// <summary>
/// An asynchronous scene load. <see cref="Progress"/> rises over a few frames; while
/// <see cref="AllowSceneActivation"/> is false it stops at 0.9. Once allowed, the scene is switched in at the
/// end of the next frame, and <see cref="IsDone"/> becomes true with progress 1.
/// </summary>
public sealed class SceneLoad : IPendingOperation
{
    internal SceneLoad(string name, int buildIndex)
    {
        SceneName = name;
        BuildIndex = buildIndex;
    }

    public string SceneName { get; }

    public int BuildIndex { get; }

    public float Progress { get; internal set; }

    public bool IsDone { get; internal set; }

    public bool AllowSceneActivation { get; set; } = true;

    /// <summary>Raised once the scene is active.</summary>
    public event Action<SceneLoad>? Completed;

    internal void Complete()
    {
        Progress = 1f;
        IsDone = true;
        Completed?.Invoke(this);
    }
}
