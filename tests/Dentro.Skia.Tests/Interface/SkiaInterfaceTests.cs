using Dentro.Engine;
using Dentro.Engine.Core;
using Dentro.Engine.Interface;
using Dentro.Engine.Loop;
using Dentro.Engine.Physics2D;
using Dentro.Engine.Rendering;
using Dentro.Skia.Tests.Golden;
using SkiaSharp;

namespace Dentro.Skia.Tests.Interface;

public class SkiaInterfaceTests
{
    /// <summary>An overlay canvas over the 64 × 48 scene: one canvas unit per pixel, origin at the screen's centre.</summary>
    private static Canvas Overlay(SkiaScene s, int order = 0)
    {
        var c = s.World.CreateObject("Canvas").AddComponent<Canvas>();
        c.SortingOrder = order;
        return c;
    }

    private static T Element<T>(Component parent, float x, float y, float w, float h) where T : Component, new()
    {
        var o = parent.World.CreateObject(typeof(T).Name);
        o.Transform.SetParent(parent.Transform, false);
        var rt = o.AddComponent<RectTransform>();
        rt.SizeDelta = new Vector2(w, h);
        rt.AnchoredPosition = new Vector2(x, y);
        return o.AddComponent<T>();
    }

    /// <summary>The pixel at a canvas point (origin at the screen's centre, y up).</summary>
    private static SKColor At(SKBitmap b, float x, float y) => SkiaScene.At(b, x, y);

    [Fact]
    public void A_backdrop_canvas_lies_behind_the_main_cameras_picture_and_over_a_camera_drawn_before_it()
    {
        using var s = new SkiaScene();
        // A gradient's kind of camera: drawn first, only its own layer, which the main camera leaves out.
        var behind = s.World.CreateObject("Behind Camera");
        behind.Transform.Position = new Vector3(0, 0, -10);
        var early = behind.AddComponent<Camera>();
        early.OrthographicSize = SkiaScene.Height / 2f;
        early.Depth = -1f;
        early.BackgroundColor = Color.Black;
        early.CullingMask = 1 << 7;
        s.Camera.ClearFlags = CameraClearFlags.Nothing;
        s.Camera.CullingMask &= ~(1 << 7);
        s.Quad(0, 0, 64, Color.Red).Owner.Layer = 7;
        s.Quad(20, 0, 10, Color.White);
        var backdrop = Overlay(s, order: -10);
        Element<Image>(backdrop, -4, 0, 48, 48).Color = Color.Green;

        var bmp = s.Draw();

        SkiaScene.AssertColor(Color.Green, At(bmp, -20, 0));
        SkiaScene.AssertColor(Color.White, At(bmp, 17, 0));
        SkiaScene.AssertColor(Color.Red, At(bmp, 28, 10));
    }

    [Fact]
    public void ImagesAndTextDrawOverTheCameraInCanvasOrder()
    {
        using var s = new SkiaScene();
        var top = Overlay(s, order: 1);
        var bottom = Overlay(s);
        var red = Element<Image>(bottom, -10, 0, 20, 20);
        red.Color = Color.Red;
        var green = Element<Image>(top, 0, 0, 10, 10);
        green.Color = Color.Green;
        var text = Element<Text>(bottom, 0, 14, 64, 20);
        text.FontSize = 16;
        text.Color = Color.White;
        text.Alignment = TextAnchor.MiddleCenter;
        text.Value = "HHHH";

        var bmp = s.Draw();
        SkiaScene.AssertColor(Color.Red, At(bmp, -15, 0));
        // The later canvas (higher order) covers the other one where they overlap.
        SkiaScene.AssertColor(Color.Green, At(bmp, -2, 0));
        SkiaScene.AssertColor(SkiaScene.Background, At(bmp, 20, 0));
        int lit = 0;
        for (int x = 0; x < SkiaScene.Width; x++)
            for (int y = 0; y < 12; y++)
                if (bmp.GetPixel(x, y).Red > 200)
                    lit++;
        Assert.InRange(lit, 20, 500);

        // Hidden text and a switched-off canvas draw nothing.
        text.VisibleCharacters = 0;
        top.Enabled = false;
        bmp = s.Draw();
        SkiaScene.AssertColor(Color.Red, At(bmp, -2, 0));
        for (int x = 0; x < SkiaScene.Width; x++)
            for (int y = 0; y < 12; y++)
                Assert.True(bmp.GetPixel(x, y).Red < 40);
    }

