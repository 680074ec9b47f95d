/*
 * Checks the Skia renderer by drawing small scenes and reading pixels back. Each scene test builds
 * its own SkiaScene, adds objects to its world, draws, and compares the colour at chosen points
 * with the expected one. Points given to SkiaScene.At are world positions with the origin at the
 * picture's centre and y upwards, while GetPixel counts from the top-left corner. Several tests
 * change the same scene and draw again, so their later checks depend on the state left by the
 * earlier steps. The screenshot and raw-pixel tests call the renderer directly and step the world
 * themselves.
 */
using System.Runtime.InteropServices;
using Dentro.Engine;
using Dentro.Engine.Rendering;
using SkiaSharp;

namespace Dentro.Skia.Tests;

public class SkiaRendererTests
{
    [Fact]
    public void QuadCentreShowsItsColourAndTheCornersTheBackground()
    {
        using var s = new SkiaScene();
        s.Quad(0, 0, 20, Color.Red);

        var bmp = s.Draw();

        Assert.Equal(SkiaScene.Width, bmp.Width);
        Assert.Equal(SkiaScene.Height, bmp.Height);
        SkiaScene.AssertColor(Color.Red, SkiaScene.At(bmp, 0, 0));
        // A quad of size 20 reaches 10 units from its centre, so 9 lies just inside and 11 just
        // outside. Together the two samples pin the size to within a unit or so.
        SkiaScene.AssertColor(Color.Red, SkiaScene.At(bmp, 9, -9));
        SkiaScene.AssertColor(SkiaScene.Background, SkiaScene.At(bmp, 11, 0));
        SkiaScene.AssertColor(SkiaScene.Background, bmp.GetPixel(0, 0));
        SkiaScene.AssertColor(SkiaScene.Background, bmp.GetPixel(SkiaScene.Width - 1, SkiaScene.Height - 1));
    }

    [Fact]
    public void QuadFollowsItsTransform()
    {
        using var s = new SkiaScene();
        var q = s.Quad(0, 0, 8, Color.Red);
        q.Transform.Position = new Vector3(20, 12, 0);
        q.Transform.LocalScale = new Vector3(2, 1, 1);

        var bmp = s.Draw();

        // Size 8 doubled in x gives a width of 16, so the quad spans x 12 to 28 and y 8 to 16. The
        // sample at x 13 is red only if the scale was applied, and the one at y 17 is background
        // only if y was left unscaled.
        SkiaScene.AssertColor(Color.Red, SkiaScene.At(bmp, 20 - 7, 12));
        SkiaScene.AssertColor(SkiaScene.Background, SkiaScene.At(bmp, 20, 12 + 5));
        SkiaScene.AssertColor(SkiaScene.Background, SkiaScene.At(bmp, 0, 0));
    }

    [Fact]
    public void VertexColoursAreMultipliedByTheMaterialTint()
    {
        using var s = new SkiaScene();
        var q = s.Quad(0, 0, 20, new Color(0.5f, 1f, 1f));
        var mesh = q.GetComponent<MeshFilter>()!.Mesh;
        var c = new Color(1f, 0.6f, 0f);
        mesh.Colors = [c, c, c, c];

        // Channel by channel, (0.5, 1, 1) times (1, 0.6, 0) gives (0.5, 0.6, 0). Neither input
        // alone has that colour, so ignoring either one fails the check.
        SkiaScene.AssertColor(new Color(0.5f, 0.6f, 0f), SkiaScene.At(s.Draw(), 0, 0));

        q.SharedMaterial = new Material();
        // The new material is given its tint only through this named property. With the same
        // vertex colours, (1, 0, 1) times (1, 0.6, 0) leaves pure red.
        q.SharedMaterial.SetColor("_TintColor", new Color(1f, 0f, 1f));
        SkiaScene.AssertColor(new Color(1f, 0f, 0f), SkiaScene.At(s.Draw(), 0, 0));
    }

