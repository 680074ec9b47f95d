namespace Dentro.Game;

/// <summary>States of a soft block, and the kinds of deformation along a side.</summary>
public enum DeformationState
{
    DEFORM = 0,
    IMPRESS = 1,
    SLEEP = 2,
    FEEDBACK = 3,
    REFORM = 4,
}
