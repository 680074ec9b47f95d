namespace Dentro.Game;

/// <summary>Progress record of a breakable platform.</summary>
[Serializable]
public sealed class Breakable
{
    public int ID;
    public bool Destroyed;
}
