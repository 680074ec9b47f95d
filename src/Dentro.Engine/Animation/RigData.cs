namespace Dentro.Engine.Animation;

/// <summary>
/// What a skeletal animation needs to know of its rig: the animations with their lengths, and the skins.
/// An animation it does not know lasts <see cref="DefaultDuration"/> seconds, with one warning per name.
/// </summary>
public sealed class RigData : Asset
{
    public const float DefaultDuration = 1f;

    private readonly HashSet<string> _warned = new(StringComparer.Ordinal);

    public List<AnimationInfo> Animations { get; } = [];

    public List<string> Skins { get; } = [];

    /// <summary>Adds or replaces an animation's length; returns this data so calls chain.</summary>
    public RigData WithAnimation(string name, float duration)
    {
        for (int i = 0; i < Animations.Count; i++)
        {
            if (Animations[i].Name == name)
            {
                Animations[i] = new AnimationInfo(name, duration);
                return this;
            }
        }
        Animations.Add(new AnimationInfo(name, duration));
        return this;
    }

    public bool TryGetDuration(string name, out float duration)
    {
        foreach (var a in Animations)
        {
            if (a.Name == name)
            {
                duration = a.Duration;
                return true;
            }
        }
        duration = DefaultDuration;
        return false;
    }

    /// <summary>The animation's length, or <see cref="DefaultDuration"/> (warned once per name) when it is unknown.</summary>
    public float DurationOf(string name)
    {
        if (TryGetDuration(name, out float d))
            return d;
        if (_warned.Add(name))
            Log.Warning($"Animation \"{name}\" is not in skeleton data {Name}; it lasts {DefaultDuration} s.");
        return DefaultDuration;
    }

    public bool HasSkin(string name) => Skins.Contains(name);
}
