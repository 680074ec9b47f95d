namespace Dentro.Game;

/// <summary>Kind of a platform, carried by every platform in its Type.</summary>
public enum PlatformType
{
    HARD = 0,
    NONSQUASH = 1,
    SOFT = 2,
    BREAKABLE = 3,
    FLUID = 4,
    AIR = 5,
    DEFORM = 6,
    ONE_WAY = 7,
    UNKNOWN = 8,
}
