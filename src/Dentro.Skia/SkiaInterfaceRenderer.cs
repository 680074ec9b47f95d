using Dentro.Engine;
using Dentro.Engine.Core;
using Dentro.Engine.Interface;
using Dentro.Engine.Rendering;
using SkiaSharp;

namespace Dentro.Skia;

/// <summary>
/// Draws a world's interface canvases over what the cameras drew, in the interface's draw order (root canvases by
/// sorting order, each tree in hierarchy order): images as flat or textured quads (simple, sliced, filled), toolkit
/// sprites from their atlas, texts in the bundled font (bold by emboldening, italic by slanting), everything tinted
/// by its colour, selectable state and material colour and faded by its canvas groups, and cut to the screen
/// rectangles of the clipped panels above it. Overlay canvases map screen pixels onto the target; camera canvases
/// map through their camera's view. Root canvases with a sorting order below 0 are backdrops: the world renderer draws
/// them behind the main camera's picture, over any camera drawn before it (a gradient behind everything). Drawing a
/// steady interface allocates no managed memory.
/// <para>
/// Drawn into pixels with the software raster at hand, upright images (plain, sliced, filled, atlas sprites) and flat
/// ones go to the raster, as sprites do: a picture at the size it was made for is copied texel for pixel, any other
/// size is sampled bilinear, and a clipped panel cuts them as rectangles. Text and turned pictures stay with the library,
/// which draws after the raster has drawn what came before.
/// </para>
/// </summary>
public sealed class SkiaInterfaceRenderer : IDisposable
{
    private readonly SKPaint _flatPaint = new() { IsAntialias = false, Style = SKPaintStyle.Fill };
    private readonly SKPaint _texturePaint = new() { IsAntialias = false, Color = SKColors.White, Style = SKPaintStyle.Fill };
    private readonly SKPaint _textPaint = new() { IsAntialias = true, Style = SKPaintStyle.Fill };
    private readonly SKFont _font = new(SkiaFonts.Default, 12f) { Subpixel = true, Edging = SKFontEdging.Antialias };
    private readonly SpriteQuad[] _quads = new SpriteQuad[SpriteRenderer.MaxQuads];
    private uint _tint = 0xFFFFFFFFu;
    private SoftRaster? _raster;
    private int _width, _height;

    // Texts painted on layers of their own, kept while they look the same: a steady text is laid in by the raster
    // without the library drawing a glyph. Texts gone from the interface lose their layers now and then.
    private readonly Dictionary<Text, TextLayer> _texts = new(ReferenceEqualityComparer.Instance);
    private readonly ResampledPictures _resampled = new();

    /// <summary>Whether large stretched pictures are laid in from a kept resampled copy (tests compare both ways).</summary>
    internal bool KeepsResampledPictures { get; set; } = true;
    private readonly List<Text> _gone = [];
    // Layers of texts gone, handed to the next new text or to a text outgrowing its own: a level's texts then paint
    // on the last level's pixels, a panel scaling in on the room the same panel took before.
    private readonly List<TextLayer> _spareLayers = new(64);
    // The world drawn last: texts of any other are gone (a level played in a world of its own).
    private World? _world;
    private int _framesSincePrune;
    private static readonly SKSamplingOptions s_linear = new(SKFilterMode.Linear, SKMipmapMode.None);
    private static readonly SKSamplingOptions s_nearest = new(SKFilterMode.Nearest, SKMipmapMode.None);

    /// <summary>Draws the interface of <paramref name="world"/> onto a target of <paramref name="width"/> × <paramref name="height"/> pixels.</summary>
    public void Render(World world, SKCanvas canvas, int width, int height) => Render(world, canvas, width, height, Layer.All);

    /// <summary>Which root canvases a pass draws: backdrops (a sorting order below 0) go behind the cameras' picture.</summary>
    internal enum Layer
    {
        All,
        Backdrop,
        Front,
    }