    [Fact]
    public void TexturedMeshSamplesTheTextureRightWayUpWithScaleAndOffset()
    {
        using var s = new SkiaScene();
        var tex = new Texture2D(2, 2) { FilterMode = FilterMode.Point, WrapMode = TextureWrapMode.Repeat };
        // Bottom row first: red, green; then the top row: blue, white.
        tex.SetPixels([new Color32(255, 0, 0), new Color32(0, 255, 0), new Color32(0, 0, 255), new Color32(255, 255, 255)]);
        var q = s.Quad(0, 0, 40, Color.White);
        q.SharedMaterial!.MainTexture = tex;

        var bmp = s.Draw();
        // Each of the two texels per side covers 20 of the quad's 40 units, so the points at ±10
        // are texel centres, far from any colour boundary.
        SkiaScene.AssertColor(Color.Red, SkiaScene.At(bmp, -10, -10));
        SkiaScene.AssertColor(Color.Green, SkiaScene.At(bmp, 10, -10));
        SkiaScene.AssertColor(Color.Blue, SkiaScene.At(bmp, -10, 10));
        SkiaScene.AssertColor(Color.White, SkiaScene.At(bmp, 10, 10));

        // Half a texture is one texel here, so the columns swap. At x = -10 the coordinate goes
        // from 0.25 to 0.75, which is green; at x = 10 it goes from 0.75 to 1.25, which Repeat
        // wraps to 0.25, which is red.
        q.SharedMaterial.MainTextureOffset = new Vector2(0.5f, 0f);
        q.SharedMaterial.Color = new Color(1f, 1f, 1f, 1f);
        bmp = s.Draw();
        SkiaScene.AssertColor(Color.Green, SkiaScene.At(bmp, -10, -10));
        SkiaScene.AssertColor(Color.Red, SkiaScene.At(bmp, 10, -10));

        // Run-time pixel changes show after Apply.
        tex.SetPixel(1, 0, Color.Black);
        // The changed texel is the formerly green one at the bottom right. The offset set above is
        // still in force, so it appears on the left at (-10, -10).
        tex.Apply();
        SkiaScene.AssertColor(Color.Black, SkiaScene.At(s.Draw(), -10, -10));
    }

    [Fact]
    public void DeformedTexturedMeshStillMapsEachCornerToItsTexel()
    {
        using var s = new SkiaScene();
        var tex = new Texture2D(2, 2) { FilterMode = FilterMode.Point };
        tex.SetPixels([new Color32(255, 0, 0), new Color32(0, 255, 0), new Color32(0, 0, 255), new Color32(255, 255, 255)]);
        var q = s.Quad(0, 0, 40, Color.White);
        q.SharedMaterial!.MainTexture = tex;
        var mesh = q.GetComponent<MeshFilter>()!.Mesh;
        // Pull the top-right corner out: no single affine map fits the texture any more.
        mesh.Vertices[2] = new Vector3(30, 22, 0);
        // The corner was written into the array element, not through the property's setter, so the
        // mesh has to be told that its contents changed.
        mesh.MarkChanged();

        var bmp = s.Draw();

        SkiaScene.AssertColor(Color.Red, SkiaScene.At(bmp, -15, -15));
        SkiaScene.AssertColor(Color.Green, SkiaScene.At(bmp, 15, -15));
        SkiaScene.AssertColor(Color.Blue, SkiaScene.At(bmp, -15, 15));
        // This sample moves outwards with the pulled corner, while the other three stay near
        // corners that did not move.
        SkiaScene.AssertColor(Color.White, SkiaScene.At(bmp, 20, 16));
    }

    [Fact]
    public void TrianglesWoundEitherWayFillWithoutCancelling()
    {
        using var s = new SkiaScene();
        var q = s.Quad(0, 0, 20, Color.Red);
        var mesh = q.GetComponent<MeshFilter>()!.Mesh;
        // The same square twice, once each way round: a plain non-zero fill would leave the overlap empty.
        mesh.Triangles = [0, 1, 2, 0, 2, 3, 0, 2, 1, 0, 3, 2];

        SkiaScene.AssertColor(Color.Red, SkiaScene.At(s.Draw(), 2, 2));
    }