    [Fact]
    public void SlicedSpriteKeepsItsBordersAndGroupAlphaFades()
    {
        using var s = new SkiaScene();
        var canvas = Overlay(s);
        // A 4 × 4 texture: a one-pixel red frame around a white middle.
        var tex = new Texture2D(4, 4) { FilterMode = FilterMode.Point };
        var px = new Color32[16];
        for (int i = 0; i < 16; i++)
            px[i] = i % 4 is 0 or 3 || i / 4 is 0 or 3 ? new Color32(255, 0, 0) : new Color32(255, 255, 255);
        tex.SetPixels(px);
        var sprite = new Sprite(tex, new Rect(0, 0, 4, 4), new Vector2(2, 2), 25f, new Vector4(1, 1, 1, 1));
        var image = Element<Image>(canvas, 0, 0, 40, 20);
        image.Sprite = sprite;
        image.Type = ImageType.Sliced;

        var bmp = s.Draw();
        // Borders are 1 pixel × 100 / 25 = 4 canvas units whatever the size; the middle stretches.
        SkiaScene.AssertColor(Color.Red, At(bmp, -18, 0));
        SkiaScene.AssertColor(Color.White, At(bmp, -15, 0));
        SkiaScene.AssertColor(Color.White, At(bmp, 15, 5));
        SkiaScene.AssertColor(Color.Red, At(bmp, 0, 8.5f));

        image.Owner.AddComponent<CanvasGroup>().Alpha = 0.5f;
        bmp = s.Draw();
        var c = At(bmp, 0, 0);
        Assert.InRange(c.Red, 120, 135);
        Assert.InRange(c.Green, 120, 135);
        Assert.Equal(255, c.Blue);
    }

    [Fact]
    public void FadedTintedAndPlainPicturesEachTakeOnlyTheirOwnColour()
    {
        using var s = new SkiaScene();
        var canvas = Overlay(s);
        var tex = new Texture2D(2, 2) { FilterMode = FilterMode.Point };
        tex.SetPixels([new Color32(255, 255, 255), new Color32(255, 255, 255), new Color32(255, 255, 255), new Color32(255, 255, 255)]);
        var sprite = Sprite.FromTexture(tex);
        // Drawn in this order, so a fade or a tint left on by one picture would show on the next.
        var faded = Element<Image>(canvas, -20, 0, 10, 10);
        faded.Sprite = sprite;
        faded.Color = new Color(1f, 1f, 1f, 0.5f);
        var tinted = Element<Image>(canvas, 0, 0, 10, 10);
        tinted.Sprite = sprite;
        tinted.Color = new Color(1f, 0f, 0f, 0.5f);
        var plain = Element<Image>(canvas, 20, 0, 10, 10);
        plain.Sprite = sprite;

        var bmp = s.Draw();
        // Over the blue background: half white, half red, and white.
        SkiaScene.AssertColor(new Color(0.5f, 0.5f, 1f), At(bmp, -20, 0));
        SkiaScene.AssertColor(new Color(0.5f, 0f, 0.5f), At(bmp, 0, 0));
        SkiaScene.AssertColor(Color.White, At(bmp, 20, 0));

        // Stretched to a size other than its own, a sliced picture keeps its colours too.
        faded.Type = ImageType.Sliced;
        faded.RectTransform.SizeDelta = new Vector2(13, 7);
        bmp = s.Draw();
        SkiaScene.AssertColor(new Color(0.5f, 0.5f, 1f), At(bmp, -20, 0));
    }

