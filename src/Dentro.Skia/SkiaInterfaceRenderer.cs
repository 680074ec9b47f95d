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
/// them behind its cameras' picture, after the first camera's clear. Drawing a steady interface allocates no managed memory.
/// </summary>
public sealed class SkiaInterfaceRenderer : IDisposable
{
    private readonly SKPaint _flatPaint = new() { IsAntialias = false, Style = SKPaintStyle.Fill };
    private readonly SKPaint _texturePaint = new() { IsAntialias = false, Color = SKColors.White, Style = SKPaintStyle.Fill };
    private readonly SKPaint _textPaint = new() { IsAntialias = true, Style = SKPaintStyle.Fill };
    private readonly SKFont _font = new(SkiaFonts.Default, 12f) { Subpixel = true, Edging = SKFontEdging.Antialias };
    private readonly SpriteQuad[] _quads = new SpriteQuad[SpriteRenderer.MaxQuads];
    private uint _tint = 0xFFFFFFFFu;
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

    internal void Render(World world, SKCanvas canvas, int width, int height, Layer layer)
    {
        ArgumentNullException.ThrowIfNull(world);
        ArgumentNullException.ThrowIfNull(canvas);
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
            if (clipped)
            {
                var c = item.Clip;
                canvas.Save();
                canvas.ResetMatrix();
                var r = screenToTarget.MapRect(SKRect.Create(c.x, c.y, c.width, c.height));
                canvas.ClipRect(r);
            }
            var local = Compose(view, g.Transform.LocalToWorldMatrix);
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
        _font.Size = text.FontSize;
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
        _flatPaint.Dispose();
        _texturePaint.Dispose();
        _textPaint.Dispose();
        _font.Dispose();
    }
}
