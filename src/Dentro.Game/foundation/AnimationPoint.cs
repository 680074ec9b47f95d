namespace Dentro.Game;

/// <summary>
/// A spring-animated point: its rest position, the displayed position that springs move, the settled position
/// a spring pulls toward (or that key-frame offsets are added to), the arrival reference of bendy key frames,
/// and the spring's velocity.
/// </summary>
[Serializable]
public class AnimationPoint
{
    public Vector3 OriginalPosition;
    public Vector3 AnimationPosition;
    public Vector3 StaticPosition;
    public Vector3 BendyPosition;
    public Vector3 SpringVelocity;

    public AnimationPoint()
    {
    }

    /// <summary>Rest, displayed and settled positions all at v.</summary>
    public AnimationPoint(Vector3 v)
    {
        OriginalPosition = v;
        AnimationPosition = v;
        StaticPosition = v;
    }

    /// <summary>Back to the state <see cref="AnimationPoint(Vector3)"/> makes: at rest on v, no bend, no speed.</summary>
    public void ResetTo(Vector3 v)
    {
        OriginalPosition = v;
        AnimationPosition = v;
        StaticPosition = v;
        BendyPosition = Vector3.Zero;
        SpringVelocity = Vector3.Zero;
    }

    public AnimationPoint(float x, float y, float z)
        : this(new Vector3(x, y, z))
    {
    }

    public AnimationPoint(Vector3 o, Vector3 s, Vector3 a)
    {
        OriginalPosition = o;
        StaticPosition = s;
        AnimationPosition = a;
    }
}
