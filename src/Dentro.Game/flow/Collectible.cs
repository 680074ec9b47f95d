namespace Dentro.Game;

/// <summary>Progress record of a level's collectible; the collectible and the level record hold the same object.</summary>
[Serializable]
public sealed class Collectible
{
    public int ID;
    public bool Collected;
    public bool Revealed;
}
