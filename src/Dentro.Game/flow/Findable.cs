namespace Dentro.Game;

/// <summary>Progress record of a secret shrine or a wall painting.</summary>
[Serializable]
public sealed class Findable
{
    public int ID;
    public bool Found;
}
