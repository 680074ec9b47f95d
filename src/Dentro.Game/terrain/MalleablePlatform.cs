namespace Dentro.Game;

/// <summary>A block whose outline is a hollow lattice of points; here only what the player reads of it.</summary>
public partial class MalleablePlatform : Platform
{
    protected COLLISIONSIDE _currentDeformedSide;

    /// <summary>The side that holds the block's dent, or UNKNOWN.</summary>
    public COLLISIONSIDE CurrentDeformedSide => _currentDeformedSide;
}
