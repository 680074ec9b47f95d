namespace Dentro.Engine.Storage;

/// <summary>
/// The one thread that writes files handed over from play. Handing a write over only queues it: the thread is not
/// woken, it looks at its queue a few times a second, so a frame never pays for waking a thread (which on a busy
/// machine took up to 150 us). Whoever needs a write done now (<see cref="Hurry"/>: a reader of the file, a world
/// that closes, the process that ends) wakes it. The process waits for the queue to empty before it exits.
/// </summary>
internal static class DiskWriter
{
    /// <summary>Work for the thread: writes the latest content its owner was handed and marks itself done.</summary>
    internal interface IJob
    {
        void Run();
    }

    // How long a handed-over write may wait for the thread at most.
    private const int PollMilliseconds = 50;

    // Room for many more files than a game writes at once, so queuing never grows it in play.
    private static readonly Queue<IJob> s_queue = new(256);
    // A plain monitor, as the gates of AtomicFile: waiting for a contended one makes nothing on the heap.
    private static readonly object s_gate = new();
    private static readonly AutoResetEvent s_wake = new(false);
    private static readonly ManualResetEventSlim s_empty = new(true);
    private static Thread? s_thread;
    private static bool s_running;

    /// <summary>Starts the thread if it is not running yet, so the first write of a level does not start it.</summary>
    public static void Start()
    {
        lock (s_gate)
        {
            if (s_thread is not null)
                return;
            s_thread = new Thread(Loop) { IsBackground = true, Name = "Disk writer" };
            s_thread.Start();
            AppDomain.CurrentDomain.ProcessExit += static (_, _) => WaitUntilIdle();
        }
    }

    /// <summary>Queues the job; the caller queues a job only when it has none queued or running. Allocates nothing.</summary>
    public static void Enqueue(IJob job)
    {
        Start();
        lock (s_gate)
        {
            s_queue.Enqueue(job);
            s_empty.Reset();
        }
    }

    /// <summary>Wakes the thread now instead of at its next look.</summary>
    public static void Hurry() => s_wake.Set();

    /// <summary>Waits until every job queued before the call has run.</summary>
    public static void WaitUntilIdle()
    {
        lock (s_gate)
        {
            if (s_queue.Count == 0 && !s_running)
                return;
        }
        Hurry();
        s_empty.Wait();
    }

    private static void Loop()
    {
        while (true)
        {
            s_wake.WaitOne(PollMilliseconds);
            while (true)
            {
                IJob job;
                lock (s_gate)
                {
                    if (!s_queue.TryDequeue(out job!))
                    {
                        s_running = false;
                        s_empty.Set();
                        break;
                    }
                    s_running = true;
                }
                try
                {
                    job.Run();
                }
                catch (Exception e)
                {
                    // A job reports its own failures; one that escapes must not end the thread that writes every file.
                    Console.Error.WriteLine($"Disk writer: a write failed unexpectedly: {e}");
                }
            }
        }
    }
}
