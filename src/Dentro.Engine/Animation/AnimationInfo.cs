namespace Dentro.Engine.Animation;

/// <summary>
/// One animation of a skeleton: its name, its length in seconds and, optionally, the pose it gives the rig's
/// object over one play: <see cref="Scale"/> (times the rest scale) and <see cref="Alpha"/> (times the sprites'
/// alpha), both over the play's fraction 0..1.
/// </summary>
[Serializable]
public struct AnimationInfo
{
    public string Name;
    public float Duration;
    public AnimationCurve? Scale;
    public AnimationCurve? Alpha;

    public AnimationInfo(string name, float duration)
    {
        Name = name;
        Duration = duration;
    }

    public AnimationInfo(string name, float duration, AnimationCurve? scale, AnimationCurve? alpha)
    {
        Name = name;
        Duration = duration;
        Scale = scale;
        Alpha = alpha;
    }

    /// <summary>True when the animation changes the rig's look.</summary>
    public readonly bool HasPose => Scale is not null || Alpha is not null;
}
