using System.Diagnostics;
using System.Globalization;

namespace Dentro.Bench;

/// <summary>Collects benchmark rows and prints them as one table.</summary>
internal sealed class BenchTable
{
    private readonly List<(string Name, string Value, string Unit, string Note)> _rows = [];

    public void Add(string name, double value, string unit, string note = "") =>
        _rows.Add((name, value.ToString(value >= 100 ? "F0" : "F3", CultureInfo.InvariantCulture), unit, note));

    /// <summary>Runs <paramref name="body"/> <paramref name="iterations"/> times after a warm-up and reports the median
    /// time per iteration of a few batches and the bytes allocated per iteration on this thread.</summary>
    public void Measure(string name, int iterations, Action body, string note = "", int warmup = 100, string unit = "us")
    {
        // Warm up long enough for the tiered compiler to replace the first, unoptimised code.
        long warmUntil = Stopwatch.GetTimestamp() + Stopwatch.Frequency / 2;
        for (int i = 0; i < warmup || Stopwatch.GetTimestamp() < warmUntil; i++)
            body();
        const int batches = 5;
        var times = new double[batches];
        long allocated = 0;
        int per = Math.Max(1, iterations / batches);
        for (int b = 0; b < batches; b++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            long start = Stopwatch.GetTimestamp();
            for (int i = 0; i < per; i++)
                body();
            long end = Stopwatch.GetTimestamp();
            allocated += GC.GetAllocatedBytesForCurrentThread() - before;
            times[b] = (end - start) * 1e6 / Stopwatch.Frequency / per;
        }
        Array.Sort(times);
        double median = times[batches / 2];
        Add(name, unit == "ms" ? median / 1000 : median, unit, note);
        Add(name + " allocation", (double)allocated / (per * batches), "bytes/iter");
    }

    /// <summary>Runs <paramref name="frame"/> <paramref name="warmup"/> times, then <paramref name="frames"/> times
    /// timing each, and reports the median and 99th percentile per frame and the bytes allocated per frame on this
    /// thread. <paramref name="what"/> follows the name in the time rows (" simulation", or "" for a whole frame).</summary>
    public void MeasureFrames(string name, Action frame, int warmup = 240, string what = " simulation", string allocationNote = "", int frames = 1200)
    {
        for (int i = 0; i < warmup; i++)
            frame();
        var times = new double[frames];
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < frames; i++)
        {
            long s = Stopwatch.GetTimestamp();
            frame();
            times[i] = (Stopwatch.GetTimestamp() - s) * 1e6 / Stopwatch.Frequency;
        }
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        Array.Sort(times);
        Add(name + what + " median", times[frames / 2], "us/frame");
        Add(name + what + " p99", times[(int)(frames * 0.99)], "us/frame");
        Add(name + " allocation", (double)bytes / frames, "bytes/frame", allocationNote);
    }

    /// <summary>The rows as a small Markdown table under a title and a line saying how and where they were taken.</summary>
    public void WriteMarkdown(TextWriter output, string title, string how)
    {
        output.WriteLine($"# {title}");
        output.WriteLine();
        output.WriteLine(how);
        output.WriteLine();
        output.WriteLine("| measure | value | unit | note |");
        output.WriteLine("|---|---:|---|---|");
        foreach (var (name, value, unit, note) in _rows)
            output.WriteLine($"| {name} | {value} | {unit} | {note} |");
    }

    public void Print(TextWriter output)
    {
        int w0 = Math.Max(10, _rows.Count == 0 ? 0 : _rows.Max(r => r.Name.Length));
        int w1 = Math.Max(8, _rows.Count == 0 ? 0 : _rows.Max(r => r.Value.Length));
        output.WriteLine($"{"measure".PadRight(w0)}  {"value".PadLeft(w1)}  unit        note");
        foreach (var (name, value, unit, note) in _rows)
            output.WriteLine($"{name.PadRight(w0)}  {value.PadLeft(w1)}  {unit.PadRight(10)}  {note}");
    }
}