    [Fact]
    public void ClippedPanelCutsItsChildrenAndAtlasSpritesDraw()
    {
        using var s = new SkiaScene();
        var canvas = Overlay(s);
        var panel = Element<UiPanel>(canvas, 0, 0, 20, 20);
        panel.Clipping = UiClipping.Clip;
        var tex = new Texture2D(2, 1) { FilterMode = FilterMode.Point };
        tex.SetPixels([new Color32(0, 255, 0), new Color32(255, 255, 0)]);
        var atlas = new UiAtlas(tex);
        atlas.Add("Yellow", new Rect(1, 0, 1, 1));
        var sprite = Element<UiSprite>(panel, 10, 0, 10, 10);
        sprite.Atlas = atlas;
        sprite.SpriteName = "Yellow";
        sprite.FitToSpritePixels();
        Assert.Equal(1, sprite.Width);
        sprite.Width = 40;

        var bmp = s.Draw();
        SkiaScene.AssertColor(Color.Yellow, At(bmp, 0, 0));
        SkiaScene.AssertColor(Color.Yellow, At(bmp, 9, 0));
        // The sprite reaches x = 30 but the panel clips at x = 10.
        SkiaScene.AssertColor(SkiaScene.Background, At(bmp, 12, 0));
        SkiaScene.AssertColor(SkiaScene.Background, At(bmp, -12, 0));
    }

    /// <summary>
    /// Interface pictures of every kind the raster takes over from the library: a picture at its own size on whole
    /// pixels, one stretched over half pixels, sliced frames (point and filtered textures), a tinted see-through one, a flat one, a clipped panel
    /// cutting a child, turned ones (a picture and a flat one), and text; with a soft block in the world below them.
    /// </summary>
    internal static (Text Text, Image Picture) BusyInterface(SkiaScene s)
    {
        var canvas = Overlay(s);
        var gradient = new Texture2D(8, 8);
        var px = new Color32[64];
        for (int i = 0; i < 64; i++)
            px[i] = new Color32((byte)(i % 8 * 32), (byte)(i / 8 * 32), (byte)(255 - i * 3), (byte)(i % 3 == 0 ? 128 : 255));
        gradient.SetPixels(px);
        var exact = Element<Image>(canvas, -20, 12, 8, 8);
        exact.Sprite = Sprite.FromTexture(gradient);
        var stretched = Element<Image>(canvas, -3.5f, 11.5f, 19, 13);
        stretched.Sprite = Sprite.FromTexture(gradient);
        stretched.Color = new Color(1f, 0.8f, 0.6f, 0.7f);

        var frame = new Texture2D(4, 4) { FilterMode = FilterMode.Point };
        var fp = new Color32[16];
        for (int i = 0; i < 16; i++)
            fp[i] = i % 4 is 0 or 3 || i / 4 is 0 or 3 ? new Color32(255, 0, 0) : new Color32(255, 255, 255, 100);
        frame.SetPixels(fp);
        var sliced = Element<Image>(canvas, 14, 10, 30, 14);
        sliced.Sprite = new Sprite(frame, new Rect(0, 0, 4, 4), new Vector2(2, 2), 25f, new Vector4(1, 1, 1, 1));
        sliced.Type = ImageType.Sliced;
        Element<Image>(canvas, 0, -2, 50, 3).Color = new Color(0f, 1f, 0f, 0.4f);
        // A filtered picture sliced and stretched over half pixels: the library takes its nearest texels.
        var softSliced = Element<Image>(canvas, -18.5f, -3.5f, 26, 13);
        softSliced.Sprite = new Sprite(gradient, new Rect(0, 0, 8, 8), new Vector2(4, 4), 50f, new Vector4(3, 3, 3, 3));
        softSliced.Type = ImageType.Sliced;

        // Turned, as the pictures on a turning wheel are.
        var turned = Element<Image>(canvas, 21, -5, 11, 8);
        turned.Sprite = Sprite.FromTexture(gradient);
        turned.Transform.LocalRotation = Quaternion.Euler(0f, 0f, 30f);
        var turnedFlat = Element<Image>(canvas, -23, 3, 7, 5);
        turnedFlat.Color = new Color(0.2f, 0.3f, 1f, 0.8f);
        turnedFlat.Transform.LocalRotation = Quaternion.Euler(0f, 0f, -20f);

        var panel = Element<UiPanel>(canvas, -14, -12, 20, 14);
        panel.Clipping = UiClipping.Clip;
        var cut = Element<Image>(panel, 6, 3, 24, 18);
        cut.Sprite = Sprite.FromTexture(gradient);

        var text = Element<Text>(canvas, 12, -14, 40, 16);
        text.FontSize = 11;
        text.Color = new Color(1f, 1f, 0.5f, 0.9f);
        text.Alignment = TextAnchor.MiddleCenter;
        text.Value = "Ag 12";

        var block = s.World.CreateObject("Soft block");
        block.Transform.Position = new Vector3(4f, -6f, 0f);
        block.AddComponent<PolygonCollider2D>().SetPath(0, [new(-14f, -8f), new(16f, -9f), new(13f, 7f), new(-12f, 8f)]);
        var mesh = new Mesh { Vertices = [new(-14, -8, 0), new(16, -9, 0), new(13, 7, 0), new(-12, 8, 0)], Triangles = [0, 1, 2, 0, 2, 3] };
        block.AddComponent<MeshFilter>().Mesh = mesh;
        block.AddComponent<MeshRenderer>().SharedMaterial = new Material(SoftBlockShader.Name) { Color = new Color(0.3f, 0.8f, 0.6f) };
        return (text, cut);
    }

