using System.Runtime.ExceptionServices;

namespace Dentro.Skia;

/// <summary>Work split into numbered bands that may be drawn in any order and on any thread.</summary>
internal interface IBandJob
{
    /// <summary>Draws band <paramref name="band"/>; <paramref name="slot"/> (0 for the calling thread) picks the scratch the drawing may use.</summary>
    void DrawBand(int band, int slot);
}

/// <summary>
/// The process's long-lived drawing threads: one job at a time has them, the calling thread working alongside.
/// A caller that finds them busy with another renderer's job draws every band itself, which gives the same
/// picture, so nobody waits on anybody else's frame. Threads start the first time they are asked for and stay
/// (they are background threads). Handing out a job allocates nothing.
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

    public static RasterWorkers Shared { get; } = new();

    /// <summary>Threads a job may use at most, the calling one included: one per processor.</summary>
    public static int MaxThreads => Environment.ProcessorCount;

    /// <summary>Draws bands 0 .. <paramref name="bands"/> - 1 on up to <paramref name="threads"/> threads; returns when all are drawn.</summary>
    /// <remarks>An exception thrown while drawing a band is rethrown here once every band has been dealt with.</remarks>
    public void Run(IBandJob job, int bands, int threads)
    {
        int helpers = Math.Min(Math.Min(threads, bands), MaxThreads) - 1;
        if (helpers <= 0 || !Monitor.TryEnter(_gate))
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
