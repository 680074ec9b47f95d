using System.Runtime.CompilerServices;
using Dentro.Engine;
using Dentro.Engine.Rendering;
using SkiaSharp;

namespace Dentro.Skia;

/// <summary>
/// "Custom/Infection": a sprite that turns from its own look to an infected one in the order its transition mask
/// gives. Each pixel's mask value m (red channel of "_TransitionMask", stretched over the sprite's own rectangle of
/// its texture, so atlas sprites work too) is compared with the material's "_Threshold" t: the pixel shows the
/// infected texture "_SecondaryTex" (stretched the same way) with the weight clamp((t − m) / "_Falloff", 0, 1), so a
/// threshold of 0 shows the sprite's own look, and raising it spreads the infection from the mask's dark parts to its
/// light ones with an edge "_Falloff" wide. The sprite's own alpha keeps the outline; the renderer and material
/// colours tint the result. Without both textures the sprite draws as usual.
/// <para>
/// The blend is worked out once per renderer into a picture of the sprite's rectangle, and made again only when the
/// material or a picture changes (an animated threshold: once a frame); the renderer's raster draws that picture like
/// any sprite.
/// </para>
/// </summary>
public sealed class InfectionShader : SkiaShader
{
    public const string Name = "Custom/Infection";
    public const string ThresholdProperty = "_Threshold";
    public const string FalloffProperty = "_Falloff";
    public const string SecondaryTextureProperty = "_SecondaryTex";
    public const string TransitionMaskProperty = "_TransitionMask";

    /// <summary>The narrowest edge: a falloff of 0 still gives a sharp, defined edge.</summary>
    public const float MinFalloff = 1e-4f;

    private static readonly ThreadLocal<State> s_state = new(() => new State());
    private static readonly ushort[] QuadIndices = [0, 1, 2, 0, 2, 3];

    /// <summary>How much of the infected look a pixel with mask value <paramref name="mask"/> shows.</summary>
    public static float InfectedWeight(float threshold, float falloff, float mask) =>
        Scalar.Clamp01((threshold - mask) / MathF.Max(falloff, MinFalloff));

    public override bool TryDraw(in SkiaDrawContext context)
    {
        if (context.Renderer is not SpriteRenderer renderer || renderer.Sprite is not { } sprite || context.Material is not { } material)
            return false;
        var own = SkiaTextures.ImageFor(sprite.Texture);
        var secondaryTexture = material.GetTexture(SecondaryTextureProperty);
        var maskTexture = material.GetTexture(TransitionMaskProperty);
        if (own is null || own.Texels.IsEmpty || secondaryTexture is null || maskTexture is null
            || SkiaTextures.ImageFor(secondaryTexture) is not { Texels.IsEmpty: false } secondary
            || SkiaTextures.ImageFor(maskTexture) is not { Texels.IsEmpty: false } mask)
            return false;
        var state = s_state.Value!;
        int quads = renderer.GetQuads(state.Quads);
        if (quads == 0)
            return true;
        float iw = own.Width, ih = own.Height;
        var rect = SpriteRect(state.Quads.AsSpan(0, quads), own.Width, own.Height);
        var raster = context.Raster;
        var entry = state.EntryFor(renderer);
        var picture = entry.Blend(material, own, secondary, mask, rect, raster);
        uint tint = SkiaRenderer.Premultiply(SkiaRenderer.Argb(renderer.Color * SkiaRenderer.TintOf(material)));
        var local = context.LocalToPixels;
        if (raster is not null)
            DrawSoft(raster, local, state.Quads.AsSpan(0, quads), picture, rect, iw, ih, tint);
        else
            DrawCanvas(context.Canvas, local, state.Quads.AsSpan(0, quads), entry.Shader, rect, iw, ih, tint, state.Paint);
        return true;
    }

    // The sprite's rectangle of its texture, in the texture's whole pixels (rows down): where the mask is laid.
    private static RectI SpriteRect(ReadOnlySpan<SpriteQuad> quads, int w, int h)
    {
        float x0 = float.MaxValue, y0 = float.MaxValue, x1 = float.MinValue, y1 = float.MinValue;
        foreach (var quad in quads)
        {
            float ua = quad.UvA.x * w, ub = quad.UvB.x * w, va = (1f - quad.UvA.y) * h, vb = (1f - quad.UvB.y) * h;
            x0 = MathF.Min(x0, MathF.Min(ua, ub));
            x1 = MathF.Max(x1, MathF.Max(ua, ub));
            y0 = MathF.Min(y0, MathF.Min(va, vb));
            y1 = MathF.Max(y1, MathF.Max(va, vb));
        }
        int left = Math.Clamp((int)MathF.Floor(x0 + 0.01f), 0, w - 1), top = Math.Clamp((int)MathF.Floor(y0 + 0.01f), 0, h - 1);
        int right = Math.Clamp((int)MathF.Ceiling(x1 - 0.01f), left + 1, w), bottom = Math.Clamp((int)MathF.Ceiling(y1 - 0.01f), top + 1, h);
        return new RectI(left, top, right - left, bottom - top);
    }

