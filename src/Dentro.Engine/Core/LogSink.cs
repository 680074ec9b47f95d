using System.Collections;
using System.Globalization;

namespace Dentro.Engine.Core;

/// <summary>
/// Where log lines go. Each world owns one; tests read <see cref="Lines"/>. Lines are kept up to
/// <see cref="Capacity"/> (oldest dropped) so a long headless run cannot grow without bound.
/// <para>
/// A line identical to the one before it (same level and text) is not written again but counted: the count
/// goes out as one line, the text followed by " (repeated N more times)", when a different line comes, when
/// <see cref="Flush"/> is called or <see cref="Lines"/> is read, and every <see cref="RepeatReportFrames"/>
/// frames while the repeats go on. A line repeated once is simply written a second time.
/// </para>
/// <para>Steady logging allocates nothing: the kept lines are a ring, and the texts of repeat counts are remembered.</para>
/// </summary>
public sealed class LogSink
{
    /// <summary>How many frames a run of repeats may go before its count so far is written.</summary>
    public const long RepeatReportFrames = 600;

    // Repeat texts already made, by line text and count: a game that logs the same few lines over and over makes each once.
    private const int MaxRepeatTexts = 512;

    private readonly LineRing _lines = new();
    private readonly Dictionary<(string Text, int Count), string> _repeatTexts = [];
    private LogLine _last;
    private bool _hasLast;
    private int _repeats;
    private long _repeatFrame;
    private long _reportedFrame;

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

    /// <summary>The lines written so far; a pending repeat count is written first.</summary>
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

    public void Write(LogLevel level, string text)
    {
        long frame = FrameSource?.Invoke() ?? 0;
        if (_hasLast && _last.Level == level && string.Equals(_last.Text, text, StringComparison.Ordinal))
        {
            _repeats++;
            _repeatFrame = frame;
            if (frame - _reportedFrame >= RepeatReportFrames)
                Flush();
            return;
        }
        Flush();
        _last = new LogLine(level, text, frame);
        _hasLast = true;
        _reportedFrame = frame;
        Emit(_last);
    }

    /// <summary>Writes the count of repeats of the last line not yet reported, if any.</summary>
    public void Flush()
    {
        if (_repeats == 0)
            return;
        int n = _repeats;
        _repeats = 0;
        _reportedFrame = _repeatFrame;
        Emit(n == 1
            ? _last with { Frame = _repeatFrame }
            : new LogLine(_last.Level, RepeatText(_last.Text, n), _repeatFrame));
    }

    private string RepeatText(string text, int n)
    {
        if (_repeatTexts.TryGetValue((text, n), out var made))
            return made;
        if (_repeatTexts.Count >= MaxRepeatTexts)
            _repeatTexts.Clear();
        made = string.Create(CultureInfo.InvariantCulture, $"{text} (repeated {n} more times)");
        _repeatTexts[(text, n)] = made;
        return made;
    }

    private void Emit(LogLine line)
    {
        _lines.Add(line);
        if (WriteToConsole)
        {
            var writer = line.Level == LogLevel.Error ? Console.Error : Console.Out;
            writer.WriteLine(line.ToString());
        }
        LineWritten?.Invoke(line);
    }

    public void Clear()
    {
        _lines.Clear();
        _repeatTexts.Clear();
        _hasLast = false;
        _repeats = 0;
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
