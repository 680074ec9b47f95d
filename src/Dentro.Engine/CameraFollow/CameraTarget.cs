namespace Dentro.Engine.CameraFollow;

/// <summary>
/// One transform the camera rig follows, with its horizontal and vertical influence (weights of the average) and
/// an offset added to its position. Influences move linearly to new values over the duration given to the rig.
/// </summary>
public sealed class CameraTarget
{
    internal CameraTarget(Transform transform) => Transform = transform;

    // A spare record, bound to the transform it is first used for.
    internal CameraTarget() => Transform = null!;

    public Transform Transform { get; private set; }

    internal void Bind(Transform transform)
    {
        Transform = transform;
        Reset();
    }

    /// <summary>Current horizontal weight.</summary>
    public float InfluenceH { get; internal set; }

    /// <summary>Current vertical weight.</summary>
    public float InfluenceV { get; internal set; }

    public Vector2 Offset { get; set; }

    /// <summary>True while the target is fading out before removal.</summary>
    public bool IsLeaving { get; internal set; }

    internal float FromH, FromV, ToH, ToV, Elapsed, Duration;

    internal void Ramp(float h, float v, float duration)
    {
        FromH = InfluenceH;
        FromV = InfluenceV;
        ToH = h;
        ToV = v;
        Elapsed = 0f;
        Duration = Math.Max(0f, duration);
        if (Duration <= 0f)
        {
            InfluenceH = h;
            InfluenceV = v;
        }
    }

    // Back to the state of a record just made, for a transform followed again after it was dropped.
    internal void Reset()
    {
        InfluenceH = InfluenceV = 0f;
        Offset = default;
        IsLeaving = false;
        FromH = FromV = ToH = ToV = Elapsed = Duration = 0f;
    }

    /// <summary>Advances the ramp; true once it has reached its end.</summary>
    internal bool Advance(float dt)
    {
        if (Duration <= 0f || Elapsed >= Duration)
        {
            InfluenceH = ToH;
            InfluenceV = ToV;
            return true;
        }
        Elapsed += dt;
        float t = Math.Clamp(Elapsed / Duration, 0f, 1f);
        InfluenceH = t >= 1f ? ToH : FromH + (ToH - FromH) * t;
        InfluenceV = t >= 1f ? ToV : FromV + (ToV - FromV) * t;
        return t >= 1f;
    }
}
