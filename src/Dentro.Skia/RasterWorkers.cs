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
/// A stream (<see cref="TryBeginStream"/>) lets the threads draw what has been recorded while the caller records more:
/// each band draws the items published so far, in order, one thread at a time; <see cref="Drain"/> and
/// <see cref="EndStream"/> return once every band has drawn up to a count, the caller drawing alongside.
/// </para>
/// </summary>
internal sealed class RasterWorkers
{
    private readonly object _gate = new();
    private readonly SemaphoreSlim _wake = new(0);
    private readonly ManualResetEventSlim _done = new(false);
    private readonly List<Thread> _threads = [];
    private IBandJob? _job;
    private int _bands;
    private int _next;
    private int _remaining;
    private Exception? _error;

    // The stream: its job, items published, each band's items drawn and whether a thread holds the band.
    private IStreamJob? _stream;
    private int _published;
    private int[] _bandDone = new int[64];
    private int[] _bandBusy = new int[64];
    private int _closing;
    private int _waiters;
    private int _helpers;
    private readonly SemaphoreSlim _more = new(0);

    public static RasterWorkers Shared { get; } = new();

    /// <summary>Threads a job may use at most, the calling one included: one per processor.</summary>
    public static int MaxThreads => Environment.ProcessorCount;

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
            while (_threads.Count < helpers)
                Start(_threads.Count + 1);
            _job = job;
            _bands = bands;
            _error = null;
            Volatile.Write(ref _next, 0);
            Volatile.Write(ref _remaining, helpers);
            _done.Reset();
            _wake.Release(helpers);
            Work(0);
            _done.Wait();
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
        if (helpers <= 0 || Monitor.IsEntered(_gate) || !Monitor.TryEnter(_gate))
            return false;
        while (_threads.Count < helpers)
            Start(_threads.Count + 1);
        if (_bandDone.Length < bands)
        {
            _bandDone = new int[bands];
            _bandBusy = new int[bands];
        }
        Array.Clear(_bandDone, 0, bands);
        Array.Clear(_bandBusy, 0, bands);
        _bands = bands;
        _error = null;
        _stream = job;
        _helpers = helpers;
        Volatile.Write(ref _published, 0);
        Volatile.Write(ref _closing, 0);
        Volatile.Write(ref _remaining, helpers);
        _done.Reset();
        _wake.Release(helpers);
        return true;
    }

    /// <summary>Lets the bands draw items up to <paramref name="count"/> (counts only grow within a stream).</summary>
    public void Publish(int count)
    {
        // A full fence: the count must be seen before the sleepers are counted, or a thread could sleep past it.
        Interlocked.Exchange(ref _published, count);
        int waiting = Volatile.Read(ref _waiters);
        if (waiting > 0)
            _more.Release(waiting);
    }

    /// <summary>Publishes <paramref name="count"/> and draws alongside the threads until every band has drawn that far.</summary>
    public void Drain(int count)
    {
        Publish(count);
        var spin = default(SpinWait);
        while (!AllDrawn(count))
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
            Volatile.Write(ref _closing, 1);
            _more.Release(_helpers);
            _done.Wait();
            _stream = null;
            Monitor.Exit(_gate);
        }
        if (_error is { } error)
            ExceptionDispatchInfo.Throw(error);
    }

    private bool AllDrawn(int count)
    {
        for (int b = 0; b < _bands; b++)
            if (Volatile.Read(ref _bandDone[b]) < count)
                return false;
        return true;
    }

    /// <summary>Draws what is published of one band nobody else holds; false when there was none.</summary>
    private bool TryDrawSome(int slot)
    {
        int published = Volatile.Read(ref _published);
        var done = _bandDone;
        var busy = _bandBusy;
        for (int b = 0, n = _bands; b < n; b++)
        {
            if (Volatile.Read(ref done[b]) >= published || Interlocked.CompareExchange(ref busy[b], 1, 0) != 0)
                continue;
            int from = done[b];
            if (from < published)
            {
                try
                {
                    _stream!.DrawItems(b, from, published, slot);
                }
                catch (Exception e)
                {
                    Interlocked.CompareExchange(ref _error, e, null);
                }
                Volatile.Write(ref done[b], published);
            }
            Volatile.Write(ref busy[b], 0);
            return true;
        }
        return false;
    }

    private void StreamWork(int slot)
    {
        var spin = default(SpinWait);
        while (true)
        {
            if (TryDrawSome(slot))
            {
                spin = default;
                continue;
            }
            if (Volatile.Read(ref _closing) != 0)
                return;
            // A short spin catches the next stretch while it is being recorded; past that, sleep until published.
            if (spin.Count < 40)
            {
                spin.SpinOnce(sleep1Threshold: -1);
                continue;
            }
            Interlocked.Increment(ref _waiters);
            if (!HasWork() && Volatile.Read(ref _closing) == 0)
                _more.Wait();
            Interlocked.Decrement(ref _waiters);
            spin = default;
        }
    }

    private bool HasWork()
    {
        int published = Volatile.Read(ref _published);
        for (int b = 0; b < _bands; b++)
            if (Volatile.Read(ref _bandDone[b]) < published)
                return true;
        return false;
    }

    private void Start(int slot)
    {
        var thread = new Thread(() => Loop(slot))
        {
            IsBackground = true,
            Name = "Dentro raster " + slot,
        };
        _threads.Add(thread);
        thread.Start();
    }

    private void Loop(int slot)
    {
        while (true)
        {
            _wake.Wait();
            if (_stream is not null)
                StreamWork(slot);
            else
                Work(slot);
            if (Interlocked.Decrement(ref _remaining) == 0)
                _done.Set();
        }
    }

    private void Work(int slot)
    {
        var job = _job!;
        int bands = _bands;
        for (int b = Interlocked.Increment(ref _next) - 1; b < bands; b = Interlocked.Increment(ref _next) - 1)
        {
            try
            {
                job.DrawBand(b, slot);
            }
            catch (Exception e)
            {
                Interlocked.CompareExchange(ref _error, e, null);
            }
        }
    }
}
