using Dentro.Engine;
using Dentro.Engine.Interface;

namespace Dentro.Skia.Tests;

/// <summary>The full-screen blur and the quality level that switches it off.</summary>
public class ScreenBlurTests
{
    [Theory]
    [InlineData(false, 2, false)]
    [InlineData(true, 2, true)]
    [InlineData(true, 1, true)]
    [InlineData(true, 0, false)]
    public void The_blur_softens_edges_except_at_the_lowest_quality(bool blur, int quality, bool softened)
    {
        using var s = new SkiaScene();
        s.Quad(0, 0, 20, Color.Red);
        var settings = s.World.ScreenSettings;
        settings.FullScreenBlur = blur;
        settings.QualityLevel = quality;

        var bmp = s.Draw();

        // The first pixel outside the quad's right edge takes some red only when blurred.
        var outside = bmp.GetPixel(SkiaScene.Width / 2 + 10, SkiaScene.Height / 2);
        Assert.Equal(softened, outside.Red > 0);
        Assert.Equal(255, bmp.GetPixel(SkiaScene.Width / 2, SkiaScene.Height / 2).Red);
    }
}
