namespace Dentro.Engine.Animation;

/// <summary>
/// One animation set or queued on a track. Its time runs on the scaled clock times <see cref="TimeScale"/>;
/// <see cref="Completed"/> is raised when it reaches its duration (at every loop end when looping), in the update of
/// the frame that reaches it, and never once the entry has been replaced or cleared.
/// </summary>
public sealed class TrackPlay
{
    internal TrackPlay(int track, string animation, bool loop, float duration)
    {
        TrackIndex = track;
        Animation = animation;
        Loop = loop;
        Duration = duration;
    }

    public int TrackIndex { get; }

    public string Animation { get; }

    public bool Loop { get; set; }

    /// <summary>Length of one play in seconds, from the skeleton data.</summary>
    public float Duration { get; }

    /// <summary>Speed of this entry: 1 normal, 2 double, 0 frozen.</summary>
    public float TimeScale { get; set; } = 1f;

    /// <summary>Seconds played (negative while a first entry waits out its delay).</summary>
    public float TrackTime { get; internal set; }

    /// <summary>True once a non-looping entry has reached its end.</summary>
    public bool IsComplete { get; internal set; }

    /// <summary>True once replaced, cleared or followed by the next queued entry.</summary>
    public bool IsEnded { get; internal set; }

    /// <summary>When a queued entry starts, in seconds of the previous entry's time.</summary>
    internal float StartAt;

    internal long SetFrame;

    /// <summary>Raised at the end of a play (each loop when looping); not after replacement.</summary>
    public event Action<TrackPlay>? Completed;

    internal void RaiseCompleted()
    {
        try
        {
            Completed?.Invoke(this);
        }
        catch (Exception e)
        {
            Log.Error($"Completion of animation {Animation} failed: {e}");
        }
    }

    public override string ToString() => $"{Animation} (track {TrackIndex})";
}
