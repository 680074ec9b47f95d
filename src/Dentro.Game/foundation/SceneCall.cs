namespace Dentro.Game;

/// <summary>One call of a scene event: the method of that name on the target object's components.</summary>
[Serializable]
public class SceneCall
{
    public SceneObject? Target;
    public string Method = string.Empty;
}
