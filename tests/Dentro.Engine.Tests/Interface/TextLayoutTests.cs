/*
 * Checks line breaking, alignment, best fit and the choice of metrics for Text. Reading Lines,
 * LineX, BaselineY, PreferredSize or ShownFontSize gives the layout for the current properties, so
 * no test here runs a frame. Expected numbers follow from fixed letter widths, either the default
 * ones or those of WideMetrics.
 */
using Dentro.Engine.Interface;
using Dentro.Engine.Rendering;

namespace Dentro.Engine.Tests.Interface;

public class TextLayoutTests
{
    // The stand-in metrics: each letter 0.6 em wide, so 6 units at size 10; lines 12 apart.
    [Theory]
    [InlineData("aaa bbb ccc", 50f, 0f, "aaa bbb|ccc")]
    [InlineData("aaa bbb ccc", 50f, 2f, "aaa|bbb|ccc")]
    [InlineData("abcdefghij xy", 50f, 0f, "abcdefghij|xy")]
    [InlineData("one\n\ntwo", 500f, 0f, "one||two")]
    [InlineData("a  b", 500f, 0f, "a  b")]
    public void LinesBreakAtNewlinesAndBetweenWords(string text, float width, float spacing, string expected)
    {
        using var ui = new UiFixture();
        var t = ui.Element<Text>("T", ui.Canvas, 0, 0, width, 100);
        t.FontSize = 10;
        t.LetterSpacing = spacing;
        t.Value = text;
        var lines = t.Lines.ToArray();
        // At size 10, "aaa bbb" takes 7 × 6 = 42 of 50 units, but 42 + 6 × 2 = 54 with spacing 2,
        // so it breaks. The space at a wrap belongs to neither line. A word too long for the width
        // stays whole, and two newlines in a row give an empty line.
        Assert.Equal(expected, string.Join("|", lines.Select(l => text.Substring(l.Start, l.Length))));
        // Spacing counts between letters, one fewer than their number. Empty lines need their own
        // case, as the formula would give minus one spacing.
        foreach (var l in lines)
            Assert.Equal(l.Length == 0 ? 0f : l.Length * 6f + spacing * (l.Length - 1), l.Width, 3);
    }

    [Theory]
    [InlineData(TextAnchor.UpperLeft, -50f, 40.5f)]
    [InlineData(TextAnchor.MiddleCenter, -9f, 2.5f)]
    [InlineData(TextAnchor.LowerRight, 32f, -35.5f)]
    public void AlignmentPlacesTheBlockInTheRectangle(TextAnchor alignment, float x, float baseline)
    {
        using var ui = new UiFixture();
        var t = ui.Element<Text>("T", ui.Canvas, 0, 0, 100, 100);
        t.FontSize = 10;
        t.Alignment = alignment;
        t.Value = "abc\nd";
        // The block is 18 × 24 around an origin at the rectangle's centre, and its first baseline
        // is 9.5 below its top. Centred, the top is at 12 and the baseline at 2.5; at the lower
        // right, x is 50 - 18 = 32.
        Assert.Equal(x, t.LineX(0), 3);
        Assert.Equal(baseline, t.BaselineY(0), 3);
        Assert.Equal(new Vector2(18f, 24f), t.PreferredSize);
    }

    // 6 units a letter at size 10, 0.6 a letter per size unit; lines 1.2 sizes apart.
    [Theory]
    [InlineData("APPARENCES", 60f, 100f, false, 20, 20)]
    [InlineData("APPARENCES", 60f, 100f, true, 20, 10)]
    [InlineData("SKINS", 60f, 100f, true, 20, 20)]
    [InlineData("APPARENCES", 30f, 100f, true, 20, 8)]
    [InlineData("aa bb cc dd", 40f, 30f, true, 20, 12)]
    public void Best_fit_shrinks_a_text_until_its_block_fits_the_rectangle(string text, float width, float height, bool bestFit, int size, int shown)
    {
        using var ui = new UiFixture();
        var t = ui.Element<Text>("T", ui.Canvas, 0, 0, width, height);
        t.FontSize = size;
        t.MinFontSize = 8;
        t.BestFit = bestFit;
        t.Value = text;

        // Ten letters in 60 units allow size 10. In 30 units they would need 5, so the floor of 8
        // wins and the text overflows. "aa bb cc dd" wraps into two lines: at 13 they are 31.2
        // high, over 30, and at 12 they are 28.8.
        Assert.Equal(shown, t.ShownFontSize);
        foreach (var l in t.Lines)
            Assert.Equal(l.Length * 0.6f * shown, l.Width, 3);
        // The block fits whenever a size at or above the floor lets it.
        if (bestFit && shown > 8)
            Assert.True(t.PreferredSize.x <= width + 0.5f && t.PreferredSize.y <= height + 0.5f);
    }

    private sealed class WideMetrics : ITextMetrics
    {
        /// <summary>
        /// One em a letter, so "abc" at size 10 is 30 wide against 18 with the default metrics.
        /// </summary>
        public float MeasureWidth(ReadOnlySpan<char> line, float emSize) => line.Length * emSize;

        public float LineHeight(float emSize) => emSize * 2f;

        public float Ascent(float emSize) => emSize;
    }

    [Fact]
    public void Each_world_measures_with_its_own_metrics_and_a_change_relays_the_text_out()
    {
        // Both worlds live at once, so metrics kept in shared state would give one of them the
        // wrong width.
        using var plain = new UiFixture();
        using var wide = new UiFixture();
        wide.World.Rendering.TextMetrics = new WideMetrics();
        var a = plain.Element<Text>("T", plain.Canvas, 0, 0, 500, 100);
        var b = wide.Element<Text>("T", wide.Canvas, 0, 0, 500, 100);
        foreach (var t in new[] { a, b })
        {
            t.FontSize = 10;
            t.Value = "abc";
        }
        Assert.Equal((18f, 30f), (a.Lines.ToArray()[0].Width, b.Lines.ToArray()[0].Width));

        // The text has been laid out by the check above and none of its own properties change, so
        // the new width shows that the kept layout is dropped when the metrics are replaced.
        plain.World.Rendering.TextMetrics = new WideMetrics();
        Assert.Equal(30f, a.Lines.ToArray()[0].Width);
    }
}
