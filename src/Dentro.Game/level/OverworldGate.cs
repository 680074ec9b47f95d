namespace Dentro.Game;

/// <summary>A gate of the overworld map: whether it was unlocked and the object that shows it.</summary>
[Serializable]
public sealed class OverworldGate
{
    public bool HasBeenUnlocked;
    public SceneObject? RepresentedObject;
}