    [Fact]
    public void RasterDrawsTheInterfaceAsTheLibraryDoes()
    {
        using var s = new SkiaScene();
        BusyInterface(s);
        s.World.Step(1f / 60f);
        var fast = s.Renderer.Render(s.World, SkiaScene.Width, SkiaScene.Height).Copy();
        using var library = new SKBitmap(new SKImageInfo(SkiaScene.Width, SkiaScene.Height, SKColorType.Bgra8888, SKAlphaType.Premul));
        using (var c = new SKCanvas(library))
            s.Renderer.Render(s.World, c, SkiaScene.Width, SkiaScene.Height);
        int off = GoldenImage.CountOff(library, fast);
        fast.Dispose();
        Assert.True(off <= SkiaScene.Width * SkiaScene.Height * GoldenImage.OffFraction, $"{off} pixels differ between the raster and the library.");
    }

    [Fact]
    public void KeptTextIsPaintedAgainWhenAnythingItShowsChanges()
    {
        using var s = new SkiaScene();
        var (text, picture) = BusyInterface(s);
        var edits = new Action[]
        {
            () => { },
            () => text.Value = "Ag 13",
            () => text.Color = Color.Red,
            () => text.RectTransform.AnchoredPosition = new Vector2(10.5f, -13f),
            () => text.FontSize = 9,
            () => text.VisibleCharacters = 2,
            () => text.Style = FontStyle.Bold,
            () => picture.Color = new Color(1f, 1f, 1f, 0.3f),
            () => text.Value = "Ag 12",
        };
        foreach (var edit in edits)
        {
            edit();
            s.World.Step(1f / 60f);
            var kept = s.Renderer.Render(s.World, SkiaScene.Width, SkiaScene.Height).Bytes;
            // A fresh renderer each time: it has kept nothing that could hide a change.
            using var fresh = new SkiaRenderer();
            Assert.True(kept.AsSpan().SequenceEqual(fresh.Render(s.World, SkiaScene.Width, SkiaScene.Height).Bytes),
                $"Text \"{text.Value}\" in {text.Color} drawn from its kept layer differs from a fresh drawing.");
        }
    }

