using System.Runtime.ExceptionServices;

namespace Dentro.Skia;

/// <summary>Work split into numbered bands that may be drawn in any order and on any thread.</summary>
internal interface IBandJob
{
    /// <summary>Draws band <paramref name="band"/>; <paramref name="slot"/> (0 for the calling thread) picks the scratch the drawing may use.</summary>
    void DrawBand(int band, int slot);
}

/// <summary>Recorded work that bands draw a stretch at a time, while more of it is still being recorded.</summary>
internal interface IStreamJob
{
    /// <summary>Draws recorded items <paramref name="from"/> .. <paramref name="to"/> - 1 that fall in band <paramref name="band"/>, in order.</summary>
    void DrawItems(int band, int from, int to, int slot);
}

/// <summary>
/// The process's long-lived drawing threads: one job at a time has them, the calling thread working alongside.
/// A caller that finds them busy with another renderer's job draws every band itself, which gives the same
/// picture, so nobody waits on anybody else's frame. Threads start the first time they are asked for and stay
/// (they are background threads). Handing out a job allocates nothing.
/// <para>
/// Bands are claimed one at a time by whichever thread is free, and a job is done when its bands are drawn: the
/// caller never waits for a thread that has not woken yet (on a busy machine that can take milliseconds). Every job
/// has a generation, and a thread that wakes late checks it before it touches anything, so it never draws a band of
/// a job that is over.
/// </para>
/// <para>
/// A stream (<see cref="TryBeginStream"/>) lets the threads draw what has been recorded while the caller records more:
/// each band draws the items published so far, in order, one thread at a time; <see cref="Drain"/> and
/// <see cref="EndStream"/> return once every band has drawn up to a count, the caller drawing alongside.
/// </para>
/// </summary>
internal sealed class RasterWorkers
{
    // How many spins a free thread looks for more work before it sleeps.
    private const int SpinsBeforeSleep = 40;

    private readonly object _gate = new();
    private readonly List<Thread> _threads = [];

    // Per thread slot: what wakes it, and 1 while it is asleep or about to be. Threads wake as a tree (the caller the
    // first two, each thread the two after it), so handing out work costs the caller two wakes at most, not one
    // per thread, and no thread is woken that the job may not use.
    private readonly SemaphoreSlim[] _wakes = new SemaphoreSlim[MaxThreads];
    private readonly int[] _asleep = new int[MaxThreads];

    // The current job; its fields are written before its generation is, and read after it.
    private int _generation;
    private bool _isStream;
    private IBandJob? _job;
    private IStreamJob? _stream;
    private int _bands;
    private int _helpers;
    private Exception? _error;

    // A plain job: (generation << 32) | the next band to claim, and the bands drawn.
    private long _ticket;
    private int _finished;

    // A stream: (generation << 32) | items published; per band (generation << 32) | items drawn, and the
    // generation of the thread holding it (0: free).
    private long _published;
    private readonly long[] _bandDone = new long[MaxBands];
    private readonly int[] _bandHolder = new int[MaxBands];

    public static RasterWorkers Shared { get; } = new();

    /// <summary>Threads a job may use at most, the calling one included: one per processor.</summary>
    public static int MaxThreads => Environment.ProcessorCount;

    /// <summary>Bands a stream may have at most.</summary>
    public static int MaxBands => Math.Max(64, MaxThreads * 4);

