namespace Dentro.Engine.Animation;

/// <summary>
/// The animation tracks of a <see cref="RigAnimation"/>. Each track plays one entry at a time and may have
/// entries queued after it. An entry set during a frame gets its first time in the next frame's update. Ended
/// entries wait in a queue and are handed out again from a later frame on, so steady play allocates nothing.
/// </summary>
public sealed class AnimationTracks
{
    private const double Tolerance = 1e-5;

    private readonly RigAnimation _owner;
    // With room for a rig's first tracks and entries, so the first animations set in play grow no list.
    private readonly List<TrackPlay?> _current = new(4);
    private readonly List<List<TrackPlay>> _queued = new(4);
    private readonly Queue<TrackPlay> _ended = new(8);

    internal AnimationTracks(RigAnimation owner) => _owner = owner;

    /// <summary>Number of tracks ever used (some may be empty).</summary>
    public int Count => _current.Count;

    /// <summary>Plays an animation on a track at once, ending the current entry (its completion will not come) and the queue.</summary>
    public TrackPlay Set(int track, string name, bool loop)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(track);
        ArgumentNullException.ThrowIfNull(name);
        Ensure(track);
        EndAll(track);
        var entry = Make(track, name, loop);
        _current[track] = entry;
        return entry;
    }

    /// <summary>
    /// Queues an animation after the last entry of the track. A positive <paramref name="delay"/> starts it that many
    /// seconds after the previous entry starts; zero or less starts it at the end of the previous entry (the end of
    /// its current loop when looping) plus the delay. On an empty track it starts after the delay.
    /// </summary>
    public TrackPlay Add(int track, string name, bool loop, float delay)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(track);
        ArgumentNullException.ThrowIfNull(name);
        Ensure(track);
        var entry = Make(track, name, loop);
        var queue = _queued[track];
        var previous = queue.Count > 0 ? queue[^1] : _current[track];
        if (previous is null)
        {
            entry.TrackTime = -Math.Max(0f, delay);
            _current[track] = entry;
            return entry;
        }
        if (delay > 0f)
        {
            entry.StartAt = delay;
        }
        else
        {
            float end = previous.Duration;
            if (previous.Loop && ReferenceEquals(previous, _current[track]) && previous.Duration > 0f)
                end = (MathF.Floor(Math.Max(0f, previous.TrackTime) / previous.Duration) + 1f) * previous.Duration;
            entry.StartAt = Math.Max(0f, end + delay);
        }
        queue.Add(entry);
        return entry;
    }

    /// <summary>
    /// Makes room, while a level loads, for a track to be set and given <paramref name="queued"/> entries after it:
    /// the track, its queue and spare ended entries, so the first such plays in play allocate nothing.
    /// </summary>
    public void Reserve(int track, int queued)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(track);
        ArgumentOutOfRangeException.ThrowIfNegative(queued);
        Ensure(track);
        _queued[track].EnsureCapacity(queued);
        int spares = queued + 1;
        // Room for the spares, and for as many entries again ending before the spares are handed out.
        _ended.EnsureCapacity(_ended.Count + 2 * spares + 1);
        for (int i = 0; i < spares; i++)
            _ended.Enqueue(new TrackPlay(track, string.Empty, false, 0f) { IsEnded = true, EndFrame = -1 });
    }

    public TrackPlay? GetCurrent(int track) => track >= 0 && track < _current.Count ? _current[track] : null;

    /// <summary>The name of the animation playing on the track, or null.</summary>
    public string? CurrentName(int track) => GetCurrent(track)?.Animation;

    /// <summary>Empties a track; no completion of its entries will come.</summary>
    public void Clear(int track)
    {
        if (track < 0 || track >= _current.Count)
            return;
        EndAll(track);
        _current[track] = null;
    }

    public void ClearAll()
    {
        for (int i = 0; i < _current.Count; i++)
            Clear(i);
    }

    private TrackPlay Make(int track, string name, bool loop)
    {
        long frame = _owner.World.Time.FrameCount;
        float duration = _owner.DurationOf(name);
        TrackPlay entry;
        // The oldest ended entry, once its frame is over: a caller reading it in its completion or right after
        // replacing it still sees it as it was.
        if (_ended.TryPeek(out var spare) && spare.EndFrame < frame)
        {
            entry = _ended.Dequeue();
            entry.Reset(track, name, loop, duration);
        }
        else
        {
            entry = new TrackPlay(track, name, loop, duration);
        }
        entry.SetFrame = frame;
        return entry;
    }

    private void End(TrackPlay entry)
    {
        if (entry.IsEnded)
            return;
        entry.IsEnded = true;
        entry.EndFrame = _owner.World.Time.FrameCount;
        _ended.Enqueue(entry);
    }

    private void Ensure(int track)
    {
        while (_current.Count <= track)
        {
            _current.Add(null);
            _queued.Add([]);
        }
    }

    private void EndAll(int track)
    {
        if (_current[track] is { } cur)
            End(cur);
        foreach (var q in _queued[track])
            End(q);
        _queued[track].Clear();
    }

    internal void Advance(float dt, long frame)
    {
        for (int track = 0; track < _current.Count; track++)
        {
            var entry = _current[track];
            if (entry is null || entry.SetFrame == frame)
                continue;
            float before = entry.TrackTime;
            entry.TrackTime += dt * entry.TimeScale;
            if (!RunCompletions(entry, before) || !ReferenceEquals(_current[track], entry))
                continue;
            Promote(track);
        }
    }

    /// <summary>Raises the completions crossed since <paramref name="before"/>; false when one ended the entry.</summary>
    private static bool RunCompletions(TrackPlay entry, float before)
    {
        float d = entry.Duration;
        float now = entry.TrackTime;
        if (!entry.Loop)
        {
            if (entry.IsComplete || now + Tolerance < d)
                return true;
            entry.IsComplete = true;
            entry.RaiseCompleted();
            return !entry.IsEnded;
        }
        if (now < 0f)
            return true;
        if (d <= 0f)
        {
            entry.RaiseCompleted();
            return !entry.IsEnded;
        }
        long crossedBefore = before < 0f ? 0 : (long)Math.Floor((before + Tolerance) / d);
        long crossedNow = (long)Math.Floor((now + Tolerance) / d);
        // A very short looping animation completes at most 8 times in one frame.
        for (long k = crossedBefore; k < crossedNow && k < crossedBefore + 8; k++)
        {
            entry.RaiseCompleted();
            if (entry.IsEnded)
                return false;
        }
        return true;
    }

    private void Promote(int track)
    {
        var queue = _queued[track];
        while (queue.Count > 0)
        {
            var current = _current[track]!;
            var next = queue[0];
            if (current.TrackTime + Tolerance < next.StartAt)
                return;
            queue.RemoveAt(0);
            End(current);
            next.TrackTime = Math.Max(0f, current.TrackTime - next.StartAt);
            _current[track] = next;
            if (!RunCompletions(next, 0f) || !ReferenceEquals(_current[track], next))
                return;
        }
    }
}
