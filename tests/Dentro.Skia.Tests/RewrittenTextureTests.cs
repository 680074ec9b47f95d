/*
 * Rewrites one small texture between frames and checks that each draw shows the newest pixels,
 * both on a mesh and on a canvas image that share it. Two draws with different colours come first
 * and are checked by sampled pixels. Only then are repeated rewrite-and-render rounds measured for
 * managed allocations, so whatever those first draws set up is not counted.
 */
using Dentro.Engine;
using Dentro.Engine.Interface;
using Dentro.Engine.Rendering;

namespace Dentro.Skia.Tests;

/// <summary>Textures whose pixels change every frame (video pictures): each draw shows the latest pixels, without allocating.</summary>
public class RewrittenTextureTests
{
    /// <summary>
    /// The first half of the buffer holds the bottom rows, since pixels run from the bottom row up.
    /// For the 8 × 8 texture, entries 0 to 31 are the lower four rows and 32 to 63 the upper four.
    /// </summary>
    private static void Fill(Texture2D tex, Color32 bottom, Color32 top, Color32[] buffer)
    {
        int half = buffer.Length / 2;
        buffer.AsSpan(0, half).Fill(bottom);
        buffer.AsSpan(half).Fill(top);
        tex.SetPixels(buffer);
    }

    [Fact]
    public void A_rewritten_texture_draws_its_new_pixels_upright_on_meshes_and_interface_images_and_allocates_nothing()
    {
        using var s = new SkiaScene();
        var tex = new Texture2D(8, 8);
        var buffer = new Color32[64];
        s.Quad(-16, 0, 20, Color.White).SharedMaterial!.MainTexture = tex;
        var canvas = s.World.CreateObject("Canvas").AddComponent<Canvas>();
        var o = s.World.CreateObject("Picture");
        o.Transform.SetParent(canvas.Transform, false);
        var rt = o.AddComponent<RectTransform>();
        rt.SizeDelta = new Vector2(20, 20);
        rt.AnchoredPosition = new Vector2(16, 0);
        o.AddComponent<Image>().Sprite = Sprite.FromTexture(tex);
        var red = new Color32(255, 0, 0);
        var green = new Color32(0, 255, 0);
        var blue = new Color32(0, 0, 255);

        Fill(tex, red, green, buffer);
        var first = s.Draw();
        SkiaScene.AssertColor(Color.Red, SkiaScene.At(first, -16, -6));
        SkiaScene.AssertColor(Color.Green, SkiaScene.At(first, -16, 6));
        SkiaScene.AssertColor(Color.Red, SkiaScene.At(first, 16, -6));
        SkiaScene.AssertColor(Color.Green, SkiaScene.At(first, 16, 6));

        Fill(tex, blue, red, buffer);
        var second = s.Draw();
        SkiaScene.AssertColor(Color.Blue, SkiaScene.At(second, -16, -6));
        SkiaScene.AssertColor(Color.Red, SkiaScene.At(second, -16, 6));
        SkiaScene.AssertColor(Color.Blue, SkiaScene.At(second, 16, -6));
        SkiaScene.AssertColor(Color.Red, SkiaScene.At(second, 16, 6));

        // The least of a few runs: the runtime may allocate once on its own; a real per-frame allocation shows in each.
        long bytes = long.MaxValue;
        // Ends as soon as a run allocates nothing, and otherwise keeps the smallest of three.
        for (int attempt = 0; attempt < 3 && bytes != 0; attempt++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            for (int i = 0; i < 10; i++)
            {
                // The bottom colour alternates, so the pixels really differ from the previous
                // frame in each pass.
                Fill(tex, i % 2 == 0 ? red : green, blue, buffer);
                s.Renderer.Render(s.World, SkiaScene.Width, SkiaScene.Height);
            }
            bytes = Math.Min(bytes, GC.GetAllocatedBytesForCurrentThread() - before);
        }
        Assert.Equal(0, bytes);
    }
}