    /// <summary>Draws bands 0 .. <paramref name="bands"/> - 1 on up to <paramref name="threads"/> threads; returns when all are drawn.</summary>
    /// <remarks>An exception thrown while drawing a band is rethrown here once every band has been dealt with.</remarks>
    public void Run(IBandJob job, int bands, int threads)
    {
        int helpers = Math.Min(Math.Min(threads, bands), MaxThreads) - 1;
        // The gate is the caller's own while it records a stream (a drawing rule could draw another picture then).
        if (helpers <= 0 || Monitor.IsEntered(_gate) || !Monitor.TryEnter(_gate))
        {
            for (int b = 0; b < bands; b++)
                job.DrawBand(b, 0);
            return;
        }
        try
        {
            StartThreads(helpers);
            int generation = ++_generation;
            _isStream = false;
            _job = job;
            _stream = null;
            _bands = bands;
            _helpers = helpers;
            _error = null;
            Volatile.Write(ref _finished, 0);
            Interlocked.Exchange(ref _ticket, (long)generation << 32);
            WakeChildren(0);
            while (TryRunBand(0))
            {
            }
            var spin = default(SpinWait);
            while (Volatile.Read(ref _finished) < bands)
                spin.SpinOnce(sleep1Threshold: -1);
            _job = null;
            if (_error is { } error)
                ExceptionDispatchInfo.Throw(error);
        }
        finally
        {
            Monitor.Exit(_gate);
        }
    }

    /// <summary>
    /// Opens a stream of <paramref name="bands"/> bands on up to <paramref name="threads"/> threads; false, opening
    /// nothing, when that is one thread or the threads are busy with another job.
    /// </summary>
    public bool TryBeginStream(IStreamJob job, int bands, int threads)
    {
        int helpers = Math.Min(Math.Min(threads, bands), MaxThreads) - 1;
        if (helpers <= 0 || bands > MaxBands || Monitor.IsEntered(_gate) || !Monitor.TryEnter(_gate))
            return false;
        StartThreads(helpers);
        int generation = ++_generation;
        // The new generation goes out first: a thread still holding on to the last stream sees it and lets go.
        Interlocked.Exchange(ref _published, (long)generation << 32);
        _isStream = true;
        _stream = job;
        _job = null;
        _bands = bands;
        _helpers = helpers;
        _error = null;
        return true;
    }

    /// <summary>Lets the bands draw items up to <paramref name="count"/> (counts only grow within a stream).</summary>
    public void Publish(int count)
    {
        // A full fence: the count must be seen before the sleepers are counted, or a thread could sleep past it.
        Interlocked.Exchange(ref _published, ((long)_generation << 32) | (uint)count);
        WakeChildren(0);
    }

    /// <summary>Publishes <paramref name="count"/> and draws alongside the threads until every band has drawn that far.</summary>
    public void Drain(int count)
    {
        Publish(count);
        long target = ((long)_generation << 32) | (uint)count;
        var spin = default(SpinWait);
        while (!AllDrawn(target))
        {
            if (TryDrawSome(0))
                spin = default;
            else
                spin.SpinOnce(sleep1Threshold: -1);
        }
    }

    /// <summary>Drains to <paramref name="count"/> and hands the threads back; rethrows what a band threw.</summary>
    public void EndStream(int count)
    {
        try
        {
            Drain(count);
        }
        finally
        {
            _stream = null;
            Monitor.Exit(_gate);
        }
        if (_error is { } error)
            ExceptionDispatchInfo.Throw(error);
    }

    // All of them at the first need: how many a frame takes moves with its measured cost, and a thread made for a
    // later frame that takes more would be made, and allocate, in play. Idle ones sleep.
    private void StartThreads(int helpers)
    {
        if (_threads.Count >= helpers)
            return;
        while (_threads.Count < MaxThreads - 1)
        {
            int slot = _threads.Count + 1;
            _wakes[slot] = new SemaphoreSlim(0);
            var thread = new Thread(() => Loop(slot))
            {
                IsBackground = true,
                Name = "Dentro raster " + slot,
            };
            _threads.Add(thread);
            thread.Start();
        }
    }

    /// <summary>Wakes the two slots after <paramref name="slot"/> in the tree where they are asleep and the job may use them.</summary>
    private void WakeChildren(int slot)
    {
        int helpers = Volatile.Read(ref _helpers);
        for (int child = 2 * slot + 1; child <= 2 * slot + 2 && child <= helpers; child++)
        {
            if (Volatile.Read(ref _asleep[child]) != 0 && Interlocked.Exchange(ref _asleep[child], 0) != 0)
                _wakes[child]!.Release();
        }
    }

