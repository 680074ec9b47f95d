using Dentro.Engine;
using Dentro.Engine.Rendering;
using SkiaSharp;

namespace Dentro.Skia;

/// <summary>
/// "Custom/TiledPlatform": a rigid level piece filled with its material's tile texture laid in world space (one
/// repeat per "_TileSize" world units, 96 by default) and multiplied by the material colour, so neighbouring pieces
/// continue one pattern and a stretched piece never stretches its tiles. An upright rectangular piece whose tile
/// was drawn at the size it is shown at is filled by copying the tinted tile whole pixels at a time, which costs
/// a small fraction of sampling it per pixel; any other piece is drawn by the standard drawing with world-space
/// texture coordinates. Without a texture it fills flat.
/// </summary>
public sealed class TiledPlatformShader : SkiaShader
{
    public const string Name = "Custom/TiledPlatform";

    /// <summary>Material float: world units of one repeat of the texture.</summary>
    public const string TileSizeProperty = "_TileSize";

    public const float DefaultTileSize = 96f;

    private static readonly ThreadLocal<State> s_state = new(() => new State());
    private static readonly SKSamplingOptions s_nearest = new(SKFilterMode.Nearest, SKMipmapMode.None);

    public TiledPlatformShader() => WorldSpaceTexture = true;

    /// <summary>World units of one repeat of <paramref name="material"/>'s texture.</summary>
    public static float TileSizeOf(Material material)
    {
        ArgumentNullException.ThrowIfNull(material);
        float size = material.HasProperty(TileSizeProperty) ? material.GetFloat(TileSizeProperty) : DefaultTileSize;
        return size > 0f && float.IsFinite(size) ? size : DefaultTileSize;
    }

    public override bool TryDraw(in SkiaDrawContext context)
    {
        if (context.Renderer is not MeshRenderer renderer || renderer.DrawnMesh is not { } mesh || context.Material is not { } material
            || material.MainTexture is not { } texture || SkiaTextures.ImageFor(texture) is not { } image || mesh.Vertices.Length != 4)
            return false;
        var l2p = context.LocalToPixels;
        if (l2p.SkewX != 0f || l2p.SkewY != 0f || l2p.Persp0 != 0f || l2p.Persp1 != 0f)
            return false;
        var view = context.WorldToPixels;
        int iw = image.Image.Width, ih = image.Image.Height;
        float period = TileSizeOf(material) * MathF.Abs(view.ScaleX);
        if (MathF.Abs(period - iw) > 1.5f || MathF.Abs(TileSizeOf(material) * MathF.Abs(view.ScaleY) - ih) > 1.5f)
            return false;

        var verts = mesh.Vertices;
        float minX = float.MaxValue, minY = float.MaxValue, maxX = float.MinValue, maxY = float.MinValue;
        for (int i = 0; i < verts.Length; i++)
        {
            var p = l2p.MapPoint(verts[i].x, verts[i].y);
            minX = MathF.Min(minX, p.X);
            maxX = MathF.Max(maxX, p.X);
            minY = MathF.Min(minY, p.Y);
            maxY = MathF.Max(maxY, p.Y);
        }
        var rect = SKRect.Create(minX, minY, maxX - minX, maxY - minY);
        var state = s_state.Value!;
        uint tint = SkiaRenderer.Argb(SkiaRenderer.TintOf(material));
        if (context.Raster is { } raster)
        {
            // In the frame's own pixels the copies are the raster's work, drawn in bands with everything around them.
            // The clip rounds the piece's edges to whole pixels as the library's hard-edged clip does.
            if (!(rect.Width > 0f) || !(rect.Height > 0f))
                return true;
            var texels = state.TintedTexels(image.Image, tint, raster);
            if (!texels.IsEmpty)
            {
                raster.SetBlend(BlendMode);
                raster.Tile(Round(rect.Left), Round(rect.Top), Round(rect.Right), Round(rect.Bottom), texels,
                    (int)MathF.Round(view.TransX), (int)MathF.Round(view.TransY));
                return true;
            }
        }
        var canvas = context.Canvas;
        var device = canvas.DeviceClipBounds;
        if (!rect.IntersectsWith(device) || rect.Width <= 0f || rect.Height <= 0f)
            return true;
        var tile = state.Tinted(image.Image, tint);
        canvas.Save();
        canvas.ResetMatrix();
        canvas.ClipRect(rect, SKClipOperation.Intersect, false);
        // The pattern is anchored at the world origin, in whole pixels.
        int ox = (int)MathF.Round(view.TransX), oy = (int)MathF.Round(view.TransY);
        int left = (int)MathF.Floor((MathF.Max(rect.Left, device.Left) - ox) / iw), right = (int)MathF.Ceiling((MathF.Min(rect.Right, device.Right) - ox) / iw);
        int top = (int)MathF.Floor((MathF.Max(rect.Top, device.Top) - oy) / ih), bottom = (int)MathF.Ceiling((MathF.Min(rect.Bottom, device.Bottom) - oy) / ih);
        for (int j = top; j < bottom; j++)
            for (int k = left; k < right; k++)
                canvas.DrawImage(tile, ox + k * iw, oy + j * ih, s_nearest, state.Paint);
        canvas.Restore();
        return true;
    }

