using Dentro.Engine.Interface;

namespace Dentro.Engine.Tests.Interface;

public class TextLineRoomTests
{
    // A tip card's text first laid out as its card opens in play, wrapping into many lines: each try is a text of its
    // own (the runtime may allocate once on this thread on its own).
    [Fact]
    public void A_new_text_wrapping_into_a_dozen_lines_lays_out_without_allocating()
    {
        using var ui = new UiFixture();
        long least = long.MaxValue;
        for (int attempt = 0; attempt < 3 && least != 0; attempt++)
        {
            var t = ui.Element<Text>("Tip", ui.Canvas, 0, 0, 30, 200);
            t.FontSize = 10;
            t.Value = "aaa bbb ccc ddd eee fff ggg hhh iii jjj kkk lll";
            long before = GC.GetAllocatedBytesForCurrentThread();
            int lines = t.Lines.Length;
            least = System.Math.Min(least, GC.GetAllocatedBytesForCurrentThread() - before);
            Assert.Equal(12, lines);
        }
        Assert.Equal(0, least);
    }
}
