/*
 * Renders one unchanged world with different thread caps and compares the raw bytes, with the
 * single-threaded frame as the standard. Pixels does this for a fresh renderer per thread count,
 * while the test of changing caps keeps one renderer alive over many frames. The scenes come from
 * GoldenTests, ReferenceScene and the interface tests. Worlds are stepped before the first render
 * and not between the renders being compared, so a differing byte comes from the drawing. The last
 * test checks colours instead, with CanvasRule drawing through the canvas between ordinary quads.
 */
using Dentro.Engine;
using Dentro.Engine.Core;
using Dentro.Engine.Rendering;
using Dentro.Fixtures;
using Dentro.Skia.Tests.Golden;
using SkiaSharp;

namespace Dentro.Skia.Tests;

/// <summary>The frame drawn in bands on several threads: the same bytes as on one, and in the same order as the library's drawing.</summary>
public class BandedDrawingTests
{
    private static readonly int Cores = Environment.ProcessorCount;

    /// <summary>
    /// Returns the second frame, after checking that it equals the first. Bytes copies the pixels
    /// out of the bitmap, so the first frame's array stays as it was while the renderer draws
    /// again.
    /// </summary>
    private static byte[] Pixels(World world, int threads, int width, int height)
    {
        using var renderer = new SkiaRenderer(threads);
        // Twice: the first frame grows the renderer's lists while the threads draw, the second runs on warm ones.
        var first = renderer.Render(world, width, height).Bytes;
        var second = renderer.Render(world, width, height).Bytes;
        Assert.True(first.AsSpan().SequenceEqual(second), $"The first frame on {threads} threads differs from the next.");
        return second;
    }

    [Theory]
    [InlineData("textured-quad", 1)]
    [InlineData("fan-mesh", 1)]
    [InlineData("sorting-layers", 1)]
    [InlineData("line-loop", 1)]
    [InlineData("text", 1)]
    [InlineData("particles", 45)]
    public void GoldenScenesAreTheSameBytesOnAnyNumberOfThreads(string scene, int frames)
    {
        using var world = GoldenTests.Scene(scene, frames);
        var one = Pixels(world, 1, GoldenTests.Width, GoldenTests.Height);
        // The golden scenes are 64 rows high, which divides evenly by 2 but not by 3.
        foreach (int threads in new[] { 2, 3, Cores })
            Assert.True(one.AsSpan().SequenceEqual(Pixels(world, threads, GoldenTests.Width, GoldenTests.Height)), $"{scene} differs on {threads} threads.");
    }

    /// <summary>
    /// 333 × 197 has an odd width and an odd height, so neither halves evenly.
    /// </summary>
    [Theory]
    [InlineData(1280, 720)]
    [InlineData(333, 197)]
    public void ReferenceSceneIsTheSameBytesOnAnyNumberOfThreads(int width, int height)
    {
        using var world = ReferenceScene.Make();
        var one = Pixels(world, 1, width, height);
        foreach (int threads in new[] { 2, Cores })
        {
            var many = Pixels(world, threads, width, height);
            // The common prefix length is the index of the first differing byte. At four bytes a
            // pixel, byte 10244 of a 1280-wide frame is pixel 2561, in row 2.
            int first = one.AsSpan().CommonPrefixLength(many);
            Assert.True(first == one.Length, $"On {threads} threads pixel {first / 4} (row {first / 4 / width}) differs first.");
        }
    }

    [Fact]
    public void Frames_take_the_threads_they_pay_for_and_never_more_than_allowed_and_draw_the_same_bytes()
    {
        using var world = ReferenceScene.Make();
        var one = Pixels(world, 1, 640, 360);
        using var renderer = new SkiaRenderer(Cores);
        // Enough frames for the planner to try counts either side of its plan, the cap lowered and raised meanwhile.
        for (int frame = 0; frame < 80; frame++)
        {
            // The cap changes before the frame is drawn: frames 0 to 39 run under Cores, 40 to 59
            // under 2 and 60 to 79 under Cores again.
            if (frame == 40)
                renderer.Threads = 2;
            if (frame == 60)
                renderer.Threads = Cores;
            var bytes = renderer.Render(world, 640, 360).Bytes;
            Assert.InRange(renderer.ThreadsInUse, 1, renderer.Threads);
            Assert.True(one.AsSpan().SequenceEqual(bytes), $"Frame {frame} on up to {renderer.Threads} threads differs.");
        }
    }