    [Theory]
    [InlineData(255, false)]
    [InlineData(255, true)]
    [InlineData(140, false)]
    public void A_stretched_backdrop_from_its_kept_copy_is_the_picture_resampled_afresh_whatever_changes(byte alpha, bool behind)
    {
        using var s = new SkiaScene();
        var canvas = Overlay(s, behind ? -1 : 0);
        s.Quad(0f, 0f, 20f, Color.Red);
        var tex = new Texture2D(16, 12);
        var px = new Color32[16 * 12];
        for (int i = 0; i < px.Length; i++)
            px[i] = new Color32((byte)(i * 7), (byte)(i * 13), (byte)(255 - i), alpha);
        tex.SetPixels(px);
        tex.Apply();
        var backdrop = Element<Image>(canvas, 0f, 0f, 64f, 48f);
        backdrop.Sprite = Sprite.FromTexture(tex);
        var edits = new (string What, Action Edit)[]
        {
            ("nothing", () => { }),
            ("the tint", () => backdrop.Color = new Color(1f, 0.7f, 0.5f, 0.9f)),
            ("the texels", () =>
            {
                px[5] = new Color32(0, 255, 0, alpha);
                tex.SetPixels(px);
                tex.Apply();
            }),
            ("half a pixel of place", () => backdrop.RectTransform.AnchoredPosition = new Vector2(0.5f, -0.5f)),
            ("the size", () => backdrop.RectTransform.SizeDelta = new Vector2(50f, 40f)),
            ("nothing again", () => { }),
        };
        foreach (var (what, edit) in edits)
        {
            edit();
            s.World.Step(1f / 60f);
            var kept = s.Renderer.Render(s.World, SkiaScene.Width, SkiaScene.Height).Bytes;
            using var direct = new SkiaRenderer();
            direct.Interface.KeepsResampledPictures = false;
            Assert.True(kept.AsSpan().SequenceEqual(direct.Render(s.World, SkiaScene.Width, SkiaScene.Height).Bytes),
                $"After a change of {what}, the backdrop from its kept copy differs from one resampled as it is drawn.");
        }
    }

    // A small picture of distinct texels, stretched as a backdrop is.
    private static Texture2D BackdropTexture()
    {
        var tex = new Texture2D(16, 12);
        var px = new Color32[16 * 12];
        for (int i = 0; i < px.Length; i++)
            px[i] = new Color32((byte)(i * 7), (byte)(i * 13), (byte)(255 - i), 255);
        tex.SetPixels(px);
        tex.Apply();
        return tex;
    }

    [Fact]
    public void Kept_copies_of_backdrops_gone_or_left_undrawn_are_let_go_and_taken_again_without_allocating()
    {
        using var s = new SkiaScene();
        var canvas = Overlay(s);
        var tex = BackdropTexture();
        var pictures = new Image[3];
        for (int i = 0; i < pictures.Length; i++)
        {
            pictures[i] = Element<Image>(canvas, 0f, 0f, 64f, 48f);
            pictures[i].Sprite = Sprite.FromTexture(tex);
        }
        var ui = s.World.Interface;
        void Frames(int n)
        {
            for (int i = 0; i < n; i++)
            {
                s.World.Step(1f / 60f);
                s.Renderer.Render(s.World, SkiaScene.Width, SkiaScene.Height);
                ui.Run(FramePhase.Draw, 1f / 60f);
            }
        }
        Frames(5);
        // One goes and one is hidden: both copies go at a later pruning (every two seconds); the third stays drawn.
        EngineObject.Destroy(pictures[0].Owner);
        pictures[1].Owner.SetActive(false);
        Frames(2);
        long before = GC.GetAllocatedBytesForCurrentThread();
        Frames(250);
        // The hidden one shows again, long after its copy went: it is kept again in a copy let go.
        pictures[1].Owner.SetActive(true);
        Frames(3);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        var kept = s.Renderer.Render(s.World, SkiaScene.Width, SkiaScene.Height).Bytes;
        using var direct = new SkiaRenderer();
        direct.Interface.KeepsResampledPictures = false;
        Assert.True(kept.AsSpan().SequenceEqual(direct.Render(s.World, SkiaScene.Width, SkiaScene.Height).Bytes));
        Assert.Equal(0, allocated);
    }

