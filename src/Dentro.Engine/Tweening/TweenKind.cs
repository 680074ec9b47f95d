namespace Dentro.Engine.Tweening;

/// <summary>What a tween node drives.</summary>
internal enum TweenKind
{
    Interval,
    Float,
    Vector3,
    Color,
    LocalScale,
    LocalPosition,
    Position,
    Path,
    TargetColor,
    TargetAlpha,
    Sequence,
}