    // Each quad's texels, moved from the texture into the blended picture of the sprite's rectangle.
    private static void DrawSoft(SoftRaster raster, in SKMatrix m, ReadOnlySpan<SpriteQuad> quads, TextureImage picture, RectI rect,
        float iw, float ih, uint tint)
    {
        raster.SetBlend(SKBlendMode.SrcOver);
        raster.SetTexture(picture.Texels, repeat: false, bilinear: true);
        Span<RasterVertex> corners = stackalloc RasterVertex[4];
        foreach (var quad in quads)
        {
            float u0 = quad.UvA.x * iw - rect.X, u1 = quad.UvB.x * iw - rect.X;
            float v0 = (1f - quad.UvA.y) * ih - rect.Y, v1 = (1f - quad.UvB.y) * ih - rect.Y;
            corners[0] = Corner(m, quad.A.x, quad.A.y, u0, v0, tint);
            corners[1] = Corner(m, quad.B.x, quad.A.y, u1, v0, tint);
            corners[2] = Corner(m, quad.B.x, quad.B.y, u1, v1, tint);
            corners[3] = Corner(m, quad.A.x, quad.B.y, u0, v1, tint);
            if (!raster.Shape(corners, QuadIndices))
            {
                raster.Triangle(corners[0], corners[1], corners[2]);
                raster.Triangle(corners[0], corners[2], corners[3]);
            }
        }
        raster.ClearTexture();
    }

    private static RasterVertex Corner(in SKMatrix m, float x, float y, float u, float v, uint color) =>
        new(m.ScaleX * x + m.SkewX * y + m.TransX, m.SkewY * x + m.ScaleY * y + m.TransY, u, v, color);

    private static void DrawCanvas(SKCanvas canvas, in SKMatrix local, ReadOnlySpan<SpriteQuad> quads, SKShader shader, RectI rect,
        float iw, float ih, uint tint, SKPaint paint)
    {
        paint.Shader = shader;
        paint.ColorFilter = tint == 0xFFFFFFFFu ? null : SKColorFilter.CreateBlendMode(new SKColor(tint), SKBlendMode.Modulate);
        canvas.Save();
        foreach (var quad in quads)
        {
            float u0 = quad.UvA.x * iw - rect.X, u1 = quad.UvB.x * iw - rect.X;
            float v0 = (1f - quad.UvA.y) * ih - rect.Y, v1 = (1f - quad.UvB.y) * ih - rect.Y;
            if (u0 == u1 || v0 == v1)
                continue;
            float sx = (quad.B.x - quad.A.x) / (u1 - u0), sy = (quad.B.y - quad.A.y) / (v1 - v0);
            var toQuad = new SKMatrix(sx, 0f, quad.A.x - u0 * sx, 0f, sy, quad.A.y - v0 * sy, 0f, 0f, 1f);
            canvas.SetMatrix(local.PreConcat(toQuad));
            canvas.DrawRect(SKRect.Create(MathF.Min(u0, u1), MathF.Min(v0, v1), MathF.Abs(u1 - u0), MathF.Abs(v1 - v0)), paint);
        }
        canvas.Restore();
        paint.Shader = null;
        paint.ColorFilter?.Dispose();
        paint.ColorFilter = null;
    }

    private readonly record struct RectI(int X, int Y, int Width, int Height);

    /// <summary>Per thread: the quad buffer, a paint, and per renderer its blended picture.</summary>
    private sealed class State
    {
        public readonly SpriteQuad[] Quads = new SpriteQuad[SpriteRenderer.MaxQuads];
        public readonly SKPaint Paint = new() { IsAntialias = false };
        private readonly ConditionalWeakTable<SpriteRenderer, Entry> _entries = [];

        public Entry EntryFor(SpriteRenderer renderer) => _entries.GetOrCreateValue(renderer);
    }

    /// <summary>One renderer's blended picture and what it was made from.</summary>
    private sealed unsafe class Entry
    {
        private TextureImage? _picture;
        private SKShader? _shader;
        private Color32[] _pixels = [];
        private Material? _material;
        private int _version = -1;
        private RectI _rect;
        private TextureImage? _own, _secondary, _mask;
        private SKImage? _ownImage, _secondaryImage, _maskImage;

        ~Entry()
        {
            _shader?.Dispose();
            _picture?.Dispose();
        }