    [Fact]
    public void A_later_worlds_backdrop_is_kept_in_the_copy_an_earlier_world_left_without_allocating()
    {
        var tex = BackdropTexture();
        void Backdrop(SkiaScene s) => Element<Image>(Overlay(s), 0f, 0f, 64f, 48f).Sprite = Sprite.FromTexture(tex);
        using var renderer = new SkiaRenderer();
        using (var first = new SkiaScene())
        {
            Backdrop(first);
            for (int i = 0; i < 3; i++)
                renderer.Render(first.World, SkiaScene.Width, SkiaScene.Height);
        }

        // Each later world's first frames (the runtime may allocate once on its own).
        long allocated = long.MaxValue;
        for (int attempt = 0; attempt < 3 && allocated != 0; attempt++)
        {
            using var later = new SkiaScene();
            Backdrop(later);
            later.World.Step(1f / 60f);
            long before = GC.GetAllocatedBytesForCurrentThread();
            for (int i = 0; i < 3; i++)
                renderer.Render(later.World, SkiaScene.Width, SkiaScene.Height);
            allocated = GC.GetAllocatedBytesForCurrentThread() - before;
            var kept = renderer.Render(later.World, SkiaScene.Width, SkiaScene.Height).Bytes;
            using var direct = new SkiaRenderer();
            direct.Interface.KeepsResampledPictures = false;
            Assert.True(kept.AsSpan().SequenceEqual(direct.Render(later.World, SkiaScene.Width, SkiaScene.Height).Bytes));
        }
        Assert.Equal(0, allocated);
    }

    [Fact]
    public void SteadyInterfaceFramesAllocateNothing()
    {
        using var s = new SkiaScene();
        var canvas = Overlay(s);
        var panel = Element<UiPanel>(canvas, 0, 0, 40, 30);
        panel.Clipping = UiClipping.Clip;
        var tex = new Texture2D(2, 2);
        tex.SetPixels([new Color32(255, 0, 0), new Color32(0, 255, 0), new Color32(0, 0, 255), new Color32(255, 255, 255)]);
        var image = Element<Image>(panel, 0, 0, 30, 20);
        image.Sprite = Sprite.FromTexture(tex);
        image.Sprite.Border = new Vector4(0.5f, 0.5f, 0.5f, 0.5f);
        image.Type = ImageType.Sliced;
        Element<Image>(panel, 10, 10, 5, 5).Color = Color.Green;
        var button = Element<Button>(canvas, -20, -15, 20, 10);
        button.Owner.AddComponent<Image>();
        var label = Element<UiLabel>(canvas, 0, 15, 64, 16);
        label.Text = "Level 12\nCoins 300";
        label.LetterSpacing = 1f;
        label.Style = FontStyle.BoldAndItalic;
        var plain = Element<Text>(canvas, 0, -15, 64, 16);
        plain.Value = "Plain text";
        var ui = s.World.Interface;
        for (int i = 0; i < 5; i++)
        {
            s.Renderer.Render(s.World, SkiaScene.Width, SkiaScene.Height);
            ui.Run(FramePhase.Draw, 1f / 60f);
        }

        // As in the world draw test: some run of 20 frames must allocate nothing (the runtime may allocate once).
        long allocated = long.MaxValue;
        for (int attempt = 0; attempt < 3 && allocated != 0; attempt++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            for (int i = 0; i < 20; i++)
            {
                s.Renderer.Render(s.World, SkiaScene.Width, SkiaScene.Height);
                ui.Run(FramePhase.Draw, 1f / 60f);
            }
            allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        }
        Assert.Equal(0, allocated);
        Assert.Equal(5, ui.DrawList.Length);
    }
    [Fact]
    public void NewTextPaintsOnTheLayerOfATextGoneWithoutAllocating()
    {
        using var s = new SkiaScene();
        var canvas = Overlay(s);
        var texts = new[] { "Level 12", "Coins 30", "Lvl 7", "Level 4" }.Select(value =>
        {
            var text = Element<Text>(canvas, 0, 0, 64, 16);
            text.Value = value;
            text.Owner.SetActive(false);
            return text;
        }).ToArray();
        texts[0].Owner.SetActive(true);
        for (int i = 0; i < 3; i++)
            s.Renderer.Render(s.World, SkiaScene.Width, SkiaScene.Height);

        // Each text's first frame, on the layer the one before it left (the first swap may allocate once, in the runtime).
        for (int i = 1; i < texts.Length; i++)
        {
            texts[i - 1].Owner.SetActive(false);
            texts[i].Owner.SetActive(true);
            s.World.Step(1f / 60f);
            long before = GC.GetAllocatedBytesForCurrentThread();
            var picture = s.Renderer.Render(s.World, SkiaScene.Width, SkiaScene.Height);
            long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
            Assert.True(i == 1 || allocated == 0, $"The first frame of \"{texts[i].Value}\" allocated {allocated} bytes.");
            var kept = picture.Bytes;
            using var fresh = new SkiaRenderer();
            Assert.True(kept.AsSpan().SequenceEqual(fresh.Render(s.World, SkiaScene.Width, SkiaScene.Height).Bytes),
                $"\"{texts[i].Value}\" on a layer left by another text differs from it drawn afresh.");
        }
    }

