using System.Diagnostics;
using System.Globalization;
using Dentro.Engine.Content;
using Dentro.Engine.Interface;

namespace Dentro.Bench;

/// <summary>
/// Every level's solution replayed as `dentro verify` replays it, drawn at 1280x720 after each frame: one row per
/// level with the median frame's simulation (the drawing not counted), and in its note the 99th percentile and the
/// bytes allocated per frame by every thread of the process, the drawing threads included. Both leave out the
/// level's first second, which loads the level and makes its first copies; the first rows give the worst of all.
/// As in the game, the art is read (from the art cache) before the level starts, and every level has been played
/// once in the process (drawn every fourth frame) before it is measured, so the figures are of play, not of the
/// runtime's first calls. `DENTRO_BENCH_LEVELS=5,24,130` measures only those levels. Each level's note ends with
/// its slowest frames (frame number, then microseconds), where a spike's cause is looked for: the same frame
/// numbers run after run point at the level's events, scattered ones at the machine. `DENTRO_BENCH_SPIKES=1` adds
/// to each of those frames what happened in it: collections by generation (g0 g1 g2), methods compiled by any thread
/// (jit), the time the frame's thread spent compiling (own jit) and on the processor (cpu: far under the frame's time
/// when the machine took the processor away), its waits, preemptions and page faults, bytes it allocated (b) and
/// when the frame started (seconds of the monotonic clock); the note then ends with the median and 99th percentile of
/// the processor time and the frames that took the most of it, the level's own costly frames whatever the machine
/// did. `DENTRO_BENCH_SPIKES_OUT=FOLDER` also writes every measured frame's times there, to line up with a profile.
/// </summary>
internal sealed class LevelsBench : IBench
{
    private const int FirstSecond = 60;
    private const int DrawWidth = 1280;
    private const int DrawHeight = 720;
    private const int SlowestNoted = 5;
    private static readonly bool s_spikes = Environment.GetEnvironmentVariable("DENTRO_BENCH_SPIKES") == "1";

    public string Name => "levels";

    public void Run(BenchTable table)
    {
        string? root = ContentLibrary.FindRoot();
        if (root is null)
        {
            table.Add("levels", double.NaN, "us/frame", "no content folder");
            return;
        }
        var rows = new List<(int Level, double Median, double P99, double Bytes, int Frames, bool Won, string Slowest)>();
        using var renderer = new Skia.SkiaRenderer();
        var levels = VerifyHost.Levels(root);
        if (Environment.GetEnvironmentVariable("DENTRO_BENCH_LEVELS") is { Length: > 0 } chosen)
        {
            var wanted = chosen.Split(',', StringSplitOptions.TrimEntries | StringSplitOptions.RemoveEmptyEntries)
                .Select(t => int.TryParse(t, NumberStyles.Integer, CultureInfo.InvariantCulture, out int n) ? n : -1).ToHashSet();
            levels = levels.Where(wanted.Contains).ToList();
        }
        foreach (int level in levels)
            Play(root, level, renderer, warmUp: true);
        foreach (int level in levels)
            if (Play(root, level, renderer) is { } row)
                rows.Add(row);
        if (rows.Count == 0)
            return;
        var slowest = rows.MaxBy(r => r.Median);
        var worstTail = rows.MaxBy(r => r.P99);
        var most = rows.MaxBy(r => r.Bytes);
        var medians = rows.Select(r => r.Median).Order().ToList();
        table.Add($"levels: median of the {rows.Count} levels' medians", medians[medians.Count / 2], "us/frame", "target < 100 us each");
        table.Add("levels: slowest median", slowest.Median, "us/frame", $"level {slowest.Level}");
        table.Add("levels: slowest p99", worstTail.P99, "us/frame", $"level {worstTail.Level}; target < 300 us each");
        table.Add("levels: most allocated", most.Bytes, "bytes/frame", $"level {most.Level}; all threads, after the first second; target 0");
        table.Add($"levels: won", rows.Count(r => r.Won), "levels", $"of {rows.Count}");
        foreach (var r in rows)
            table.Add($"level {r.Level} solution", r.Median, "us/frame", string.Create(CultureInfo.InvariantCulture,
                $"p99 {r.P99:F0} us, {r.Bytes:F0} bytes/frame, {r.Frames} frames{(r.Won ? "" : ", not won")}; slowest {r.Slowest}"));
    }

