using Dentro.Engine;
using Dentro.Engine.Rendering;
using SkiaSharp;

namespace Dentro.Skia.Tests;

/// <summary>Level pieces filled with their tile pattern: the raster's copies are the library's, on any number of threads.</summary>
public class TiledPlatformTests
{
    /// <summary>An 8 × 8 tile, each texel its own colour, the bottom row half transparent.</summary>
    private static Texture2D Tile()
    {
        var pixels = new Color32[64];
        for (int i = 0; i < pixels.Length; i++)
            pixels[i] = new Color32((byte)(i * 4), (byte)(255 - i * 3), (byte)(i % 8 * 30), i < 8 ? (byte)128 : (byte)255);
        var texture = new Texture2D(8, 8);
        texture.SetPixels(pixels);
        return texture;
    }

    private static SkiaScene Scene()
    {
        var s = new SkiaScene();
        var tile = Tile();
        // Pieces at fractional places and sizes, overlapping each other, one over the target's edge; tinted and not.
        (float X, float Y, float Size, Color Tint)[] pieces =
        [
            (-20.3f, -6.6f, 17.2f, Color.White),
            (-4.5f, 3.5f, 13f, new Color(1f, 0.5f, 0.8f, 0.9f)),
            (25.7f, -18.2f, 20f, Color.White),
        ];
        foreach (var (x, y, size, tint) in pieces)
        {
            var r = s.Quad(x, y, size, tint);
            r.SharedMaterial = new Material(TiledPlatformShader.Name) { MainTexture = tile, Color = tint };
            r.SharedMaterial.SetFloat(TiledPlatformShader.TileSizeProperty, 8f);
        }
        s.World.Step(1f / 60f);
        return s;
    }

    [Fact]
    public void Pieces_drawn_by_the_raster_match_the_library_drawing_them_on_every_thread_count()
    {
        using var s = Scene();
        using var library = new SKBitmap(new SKImageInfo(SkiaScene.Width, SkiaScene.Height, SKColorType.Bgra8888, SKAlphaType.Premul));
        using (var canvas = new SKCanvas(library))
            s.Renderer.Render(s.World, canvas, SkiaScene.Width, SkiaScene.Height);
        var expected = library.Bytes;
        foreach (int threads in new[] { 1, 3, Environment.ProcessorCount })
        {
            s.Renderer.Threads = threads;
            var raster = s.Renderer.Render(s.World, SkiaScene.Width, SkiaScene.Height).Bytes;
            int first = expected.AsSpan().CommonPrefixLength(raster);
            Assert.True(first == expected.Length, $"On {threads} threads pixel {first / 4} (row {first / 4 / SkiaScene.Width}) differs first.");
        }
    }
}