    internal void Render(World world, SKCanvas canvas, int width, int height, Layer layer, SoftRaster? raster = null)
    {
        ArgumentNullException.ThrowIfNull(world);
        ArgumentNullException.ThrowIfNull(canvas);
        _raster = raster is { Active: true } ? raster : null;
        _width = width;
        _height = height;
        if (!ReferenceEquals(world, _world))
        {
            _world = world;
            PruneTexts();
            _resampled.KeepOnly(world);
        }
        else if (layer != Layer.Backdrop && ++_framesSincePrune >= 600)
            PruneTexts();
        if (layer != Layer.Front)
            _resampled.BeginFrame();
        try
        {
            Draw(world, canvas, width, height, layer);
        }
        finally
        {
            _raster = null;
        }
    }

    private void Draw(World world, SKCanvas canvas, int width, int height, Layer layer)
    {
        // A world that never made a canvas has no interface to draw (and gets no system made for it here).
        var ui = world.FindSystem<InterfaceSystem>();
        if (ui is null)
            return;
        if (layer != Layer.Front)
            ui.Refresh();
        var rw = world.Rendering;
        float sw = Math.Max(1, rw.ScreenWidth), sh = Math.Max(1, rw.ScreenHeight);
        var screenToTarget = new SKMatrix(width / sw, 0f, 0f, 0f, -height / sh, height, 0f, 0f, 1f);
        Canvas? current = null;
        var view = screenToTarget;
        foreach (var item in ui.DrawList)
        {
            var g = item.Graphic;
            if (g.IsDestroyed || !g.HasContent)
                continue;
            if (layer != Layer.All && (item.Canvas.SortingOrder < 0) != (layer == Layer.Backdrop))
                continue;
            if (item.Canvas != current)
            {
                current = item.Canvas;
                view = ViewOf(current, screenToTarget, width, height);
            }
            var color = g.DrawColor * SkiaRenderer.TintOf(g.Material);
            color.a *= item.Alpha;
            if (color.a <= 0f)
                continue;
            bool clipped = item.Clipped;
            var clip = SKRect.Create(0f, 0f, width, height);
            if (clipped)
            {
                var c = item.Clip;
                clip = screenToTarget.MapRect(SKRect.Create(c.x, c.y, c.width, c.height));
            }
            var local = Compose(view, g.Transform.LocalToWorldMatrix);
            if (_raster is not null && g is Image rastered && TryRaster(rastered, local, color, clip))
                continue;
            if (_raster is not null && g is Text layered && TryLayer(layered, local, color, clip, item.Canvas, view))
                continue;
            // The library draws over the raster's work so far, so that goes in first.
            _raster?.Flush();
            if (clipped)
            {
                canvas.Save();
                canvas.ResetMatrix();
                canvas.ClipRect(clip);
            }
            switch (g)
            {
                case Image image:
                    DrawImage(canvas, image, local, color);
                    break;
                case Text text:
                    DrawText(canvas, text, local, color);
                    break;
            }
            if (clipped)
                canvas.Restore();
        }
        canvas.ResetMatrix();
    }

    /// <summary>World-to-target pixels for a canvas: screen pixels for overlay, the camera's view for camera mode.</summary>
    private static SKMatrix ViewOf(Canvas canvas, SKMatrix screenToTarget, int width, int height)
    {
        var camera = canvas.EventCamera;
        if (camera is null)
            return screenToTarget;
        var view = camera.ViewRect((float)width / height);
        if (view.width <= 0f || view.height <= 0f)
            return screenToTarget;
        float kx = width / view.width, ky = height / view.height;
        return new SKMatrix(kx, 0f, -view.x * kx, 0f, -ky, view.YMax * ky, 0f, 0f, 1f);
    }