    private void Loop(int slot)
    {
        var spin = default(SpinWait);
        while (true)
        {
            if (TryWork(slot))
            {
                // Work found: any slots after this one still asleep are wanted too.
                WakeChildren(slot);
                spin = default;
                continue;
            }
            if (spin.Count < SpinsBeforeSleep)
            {
                spin.SpinOnce(sleep1Threshold: -1);
                continue;
            }
            // Marked asleep before looking once more: whoever hands out work after this wakes it. A thread that
            // finds work and finds the mark taken meanwhile takes the wake given it, so none is left over.
            Interlocked.Exchange(ref _asleep[slot], 1);
            if (!HasWork(slot) || Interlocked.Exchange(ref _asleep[slot], 0) == 0)
                _wakes[slot].Wait();
            // Woken for work: the slots after this one are wanted too, before this one starts on a band.
            if (HasWork(slot))
                WakeChildren(slot);
            spin = default;
        }
    }

    private bool TryWork(int slot)
    {
        if (slot > Volatile.Read(ref _helpers))
            return false;
        return Volatile.Read(ref _isStream) ? TryDrawSome(slot) : TryRunBand(slot);
    }

    private bool HasWork(int slot)
    {
        if (slot > Volatile.Read(ref _helpers))
            return false;
        if (!Volatile.Read(ref _isStream))
        {
            long t = Volatile.Read(ref _ticket);
            return (int)(t >> 32) == Volatile.Read(ref _generation) && (int)t < _bands && _job is not null;
        }
        long p = Volatile.Read(ref _published);
        int generation = (int)(p >> 32), count = (int)p;
        for (int b = 0, n = _bands; b < n; b++)
            if (DrawnOf(b, generation) < count)
                return true;
        return false;
    }

    /// <summary>Claims and draws one band of the plain job now running; false when none is left to claim.</summary>
    private bool TryRunBand(int slot)
    {
        while (true)
        {
            long t = Volatile.Read(ref _ticket);
            var job = _job;
            int bands = _bands;
            // A band left to claim means its job is still running, so these fields are that job's.
            if (job is null || (int)t >= bands || (int)(t >> 32) != Volatile.Read(ref _generation))
                return false;
            if (Interlocked.CompareExchange(ref _ticket, t + 1, t) != t)
                continue;
            try
            {
                job.DrawBand((int)t, slot);
            }
            catch (Exception e)
            {
                Interlocked.CompareExchange(ref _error, e, null);
            }
            Interlocked.Increment(ref _finished);
            return true;
        }
    }

    private long DrawnOf(int band, int generation)
    {
        long d = Volatile.Read(ref _bandDone[band]);
        return (int)(d >> 32) == generation ? (int)d : 0;
    }

    private bool AllDrawn(long target)
    {
        int generation = (int)(target >> 32), count = (int)target;
        for (int b = 0; b < _bands; b++)
            if (DrawnOf(b, generation) < count)
                return false;
        return true;
    }

    /// <summary>Draws what is published of one band nobody else holds; false when there was none.</summary>
    private bool TryDrawSome(int slot)
    {
        long p = Volatile.Read(ref _published);
        int generation = (int)(p >> 32), count = (int)p;
        var stream = _stream;
        int bands = _bands;
        if (stream is null || generation != Volatile.Read(ref _generation))
            return false;
        for (int b = 0; b < bands; b++)
        {
            if (DrawnOf(b, generation) >= count || Interlocked.CompareExchange(ref _bandHolder[b], generation, 0) != 0)
                continue;
            // Held: unless the stream changed meanwhile, nobody else draws this band until it is let go.
            if ((int)(Volatile.Read(ref _published) >> 32) == generation)
            {
                long from = DrawnOf(b, generation);
                if (from < count)
                {
                    try
                    {
                        stream.DrawItems(b, (int)from, count, slot);
                    }
                    catch (Exception e)
                    {
                        Interlocked.CompareExchange(ref _error, e, null);
                    }
                    Volatile.Write(ref _bandDone[b], ((long)generation << 32) | (uint)count);
                }
            }
            Interlocked.CompareExchange(ref _bandHolder[b], 0, generation);
            return true;
        }
        return false;
    }
}