    [Fact]
    public void InterfacePicturesTextAndSoftBlocksAreTheSameBytesOnAnyNumberOfThreads()
    {
        using var s = new SkiaScene();
        Interface.SkiaInterfaceTests.BusyInterface(s);
        // The one step comes before any rendering, so each thread count draws the same interface
        // state.
        s.World.Step(1f / 60f);
        var one = Pixels(s.World, 1, SkiaScene.Width, SkiaScene.Height);
        foreach (int threads in new[] { 2, 3, Cores })
            Assert.True(one.AsSpan().SequenceEqual(Pixels(s.World, threads, SkiaScene.Width, SkiaScene.Height)), $"The interface differs on {threads} threads.");
    }

    /// <summary>Draws its renderer as a plain rectangle through the canvas, as a game's own drawing rule would.</summary>
    private sealed class CanvasRule : SkiaShader
    {
        public override bool TryDraw(in SkiaDrawContext context)
        {
            using var paint = new SKPaint { Color = new SKColor(0, 200, 0) };
            var canvas = context.Canvas;
            // SetMatrix replaces the canvas's matrix, so the rectangle below is in local units: 20
            // × 20 around the local origin, the size given to the quad.
            canvas.SetMatrix(context.LocalToPixels);
            canvas.DrawRect(SKRect.Create(-10f, -10f, 20f, 20f), paint);
            return true;
        }
    }

    [Fact]
    public void LibraryDrawingStaysInOrderBetweenTheRastersWork()
    {
        SkiaShaders.Register("Test/CanvasRule", new CanvasRule());
        using var s = new SkiaScene();
        // Back to front: raster red, the rule's green over it, raster white over both, then text over everything.
        s.Quad(-8, 0, 20, Color.Red, order: 0);
        // The quad's own colour is white, so green at its place can only come from the rule.
        s.Quad(0, 0, 20, Color.White, order: 1).SharedMaterial!.Shader = "Test/CanvasRule";
        s.Quad(8, 0, 20, Color.White, order: 2);
        var text = s.World.CreateObject("Text").AddComponent<TextMesh>();
        text.Text = "|||||";
        text.FontSize = 200;
        text.Color = Color.Black;
        text.Anchor = TextAnchor.MiddleCenter;
        s.World.Step(1f / 60f);

        foreach (int threads in new[] { 1, Cores })
        {
            s.Renderer.Threads = threads;
            var bmp = s.Renderer.Render(s.World, SkiaScene.Width, SkiaScene.Height);
            // The quads span x from -18 to 2, -10 to 10 and -2 to 18. So -16 lies in the red
            // alone, -4 where the green covers the red, and 12 in the white alone.
            SkiaScene.AssertColor(Color.Red, SkiaScene.At(bmp, -16, 8));
            SkiaScene.AssertColor(new Color(0f, 200f / 255f, 0f), SkiaScene.At(bmp, -4, 8));
            SkiaScene.AssertColor(Color.White, SkiaScene.At(bmp, 12, 8));
            bool textOnTop = false;
            // A row across the middle crosses the upright bars. Only exact black counts, as an
            // anti-aliased edge mixes with what lies below, and one such pixel is enough.
            for (int x = -20; x < 20; x++)
                textOnTop |= SkiaScene.At(bmp, x, 0) == SKColors.Black;
            Assert.True(textOnTop, $"The text is not over the quads on {threads} threads.");
        }
    }
}