    /// <summary>
    /// Hands an image to the raster when it is flat, or textured and upright (each of its quads a rectangle of the
    /// target with the texture laid along its axes); false, drawing nothing, otherwise.
    /// </summary>
    private bool TryRaster(Image image, SKMatrix local, Color color, SKRect clip)
    {
        var raster = _raster!;
        var sprite = image.Sprite;
        var texture = sprite?.Texture;
        var texImage = texture == null ? null : SkiaTextures.ImageFor(texture);
        if (texture != null && (texImage is null || texImage.Texels.IsEmpty))
            return false;
        bool turned = !(local.SkewX == 0f && local.SkewY == 0f);
        // A turned picture goes in as two triangles, which the raster cuts only to the target.
        if (turned && !(clip.Left <= 0f && clip.Top <= 0f && clip.Right >= _width && clip.Bottom >= _height))
            return false;
        int quads = image.GetQuads(_quads);
        // The target's whole pixels the clip keeps (a pixel is in when its centre is).
        int cx0 = Math.Max(0, RoundHalfUp(clip.Left)), cy0 = Math.Max(0, RoundHalfUp(clip.Top));
        int cx1 = Math.Min(_width, RoundHalfUp(clip.Right)), cy1 = Math.Min(_height, RoundHalfUp(clip.Bottom));
        if (quads == 0 || cx0 >= cx1 || cy0 >= cy1)
            return true;
        uint tint = SkiaRenderer.Premultiply(SkiaRenderer.Argb(color));
        raster.SetBlend(SKBlendMode.SrcOver);
        float iw = 0f, ih = 0f;
        // Sampled as the library samples them: the nearest texel for sliced pieces (uniform along their stretch).
        bool bilinear = false;
        if (texImage is null)
            raster.ClearTexture();
        else
        {
            iw = texImage.Image.Width;
            ih = texImage.Image.Height;
            bilinear = image.Type != ImageType.Sliced && texture!.FilterMode != FilterMode.Point;
            raster.SetTexture(texImage.Texels, texture!.WrapMode == TextureWrapMode.Repeat, bilinear);
        }
        if (turned)
        {
            Turned(raster, local, tint, quads, iw, ih);
            raster.ClearTexture();
            return true;
        }
        if (texImage is null)
        {
            for (int q = 0; q < quads; q++)
            {
                var quad = _quads[q];
                var a = Map(local, quad.A.x, quad.A.y);
                var b = Map(local, quad.B.x, quad.B.y);
                Rectangle(raster, MathF.Min(a.X, b.X), MathF.Min(a.Y, b.Y), MathF.Max(a.X, b.X), MathF.Max(a.Y, b.Y), 0f, 0f, 0f, 0f, tint, cx0, cy0, cx1, cy1);
            }
            return true;
        }
        // A pixel centre on a texel edge (a picture at twice its size over half pixels) takes the texel before the
        // edge, as the library's does: a nudge of a fraction of a texel back settles the tie its way.
        float nudge = bilinear ? 0f : -1f / 256f;
        for (int q = 0; q < quads; q++)
        {
            var quad = _quads[q];
            // Texture pixels (image rows run down) at the quad's corners, and the corners on the target.
            float u0 = quad.UvA.x * iw, u1 = quad.UvB.x * iw;
            float v0 = (1f - quad.UvA.y) * ih, v1 = (1f - quad.UvB.y) * ih;
            if (u0 == u1 || v0 == v1)
                continue;
            var a = Map(local, quad.A.x, quad.A.y);
            var b = Map(local, quad.B.x, quad.B.y);
            if (a.X > b.X)
            {
                (a.X, b.X) = (b.X, a.X);
                (u0, u1) = (u1, u0);
            }
            if (a.Y > b.Y)
            {
                (a.Y, b.Y) = (b.Y, a.Y);
                (v0, v1) = (v1, v0);
            }
            if (u0 < u1 && v0 < v1 && MathF.Abs(b.X - a.X - (u1 - u0)) < 0.05f && MathF.Abs(b.Y - a.Y - (v1 - v0)) < 0.05f)
            {
                // Drawn at the size it was made for: whole pixels, so the copy needs no resampling at all.
                int x0 = (int)MathF.Round(a.X), y0 = (int)MathF.Round(a.Y);
                int w = (int)MathF.Round(u1 - u0), h = (int)MathF.Round(v1 - v0);
                int sx = (int)MathF.Round(u0), sy = (int)MathF.Round(v0);
                int bx0 = Math.Max(x0, cx0), by0 = Math.Max(y0, cy0);
                raster.Blit(bx0, by0, Math.Min(x0 + w, cx1), Math.Min(y0 + h, cy1), texImage.Texels, sx + bx0 - x0, sy + by0 - y0, tint);
                continue;
            }
            if (bilinear && KeepsResampledPictures && _resampled.TryDraw(raster, image, texture!, texImage.Texels, texture!.WrapMode == TextureWrapMode.Repeat,
                a.X, a.Y, b.X, b.Y, u0, v0, u1, v1, tint, cx0, cy0, cx1, cy1))
                continue;
            Rectangle(raster, a.X, a.Y, b.X, b.Y, u0 + nudge, v0 + nudge, u1 + nudge, v1 + nudge, tint, cx0, cy0, cx1, cy1);
        }
        raster.ClearTexture();
        return true;
    }

