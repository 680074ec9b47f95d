namespace Dentro.Game;

/// <summary>The axis a <see cref="UtilityBobAttributes"/> direction bob takes when it initialises; MANUAL keeps the editor's.</summary>
public enum BobDirectionPreset
{
    LEFT = 0,
    RIGHT = 1,
    DOWN = 2,
    UP = 3,
    MANUAL = 4,
}
