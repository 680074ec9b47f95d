namespace Dentro.Game;

/// <summary>
/// The game's declared places within each per-frame phase (<see cref="RunOrderAttribute"/>), where one behaviour
/// reads what another wrote in the same phase. Everything else runs at <see cref="RunOrderAttribute.Default"/>.
/// </summary>
public static class GameRunOrder
{
    /// <summary>The blob's body, which lays the contour after the frame's work.</summary>
    public const int PlayerBody = RunOrderAttribute.Default;

    /// <summary>The player's anchor, which reads the contour the body has just laid.</summary>
    public const int PlayerAnchor = 100;
}