    /// <summary>Tints ahead, for the raster, the tile a piece drawn with <paramref name="material"/> takes at its first draw.</summary>
    internal static void MakeReady(Material material, SoftRaster raster)
    {
        if (material.MainTexture is { } texture && SkiaTextures.ImageFor(texture) is { } image)
            s_state.Value!.TintedTexels(image.Image, SkiaRenderer.Argb(SkiaRenderer.TintOf(material)), raster);
    }

    private static int Round(float v) => (int)Math.Clamp(MathF.Floor(v + 0.5f), -1e9f, 1e9f);

    /// <summary>
    /// A repeating image shader that lays one copy of <paramref name="image"/> over <paramref name="size"/> world units
    /// (y up); <paramref name="nearest"/> for art shown at the size it was drawn at, which needs no filtering. It is a
    /// native reference (no wrapper object), given back with <see cref="SkiaNative.ReleaseShader"/>.
    /// </summary>
    internal static IntPtr WorldPattern(SKImage image, float size, bool nearest)
    {
        size = size > 0f ? size : DefaultTileSize;
        var local = SKMatrix.CreateScale(size / image.Width, -size / image.Height);
        var sampling = new SKSamplingOptions(nearest ? SKFilterMode.Nearest : SKFilterMode.Linear, SKMipmapMode.None);
        return SkiaNative.ImageShader(image, SKShaderTileMode.Repeat, SKShaderTileMode.Repeat, sampling, local);
    }

    private sealed class State
    {
        // A level may hold pieces of several tiled materials (the world's platforms, crushers...): one tinted tile
        // each, so drawing them in turn does not tint a tile again every draw.
        private const int Slots = 4;

        // Tinted tiles the raster may still read this frame are kept; past this many, the raster is flushed and they go.
        private const int MostKept = 64;

        public readonly SKPaint Paint = new() { IsAntialias = false };
        private readonly SKImage?[] _sources = new SKImage?[Slots];
        private readonly uint[] _tints = new uint[Slots];
        private readonly SKImage?[] _tinted = new SKImage?[Slots];
        private int _next;
        private readonly Dictionary<(SKImage Source, uint Tint), TextureImage> _kept = [];

        // The tile multiplied by the material colour, made again only when a new pair of tile and colour is drawn.
        public SKImage Tinted(SKImage source, uint tint)
        {
            for (int i = 0; i < Slots; i++)
                if (_tinted[i] is { } hit && ReferenceEquals(_sources[i], source) && _tints[i] == tint)
                    return hit;
            int slot = _next;
            _next = (_next + 1) % Slots;
            _tinted[slot]?.Dispose();
            _sources[slot] = source;
            _tints[slot] = tint;
            var tinted = Tint(source, tint);
            _tinted[slot] = tinted;
            return tinted;
        }

        /// <summary>The tinted tile's texels, kept until no recorded work can read them.</summary>
        public TexturePixels TintedTexels(SKImage source, uint tint, SoftRaster raster)
        {
            if (_kept.TryGetValue((source, tint), out var kept))
                return kept.Texels;
            if (_kept.Count >= MostKept)
            {
                raster.Flush();
                foreach (var image in _kept.Values)
                    image.Dispose();
                _kept.Clear();
            }
            var made = new TextureImage(Tint(source, tint));
            _kept[(source, tint)] = made;
            return made.Texels;
        }

        private static SKImage Tint(SKImage source, uint tint)
        {
            var info = new SKImageInfo(source.Width, source.Height, SKColorType.Bgra8888, SKAlphaType.Premul);
            using var bitmap = new SKBitmap(info);
            using (var canvas = new SKCanvas(bitmap))
            using (var paint = new SKPaint())
            {
                paint.ColorFilter = SKColorFilter.CreateBlendMode(new SKColor(tint), SKBlendMode.Modulate);
                canvas.Clear(SKColors.Transparent);
                canvas.DrawImage(source, 0f, 0f, s_nearest, paint);
            }
            return SKImage.FromBitmap(bitmap);
        }
    }
}
