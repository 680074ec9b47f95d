namespace Dentro.Window;

/// <summary>
/// The last frames' times of one part of the frame, in milliseconds, kept in a ring allocated once so that measuring a
/// frame allocates nothing however long the window stays open.
/// </summary>
internal sealed class FrameTimes
{
    // About nine minutes at 60 frames a second.
    private const int Kept = 1 << 15;

    // The first frames warm up (code being compiled, caches filling) and are left out while they are still kept.
    private const int WarmUp = 30;

    private readonly double[] _times = new double[Kept];
    private long _count;

    public void Add(double ms) => _times[_count++ % Kept] = ms;

    /// <summary>How many of the kept frames (the warm-up left out, as in <see cref="Stats"/>) took longer than <paramref name="ms"/>, and of how many.</summary>
    public (int Over, int Of) CountOver(double ms)
    {
        int kept = (int)Math.Min(_count, Kept);
        int skip = _count > Kept ? 0 : Math.Min(WarmUp, kept / 2);
        int over = 0;
        for (int i = skip; i < kept; i++)
            if (_times[(_count - kept + i) % Kept] > ms)
                over++;
        return (over, kept - skip);
    }

    /// <summary>Median, 99th percentile and maximum of the kept frames; zeros before the first.</summary>
    public (double Median, double P99, double Max) Stats()
    {
        if (_count == 0)
            return (0, 0, 0);
        int kept = (int)Math.Min(_count, Kept);
        int skip = _count > Kept ? 0 : Math.Min(WarmUp, kept / 2);
        var sorted = new double[kept - skip];
        for (int i = 0; i < sorted.Length; i++)
            sorted[i] = _times[(_count - sorted.Length + i) % Kept];
        Array.Sort(sorted);
        return (sorted[sorted.Length / 2], sorted[(int)(sorted.Length * 0.99)], sorted[^1]);
    }
}