    /// <summary>
    /// A text scaling in on its own, and a tip card scaling in past its size and back with a small title before its
    /// body and a small button label after it: as each text of the later world first shows, tiny, it takes a spare layer.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_text_scaling_in_in_a_later_world_paints_on_the_room_an_earlier_world_left_without_allocating(bool card)
    {
        // Ten pixels a canvas unit, so the text's box grows past a layer's first room as it scales in.
        const int W = SkiaScene.Width * 10, H = SkiaScene.Height * 10, Steps = 15;
        Transform Growing(SkiaScene s)
        {
            var canvas = Overlay(s);
            Component parent = card ? Element<UiPanel>(canvas, 0f, 0f, 60f, 40f) : canvas;
            if (card)
                Small(parent, 14f, "Tip");
            var text = Element<Text>(parent, 0f, 0f, 60f, 20f);
            text.Value = "Dash down\nto dent it";
            text.FontSize = 8;
            if (card)
                Small(parent, -14f, "OK");
            return card ? parent.Transform : text.Transform;
        }
        static void Small(Component parent, float y, string value)
        {
            var text = Element<Text>(parent, 0f, y, 12f, 4f);
            text.Value = value;
            text.FontSize = 2;
        }
        // A frame at step i of the scaling in (a card goes a fifth past its size, then settles), the drawing's bytes
        // counted into allocated.
        long allocated = -1;
        SKBitmap Frame(SkiaRenderer renderer, SkiaScene s, Transform scaled, int i)
        {
            float k = !card ? 0.1f + 0.9f * i / Steps : i < Steps - 3 ? 0.1f + 1.1f * i / (Steps - 3) : 1.2f - 0.2f * (i - Steps + 3) / 3f;
            scaled.LocalScale = new Vector3(k, k, 1f);
            s.World.Step(1f / 60f);
            long before = GC.GetAllocatedBytesForCurrentThread();
            var picture = renderer.Render(s.World, W, H);
            allocated += GC.GetAllocatedBytesForCurrentThread() - before;
            return picture;
        }

        // A renderer drawing a first world, then a later one whose texts take the room the first left (each try on a
        // renderer of its own: the runtime may allocate once on its own).
        for (int attempt = 0; attempt < 3 && allocated != 0; attempt++)
        {
            using var renderer = new SkiaRenderer();
            using (var first = new SkiaScene())
            {
                var shown = Growing(first);
                allocated = 0;
                for (int i = 0; i <= Steps; i++)
                    Frame(renderer, first, shown, i);
                Assert.NotEqual(0, allocated);
            }
            using var later = new SkiaScene();
            var text = Growing(later);
            Frame(renderer, later, text, 0);
            allocated = 0;
            SKBitmap picture = null!;
            for (int i = 1; i <= Steps; i++)
                picture = Frame(renderer, later, text, i);
            var kept = picture.Bytes;
            using var fresh = new SkiaRenderer();
            Assert.True(kept.AsSpan().SequenceEqual(fresh.Render(later.World, W, H).Bytes), "The text on a layer taken over differs from it drawn afresh.");
        }
        Assert.Equal(0, allocated);
    }
}
