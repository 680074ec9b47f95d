namespace Dentro.Game;

/// <summary>The blob's side that touched something; platforms turn it into their own side with UtilityFunctions.GetOppositeCollisionSide.</summary>
public enum COLLISIONSIDE
{
    UNKNOWN = 0,
    LEFT = 1,
    RIGHT = 2,
    TOP = 3,
    BOTTOM = 4,
}
