/*
 * Exercises LogSink through its two outputs: the LineWritten event, gathered as text by the Sink
 * helper, and the kept Lines. A line not among the recent ones is written at once; otherwise its
 * repeats are counted, and the count is written when a new line comes, when enough frames pass, on
 * Flush or when Lines is read. What a test sees therefore depends on when it reads. Others check
 * colour markup, the capacity limit, lines worded from numbers, and that steady logging allocates
 * nothing after warming up.
 */
using System.Globalization;
using Dentro.Engine.Core;

namespace Dentro.Engine.Tests.Core;

/// <summary>The log sink folds a flood of identical lines into one line and a count, and keeps its newest lines.</summary>
public class LogTests
{
    /// <summary>
    /// The returned list holds only what has been written so far, so a pending count is missing
    /// from it until something, such as reading sink.Lines, writes it.
    /// </summary>
    private static (LogSink Sink, List<string> Written) Sink(Func<long>? frames = null)
    {
        var sink = new LogSink { FrameSource = frames };
        var written = new List<string>();
        sink.LineWritten += l => written.Add($"{l.Level}: {l.Text}");
        return (sink, written);
    }

    [Fact]
    public void A_flood_of_one_line_is_written_once_and_counted_when_another_line_comes()
    {
        var (sink, written) = Sink();
        for (int i = 0; i < 200_000; i++)
            sink.Write(LogLevel.Warning, "No Anchor Point");
        Assert.Equal(["Warning: No Anchor Point"], written);

        sink.Write(LogLevel.Info, "next");
        Assert.Equal(["Warning: No Anchor Point", "Warning: No Anchor Point (repeated 199999 more times)", "Info: next"], written);
        Assert.Equal(3, sink.Lines.Count);
    }

    /// <summary>
    /// Level and text together make two lines the same. A single repeat is written as the line
    /// itself, without a count: a, a gives two plain lines, while a, b, a, a, a gives a, b and then
    /// a with 3 more times.
    /// </summary>
    [Theory]
    [InlineData(new[] { "I:a", "I:a" }, new[] { "Info: a", "Info: a" })]
    [InlineData(new[] { "I:a", "W:a", "I:a" }, new[] { "Info: a", "Warning: a", "Info: a" })]
    [InlineData(new[] { "I:a", "I:b", "I:a", "I:a", "I:a" }, new[] { "Info: a", "Info: b", "Info: a (repeated 3 more times)" })]
    [InlineData(new[] { "I:a", "I:a", "I:b", "I:c", "I:a" }, new[] { "Info: a", "Info: a", "Info: b", "Info: c", "Info: a" })]
    public void Lines_of_the_same_level_and_text_fold_among_the_recent_ones(string[] lines, string[] expected)
    {
        var (sink, _) = Sink();
        foreach (var l in lines)
            sink.Write(l[0] == 'I' ? LogLevel.Info : LogLevel.Warning, l[2..]);
        // Reading the lines writes a pending count first.
        Assert.Equal(expected, sink.Lines.Select(l => $"{l.Level}: {l.Text}"));
    }

    [Fact]
    public void Lines_taking_turns_fold_into_one_count_each_and_a_line_long_gone_is_written_again()
    {
        var (sink, written) = Sink();
        for (int i = 0; i < 110; i++)
        {
            sink.Write(LogLevel.Info, "<color=red>No Anchor Point</color>");
            sink.Write(LogLevel.Info, "Soft Floor: DEFORM (dent)");
        }
        sink.Write(LogLevel.Info, "GAME SAVED");
        Assert.Equal(
            ["Info: <color=red>No Anchor Point</color>", "Info: Soft Floor: DEFORM (dent)",
             "Info: <color=red>No Anchor Point</color> (repeated 109 more times)", "Info: Soft Floor: DEFORM (dent) (repeated 109 more times)",
             "Info: GAME SAVED"], written);

        // As many new lines as the recent list holds push GAME SAVED out of it, so the next one is
        // written straight away; still recent, it would only have been counted.
        for (int i = 0; i < LogSink.RecentLines; i++)
            sink.Write(LogLevel.Info, "other " + i);
        sink.Write(LogLevel.Info, "GAME SAVED");
        Assert.Equal("Info: GAME SAVED", written[^1]);
    }