    [Fact]
    public void SortingOrderAndLayerDecideWhatIsOnTop()
    {
        using var s = new SkiaScene();
        // Red spans x -10 to 10 and green -6 to 14, so x = 2 lies in both. Green is created second
        // but has the lower order, so red on top shows that sorting order counts, not creation
        // order.
        var red = s.Quad(0, 0, 20, Color.Red, order: 1);
        var green = s.Quad(4, 0, 20, Color.Green, order: 0);

        SkiaScene.AssertColor(Color.Red, SkiaScene.At(s.Draw(), 2, 0));

        // Green keeps its order of 0 against red's 1, so it can come out on top only if the layer
        // is compared before the order.
        green.SortingLayerName = "Foreground";
        SkiaScene.AssertColor(Color.Green, SkiaScene.At(s.Draw(), 2, 0));

        // A disabled renderer must drop out of the picture and uncover what lies beneath it.
        green.Enabled = false;
        SkiaScene.AssertColor(Color.Red, SkiaScene.At(s.Draw(), 2, 0));
        Assert.True(red.IsVisible);
    }

    [Fact]
    public void SpriteIsTintedAndFlipped()
    {
        using var s = new SkiaScene();
        var tex = new Texture2D(2, 1) { FilterMode = FilterMode.Point };
        // Left texel white, right texel black. White takes on the tint exactly and black stays
        // black under any tint, so one picture shows both the tint and the direction.
        tex.SetPixels([new Color32(255, 255, 255), new Color32(0, 0, 0)]);
        var o = s.World.CreateObject("Sprite");
        var sr = o.AddComponent<SpriteRenderer>();
        // Two texture pixels stretched over 40 × 20 units.
        sr.Sprite = new Sprite(tex, new Rect(0, 0, 2, 1), new Vector2(1, 0.5f), pixelsPerUnit: 0.05f);
        sr.Color = Color.Yellow;

        var bmp = s.Draw();
        SkiaScene.AssertColor(Color.Yellow, SkiaScene.At(bmp, -10, 0));
        SkiaScene.AssertColor(Color.Black, SkiaScene.At(bmp, 10, 0));
        SkiaScene.AssertColor(SkiaScene.Background, SkiaScene.At(bmp, 0, 15));

        // Flipping swaps the halves about the pivot, which is the middle of the sprite, so the
        // sprite stays in place. The tint changes in the same step to show that a redraw does not
        // keep the old colour.
        sr.FlipX = true;
        sr.Color = Color.Cyan;
        bmp = s.Draw();
        SkiaScene.AssertColor(Color.Black, SkiaScene.At(bmp, -10, 0));
        SkiaScene.AssertColor(Color.Cyan, SkiaScene.At(bmp, 10, 0));

        // A texture without pixels of its own draws as plain white under the tint.
        sr.Sprite = Sprite.FromTexture(new Texture2D(4, 4), pixelsPerUnit: 0.2f);
        // Four pixels at 0.2 pixels per unit make 20 units, hence an edge at 10 between the two
        // samples.
        bmp = s.Draw();
        SkiaScene.AssertColor(Color.Cyan, SkiaScene.At(bmp, 9, 9));
        SkiaScene.AssertColor(SkiaScene.Background, SkiaScene.At(bmp, 11, 0));
    }