    // Plays the level's solution; the warm-up draws only every fourth frame, enough for its drawing code to be ready.
    private static (int, double, double, double, int, bool, string)? Play(string root, int level, Skia.SkiaRenderer renderer, bool warmUp = false)
    {
        string path = VerifyHost.ScriptPath(root, level);
        if (!File.Exists(path))
            return null;
        var script = InputScript.Parse(File.ReadAllText(path));
        using var folder = new BenchDataFolder();
        var options = new RunOptions { Level = level, DataFolder = folder.Path, ContentRoot = root, ArtCacheFolder = Skia.SkiaArt.DefaultCacheFolder() };
        using var session = GameSession.Create(options, logToConsole: false, headless: true);
        session.Art.LoadAll();
        var world = session.World;
        world.Input.ScreenWidth = world.Rendering.ScreenWidth = HostHooks.ShotWidth;
        world.Input.ScreenHeight = world.Rendering.ScreenHeight = HostHooks.ShotHeight;
        if (session.Begin(options) is not null)
            return null;
        var times = new List<double>(VerifyHost.FrameBudget);
        var frames = new List<int>(VerifyHost.FrameBudget);
        // Per frame: collections of generations 0, 1, 2, methods compiled by any thread, bytes allocated by this thread,
        // start time, time this thread spent compiling, its processor time (ns), waits, preemptions, page faults, and
        // the methods compiled in the process before the frame, and bytes this thread allocated drawing it.
        var events = s_spikes ? new long[VerifyHost.FrameBudget + 1, 13] : null;
        long bytes = 0;
        bool won = false;
        int frame = 1;
        for (; frame <= VerifyHost.FrameBudget; frame++)
        {
            HeadlessHost.FeedScript(script, world, frame);
            if (frame == FirstSecond + 1)
                bytes = GC.GetTotalAllocatedBytes(precise: true);
            int g0 = 0, g1 = 0, g2 = 0;
            long jit = 0, own = 0, jitTime = 0;
            ThreadUsage before = default;
            if (events is not null)
            {
                g0 = GC.CollectionCount(0);
                g1 = GC.CollectionCount(1);
                g2 = GC.CollectionCount(2);
                jit = System.Runtime.JitInfo.GetCompiledMethodCount(currentThread: false);
                own = GC.GetAllocatedBytesForCurrentThread();
                jitTime = System.Runtime.JitInfo.GetCompilationTime(currentThread: true).Ticks;
                before = ThreadUsage.Now();
            }
            long start = Stopwatch.GetTimestamp();
            session.Frame(HeadlessHost.FrameTime);
            long end = Stopwatch.GetTimestamp();
            if (events is not null)
            {
                var after = ThreadUsage.Now();
                events[frame, 7] = after.Processor - before.Processor;
                events[frame, 8] = after.Waits - before.Waits;
                events[frame, 9] = after.Preemptions - before.Preemptions;
                events[frame, 10] = after.Faults - before.Faults;
                events[frame, 0] = GC.CollectionCount(0) - g0;
                events[frame, 1] = GC.CollectionCount(1) - g1;
                events[frame, 2] = GC.CollectionCount(2) - g2;
                events[frame, 3] = System.Runtime.JitInfo.GetCompiledMethodCount(currentThread: false) - jit;
                events[frame, 4] = GC.GetAllocatedBytesForCurrentThread() - own;
                events[frame, 5] = start;
                events[frame, 11] = jit;
                events[frame, 6] = System.Runtime.JitInfo.GetCompilationTime(currentThread: true).Ticks - jitTime;
            }
            if (frame > FirstSecond)
            {
                times.Add((end - start) * 1e6 / Stopwatch.Frequency);
                frames.Add(frame);
            }
            if (Game.GameProbe.LevelWon(world))
            {
                won = true;
                break;
            }
            if (!warmUp || frame % 4 == 0)
            {
                long drawn = events is null ? 0 : GC.GetAllocatedBytesForCurrentThread();
                renderer.Render(world, DrawWidth, DrawHeight);
                if (events is not null)
                    events[frame, 12] = GC.GetAllocatedBytesForCurrentThread() - drawn;
            }
        }
        int measured = times.Count;
        if (measured == 0)
            return null;
        bytes = GC.GetTotalAllocatedBytes(precise: true) - bytes;
        var byTime = times.ToArray();
        var frameOf = frames.ToArray();
        Array.Sort(byTime, frameOf);
        string slowest = string.Join(", ", Enumerable.Range(0, Math.Min(SlowestNoted, measured))
            .Select(i => string.Create(CultureInfo.InvariantCulture, $"#{frameOf[measured - 1 - i]} {byTime[measured - 1 - i]:F0}{Events(events, frameOf[measured - 1 - i])}")));
        if (events is not null)
        {
            long g = 0, j = 0, b = 0, d = 0;
            for (int f = FirstSecond + 1; f < frame && f <= VerifyHost.FrameBudget; f++)
            {
                g += events[f, 0];
                j += events[f, 3];
                b += events[f, 4];
                d += events[f, 12];
            }
            // DENTRO_BENCH_SPIKES_OUT=FOLDER writes each level's frames (number, start in seconds of the monotonic clock,
            // microseconds, processor microseconds, microseconds this thread compiled, methods compiled in the process
            // before the frame) to FOLDER/level-N.tsv, to line them up with a processor profile or the runtime's list
            // of compiled methods (DOTNET_JitStdOutFile with DOTNET_JitDisasmSummary=1).
            if (!warmUp && Environment.GetEnvironmentVariable("DENTRO_BENCH_SPIKES_OUT") is { Length: > 0 } dump)
            {
                using var file = new StreamWriter(Path.Combine(dump, $"level-{level}.tsv"));
                for (int i = 0; i < measured; i++)
                    file.WriteLine(string.Create(CultureInfo.InvariantCulture,
                        $"{frames[i]}\t{events[frames[i], 5] / (double)Stopwatch.Frequency:F6}\t{times[i]:F1}\t{events[frames[i], 7] / 1000.0:F1}\t{events[frames[i], 6] / 10.0:F0}\t{events[frames[i], 11]}"));
            }
            // The frames that took the most processor time: the level's own costly frames, whatever the machine did.
            var cpu = new double[measured];
            var cpuFrame = new int[measured];
            for (int i = 0; i < measured; i++)
            {
                cpuFrame[i] = frames[i];
                cpu[i] = events[frames[i], 7] / 1000.0;
            }
            Array.Sort(cpu, cpuFrame);
            string most = string.Join(", ", Enumerable.Range(0, Math.Min(SlowestNoted, measured))
                .Select(i => string.Create(CultureInfo.InvariantCulture, $"#{cpuFrame[measured - 1 - i]} {cpu[measured - 1 - i]:F0}")));
            slowest += string.Create(CultureInfo.InvariantCulture,
                $"; measured frames: {g} gen0 collections, {j} methods compiled, {b} bytes on this thread ({d} more in its drawing); processor time median {cpu[measured / 2]:F0} us, p99 {cpu[(int)(measured * 0.99)]:F0} us, most {most}");
        }
        return (level, byTime[measured / 2], byTime[(int)(measured * 0.99)], (double)bytes / measured, Math.Min(frame, VerifyHost.FrameBudget), won, slowest);
    }