        /// <summary>A shader over the picture, for drawing it without the raster.</summary>
        public SKShader Shader => _shader ??= _picture!.Image.ToShader(SKShaderTileMode.Clamp, SKShaderTileMode.Clamp,
            new SKSamplingOptions(SKFilterMode.Linear, SKMipmapMode.None));

        /// <summary>The picture for these inputs, blended again only when one of them changed.</summary>
        public TextureImage Blend(Material material, TextureImage own, TextureImage secondary, TextureImage mask, RectI rect, SoftRaster? raster)
        {
            if (_picture is not null && ReferenceEquals(material, _material) && material.Version == _version && rect == _rect
                && ReferenceEquals(own, _own) && ReferenceEquals(secondary, _secondary) && ReferenceEquals(mask, _mask)
                && ReferenceEquals(own.Image, _ownImage) && ReferenceEquals(secondary.Image, _secondaryImage) && ReferenceEquals(mask.Image, _maskImage))
                return _picture;
            // Work the raster has recorded may still read the picture being replaced.
            if (_picture is not null)
                raster?.Flush();
            if (_picture is null || _picture.Width != rect.Width || _picture.Height != rect.Height)
            {
                _shader?.Dispose();
                _shader = null;
                _picture?.Dispose();
                _picture = TextureImage.Writable(rect.Width, rect.Height);
                _pixels = new Color32[rect.Width * rect.Height];
            }
            Compose(material, own.Texels, secondary.Texels, mask.Texels, rect, _pixels);
            _picture.Write(_pixels);
            (_material, _version, _rect) = (material, material.Version, rect);
            (_own, _secondary, _mask) = (own, secondary, mask);
            (_ownImage, _secondaryImage, _maskImage) = (own.Image, secondary.Image, mask.Image);
            return _picture;
        }

        // Straight-alpha pixels of the blend, rows bottom first (the texture's own order).
        private static void Compose(Material material, in TexturePixels own, in TexturePixels secondary, in TexturePixels mask, RectI rect, Color32[] into)
        {
            float threshold = material.GetFloat(ThresholdProperty);
            float falloff = MathF.Max(material.GetFloat(FalloffProperty), MinFalloff);
            int w = rect.Width, h = rect.Height;
            for (int y = 0; y < h; y++)
            {
                uint* row = own.Pixels + (long)(rect.Y + y) * own.Width + rect.X;
                float v = (y + 0.5f) / h;
                int outRow = (h - 1 - y) * w;
                for (int x = 0; x < w; x++)
                {
                    uint c = row[x];
                    uint a = c >> 24;
                    if (a == 0)
                    {
                        into[outRow + x] = default;
                        continue;
                    }
                    float u = (x + 0.5f) / w;
                    float m = Sample(mask, u, v).x;
                    var infected = Sample(secondary, u, v);
                    float k = InfectedWeight(threshold, falloff, m) * infected.w;
                    float inv = 255f / a;
                    float r = ((c >> 16) & 0xFF) * inv / 255f, g = ((c >> 8) & 0xFF) * inv / 255f, b = (c & 0xFF) * inv / 255f;
                    if (k > 0f && infected.w > 0f)
                    {
                        r += (infected.x / infected.w - r) * k;
                        g += (infected.y / infected.w - g) * k;
                        b += (infected.z / infected.w - b) * k;
                    }
                    into[outRow + x] = new Color32(ToByte(r), ToByte(g), ToByte(b), (byte)a);
                }
            }
        }

        // A bilinear sample of premultiplied texels at (u, v) of the whole picture (v down), as premultiplied 0..1 values.
        private static Vector4 Sample(in TexturePixels t, float u, float v)
        {
            float fx = Math.Clamp(u * t.Width - 0.5f, 0f, t.Width - 1f), fy = Math.Clamp(v * t.Height - 0.5f, 0f, t.Height - 1f);
            int x0 = (int)fx, y0 = (int)fy;
            int x1 = Math.Min(x0 + 1, t.Width - 1), y1 = Math.Min(y0 + 1, t.Height - 1);
            float tx = fx - x0, ty = fy - y0;
            var top = Vector4.Lerp(Channels(t.Pixels[(long)y0 * t.Width + x0]), Channels(t.Pixels[(long)y0 * t.Width + x1]), tx);
            var bottom = Vector4.Lerp(Channels(t.Pixels[(long)y1 * t.Width + x0]), Channels(t.Pixels[(long)y1 * t.Width + x1]), tx);
            return Vector4.Lerp(top, bottom, ty);
        }

        private static Vector4 Channels(uint c) =>
            new(((c >> 16) & 0xFF) / 255f, ((c >> 8) & 0xFF) / 255f, (c & 0xFF) / 255f, (c >> 24) / 255f);

        private static byte ToByte(float v) => (byte)(v <= 0f ? 0 : v >= 1f ? 255 : (int)(v * 255f + 0.5f));
    }
}