    [Fact]
    public void SlicedSpriteKeepsBorderTexelsAtTheEdges()
    {
        using var s = new SkiaScene();
        var tex = new Texture2D(3, 3) { FilterMode = FilterMode.Point };
        var edge = new Color32(255, 0, 0);
        var middle = new Color32(0, 255, 0);
        // Nine texels in three rows: only the fifth, the centre, is green.
        tex.SetPixels([edge, edge, edge, edge, middle, edge, edge, edge, edge]);
        var sr = s.World.CreateObject("Panel").AddComponent<SpriteRenderer>();
        sr.Sprite = new Sprite(tex, new Rect(0, 0, 3, 3), new Vector2(1.5f, 1.5f), pixelsPerUnit: 0.25f, border: new Vector4(1, 1, 1, 1));
        sr.DrawMode = SpriteDrawMode.Sliced;
        // A one-texel border at 0.25 pixels per unit is 4 units wide, so at this size the red
        // frame covers x -25 to -21 and y 11 to 15, with matching strips opposite. Plain
        // stretching would make each texel about 16.7 units wide and turn the sample at (-20, 0)
        // red.
        sr.Size = new Vector2(50, 30);

        var bmp = s.Draw();

        SkiaScene.AssertColor(Color.Red, SkiaScene.At(bmp, -23, 0));
        SkiaScene.AssertColor(Color.Red, SkiaScene.At(bmp, 0, 13));
        SkiaScene.AssertColor(Color.Green, SkiaScene.At(bmp, -20, 0));
        SkiaScene.AssertColor(Color.Green, SkiaScene.At(bmp, 20, 10));
        SkiaScene.AssertColor(SkiaScene.Background, SkiaScene.At(bmp, 26, 0));
    }

    [Fact]
    public void MissingTextureDrawsAMagentaAndBlackChecker()
    {
        using var s = new SkiaScene();
        // Loading a path that does not exist returns a usable placeholder texture and leaves a
        // warning naming the file, instead of throwing.
        var tex = SkiaTextures.Load(Path.Combine(Path.GetTempPath(), "dentro-no-such-texture.png"));
        Assert.True(tex.IsPlaceholder);
        Assert.True(s.World.Log.Contains("dentro-no-such-texture", Engine.Core.LogLevel.Warning));
        var sr = s.World.CreateObject("Sprite").AddComponent<SpriteRenderer>();
        // One texture pixel per screen pixel, the texture's bottom-left at the screen's bottom-left.
        sr.Sprite = new Sprite(tex, new Rect(0, 0, tex.Width, tex.Height), new Vector2(32, 24), pixelsPerUnit: 1f);

        var bmp = s.Draw();

        // Samples every fifth pixel both ways. Bitmap rows count from the top, but the sprite is
        // anchored at the bottom, so the bottom screen row maps to the checker's last row,
        // tex.Height - 1, and rows above it count down from there.
        for (int y = 0; y < SkiaScene.Height; y += 5)
            for (int x = 0; x < SkiaScene.Width; x += 5)
                SkiaScene.AssertColor(SkiaTextures.CheckerColorAt(x, tex.Height - 1 - (SkiaScene.Height - 1 - y)), bmp.GetPixel(x, y));
    }

    [Fact]
    public void PngTextureFileIsReadAndDrawn()
    {
        using var s = new SkiaScene();
        // The random part keeps runs that overlap in the shared temp folder from using the same
        // file.
        var path = Path.Combine(Path.GetTempPath(), $"dentro-tex-{Guid.NewGuid():N}.png");
        using (var src = new SKBitmap(4, 4))
        {
            src.Erase(new SKColor(0, 200, 100));
            using var img = SKImage.FromBitmap(src);
            using var data = img.Encode(SKEncodedImageFormat.Png, 100);
            File.WriteAllBytes(path, data.ToArray());
        }
        try
        {
            var tex = SkiaTextures.Load(path);
            Assert.False(tex.IsPlaceholder);
            Assert.Equal(4, tex.Width);
            // A white quad leaves the texture's colours unchanged, so the file's own green and
            // blue values can be compared directly.
            var q = s.Quad(0, 0, 20, Color.White);
            q.SharedMaterial!.MainTexture = tex;
            SkiaScene.AssertColor(new Color(0, 200 / 255f, 100 / 255f), SkiaScene.At(s.Draw(), 0, 0));
        }
        finally
        {
            File.Delete(path);
        }
    }

