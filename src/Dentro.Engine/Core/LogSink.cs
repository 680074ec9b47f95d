using System.Collections;

namespace Dentro.Engine.Core;

/// <summary>
/// Where log lines go. Each world owns one; tests read <see cref="Lines"/>. Lines are kept up to
/// <see cref="Capacity"/> (oldest dropped) so a long headless run cannot grow without bound.
/// <para>
/// A line identical (same level and text) to one of the last <see cref="RecentLines"/> different lines is not
/// written again but counted, so a flood folds even when a few lines take turns (a blob wedged in a dent logs its
/// contour and the block's dents by turns). A count goes out as one line, the text followed by " (repeated N more
/// times)", when a line comes that is not among the recent ones, when <see cref="Flush"/> is called or
/// <see cref="Lines"/> is read, and every <see cref="RepeatReportFrames"/> frames while its repeats go on. A line
/// repeated once is simply written a second time.
/// </para>
/// <para>Steady logging allocates nothing: the kept lines are a ring, and a count's line makes its text only when read.</para>
/// </summary>
public sealed class LogSink
{
    /// <summary>How many frames a run of repeats may go before its count so far is written.</summary>
    public const long RepeatReportFrames = 600;

    /// <summary>How many different lines, the latest, a repeat is looked for among.</summary>
    public const int RecentLines = 8;

    private readonly LineRing _lines = new();

    // The latest different lines, oldest first, each with the repeats not yet written.
    private readonly Recent[] _recent = new Recent[RecentLines];
    private int _recentCount;

    private struct Recent
    {
        public LogLine Line;
        public int Repeats;
        public long RepeatFrame;
        public long ReportedFrame;
    }

    /// <summary>Echo every line to the console (headless runs and the window host do; tests do not).</summary>
    public bool WriteToConsole { get; set; }

    /// <summary>Gives the frame number stamped on each line; 0 when unset.</summary>
    public Func<long>? FrameSource { get; set; }

    /// <summary>How many lines are kept (at least 1); the oldest go first.</summary>
    public int Capacity
    {
        get => _lines.Capacity;
        set => _lines.Capacity = Math.Max(1, value);
    }

    /// <summary>The lines written so far; pending repeat counts are written first.</summary>
    public IReadOnlyList<LogLine> Lines
    {
        get
        {
            Flush();
            return _lines;
        }
    }

    /// <summary>Raised after a line is stored.</summary>
    public event Action<LogLine>? LineWritten;

    public LogSink(bool writeToConsole = false) => WriteToConsole = writeToConsole;

    public void Write(LogLevel level, string text) => Write(new LogLine(level, text, 0), text);

    /// <summary>
    /// Writes the line <paramref name="wording"/> makes of <paramref name="subject"/> and two numbers; it is worded
    /// when read, and folds with the recent lines as its text would.
    /// </summary>
    public void Write(LogLevel level, LogWording wording, string subject, float a, float b)
    {
        ArgumentNullException.ThrowIfNull(wording);
        ArgumentNullException.ThrowIfNull(subject);
        Span<char> words = stackalloc char[LogWording.StackChars];
        var line = new LogLine(level, subject, 0, 0, wording, a, b);
        Write(line, line.Words(words));
    }

    private void Write(LogLine line, ReadOnlySpan<char> text)
    {
        long frame = FrameSource?.Invoke() ?? 0;
        var level = line.Level;
        Span<char> recentWords = stackalloc char[LogWording.StackChars];
        for (int i = 0; i < _recentCount; i++)
        {
            ref var r = ref _recent[i];
            if (r.Line.Level != level || !text.SequenceEqual(r.Line.Words(recentWords)))
                continue;
            r.Repeats++;
            r.RepeatFrame = frame;
            if (frame - r.ReportedFrame >= RepeatReportFrames)
                Report(ref r);
            return;
        }
        Flush();
        if (_recentCount == RecentLines)
        {
            Array.Copy(_recent, 1, _recent, 0, RecentLines - 1);
            _recentCount--;
        }
        line = line with { Frame = frame };
        _recent[_recentCount++] = new Recent { Line = line, ReportedFrame = frame };
        Emit(line);
    }

    /// <summary>Writes the counts of repeats not yet reported, if any, in the order their lines first came.</summary>
    public void Flush()
    {
        for (int i = 0; i < _recentCount; i++)
            if (_recent[i].Repeats > 0)
                Report(ref _recent[i]);
    }

    private void Report(ref Recent r)
    {
        int n = r.Repeats;
        r.Repeats = 0;
        r.ReportedFrame = r.RepeatFrame;
        Emit(n == 1
            ? r.Line with { Frame = r.RepeatFrame }
            : r.Line.Repeated(n, r.RepeatFrame));
    }

    private void Emit(LogLine line)
    {
        _lines.Add(line);
        if (WriteToConsole)
        {
            // Colours for a terminal; a file or a pipe gets the plain text.
            bool error = line.Level == LogLevel.Error;
            var writer = error ? Console.Error : Console.Out;
            writer.WriteLine(line.Format(terminalColours: !(error ? Console.IsErrorRedirected : Console.IsOutputRedirected)));
        }
        LineWritten?.Invoke(line);
    }

    public void Clear()
    {
        _lines.Clear();
        Array.Clear(_recent);
        _recentCount = 0;
    }

    /// <summary>True when some stored line of the given level contains the fragment.</summary>
    public bool Contains(string fragment, LogLevel? level = null)
    {
        foreach (var l in Lines)
            if ((level is null || l.Level == level) && l.Text.Contains(fragment, StringComparison.Ordinal))
                return true;
        return false;
    }

    /// <summary>The kept lines, oldest first, in a ring that grows to its capacity and then overwrites the oldest.</summary>
    private sealed class LineRing : IReadOnlyList<LogLine>
    {
        private LogLine[] _items = new LogLine[64];
        private int _start;
        private int _capacity = 10_000;

        public int Count { get; private set; }

        public int Capacity
        {
            get => _capacity;
            set
            {
                var kept = new LogLine[Math.Min(value, Math.Max(Count, 64))];
                int skip = Math.Max(0, Count - value);
                for (int i = skip; i < Count; i++)
                    kept[i - skip] = this[i];
                Count -= skip;
                _items = kept;
                _start = 0;
                _capacity = value;
            }
        }

        public LogLine this[int index]
        {
            get
            {
                ArgumentOutOfRangeException.ThrowIfGreaterThanOrEqual((uint)index, (uint)Count, nameof(index));
                return _items[(_start + index) % _items.Length];
            }
        }

        public void Add(LogLine line)
        {
            if (Count == _items.Length && Count < _capacity)
            {
                var grown = new LogLine[Math.Min(_capacity, _items.Length * 2)];
                for (int i = 0; i < Count; i++)
                    grown[i] = this[i];
                _items = grown;
                _start = 0;
            }
            if (Count < _items.Length)
            {
                _items[(_start + Count) % _items.Length] = line;
                Count++;
                return;
            }
            _items[_start] = line;
            _start = (_start + 1) % _items.Length;
        }

        public void Clear()
        {
            Array.Clear(_items);
            _start = 0;
            Count = 0;
        }

        public IEnumerator<LogLine> GetEnumerator()
        {
            for (int i = 0; i < Count; i++)
                yield return this[i];
        }

        IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();
    }
}