    /// <summary>
    /// Closing an inner colour goes back to the outer one: after b the code is 34, blue, not the
    /// reset 0. #FF8000 becomes 255;128;0. An unclosed colour is reset at the end, and a stray
    /// closing tag or unknown colour stays as text in both forms.
    /// </summary>
    [Theory]
    [InlineData("<color=yellow>GAME SAVED</color>", "GAME SAVED", "\u001b[33mGAME SAVED\u001b[0m")]
    [InlineData("<color=#FF8000>hot</color> and <color=blue>a <color=red>b</color> c</color>", "hot and a b c",
        "\u001b[38;2;255;128;0mhot\u001b[0m and \u001b[34ma \u001b[31mb\u001b[34m c\u001b[0m")]
    [InlineData("<color=red>open", "open", "\u001b[31mopen\u001b[0m")]
    [InlineData("a < b </color> <color=bogus>x", "a < b </color> <color=bogus>x", "a < b </color> <color=bogus>x")]
    public void Colour_markup_becomes_terminal_colours_or_goes(string text, string plain, string ansi)
    {
        Assert.Equal(plain, LogMarkup.ToPlain(text));
        Assert.Equal(System.Text.RegularExpressions.Regex.Unescape(ansi), LogMarkup.ToAnsi(text));
        Assert.Equal("[7] Info: " + plain, new LogLine(LogLevel.Info, text, 7).Format(terminalColours: false));
    }

    [Fact]
    public void A_long_run_reports_its_count_every_so_many_frames_and_on_flush()
    {
        long frame = 0;
        var (sink, written) = Sink(() => frame);
        for (frame = 1; frame <= 1500; frame++)
            sink.Write(LogLevel.Error, "boom");
        // Frame 1 writes the line. Frames 2 to 601 and 602 to 1201 bring 600 repeats each, which
        // leaves 299 for the flush: 1 + 600 + 600 + 299 = 1500.
        Assert.Equal(["Error: boom", "Error: boom (repeated 600 more times)", "Error: boom (repeated 600 more times)"], written);

        sink.Flush();
        Assert.Equal("Error: boom (repeated 299 more times)", written[^1]);
        // The count carries the frame of the last repeat; the loop has left frame at 1501 by now.
        Assert.Equal(1500, sink.Lines[^1].Frame);
        sink.Flush();
        Assert.Equal(4, written.Count);
    }
    [Fact]
    public void At_its_capacity_the_log_keeps_the_newest_lines_in_order_and_a_smaller_capacity_drops_the_oldest()
    {
        var (sink, _) = Sink();
        sink.Capacity = 100;
        for (int i = 0; i < 250; i++)
            sink.Write(LogLevel.Info, "line " + i);
        Assert.Equal(Enumerable.Range(150, 100).Select(i => "line " + i), sink.Lines.Select(l => l.Text));

        // Shrinking applies to lines already kept, and later writes go on dropping the oldest at
        // the new size.
        sink.Capacity = 3;
        Assert.Equal(["line 247", "line 248", "line 249"], sink.Lines.Select(l => l.Text));
        sink.Write(LogLevel.Info, "last");
        Assert.Equal(["line 248", "line 249", "last"], sink.Lines.Select(l => l.Text));
        Assert.Equal("last", sink.Lines[^1].Text);
    }

    [Fact]
    public void Steady_logging_of_the_same_few_lines_allocates_nothing_once_its_repeat_texts_are_made()
    {
        long frame = 0;
        var sink = new LogSink { FrameSource = () => frame, Capacity = 64 };
        string[] texts = ["Block: dent", "Block: reform", "Block: sleep"];
        void Round()
        {
            // The texts take turns, so they fold among the recent lines and their counts wait.
            for (int t = 0; t < 30; t++, frame++)
                for (int k = 0; k < 4; k++)
                    sink.Write(LogLevel.Info, texts[t % texts.Length]);
        }
        Round();
        Round();

        Assert.Equal(0, SteadyAllocation.Of(Round));
        Assert.Contains(sink.Lines, l => l.Text.StartsWith("Block: reform (repeated ", StringComparison.Ordinal));
    }

    [Fact]
    public void Counts_of_every_size_fold_without_allocating_and_read_as_a_line_written_with_that_text()
    {
        // More texts than the recent lines, each run one longer than the last: every count reported is a new one.
        string[] texts = [.. Enumerable.Range(0, LogSink.RecentLines + 2).Select(i => $"Block {i}: DEFORM (dent)")];
        long frame = 0;
        var sink = new LogSink { FrameSource = () => frame, Capacity = 64 };
        int run = 0;
        void Runs()
        {
            // Run number r writes its text r + 3 times, so r + 2 repeats: run 0 reports 2, run 1
            // reports 3. There are two more texts than recent lines, so one that comes round again
            // has been forgotten and starts afresh.
            for (int round = 0; round < 5; round++, frame++, run++)
                for (int k = 0; k <= run + 2; k++)
                    sink.Write(LogLevel.Info, texts[run % texts.Length]);
        }
        Runs();
        Assert.Equal(
            [texts[0], texts[0] + " (repeated 2 more times)", texts[1], texts[1] + " (repeated 3 more times)", texts[2]],
            sink.Lines.Take(5).Select(l => l.Text));

        Assert.Equal(0, SteadyAllocation.Of(Runs));

        var last = sink.Lines[^1];
        // run has moved past the last one, so that run is run - 1, with (run - 1) + 2 repeats.
        // Reading Lines has written its count.
        Assert.Equal(run + 1, last.Repeats);
        Assert.Equal(new LogLine(LogLevel.Info, $"{texts[(run - 1) % texts.Length]} (repeated {run + 1} more times)", last.Frame), last);
        Assert.NotEqual(new LogLine(LogLevel.Info, texts[(run - 1) % texts.Length], last.Frame), last);
    }