    private static string Events(long[,]? events, int frame) => events is null ? "" : string.Create(CultureInfo.InvariantCulture,
        $" (g{events[frame, 0]}{events[frame, 1]}{events[frame, 2]} jit {events[frame, 3]} own jit {events[frame, 6] / 10} us, cpu {events[frame, 7] / 1000} us, waits {events[frame, 8]}, preempted {events[frame, 9]}, faults {events[frame, 10]}, b {events[frame, 4]} at {events[frame, 5] / (double)Stopwatch.Frequency:F6} s)");

    // This thread's processor time and its counts of waits, preemptions and page faults (Linux; zeros elsewhere).
    private readonly record struct ThreadUsage(long Processor, long Waits, long Preemptions, long Faults)
    {
        public static ThreadUsage Now()
        {
            if (!OperatingSystem.IsLinux())
                return default;
            ClockGetTime(3, out var cpu);
            GetRUsage(1, out var usage);
            return new ThreadUsage(cpu.Seconds * 1_000_000_000 + cpu.Nanoseconds, usage.VoluntarySwitches, usage.InvoluntarySwitches, usage.MinorFaults + usage.MajorFaults);
        }
    }

    [System.Runtime.InteropServices.StructLayout(System.Runtime.InteropServices.LayoutKind.Sequential)]
    private struct TimeSpec
    {
        public long Seconds;
        public long Nanoseconds;
    }

    [System.Runtime.InteropServices.StructLayout(System.Runtime.InteropServices.LayoutKind.Sequential)]
    private struct RUsage
    {
        public long UserSeconds, UserMicroseconds, SystemSeconds, SystemMicroseconds;
        public long MaxResident, SharedText, UnsharedData, UnsharedStack, MinorFaults, MajorFaults, Swaps, BlockIn, BlockOut;
        public long MessagesSent, MessagesReceived, Signals, VoluntarySwitches, InvoluntarySwitches;
    }

    [System.Runtime.InteropServices.DllImport("libc", EntryPoint = "clock_gettime")]
    private static extern int ClockGetTime(int clock, out TimeSpec time);

    [System.Runtime.InteropServices.DllImport("libc", EntryPoint = "getrusage")]
    private static extern int GetRUsage(int who, out RUsage usage);
}
