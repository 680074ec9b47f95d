using System.Runtime.CompilerServices;

namespace Dentro.Game.Tests;

/// <summary>
/// Level plays fill every pool thread for seconds at a time, and the pool adds threads slowly once it is starved:
/// the loopback servers' and clients' continuations then waited past their time-outs on a busy machine. Room for
/// them is made before any test runs.
/// </summary>
internal static class ThreadPoolRoom
{
    [ModuleInitializer]
    internal static void Make()
    {
        ThreadPool.GetMinThreads(out int workers, out int completions);
        ThreadPool.SetMinThreads(Math.Max(workers, 4 * Environment.ProcessorCount), Math.Max(completions, 4 * Environment.ProcessorCount));
    }
}