    [Fact]
    public void ScreenshotsAreWrittenAsPngAndJpeg()
    {
        using var s = new SkiaScene();
        s.Quad(0, 0, 20, Color.Red);
        // There is no Draw call in this test, so the world is advanced one frame by hand before
        // the renderer reads it.
        s.World.Step(1f / 60f);
        var dir = Path.Combine(Path.GetTempPath(), $"dentro-shot-{Guid.NewGuid():N}");
        Directory.CreateDirectory(dir);
        try
        {
            var png = Path.Combine(dir, "shot.png");
            var jpg = Path.Combine(dir, "shot.jpg");
            s.Renderer.SavePng(s.World, png, SkiaScene.Width, SkiaScene.Height);
            s.Renderer.SaveJpeg(s.World, jpg, SkiaScene.Width, SkiaScene.Height, quality: 95);

            using var readPng = SKBitmap.Decode(png);
            Assert.Equal(SkiaScene.Width, readPng.Width);
            Assert.Equal(SkiaScene.Height, readPng.Height);
            SkiaScene.AssertColor(Color.Red, SkiaScene.At(readPng, 0, 0));
            SkiaScene.AssertColor(SkiaScene.Background, readPng.GetPixel(0, 0));

            using var readJpg = SKBitmap.Decode(jpg);
            Assert.Equal(SkiaScene.Height, readJpg.Height);
            // JPEG is lossy, so red may come back slightly off and needs a wider tolerance than
            // the PNG.
            SkiaScene.AssertColor(Color.Red, SkiaScene.At(readJpg, 0, 0), tolerance: 24);
        }
        finally
        {
            // Runs even when a check fails, and removes both pictures along with the folder.
            Directory.Delete(dir, recursive: true);
        }
    }

    [Fact]
    public void LineIsDrawnWithItsWidthAndColourGradient()
    {
        using var s = new SkiaScene();
        var line = s.World.CreateObject("Line").AddComponent<LineRenderer>();
        line.SetPositions([new Vector3(-30, 0, 0), new Vector3(30, 0, 0)]);
        line.StartWidth = line.EndWidth = 8f;
        line.StartColor = Color.Red;
        line.EndColor = Color.Green;

        var bmp = s.Draw();

        // The line is 60 units long from x = -30, so x = -25 is 5/60 along it and x = 25 is 55/60.
        // The colour there should be the same fraction of the way from red to green.
        SkiaScene.AssertColor(Color.Lerp(Color.Red, Color.Green, 5f / 60f), SkiaScene.At(bmp, -25, 0), tolerance: 6);
        SkiaScene.AssertColor(Color.Lerp(Color.Red, Color.Green, 55f / 60f), SkiaScene.At(bmp, 25, 2), tolerance: 6);
        // A width of 8 reaches 4 units to each side, so 6 is clear of the line both above and
        // below.
        SkiaScene.AssertColor(SkiaScene.Background, SkiaScene.At(bmp, 0, 6));
        SkiaScene.AssertColor(SkiaScene.Background, SkiaScene.At(bmp, 0, -6));
    }