    // The quads of a turned picture, each its four corners mapped with the texels at them (texture already set).
    private void Turned(SoftRaster raster, SKMatrix local, uint tint, int quads, float iw, float ih)
    {
        Span<RasterVertex> corners = stackalloc RasterVertex[4];
        for (int q = 0; q < quads; q++)
        {
            var quad = _quads[q];
            float u0 = quad.UvA.x * iw, u1 = quad.UvB.x * iw;
            float v0 = (1f - quad.UvA.y) * ih, v1 = (1f - quad.UvB.y) * ih;
            var p0 = Map2(local, quad.A.x, quad.A.y);
            var p1 = Map2(local, quad.B.x, quad.A.y);
            var p2 = Map2(local, quad.B.x, quad.B.y);
            var p3 = Map2(local, quad.A.x, quad.B.y);
            corners[0] = new(p0.X, p0.Y, u0, v0, tint);
            corners[1] = new(p1.X, p1.Y, u1, v0, tint);
            corners[2] = new(p2.X, p2.Y, u1, v1, tint);
            corners[3] = new(p3.X, p3.Y, u0, v1, tint);
            FillQuad(raster, corners);
        }
    }

    // Four corners in turn as one shape, or as two triangles where the raster takes no shape.
    private static void FillQuad(SoftRaster raster, ReadOnlySpan<RasterVertex> corners)
    {
        if (!raster.Shape(corners, QuadIndices))
        {
            raster.Triangle(corners[0], corners[1], corners[2]);
            raster.Triangle(corners[0], corners[2], corners[3]);
        }
    }

