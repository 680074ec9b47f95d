namespace Dentro.Game;

/// <summary>The blob's shapes.</summary>
public enum SHAPE
{
    Normal = 0,
    Long = 1,
    Flat = 2,
    UNDEFINED = 3,
}