    [Theory]
    [InlineData(LineTextureMode.Stretch)]
    [InlineData(LineTextureMode.RepeatPerSegment)]
    public void TexturedLineLaysItsPictureAcrossAndAlongAsItsModeSays(LineTextureMode mode)
    {
        using var s = new SkiaScene();
        var tex = new Texture2D(2, 2) { FilterMode = FilterMode.Point };
        // Bottom row first: red, green; then the top row: blue, white.
        tex.SetPixels([new Color32(255, 0, 0), new Color32(0, 255, 0), new Color32(0, 0, 255), new Color32(255, 255, 255)]);
        var line = s.World.CreateObject("Beam").AddComponent<LineRenderer>();
        line.SetPositions([new Vector3(-30, 0, 0), new Vector3(0, 0, 0), new Vector3(30, 0, 0)]);
        line.StartWidth = line.EndWidth = 16f;
        line.TextureMode = mode;
        line.SharedMaterial = new Material { MainTexture = tex };

        var bmp = s.Draw();

        // Across: the picture's top on the left of the line's direction (here above it), its bottom below.
        // Along: once over the whole line, or once over each of its two segments.
        bool repeat = mode == LineTextureMode.RepeatPerSegment;
        SkiaScene.AssertColor(Color.Blue, SkiaScene.At(bmp, -25, 4), tolerance: 8);
        SkiaScene.AssertColor(Color.Red, SkiaScene.At(bmp, -25, -4), tolerance: 8);
        // These two points tell the modes apart. At x = -6 the stretched picture is at 24/60 =
        // 0.4, its left texel, but the repeated one is at 24/30 = 0.8, its right texel. At x = 6
        // the values are 36/60 = 0.6 and 6/30 = 0.2, so the colours swap.
        SkiaScene.AssertColor(repeat ? Color.White : Color.Blue, SkiaScene.At(bmp, -6, 4), tolerance: 8);
        SkiaScene.AssertColor(repeat ? Color.Blue : Color.White, SkiaScene.At(bmp, 6, 4), tolerance: 8);
        // Both modes agree here: 55/60 and 25/30 each fall in the right texel.
        SkiaScene.AssertColor(Color.Green, SkiaScene.At(bmp, 25, -4), tolerance: 8);
        SkiaScene.AssertColor(SkiaScene.Background, SkiaScene.At(bmp, 0, 12));
    }

    [Fact]
    public void TextDrawsOnlyInsideItsBounds()
    {
        using var s = new SkiaScene();
        var text = s.World.CreateObject("Text").AddComponent<TextMesh>();
        text.Anchor = TextAnchor.MiddleCenter;
        text.FontSize = 100;
        text.CharacterSize = 1.6f;
        text.Color = Color.White;
        text.Text = "HH";

        var bmp = s.Draw();
        var b = text.Bounds;
        Assert.InRange(b.Size.x, 10f, 40f);
        int inside = 0;
        for (int y = 0; y < SkiaScene.Height; y++)
        {
            for (int x = 0; x < SkiaScene.Width; x++)
            {
                var p = bmp.GetPixel(x, y);
                // Any pixel that differs from the background counts as ink, including faint edge
                // pixels.
                if (p == SkiaRenderer.ToSk(SkiaScene.Background))
                    continue;
                // Converts the pixel's centre to world units, with y flipped because bitmap rows
                // run downwards. The column at Width / 2 gives 0.5.
                float wx = x + 0.5f - SkiaScene.Width / 2f, wy = SkiaScene.Height / 2f - y - 0.5f;
                // One unit of slack on each side lets edge pixels spill slightly over the bounds.
                Assert.True(wx >= b.Min.x - 1 && wx <= b.Max.x + 1 && wy >= b.Min.y - 1 && wy <= b.Max.y + 1, $"Ink at ({wx}, {wy}) outside {b}.");
                inside++;
            }
        }
        // Without this, a picture with no text at all would pass, as the loop would find nothing
        // to check.
        Assert.True(inside > 20);
    }

    [Fact]
    public void LiveParticlesAreDrawnAsDiscs()
    {
        using var s = new SkiaScene();
        var ps = s.World.CreateObject("Particles").AddComponent<ParticleSystem>();
        ps.AutoPlay = false;
        // Size is the disc's full width: 8 units reach 4 from the centre, so the sample 6 units
        // above must be background. It would be red if the size were taken as a radius.
        ps.SetParticles([new Particle { Position = new Vector3(10, 10, 0), Size = 8, Color = Color.Red, StartLifetime = 10, RemainingLifetime = 10 }]);

        var bmp = s.Draw();

        SkiaScene.AssertColor(Color.Red, SkiaScene.At(bmp, 10, 10));
        SkiaScene.AssertColor(SkiaScene.Background, SkiaScene.At(bmp, 10, 16));
        SkiaScene.AssertColor(SkiaScene.Background, SkiaScene.At(bmp, 0, 0));
    }