    /// <summary>
    /// Lays a text in from its own layer, painting the layer again only when something it shows changed; false when the
    /// text cannot be bounded (a degenerate transform).
    /// </summary>
    private bool TryLayer(Text text, SKMatrix local, Color color, SKRect clip, Canvas canvas, in SKMatrix view)
    {
        var lines = text.Lines;
        if (lines.IsEmpty)
            return true;
        // The glyphs' box in the element's space (y up), with room for slant, emboldening and overhangs.
        float size = text.ShownFontSize, pad = size * 0.5f + 2f;
        float left = float.MaxValue, right = float.MinValue;
        for (int i = 0; i < lines.Length; i++)
        {
            float x = text.LineX(i);
            left = MathF.Min(left, x);
            right = MathF.Max(right, x + lines[i].Width + Math.Max(0f, text.LetterSpacing) * lines[i].Length);
        }
        float top = text.BaselineY(0) + size * 1.2f, bottom = text.BaselineY(lines.Length - 1) - size * 0.5f;
        var p0 = Map2(local, left - pad, top + pad);
        var p1 = Map2(local, right + pad, top + pad);
        var p2 = Map2(local, right + pad, bottom - pad);
        var p3 = Map2(local, left - pad, bottom - pad);
        float minX = MathF.Min(MathF.Min(p0.X, p1.X), MathF.Min(p2.X, p3.X)), maxX = MathF.Max(MathF.Max(p0.X, p1.X), MathF.Max(p2.X, p3.X));
        float minY = MathF.Min(MathF.Min(p0.Y, p1.Y), MathF.Min(p2.Y, p3.Y)), maxY = MathF.Max(MathF.Max(p0.Y, p1.Y), MathF.Max(p2.Y, p3.Y));
        if (!(float.IsFinite(minX) && float.IsFinite(maxX) && float.IsFinite(minY) && float.IsFinite(maxY)))
            return false;
        int x0 = Math.Max(Math.Max(0, RoundHalfUp(clip.Left)), (int)MathF.Floor(Math.Max(minX, -1e6f)));
        int y0 = Math.Max(Math.Max(0, RoundHalfUp(clip.Top)), (int)MathF.Floor(Math.Max(minY, -1e6f)));
        int x1 = Math.Min(Math.Min(_width, RoundHalfUp(clip.Right)), (int)MathF.Ceiling(Math.Min(maxX, 1e6f)));
        int y1 = Math.Min(Math.Min(_height, RoundHalfUp(clip.Bottom)), (int)MathF.Ceiling(Math.Min(maxY, 1e6f)));
        if (x0 >= x1 || y0 >= y1)
            return true;
        int w = x1 - x0, h = y1 - y0;
        // Room for the whole box on the frame: a text sliding in grows its layer once.
        int reserveW = Math.Min(_width, (int)MathF.Ceiling(Math.Min(maxX - minX, 1e6f)) + 2);
        int reserveH = Math.Min(_height, (int)MathF.Ceiling(Math.Min(maxY - minY, 1e6f)) + 2);
        bool known = _texts.TryGetValue(text, out var cached);
        if (!known || !cached!.Layer.Holds(w, h))
        {
            // A text drawn smaller than its canvas makes it (a panel scaling in, perhaps past its size before it
            // settles) takes room for its full size and a half from the start, so it grows no layer on the way.
            var full = Compose(view, canvas.RootCanvas.Transform.LocalToWorldMatrix);
            float fullW = (right - left + 2f * pad) * MathF.Sqrt(full.ScaleX * full.ScaleX + full.SkewY * full.SkewY);
            float fullH = (top - bottom + 2f * pad) * MathF.Sqrt(full.SkewX * full.SkewX + full.ScaleY * full.ScaleY);
            if (fullW > maxX - minX + 1f || fullH > maxY - minY + 1f)
            {
                reserveW = Math.Max(reserveW, (int)Math.Min(_width, MathF.Ceiling(Math.Min(fullW * 1.5f, 1e6f))));
                reserveH = Math.Max(reserveH, (int)Math.Min(_height, MathF.Ceiling(Math.Min(fullH * 1.5f, 1e6f))));
            }
        }
        if (!known)
        {
            // A new text looks for the layers of texts gone since (once a frame) before it makes one.
            if (_spareLayers.Count == 0 && _framesSincePrune != 0)
                PruneTexts();
            cached = TakeSpare(Math.Max(w, reserveW), Math.Max(h, reserveH), fitting: false) ?? new TextLayer();
            _texts[text] = cached;
        }
        else if (!cached!.Layer.Holds(w, h) && (TakeSpare(Math.Max(w, reserveW), Math.Max(h, reserveH), fitting: true)
            ?? TakeSpare(w, h, fitting: true)) is { } roomier)
        {
            // Outgrown (a panel scaling in): a spare layer with the room takes over, so no pixels are made.
            _spareLayers.Add(cached);
            _texts[text] = cached = roomier;
        }
        var look = new TextLook(text, SkiaRenderer.Argb(color), local, x0, y0, x1, y1);
        if (!cached.Painted || !cached.Look.Equals(look))
        {
            if (cached.Painted && !cached.Layer.Holds(w, h))
            {
                // A text growing while shown grows by halves at least, up to the frame: a few layers, not one a frame.
                reserveW = Math.Max(reserveW, Math.Min(_width, cached.Layer.RoomWidth * 3 / 2));
                reserveH = Math.Max(reserveH, Math.Min(_height, cached.Layer.RoomHeight * 3 / 2));
            }
            var layer = cached.Layer.Begin(x0, y0, x1 - x0, y1 - y0, reserveW, reserveH);
            DrawText(layer, text, cached.Layer.Place(local), color);
            cached.Look = look;
            cached.Painted = true;
        }
        cached.Layer.DrawInto(_raster!);
        return true;
    }

    private static int RoundHalfUp(float v) => (int)MathF.Floor(Math.Clamp(v, -1e6f, 1e6f) + 0.5f);

    private static SKPoint Map2(in SKMatrix m, float x, float y) =>
        new(m.ScaleX * x + m.SkewX * y + m.TransX, m.SkewY * x + m.ScaleY * y + m.TransY);

