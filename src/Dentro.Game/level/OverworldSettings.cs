namespace Dentro.Game;

/// <summary>A world's settings on the overworld map: the objects it shows and whether it is cured.</summary>
[Serializable]
public sealed class OverworldSettings
{
    public WorldType World;
    public SceneObject[] EnableObjects = [];
    public bool IsCured;
}
