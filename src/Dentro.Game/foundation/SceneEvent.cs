namespace Dentro.Game;

/// <summary>An event bound in the scene: calls by name, in order, on their target objects.</summary>
[Serializable]
public class SceneEvent
{
    public List<SceneCall> Calls = [];

    /// <summary>Runs every call whose target still exists; a target without the method is reported by the engine.</summary>
    public void Invoke()
    {
        foreach (var call in Calls)
            if (call is not null && call.Target != null)
                call.Target.CallByName(call.Method);
    }
}
