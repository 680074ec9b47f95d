namespace Dentro.Game;

/// <summary>Progress record of a door switch.</summary>
[Serializable]
public sealed class Button
{
    public int ID;
    public bool HasOpened;
}