    private void PruneTexts()
    {
        _framesSincePrune = 0;
        foreach (var (text, layer) in _texts)
        {
            if (text.IsDestroyed || !text.Owner.ActiveInHierarchy || !ReferenceEquals(text.World, _world))
                _gone.Add(text);
        }
        foreach (var text in _gone)
        {
            _spareLayers.Add(_texts[text]);
            _texts.Remove(text);
        }
        _gone.Clear();
    }

    /// <summary>
    /// The spare layer with the least room that holds <paramref name="width"/> × <paramref name="height"/>, taken from
    /// the spares and to be painted afresh; failing that, the roomiest (unless <paramref name="fitting"/>); null when none.
    /// </summary>
    private TextLayer? TakeSpare(int width, int height, bool fitting)
    {
        int best = -1, roomiest = -1;
        long bestRoom = long.MaxValue, most = -1;
        for (int i = 0; i < _spareLayers.Count; i++)
        {
            var layer = _spareLayers[i].Layer;
            long room = (long)layer.RoomWidth * layer.RoomHeight;
            if (layer.Holds(width, height) && room < bestRoom)
                (best, bestRoom) = (i, room);
            if (room > most)
                (roomiest, most) = (i, room);
        }
        int taken = best >= 0 ? best : fitting ? -1 : roomiest;
        if (taken < 0)
            return null;
        var spare = _spareLayers[taken];
        _spareLayers[taken] = _spareLayers[^1];
        _spareLayers.RemoveAt(_spareLayers.Count - 1);
        spare.Painted = false;
        return spare;
    }

    /// <summary>Everything a text's pixels depend on: unchanged, its layer is still right.</summary>
    private readonly struct TextLook : IEquatable<TextLook>
    {
        private readonly string _value;
        private readonly int _size, _visible;
        private readonly FontStyle _style;
        private readonly float _spacing, _lineSpacing;
        private readonly TextAnchor _alignment;
        private readonly bool _wrap;
        private readonly Rect _rect;
        private readonly uint _color;
        private readonly SKMatrix _local;
        private readonly int _x0, _y0, _x1, _y1;

        public TextLook(Text text, uint color, in SKMatrix local, int x0, int y0, int x1, int y1)
        {
            _value = text.Value;
            _size = text.ShownFontSize;
            _visible = text.VisibleCharacters;
            _style = text.Style;
            _spacing = text.LetterSpacing;
            _lineSpacing = text.LineSpacing;
            _alignment = text.Alignment;
            _wrap = text.Wrap;
            _rect = text.RectTransform.Rect;
            _color = color;
            _local = local;
            (_x0, _y0, _x1, _y1) = (x0, y0, x1, y1);
        }

        // The same string object means the same text (the layout is keyed alike).
        public bool Equals(TextLook o) =>
            ReferenceEquals(_value, o._value) && _size == o._size && _visible == o._visible && _style == o._style
            && _spacing == o._spacing && _lineSpacing == o._lineSpacing && _alignment == o._alignment && _wrap == o._wrap
            && _rect == o._rect && _color == o._color && _local == o._local
            && _x0 == o._x0 && _y0 == o._y0 && _x1 == o._x1 && _y1 == o._y1;

        public override bool Equals(object? obj) => obj is TextLook o && Equals(o);

        public override int GetHashCode() => HashCode.Combine(_value, _size, _color);
    }

    private sealed class TextLayer
    {
        public readonly PixelLayer Layer = new();
        public TextLook Look;
        public bool Painted;
    }

    private static readonly ushort[] QuadIndices = [0, 1, 2, 0, 2, 3];

    // An upright transform of a point, without the library's native call.
    private static SKPoint Map(in SKMatrix m, float x, float y) => new(m.ScaleX * x + m.TransX, m.ScaleY * y + m.TransY);

