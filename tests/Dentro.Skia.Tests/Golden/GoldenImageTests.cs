/*
 * Checks GoldenImage.CountOff on small bitmaps made in memory, without reference files.
 */
using SkiaSharp;

namespace Dentro.Skia.Tests.Golden;

public class GoldenImageTests
{
    /// <summary>
    /// The tolerance is 8, so a change of 8 passes and 9 is off; -40 shows that darker counts as
    /// well.
    /// </summary>
    [Theory]
    [InlineData(0, 0, 0)]
    [InlineData(1, 8, 0)]
    [InlineData(1, 9, 1)]
    [InlineData(3, -40, 3)]
    public void PixelsBeyondTheChannelToleranceCountAsOff(int changed, int delta, int expectedOff)
    {
        using var a = new SKBitmap(8, 4);
        a.Erase(new SKColor(100, 100, 100));
        using var b = a.Copy();
        for (int i = 0; i < changed; i++)
            b.SetPixel(i, 1, new SKColor(100, (byte)(100 + delta), 100));

        Assert.Equal(expectedOff, GoldenImage.CountOff(a, b));
    }

    [Fact]
    public void ImagesOfAnotherSizeAreWhollyOff()
    {
        using var a = new SKBitmap(8, 4);
        using var b = new SKBitmap(4, 8);
        // 4 × 8 pixels, all counted.
        Assert.Equal(32, GoldenImage.CountOff(a, b));
    }
}
