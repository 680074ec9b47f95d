namespace Dentro.Engine.Tests;

/// <summary>
/// Bytes the current thread allocates in a run of work: the least of a few runs, because the runtime itself may
/// allocate once on this thread while it swaps in optimised code mid-run. An allocation of the code shows in every run.
/// </summary>
internal static class SteadyAllocation
{
    public static long Of(Action run, int attempts = 3)
    {
        long least = long.MaxValue;
        for (int i = 0; i < attempts && least != 0; i++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            run();
            least = System.Math.Min(least, GC.GetAllocatedBytesForCurrentThread() - before);
        }
        return least;
    }
}
