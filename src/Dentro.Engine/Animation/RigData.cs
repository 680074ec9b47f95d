namespace Dentro.Engine.Animation;

/// <summary>
/// What a skeletal animation needs to know of its rig: the animations with their lengths, and the skins with the
/// sprites each shows in its slots.
/// An animation it does not know lasts <see cref="DefaultDuration"/> seconds, with one warning per name.
/// </summary>
public sealed class RigData : Asset
{
    public const float DefaultDuration = 1f;

    private readonly HashSet<string> _warned = new(StringComparer.Ordinal);

    public List<AnimationInfo> Animations { get; } = [];

    public List<string> Skins { get; } = [];

    /// <summary>The sprites the skins put in their slots, in the order the data gives them.</summary>
    public List<RigSkinAttachment> Attachments { get; } = [];

    /// <summary>Adds or replaces an animation (its length and optional pose curves); returns this data so calls chain.</summary>
    public RigData WithAnimation(string name, float duration, AnimationCurve? scale = null, AnimationCurve? alpha = null)
    {
        var info = new AnimationInfo(name, duration, scale, alpha);
        for (int i = 0; i < Animations.Count; i++)
        {
            if (Animations[i].Name == name)
            {
                Animations[i] = info;
                return this;
            }
        }
        Animations.Add(info);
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

    /// <summary>True when some animation changes the rig's look (its scale or its sprites' alpha).</summary>
    public bool HasPoses
    {
        get
        {
            foreach (var a in Animations)
                if (a.HasPose)
                    return true;
            return false;
        }
    }

    /// <summary>The animation of that name, when the data knows it.</summary>
    public bool TryGet(string name, out AnimationInfo info)
    {
        foreach (var a in Animations)
        {
            if (a.Name == name)
            {
                info = a;
                return true;
            }
        }
        info = default;
        return false;
    }
}