    /// <summary>
    /// Fills the rectangle from (<paramref name="x0"/>, <paramref name="y0"/>) to (<paramref name="x1"/>, <paramref name="y1"/>)
    /// with texels running from (<paramref name="u0"/>, <paramref name="v0"/>) to (<paramref name="u1"/>, <paramref name="v1"/>),
    /// cut to the clip's pixels (texels cut with it).
    /// </summary>
    internal static void Rectangle(SoftRaster raster, float x0, float y0, float x1, float y1, float u0, float v0, float u1, float v1,
        uint color, int cx0, int cy0, int cx1, int cy1)
    {
        if (!(x0 < x1 && y0 < y1))
            return;
        float du = (u1 - u0) / (x1 - x0), dv = (v1 - v0) / (y1 - y0);
        // Edges on whole pixels, a half rounding up, as the library fills a rectangle (the texels keep their place).
        float sx0 = MathF.Floor(x0 + 0.5f), sy0 = MathF.Floor(y0 + 0.5f), sx1 = MathF.Floor(x1 + 0.5f), sy1 = MathF.Floor(y1 + 0.5f);
        u0 += (sx0 - x0) * du;
        u1 += (sx1 - x1) * du;
        v0 += (sy0 - y0) * dv;
        v1 += (sy1 - y1) * dv;
        (x0, y0, x1, y1) = (sx0, sy0, sx1, sy1);
        if (x0 < cx0)
        {
            u0 += (cx0 - x0) * du;
            x0 = cx0;
        }
        if (x1 > cx1)
        {
            u1 -= (x1 - cx1) * du;
            x1 = cx1;
        }
        if (y0 < cy0)
        {
            v0 += (cy0 - y0) * dv;
            y0 = cy0;
        }
        if (y1 > cy1)
        {
            v1 -= (y1 - cy1) * dv;
            y1 = cy1;
        }
        if (!(x0 < x1 && y0 < y1))
            return;
        Span<RasterVertex> corners =
        [
            new(x0, y0, u0, v0, color),
            new(x1, y0, u1, v0, color),
            new(x1, y1, u1, v1, color),
            new(x0, y1, u0, v1, color),
        ];
        FillQuad(raster, corners);
    }

    private void DrawImage(SKCanvas canvas, Image image, SKMatrix local, Color color)
    {
        int quads = image.GetQuads(_quads);
        if (quads == 0)
            return;
        var sprite = image.Sprite;
        var texture = sprite?.Texture;
        var texImage = texture == null ? null : SkiaTextures.ImageFor(texture);
        if (texImage is null)
        {
            canvas.SetMatrix(in local);
            _flatPaint.Color = SkiaRenderer.ToSk(color);
            for (int q = 0; q < quads; q++)
            {
                var quad = _quads[q];
                canvas.DrawRect(SKRect.Create(quad.A.x, quad.A.y, quad.B.x - quad.A.x, quad.B.y - quad.A.y), _flatPaint);
            }
            return;
        }
        float iw = texImage.Image.Width, ih = texImage.Image.Height;
        _texturePaint.Shader = texImage.ShaderFor(texture!);
        SetTint(SkiaRenderer.Argb(color));
        // A sliced piece is uniform along the axes it is stretched on, so the nearest texel looks the same and
        // costs a fraction of filtering.
        var stretched = image.Type == ImageType.Sliced || texture!.FilterMode == FilterMode.Point ? s_nearest : s_linear;
        for (int q = 0; q < quads; q++)
        {
            var quad = _quads[q];
            // Texture pixels (image rows run down) of this quad, and the map from them onto the quad.
            float u0 = quad.UvA.x * iw, u1 = quad.UvB.x * iw;
            float v0 = (1f - quad.UvA.y) * ih, v1 = (1f - quad.UvB.y) * ih;
            if (u0 == u1 || v0 == v1)
                continue;
            float sx = (quad.B.x - quad.A.x) / (u1 - u0), sy = (quad.B.y - quad.A.y) / (v1 - v0);
            var toQuad = new SKMatrix(sx, 0f, quad.A.x - u0 * sx, 0f, sy, quad.A.y - v0 * sy, 0f, 0f, 1f);
            var m = SkiaRenderer.Concat(local, toQuad);
            var src = SKRect.Create(MathF.Min(u0, u1), MathF.Min(v0, v1), MathF.Abs(u1 - u0), MathF.Abs(v1 - v0));
            if (m.SkewX == 0f && m.SkewY == 0f && m.ScaleX > 0f && m.ScaleY > 0f)
            {
                // Upright and unflipped: the image blit is many times faster than a shaded rectangle.
                canvas.ResetMatrix();
                _texturePaint.Shader = null;
                var dst = m.MapRect(src);
                if (MathF.Abs(dst.Width - src.Width) < 0.05f && MathF.Abs(dst.Height - src.Height) < 0.05f)
                {
                    // Drawn at the size it was made for: whole pixels, so the copy needs no resampling at all.
                    src = SKRect.Create(MathF.Round(src.Left), MathF.Round(src.Top), MathF.Round(src.Width), MathF.Round(src.Height));
                    dst = SKRect.Create(MathF.Round(dst.Left), MathF.Round(dst.Top), src.Width, src.Height);
                }
                canvas.DrawImage(texImage.Image, src, dst, stretched, _texturePaint);
                _texturePaint.Shader = texImage.ShaderFor(texture!);
                continue;
            }
            canvas.SetMatrix(in m);
            canvas.DrawRect(src, _texturePaint);
        }
        _texturePaint.Shader = null;
    }