    [Fact]
    public void CamerasDrawInDepthOrderAndAnOverlayNeedNotClear()
    {
        using var s = new SkiaScene();
        // The main camera sees every layer but 8 and the overlay only layer 8, so neither draws
        // the other's quad.
        s.Camera.CullingMask = ~(1 << 8);
        s.Quad(0, 0, 20, Color.Red);
        var overlay = s.World.CreateObject("Overlay").AddComponent<Camera>();
        // The overlay looks at an area far to the right. Its quad at x = 1020 is 20 units from
        // that camera's centre and so lands at 20 in the shared picture.
        overlay.Transform.Position = new Vector3(1000, 0, -10);
        overlay.OrthographicSize = SkiaScene.Height / 2f;
        // With nothing cleared, the main camera's picture stays visible wherever the overlay draws
        // nothing.
        overlay.ClearFlags = CameraClearFlags.Nothing;
        overlay.CullingMask = 1 << 8;
        overlay.Depth = 1;
        var hud = s.Quad(1000 + 20, 0, 6, Color.Green);
        hud.Owner.Layer = 8;

        var bmp = s.Draw();
        SkiaScene.AssertColor(Color.Red, SkiaScene.At(bmp, 0, 0));
        SkiaScene.AssertColor(Color.Green, SkiaScene.At(bmp, 20, 0));
        SkiaScene.AssertColor(SkiaScene.Background, SkiaScene.At(bmp, -20, 0));

        // Now the overlay draws before the main camera, whose own clear then wipes the green quad
        // away.
        overlay.Depth = -1;
        overlay.ClearFlags = CameraClearFlags.SolidColor;
        SkiaScene.AssertColor(SkiaScene.Background, SkiaScene.At(s.Draw(), 20, 0));
    }

    [Fact]
    public void CallerOwnedPixelsGetBlueGreenRedAlphaBytes()
    {
        using var s = new SkiaScene();
        s.Quad(0, 0, 20, Color.Red);
        s.World.Step(1f / 60f);
        // Sixteen spare bytes per row make the stride differ from Width * 4, so a renderer that
        // ignored the given row length would put the centre pixel in the wrong place.
        int rowBytes = SkiaScene.Width * 4 + 16;
        var pixels = new byte[rowBytes * SkiaScene.Height];
        // The renderer gets a bare address, so the array must stay pinned until rendering ends or
        // the garbage collector could move it. The finally block releases it even if rendering
        // throws.
        var handle = GCHandle.Alloc(pixels, GCHandleType.Pinned);
        try
        {
            s.Renderer.Render(s.World, handle.AddrOfPinnedObject(), SkiaScene.Width, SkiaScene.Height, rowBytes);
        }
        finally
        {
            handle.Free();
        }
        // Byte offset of the middle pixel: whole rows including their padding, then four bytes for
        // each pixel to its left.
        int centre = SkiaScene.Height / 2 * rowBytes + SkiaScene.Width / 2 * 4;
        // Opaque red has its 255 in the third byte because blue comes first. The background in the
        // top-left corner has it in the first byte, so swapped red and blue would fail both
        // checks.
        Assert.Equal(new byte[] { 0, 0, 255, 255 }, pixels[centre..(centre + 4)]);
        Assert.Equal(new byte[] { 255, 0, 0, 255 }, pixels[0..4]);
    }

    [Fact]
    public void TextMetricsOfTheBundledFontScaleWithSize()
    {
        var m = SkiaTextMetrics.Default;
        float narrow = m.MeasureWidth("iiii", 10f);
        float wide = m.MeasureWidth("WWWW", 10f);
        // Holds only for a proportional font, where the letters differ in width.
        Assert.True(wide > narrow * 2);
        // Width must grow in step with size, so doubling the size doubles the width, compared to
        // three decimals.
        Assert.Equal(m.MeasureWidth("WWWW", 20f), wide * 2, 3);
        // At size 10 these ranges mean a line height of 1.0 to 1.3 times the size and an ascent of
        // 0.7 to 1.0 times.
        Assert.InRange(m.LineHeight(10f), 10f, 13f);
        Assert.InRange(m.Ascent(10f), 7f, 10f);
    }
}
