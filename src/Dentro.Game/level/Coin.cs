namespace Dentro.Game;

/// <summary>A crystal-coin pickup; the level's coins share one parent and are known by their sibling position.</summary>
public class Coin : Behaviour
{
}
