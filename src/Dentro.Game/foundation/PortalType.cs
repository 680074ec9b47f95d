namespace Dentro.Game;

/// <summary>Whether a portal is a level's entry or its ending.</summary>
public enum PortalType
{
    UNKNOWN = 0,
    BEGINNING = 1,
    END = 2,
}