    private void DrawText(SKCanvas canvas, Text text, SKMatrix local, Color color)
    {
        var lines = text.Lines;
        if (lines.IsEmpty)
            return;
        // Glyphs are laid out y-down; flip the element's y axis for them.
        local.SkewX = -local.SkewX;
        local.ScaleY = -local.ScaleY;
        canvas.SetMatrix(in local);
        _font.Size = text.ShownFontSize;
        _font.Embolden = text.Style is FontStyle.Bold or FontStyle.BoldAndItalic;
        _font.SkewX = text.Style is FontStyle.Italic or FontStyle.BoldAndItalic ? -0.25f : 0f;
        _textPaint.Color = SkiaRenderer.ToSk(color);
        var s = text.Value.AsSpan();
        int budget = text.VisibleCharacters < 0 ? int.MaxValue : text.VisibleCharacters;
        bool perLetter = text.LetterSpacing != 0f || budget != int.MaxValue;
        for (int i = 0; i < lines.Length && budget > 0; i++)
        {
            var line = lines[i];
            var run = s.Slice(line.Start, line.Length);
            float x = text.LineX(i), y = -text.BaselineY(i);
            if (!perLetter)
            {
                SkiaNative.DrawText(canvas, run, x, y, _font, _textPaint);
                continue;
            }
            for (int k = 0; k < run.Length && budget > 0; k++, budget--)
            {
                SkiaNative.DrawText(canvas, run.Slice(k, 1), x, y, _font, _textPaint);
                x += text.Advance(run[k]);
            }
        }
    }

    private void SetTint(uint argb)
    {
        if (argb == _tint)
            return;
        // A fade alone (white with alpha) goes on the paint: a colour filter makes every pixel many times dearer.
        if ((argb & 0x00FFFFFFu) == 0x00FFFFFFu)
        {
            SkiaNative.SetTint(_texturePaint, 0xFFFFFFFFu);
            _texturePaint.Color = new SKColor(argb);
        }
        else
        {
            SkiaNative.SetTint(_texturePaint, argb);
            _texturePaint.Color = SKColors.White;
        }
        _tint = argb;
    }

    /// <summary>A view transform after an object's local-to-world transform (x and y only).</summary>
    private static SKMatrix Compose(in SKMatrix v, in Matrix4x4 l) => new(
        v.ScaleX * l.m00 + v.SkewX * l.m10, v.ScaleX * l.m01 + v.SkewX * l.m11, v.ScaleX * l.m03 + v.SkewX * l.m13 + v.TransX,
        v.SkewY * l.m00 + v.ScaleY * l.m10, v.SkewY * l.m01 + v.ScaleY * l.m11, v.SkewY * l.m03 + v.ScaleY * l.m13 + v.TransY,
        0f, 0f, 1f);

    public void Dispose()
    {
        _resampled.Dispose();
        foreach (var layer in _texts.Values)
            layer.Layer.Dispose();
        _texts.Clear();
        foreach (var spare in _spareLayers)
            spare.Layer.Dispose();
        _spareLayers.Clear();
        _world = null;
        _flatPaint.Dispose();
        _texturePaint.Dispose();
        _textPaint.Dispose();
        _font.Dispose();
    }
}
