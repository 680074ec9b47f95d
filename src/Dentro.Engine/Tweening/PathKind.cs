namespace Dentro.Engine.Tweening;

/// <summary>How a path tween joins its waypoints.</summary>
public enum PathKind
{
    /// <summary>Straight segments between waypoints.</summary>
    Linear,

    /// <summary>A Catmull-Rom curve through every waypoint, sampled at <see cref="Tween.PathResolution"/> points per segment.</summary>
    CatmullRom,
}
