using System.Collections.Concurrent;

namespace Dentro.Gates;

/// <summary>
/// A fixed set of worker threads that play levels: every play opens its own world on the worker that runs it, so as
/// many plays run side by side as there are workers, and work handed in first is played first.
/// </summary>
internal sealed class RunPool : IDisposable
{
    private readonly BlockingCollection<Action> _jobs = [];
    private readonly Thread[] _workers;

    public RunPool(int workers)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(workers);
        _workers = new Thread[workers];
        for (int i = 0; i < workers; i++)
        {
            _workers[i] = new Thread(Work) { IsBackground = true, Name = "gate " + i };
            _workers[i].Start();
        }
    }

    public int Workers => _workers.Length;

    /// <summary>Queues a job; the task completes with its result (or its exception) once a worker has run it.</summary>
    public Task<T> Run<T>(Func<T> job)
    {
        ArgumentNullException.ThrowIfNull(job);
        var done = new TaskCompletionSource<T>(TaskCreationOptions.RunContinuationsAsynchronously);
        _jobs.Add(() =>
        {
            try
            {
                done.SetResult(job());
            }
            catch (Exception e)
            {
                done.SetException(e);
            }
        });
        return done.Task;
    }

    private void Work()
    {
        foreach (var job in _jobs.GetConsumingEnumerable())
            job();
    }

    public void Dispose()
    {
        _jobs.CompleteAdding();
        foreach (var w in _workers)
            w.Join();
        _jobs.Dispose();
    }
}
