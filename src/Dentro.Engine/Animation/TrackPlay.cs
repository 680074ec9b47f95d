namespace Dentro.Engine.Animation;

/// <summary>
/// One animation set or queued on a track. Its time runs on the scaled clock times <see cref="TimeScale"/>;
/// <see cref="Completed"/> is raised when it reaches its duration (at every loop end when looping), in the update of
/// the frame that reaches it, and never once the entry has been replaced or cleared. Entries are used again: one
/// stays as it is until it ends and through the rest of that frame; after that its track may hand it out again as a
/// new entry, so a caller keeps an entry only while it plays.
/// </summary>
public sealed class TrackPlay
{
    internal TrackPlay(int track, string animation, bool loop, float duration) => Reset(track, animation, loop, duration);

    public int TrackIndex { get; private set; }

    public string Animation { get; private set; } = string.Empty;

    public bool Loop { get; set; }

    /// <summary>Length of one play in seconds, from the skeleton data.</summary>
    public float Duration { get; private set; }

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

    /// <summary>Frame in which the entry ended; it is not handed out again before a later frame.</summary>
    internal long EndFrame;

    // A fresh entry in place: nothing of its previous play stays, its completion handlers included.
    internal void Reset(int track, string animation, bool loop, float duration)
    {
        TrackIndex = track;
        Animation = animation;
        Loop = loop;
        Duration = duration;
        TimeScale = 1f;
        TrackTime = 0f;
        IsComplete = false;
        IsEnded = false;
        StartAt = 0f;
        SetFrame = 0;
        EndFrame = 0;
        Completed = null;
    }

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