    // A wording that writes "NAME moved by (X, Y)" with one decimal, as an interpolated text would.
    private sealed class MovedWording : LogWording
    {
        /// <summary>
        /// Each Put takes destination and written by reference, so the pieces follow one another,
        /// and the first that returns false ends the chain and makes the result false. The
        /// invariant culture keeps the decimal point that the plain text uses.
        /// </summary>
        public override bool TryWord(Span<char> destination, out int written, string subject, float a, float b)
        {
            written = 0;
            return Put(ref destination, ref written, subject) && Put(ref destination, ref written, " moved by (")
                && Put(ref destination, ref written, a, "0.0", CultureInfo.InvariantCulture) && Put(ref destination, ref written, ", ")
                && Put(ref destination, ref written, b, "0.0", CultureInfo.InvariantCulture) && Put(ref destination, ref written, ")");
        }
    }

    // Steps: "w X Y" a worded line, "p TEXT" a plain one; a worded line folds with any line that reads the same.
    [Theory]
    [InlineData("w 1 2|w 1 2|w 1 2|p next")]
    [InlineData("w 36.01 0|w 36.04 0|p B moved by (36.0, 0.0)|w 1 1")]
    [InlineData("p B moved by (1.0, 2.0)|w 1 2|w 1.02 2|p other|w 1 2")]
    [InlineData("w 1 2|w 2 1|w 1 2|w 2 1|w 1 2")]
    [InlineData("w -0.04 1e7|w 0 1e7|p x")]
    public void A_worded_line_folds_and_reads_as_the_line_written_with_its_text(string steps)
    {
        // Both sinks get the same steps, one as wording and numbers and one as finished text, so
        // the plain sink serves as the expected result. 36.01 and 36.04 both read 36.0 and
        // therefore fold.
        var wording = new MovedWording();
        var (worded, seen) = Sink();
        var (plain, expected) = Sink();
        foreach (string step in steps.Split('|'))
        {
            var parts = step.Split(' ', 3);
            if (parts[0] == "p")
            {
                worded.Write(LogLevel.Info, parts[1] + (parts.Length > 2 ? " " + parts[2] : ""));
                plain.Write(LogLevel.Info, parts[1] + (parts.Length > 2 ? " " + parts[2] : ""));
                continue;
            }
            float a = float.Parse(parts[1], CultureInfo.InvariantCulture), b = float.Parse(parts[2], CultureInfo.InvariantCulture);
            worded.Write(LogLevel.Info, wording, "B", a, b);
            plain.Write(LogLevel.Info, string.Create(CultureInfo.InvariantCulture, $"B moved by ({a:0.0}, {b:0.0})"));
        }
        worded.Flush();
        plain.Flush();

        Assert.Equal(expected, seen);
        Assert.Equal(plain.Lines, worded.Lines);
    }

    [Fact]
    public void Writing_worded_lines_in_steady_play_allocates_nothing()
    {
        var wording = new MovedWording();
        long frame = 0;
        var sink = new LogSink { FrameSource = () => frame, Capacity = 64 };
        float x = 0f;
        void Frames()
        {
            for (int i = 0; i < 40; i++, frame++, x += 0.37f)
            {
                // x grows by 0.37 a frame, more than the one decimal shown can hide, so a frame
                // brings a new text and the second write is its only repeat.
                sink.Write(LogLevel.Info, wording, "Player", x, -x);
                sink.Write(LogLevel.Info, wording, "Player", x, -x);
                sink.Write(LogLevel.Warning, "Player: stuck");
            }
        }
        Frames();

        Assert.Equal(0, SteadyAllocation.Of(Frames));
        // The last three lines are the final position, its single repeat and Player: stuck, so ^3
        // is the first of them. x was advanced once more after that write, hence x - 0.37.
        Assert.Equal(string.Create(CultureInfo.InvariantCulture, $"Player moved by ({x - 0.37f:0.0}, {-(x - 0.37f):0.0})"), sink.Lines[^3].Text);
    }
}
