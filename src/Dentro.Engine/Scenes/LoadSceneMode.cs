namespace Dentro.Engine.Scenes;

/// <summary>How a scene was loaded. Loads replace the loaded scenes, so only <see cref="Single"/> occurs.</summary>
public enum LoadSceneMode
{
    Single,
    Additive,
}
