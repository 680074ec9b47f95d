using Dentro.Engine.Tweening;

namespace Dentro.Engine.Animation;

/// <summary>
/// A skeletal animation player: tracks of named animations whose lengths come from <see cref="Data"/>, a skin and
/// a tint. Time advances in this behaviour's per-frame update by the scaled frame time times <see cref="TimeScale"/>.
/// As a colour target its colour is the skeleton's tint. It draws through the sprite renderers on its own object:
/// they show the tint, and the pose of the animation on track 0 (see <see cref="AnimationInfo"/>).
/// </summary>
public sealed partial class RigAnimation : Behaviour, IColorTarget
{
    public RigData? Data;

    /// <summary>Played on track 0 when the component initialises, unless empty.</summary>
    public string StartingAnimation = string.Empty;

    public bool StartingLoop = true;

    /// <summary>Skin set when the component initialises, unless empty.</summary>
    public string InitialSkin = string.Empty;

    public float TimeScale = 1f;

    private bool _warnedNoData;

    public RigAnimation()
    {
        Tracks = new AnimationTracks(this);
        Skeleton = new Skeleton(this);
    }

    public AnimationTracks Tracks { get; }

    public Skeleton Skeleton { get; }

    Color IColorTarget.Color
    {
        get => Skeleton.Tint;
        set => Skeleton.Tint = value;
    }

    protected internal override void Initialize()
    {
        if (!string.IsNullOrEmpty(InitialSkin))
            Skeleton.SetSkin(InitialSkin);
        if (!string.IsNullOrEmpty(StartingAnimation))
            Tracks.Set(0, StartingAnimation, StartingLoop);
    }

    protected internal override void Update()
    {
        Tracks.Advance(Time.DeltaTime * TimeScale, World.Time.FrameCount);
        ApplyPose();
    }

    internal float DurationOf(string name)
    {
        if (Data != null)
            return Data!.DurationOf(name);
        if (!_warnedNoData)
        {
            _warnedNoData = true;
            Log.Warning($"Skeleton animation on {Name} has no skeleton data; animations last {RigData.DefaultDuration} s.");
        }
        return RigData.DefaultDuration;
    }
}
