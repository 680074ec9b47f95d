namespace Dentro.Game;

/// <summary>The companion critter's states: flying to its anchor, or there.</summary>
public enum DashCritterState
{
    Animate = 0,
    Idle = 1,
}
