using Dentro.Engine.Rendering;

namespace Dentro.Game;

/// <summary>One of the blob's eyes: its object, particles, rest position (from the player anchor) and scale per shape, and its two springs.</summary>
[Serializable]
public sealed class Eye
{
    public Transform? Transform;
    public ParticleSystem? GlowBalls;

    /// <summary>Not read.</summary>
    public ParticleSystem? Essence;

    public Vector3 LongBasePosition;
    public Vector3 NormalBasePosition;
    public Vector3 FlatBasePosition;
    public Vector3 LongBaseScale;
    public Vector3 NormalBaseScale;
    public Vector3 FlatBaseScale;

    /// <summary>StaticPosition is the position target, AnimationPosition the sprung position.</summary>
    public AnimationPoint PositionAnimationPoint = new();

    /// <summary>StaticPosition is the scale target, AnimationPosition the sprung scale.</summary>
    public AnimationPoint ScaleAnimationPoint = new();

    /// <summary>Copies the six base fields of another eye record.</summary>
    public void CopyBases(Eye from)
    {
        ArgumentNullException.ThrowIfNull(from);
        FlatBaseScale = from.FlatBaseScale;
        NormalBaseScale = from.NormalBaseScale;
        LongBaseScale = from.LongBaseScale;
        FlatBasePosition = from.FlatBasePosition;
        NormalBasePosition = from.NormalBasePosition;
        LongBasePosition = from.LongBasePosition;
    }
}
