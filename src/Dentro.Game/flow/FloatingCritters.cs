namespace Dentro.Game;

/// <summary>Progress record of a breakable critter.</summary>
[Serializable]
public sealed class FloatingCritters
{
    public int ID;
    public bool Destroyed;
}
