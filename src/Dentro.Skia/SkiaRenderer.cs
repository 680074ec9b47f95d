using Dentro.Engine;
using Dentro.Engine.Core;
using Dentro.Engine.Interface;
using Dentro.Engine.Rendering;
using Dentro.Engine.Storage;
using SkiaSharp;

namespace Dentro.Skia;

/// <summary>
/// Draws a world's cameras, lowest depth first, into Bgra8888 premultiplied pixels (the byte order of a 32-bit ARGB
/// window texture). Each camera clears to its background colour (unless told not to) and draws the renderers it sees
/// in sort order: meshes as vertex-coloured or textured triangles, sprites as tinted textured quads, lines as
/// triangle strips with their width and colour gradient, text in the bundled font and live particles as discs.
/// Each renderer's material names its drawing rule (<see cref="SkiaShaders"/>); an unknown name draws with the
/// default rule and is logged once per renderer. The interface canvases are drawn last, over all cameras (<see cref="SkiaInterfaceRenderer"/>).
/// A frame reuses every paint, font and buffer: drawing a steady scene allocates no managed memory.
/// </summary>
public sealed class SkiaRenderer : IDisposable
{
    private readonly SKPaint _vertexPaint = new() { IsAntialias = false, Color = SKColors.White, Style = SKPaintStyle.Fill };
    private readonly SKPaint _flatPaint = new() { IsAntialias = false, Style = SKPaintStyle.Fill };
    private readonly SKPaint _texturePaint = new() { IsAntialias = false, Color = SKColors.White, Style = SKPaintStyle.Fill };
    private readonly SKPath _path = new();
    private uint _tint = 0xFFFFFFFFu;
    private readonly SKPaint _discPaint = new() { IsAntialias = true, Style = SKPaintStyle.Fill };
    private readonly SKPaint _textPaint = new() { IsAntialias = true, Style = SKPaintStyle.Fill };
    private readonly SKFont _font = new(SkiaFonts.Default, 12f) { Subpixel = true, Edging = SKFontEdging.Antialias };
    private readonly SpriteQuad[] _quads = new SpriteQuad[SpriteRenderer.MaxQuads];
    private SKPoint[] _positions = new SKPoint[256];
    private SKPoint[] _texs = new SKPoint[256];
    private uint[] _colors = new uint[256];
    private RasterVertex[] _corners = new RasterVertex[256];
    private ushort[] _indices = new ushort[768];
    private SKBitmap? _bitmap;
    private SKCanvas? _bitmapCanvas;
    private SKSurface? _surface;
    private SKCanvas? _surfaceCanvas;
    private (IntPtr Pixels, int Width, int Height, int RowBytes) _surfaceKey;
    private SKMatrix _view;
    private bool _warnedLargeMesh;
    private readonly HashSet<string> _unknownShaders = new(StringComparer.Ordinal);

    // The world and scene switch whose pieces were last made ready to draw, and the list that gathers them.
    private World? _readyWorld;
    private long _readySwitches = -1;
    private readonly List<MeshRenderer> _readyPieces = [];
    private LogSink? _log;
    private readonly SkiaInterfaceRenderer _interface = new();

    /// <summary>The interface's drawing, for tests.</summary>
    internal SkiaInterfaceRenderer Interface => _interface;
    private readonly SoftRaster _raster = new();
    private readonly ScreenBlurPass _blur = new();
    private readonly PixelLayers _layers = new();
    private SKCanvas? _canvas;

    // The pixels being drawn into (none for a canvas given by the caller), for the full-screen blur.
    private IntPtr _targetPixels;
    private int _targetRowBytes;

    /// <summary>Makes a renderer that draws on <see cref="DefaultThreads"/> threads.</summary>
    public SkiaRenderer()
        : this(DefaultThreads)
    {
    }

    /// <summary>Makes a renderer that draws the software raster's work on up to <paramref name="threads"/> threads.</summary>
    public SkiaRenderer(int threads)
    {
        Threads = threads;
        _raster.ReserveFrame();
    }

    /// <summary>
    /// Threads a frame's meshes, sprites, lines and particles may be drawn on (at least 1, at most one per processor):
    /// a frame takes as many of them as pay for themselves (<see cref="ThreadsInUse"/>). The picture is the same bytes
    /// whatever the number. Takes effect from the next frame.
    /// </summary>
    public int Threads
    {
        get => _raster.Threads;
        set => _raster.Threads = Math.Clamp(value, 1, RasterWorkers.MaxThreads);
    }

    /// <summary>The threads frames take now, at most <see cref="Threads"/>: as many as their drawing pays for.</summary>
    public int ThreadsInUse => _raster.PlannedThreads;

    /// <summary>
    /// The machine's processors, or fewer when the environment variable "DENTRO_RENDER_THREADS" holds a smaller positive
    /// number (1 draws on the calling thread alone).
    /// </summary>
    public static int DefaultThreads
    {
        get
        {
            int cores = RasterWorkers.MaxThreads;
            var setting = Environment.GetEnvironmentVariable(ThreadsVariable);
            return int.TryParse(setting, System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out int cap) && cap > 0
                ? Math.Min(cap, cores)
                : cores;
        }
    }

    /// <summary>Bytes the drawing threads have allocated for this renderer (tests hold a steady frame to none).</summary>
    internal long DrawingThreadBytes => _raster.BandAllocatedBytes;

    /// <summary>The environment variable that caps <see cref="DefaultThreads"/>.</summary>
    public const string ThreadsVariable = "DENTRO_RENDER_THREADS";

    /// <summary>Draws into a bitmap the renderer keeps and reuses while the size stays the same.</summary>
    /// <returns>The bitmap, valid until the next call with another size or <see cref="Dispose"/>.</returns>
    public SKBitmap Render(World world, int width, int height)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(width);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(height);
        if (_bitmap is null || _bitmap.Width != width || _bitmap.Height != height)
        {
            _bitmapCanvas?.Dispose();
            _bitmap?.Dispose();
            _bitmap = new SKBitmap(new SKImageInfo(width, height, SKColorType.Bgra8888, SKAlphaType.Premul));
            _bitmapCanvas = new SKCanvas(_bitmap);
        }
        _raster.Begin(_bitmap.GetPixels(), width, height, _bitmap.RowBytes);
        (_targetPixels, _targetRowBytes) = (_bitmap.GetPixels(), _bitmap.RowBytes);
        try
        {
            Draw(world, _bitmapCanvas!, width, height);
        }
        finally
        {
            _raster.End();
            _layers.EndFrame();
        }
        _bitmapCanvas!.Flush();
        return _bitmap;
    }

    /// <summary>Draws into caller-owned pixels (a locked window texture, say): <paramref name="rowBytes"/> bytes a row, four bytes a pixel.</summary>
    public void Render(World world, IntPtr pixels, int width, int height, int rowBytes)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(width);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(height);
        var key = (pixels, width, height, rowBytes);
        if (_surface is null || _surfaceKey != key)
        {
            _surface?.Dispose();
            _surface = SKSurface.Create(new SKImageInfo(width, height, SKColorType.Bgra8888, SKAlphaType.Premul), pixels, rowBytes)
                ?? throw new ArgumentException("The pixel buffer cannot be drawn into.", nameof(pixels));
            _surfaceCanvas = _surface.Canvas;
            _surfaceKey = key;
        }
        _raster.Begin(pixels, width, height, rowBytes);
        (_targetPixels, _targetRowBytes) = (pixels, rowBytes);
        try
        {
            Draw(world, _surfaceCanvas!, width, height);
        }
        finally
        {
            _raster.End();
            _layers.EndFrame();
        }
        _surfaceCanvas!.Flush();
    }

    /// <summary>
    /// Draws the world's cameras onto a canvas whose drawable area is <paramref name="width"/> × <paramref name="height"/>
    /// pixels, through the drawing library alone (the canvas may record rather than hold pixels); the other two forms
    /// fill the bulk geometry in the software raster, which is many times faster.
    /// </summary>
    public void Render(World world, SKCanvas canvas, int width, int height)
    {
        ArgumentNullException.ThrowIfNull(world);
        ArgumentNullException.ThrowIfNull(canvas);
        _raster.End();
        (_targetPixels, _targetRowBytes) = (IntPtr.Zero, 0);
        Draw(world, canvas, width, height);
    }

    private void Draw(World world, SKCanvas canvas, int width, int height)
    {
        var rw = world.Rendering;
        _log = world.Log;
        _canvas = canvas;
        if (!ReferenceEquals(world, _readyWorld) || world.Scenes.SwitchCount != _readySwitches)
            MakeReady(world);
        try
        {
            canvas.ResetMatrix();
            var cameras = rw.CamerasByDepth();
            if (cameras.IsEmpty)
            {
                Clear(SKColors.Black);
                _interface.Render(world, Sk, width, height, SkiaInterfaceRenderer.Layer.All, _raster);
                return;
            }
            float aspect = (float)width / height;
            // Backdrop canvases lie behind the main camera's picture and over any camera drawn before it (a gradient's).
            int main = 0;
            for (int i = 0; i < cameras.Length; i++)
            {
                if (cameras[i].Owner.CompareTag(Camera.MainCameraTag))
                {
                    main = i;
                    break;
                }
            }
            bool backdrop = true;
            for (int c = 0; c < cameras.Length; c++)
            {
                var camera = cameras[c];
                if (camera.ClearFlags == CameraClearFlags.SolidColor)
                    Clear(ToSk(camera.BackgroundColor));
                if (backdrop && c == main)
                {
                    // The interface flushes the raster itself before anything the library draws.
                    var under = _raster.Active ? _canvas! : Sk;
                    under.ResetMatrix();
                    _interface.Render(world, under, width, height, SkiaInterfaceRenderer.Layer.Backdrop, _raster);
                    under.ResetMatrix();
                    backdrop = false;
                }
                var view = camera.ViewRect(aspect);
                if (view.width <= 0f || view.height <= 0f)
                    continue;
                float kx = width / view.width, ky = height / view.height;
                _view = new SKMatrix(kx, 0f, -view.x * kx, 0f, -ky, view.YMax * ky, 0f, 0f, 1f);
                foreach (var r in rw.CollectDrawList(camera, aspect))
                    Draw(r);
            }
            var sk = _raster.Active ? _canvas! : Sk;
            sk.ResetMatrix();
            // The lowest quality level draws without the blur; the blur reads the pixels, so the raster's bands
            // finish first.
            if (world.FindSystem<ScreenSettings>() is { FullScreenBlur: true, QualityLevel: > 0 })
            {
                sk = Sk;
                sk.ResetMatrix();
                _blur.Apply(sk, _targetPixels, width, height, _targetRowBytes);
            }

            // The interface canvases go over every camera's picture (backdrop canvases went under the main one).
            _interface.Render(world, sk, width, height, SkiaInterfaceRenderer.Layer.Front, _raster);
        }
        finally
        {
            _canvas = null;
        }
    }

    /// <summary>
    /// The canvas, for drawing through the library: whatever the raster has recorded is drawn first, so the two
    /// keep the order of the calls that made them.
    /// </summary>
    private SKCanvas Sk
    {
        get
        {
            _raster.Flush();
            return _canvas!;
        }
    }

    private void Clear(SKColor color)
    {
        // An opaque clear is the colour's bytes in every pixel: the raster's bands do it alongside their drawing.
        if (_raster.Active && color.Alpha == 255)
        {
            _raster.Clear((uint)color);
            return;
        }
        var sk = Sk;
        sk.ResetMatrix();
        sk.Clear(color);
    }

    /// <summary>Draws the world at the given size and writes it as a PNG file (atomically; the folder must exist).</summary>
    public void SavePng(World world, string path, int width, int height) => Save(world, path, width, height, SKEncodedImageFormat.Png, 100);

    /// <summary>Draws the world at the given size and writes it as a JPEG file of the given quality (0..100).</summary>
    public void SaveJpeg(World world, string path, int width, int height, int quality = 90) =>
        Save(world, path, width, height, SKEncodedImageFormat.Jpeg, quality);

    private void Save(World world, string path, int width, int height, SKEncodedImageFormat format, int quality)
    {
        var bitmap = Render(world, width, height);
        using var image = SKImage.FromBitmap(bitmap);
        using var data = image.Encode(format, quality) ?? throw new InvalidOperationException($"Could not encode the frame as {format}.");
        AtomicFile.WriteAllBytes(path, data.AsSpan());
    }

    private void Draw(Renderer r)
    {
        var material = r.SharedMaterial;
        var rule = RuleOf(material);
        // Only rules of their own kind can draw for themselves; the built-in ones skip the extra transform.
        if (rule.GetType() != typeof(SkiaShader)
            && rule.TryDraw(new SkiaDrawContext(_canvas!, _raster, _layers, r, material, Compose(r.Transform.LocalToWorldMatrix), _view)))
            return;
        bool soft = _raster.Active && SoftRaster.Supports(rule.BlendMode);
        if (soft)
            _raster.SetBlend(rule.BlendMode);
        switch (r)
        {
            case MeshRenderer m:
                DrawMesh(m, rule, soft);
                break;
            case SpriteRenderer s:
                DrawSprite(s, rule, soft);
                break;
            case LineRenderer l:
                DrawLine(l, rule, soft);
                break;
            case TextMesh t:
                DrawText(t, rule);
                break;
            case ParticleSystem p:
                DrawParticles(p, rule, soft);
                break;
        }
    }

    // As a level loads, what its pieces need made for their first draw is made, those switched off or out of view
    // included, so a piece first seen in play makes nothing.
    private void MakeReady(World world)
    {
        _readyWorld = world;
        _readySwitches = world.Scenes.SwitchCount;
        if (!_raster.Active)
            return;
        world.FindAll(_readyPieces, includeInactive: true);
        foreach (var piece in _readyPieces)
            if (piece.SharedMaterial is { } material && RuleOf(material) is TiledPlatformShader)
                TiledPlatformShader.MakeReady(material, _raster);
        _readyPieces.Clear();
    }

    /// <summary>The material's drawing rule; an unknown shader name draws with the default and is logged once.</summary>
    private SkiaShader RuleOf(Material? material)
    {
        if (material == null)
            return SkiaShaders.Default;
        var name = material.Shader;
        if (SkiaShaders.TryGet(name, out var rule))
            return rule;
        if (_unknownShaders.Add(name))
            _log?.Write(LogLevel.Warning, $"Unknown shader {name}; drawing with {Material.DefaultShader}");
        return rule;
    }

    private static Color TintOf(Material? material, SkiaShader rule) =>
        !rule.UsesMaterialColor ? Color.White : rule.TintProperty is null ? TintOf(material) : TintOf(material, rule.TintProperty);

    /// <summary>The named colour property of the material; white when it has none.</summary>
    internal static Color TintOf(Material? material, string property) =>
        material != null && material.TryGetColor(property, out var c) ? c : Color.White;

    private void DrawMesh(MeshRenderer renderer, SkiaShader rule, bool soft)
    {
        var mesh = renderer.DrawnMesh;
        if (mesh is null)
            return;
        var verts = mesh.Vertices;
        var tris = mesh.Triangles;
        int n = verts.Length;
        if (n == 0 || tris.Length == 0)
            return;
        if (n > ushort.MaxValue + 1)
        {
            if (!_warnedLargeMesh)
                Log.Warning($"Mesh {mesh.Name} has {n} vertices; meshes over 65536 vertices are not drawn.");
            _warnedLargeMesh = true;
            return;
        }
        EnsureCapacity(n, tris.Length);
        var material = renderer.SharedMaterial;
        var tint = TintOf(material, rule);
        var colors = mesh.Colors;
        bool perVertex = colors.Length == n;
        var texture = material == null || !rule.UsesTexture ? null : material.MainTexture;
        var image = texture == null ? null : SkiaTextures.ImageFor(texture);
        // One colour through the raster: a triangle on a single vertex covers nothing there (a mesh that fills only
        // the first part of its arrays leaves the rest at zero), and only the vertices the triangles use are moved.
        bool flatRaster = soft && image is null && !perVertex;
        int ic = 0, used = 0;
        for (int i = 0; i + 2 < tris.Length; i += 3)
        {
            int a = tris[i], b = tris[i + 1], c = tris[i + 2];
            // Vertices may have shrunk since the triangles were set; such triangles are skipped.
            if ((uint)a >= (uint)n || (uint)b >= (uint)n || (uint)c >= (uint)n)
                continue;
            if (flatRaster && a == b && b == c)
                continue;
            _indices[ic++] = (ushort)a;
            _indices[ic++] = (ushort)b;
            _indices[ic++] = (ushort)c;
            used = Math.Max(used, Math.Max(a, Math.Max(b, c)) + 1);
        }
        int moved = flatRaster ? used : n;
        uint flat = Argb(tint);
        for (int i = 0; i < moved; i++)
        {
            _positions[i] = new SKPoint(verts[i].x, verts[i].y);
            _colors[i] = perVertex ? Argb(colors[i] * tint) : flat;
        }
        rule.MoveVertices(renderer, mesh, _positions.AsSpan(0, moved));

        var local = Compose(renderer.Transform.LocalToWorldMatrix);
        _vertexPaint.BlendMode = rule.BlendMode;
        if (soft && image is null)
        {
            _raster.ClearTexture();
            RasterTriangles(local, moved, ic, textured: false);
            return;
        }
        if (image is null)
        {
            if (perVertex)
            {
                // Skia's vertex colours are slow to fill on the CPU; only meshes that have them take this path.
                Sk.SetMatrix(in local);
                _vertexPaint.Shader = null;
                SkiaNative.DrawTriangles(Sk, _positions.AsSpan(0, n), default, _colors.AsSpan(0, n), _indices.AsSpan(0, ic), _vertexPaint);
                return;
            }
            Sk.SetMatrix(in local);
            FillTriangles(_positions, ic);
            _flatPaint.Color = ToSk(tint);
            _flatPaint.BlendMode = rule.BlendMode;
            Sk.DrawPath(_path, _flatPaint);
            return;
        }

        var uv = mesh.Uv;
        var scale = material!.GetTextureScale(Material.MainTextureProperty);
        var offset = material.GetTextureOffset(Material.MainTextureProperty);
        float iw = image.Image.Width, ih = image.Image.Height;
        if (rule.WorldSpaceTexture)
            MapTextureInWorld(renderer, material, n, verts, iw, ih);
        else
        {
            for (int i = 0; i < n; i++)
            {
                var u = i < uv.Length ? uv[i] : Vector2.Zero;
                _texs[i] = new SKPoint((u.x * scale.x + offset.x) * iw, (1f - (u.y * scale.y + offset.y)) * ih);
            }
        }
        if (soft && !image.Texels.IsEmpty)
        {
            // Art drawn at the size it is shown at needs no filtering: one texel lands on one pixel.
            bool bilinear = texture!.FilterMode != FilterMode.Point && !(rule.WorldSpaceTexture && OneTexelPerPixel(material, iw));
            _raster.SetTexture(image.Texels, rule.WorldSpaceTexture || texture.WrapMode == TextureWrapMode.Repeat, bilinear);
            RasterTriangles(local, n, ic, textured: true);
            _raster.ClearTexture();
            return;
        }
        var shader = image.ShaderFor(texture!);
        if (!perVertex && TryAffineFit(n, ic, out var texToLocal))
        {
            // The texture lies on the mesh as one affine map (any undeformed mesh): fill the triangles in texture
            // space under that map, which Skia does far faster than textured vertices.
            var m = Concat(local, texToLocal);
            Sk.SetMatrix(in m);
            FillTriangles(_texs, ic);
            _texturePaint.Shader = shader;
            _texturePaint.BlendMode = rule.BlendMode;
            SetTint(Argb(tint));
            Sk.DrawPath(_path, _texturePaint);
            _texturePaint.Shader = null;
            return;
        }
        Sk.SetMatrix(in local);
        _vertexPaint.Shader = shader;
        SkiaNative.DrawTriangles(Sk, _positions.AsSpan(0, n), _texs.AsSpan(0, n), _colors.AsSpan(0, n), _indices.AsSpan(0, ic), _vertexPaint);
        _vertexPaint.Shader = null;
    }

    private bool OneTexelPerPixel(Material material, float iw)
    {
        float ratio = MathF.Abs(_view.ScaleX) * TiledPlatformShader.TileSizeOf(material) / iw;
        return ratio is > 0.9f and < 1.1f;
    }

    // Texels from world positions: one repeat of the texture per "_TileSize" world units.
    private void MapTextureInWorld(MeshRenderer renderer, Material material, int n, ReadOnlySpan<Vector3> verts, float iw, float ih)
    {
        float size = TiledPlatformShader.TileSizeOf(material);
        var l2w = renderer.Transform.LocalToWorldMatrix;
        float kx = iw / size, ky = ih / size;
        for (int i = 0; i < n; i++)
        {
            var p = l2w.MultiplyPoint3x4(verts[i]);
            // Kept near the origin in whole repeats, so fixed-point texel steps stay exact far from it.
            _texs[i] = new SKPoint(p.x * kx, -p.y * ky);
        }
        float shiftX = MathF.Floor(_texs[0].X / iw) * iw, shiftY = MathF.Floor(_texs[0].Y / ih) * ih;
        for (int i = 0; i < n; i++)
            _texs[i] = new SKPoint(_texs[i].X - shiftX, _texs[i].Y - shiftY);
        if (material.MainTexture is { } t && t.WrapMode != TextureWrapMode.Repeat)
            t.WrapMode = TextureWrapMode.Repeat;
    }

    /// <summary>
    /// Hands the indexed triangles to the software raster: positions through <paramref name="m"/>, texels and colours as
    /// gathered. One colour (and one affine texture map) fills the whole mesh as one shape; otherwise triangle by triangle.
    /// </summary>
    private void RasterTriangles(in SKMatrix m, int vertexCount, int indexCount, bool textured)
    {
        var corners = _corners;
        for (int i = 0; i < vertexCount; i++)
        {
            var p = Map(m, _positions[i].X, _positions[i].Y);
            corners[i] = textured
                ? new RasterVertex(p.X, p.Y, _texs[i].X, _texs[i].Y, Premultiply(_colors[i]))
                : new RasterVertex(p.X, p.Y, 0f, 0f, Premultiply(_colors[i]));
        }
        var indices = _indices.AsSpan(0, indexCount - indexCount % 3);
        if (_raster.Shape(corners.AsSpan(0, vertexCount), indices))
            return;
        for (int i = 0; i < indices.Length; i += 3)
            _raster.Triangle(corners[indices[i]], corners[indices[i + 1]], corners[indices[i + 2]]);
    }

    /// <summary>A 0xAARRGGBB colour with its colour channels multiplied by its alpha.</summary>
    internal static uint Premultiply(uint argb)
    {
        uint a = argb >> 24;
        if (a == 255)
            return argb;
        if (a == 0)
            return 0;
        uint r = ((argb >> 16) & 255) * a, g = ((argb >> 8) & 255) * a, b = (argb & 255) * a;
        return (a << 24) | (Div255(r) << 16) | (Div255(g) << 8) | Div255(b);
    }

    private static uint Div255(uint v) => (v + 128 + ((v + 128) >> 8)) >> 8;

    /// <summary>Builds one path of the indexed triangles, each turned the same way so overlaps never cancel out.</summary>
    private void FillTriangles(SKPoint[] points, int indexCount)
    {
        // The mutable path is reused every frame; the builder that replaces it makes a new path per snapshot.
#pragma warning disable CS0618
        _path.Reset();
        for (int i = 0; i + 2 < indexCount; i += 3)
        {
            var a = points[_indices[i]];
            var b = points[_indices[i + 1]];
            var c = points[_indices[i + 2]];
            float cross = (b.X - a.X) * (c.Y - a.Y) - (b.Y - a.Y) * (c.X - a.X);
            if (cross == 0f)
                continue;
            _path.MoveTo(a);
            _path.LineTo(cross < 0f ? c : b);
            _path.LineTo(cross < 0f ? b : c);
            _path.Close();
        }
#pragma warning restore CS0618
    }

    /// <summary>Finds the affine map from texture points to positions if one map fits every vertex of the mesh.</summary>
    private bool TryAffineFit(int n, int indexCount, out SKMatrix map)
    {
        map = default;
        bool found = false;
        for (int i = 0; i + 2 < indexCount && !found; i += 3)
        {
            var t0 = _texs[_indices[i]];
            var t1 = _texs[_indices[i + 1]];
            var t2 = _texs[_indices[i + 2]];
            var p0 = _positions[_indices[i]];
            var p1 = _positions[_indices[i + 1]];
            var p2 = _positions[_indices[i + 2]];
            float e1x = t1.X - t0.X, e1y = t1.Y - t0.Y, e2x = t2.X - t0.X, e2y = t2.Y - t0.Y;
            float det = e1x * e2y - e1y * e2x;
            if (MathF.Abs(det) < 1e-6f)
                continue;
            float f1x = p1.X - p0.X, f1y = p1.Y - p0.Y, f2x = p2.X - p0.X, f2y = p2.Y - p0.Y;
            float a = (f1x * e2y - f2x * e1y) / det, b = (f2x * e1x - f1x * e2x) / det;
            float c = (f1y * e2y - f2y * e1y) / det, d = (f2y * e1x - f1y * e2x) / det;
            map = new SKMatrix(a, b, p0.X - a * t0.X - b * t0.Y, c, d, p0.Y - c * t0.X - d * t0.Y, 0f, 0f, 1f);
            found = true;
        }
        if (!found)
            return false;
        float minX = float.MaxValue, minY = float.MaxValue, maxX = float.MinValue, maxY = float.MinValue;
        for (int i = 0; i < n; i++)
        {
            var p = _positions[i];
            minX = MathF.Min(minX, p.X);
            maxX = MathF.Max(maxX, p.X);
            minY = MathF.Min(minY, p.Y);
            maxY = MathF.Max(maxY, p.Y);
        }
        float tolerance = 1e-3f * MathF.Max(maxX - minX, maxY - minY) + 1e-5f;
        for (int i = 0; i < n; i++)
        {
            var t = _texs[i];
            var p = _positions[i];
            float x = map.ScaleX * t.X + map.SkewX * t.Y + map.TransX;
            float y = map.SkewY * t.X + map.ScaleY * t.Y + map.TransY;
            if (MathF.Abs(x - p.X) > tolerance || MathF.Abs(y - p.Y) > tolerance)
                return false;
        }
        return true;
    }

    private void DrawSprite(SpriteRenderer renderer, SkiaShader rule, bool soft)
    {
        var sprite = renderer.Sprite;
        if (sprite is null)
            return;
        int quads = renderer.GetQuads(_quads);
        if (quads == 0)
            return;
        // The renderer's colour is the sprite's vertex colour.
        var tint = renderer.Color * TintOf(renderer.SharedMaterial, rule);
        var texture = rule.UsesTexture ? sprite.Texture : null;
        var image = texture == null ? null : SkiaTextures.ImageFor(texture);
        var local = Compose(renderer.Transform.LocalToWorldMatrix);
        if (soft && (image is null || !image.Texels.IsEmpty))
        {
            RasterQuads(local, quads, image, texture, Premultiply(Argb(tint)));
            return;
        }
        if (image is null)
        {
            Sk.SetMatrix(in local);
            _flatPaint.Color = ToSk(tint);
            _flatPaint.BlendMode = rule.BlendMode;
            for (int q = 0; q < quads; q++)
            {
                var quad = _quads[q];
                Sk.DrawRect(SKRect.Create(MathF.Min(quad.A.x, quad.B.x), MathF.Min(quad.A.y, quad.B.y),
                    MathF.Abs(quad.B.x - quad.A.x), MathF.Abs(quad.B.y - quad.A.y)), _flatPaint);
            }
            return;
        }
        float iw = image.Image.Width, ih = image.Image.Height;
        _texturePaint.Shader = image.ShaderFor(texture!);
        _texturePaint.BlendMode = rule.BlendMode;
        SetTint(Argb(tint));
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
            var m = Concat(local, toQuad);
            Sk.SetMatrix(in m);
            Sk.DrawRect(SKRect.Create(MathF.Min(u0, u1), MathF.Min(v0, v1), MathF.Abs(u1 - u0), MathF.Abs(v1 - v0)), _texturePaint);
        }
        _texturePaint.Shader = null;
    }

    /// <summary>Fills sprite quads in the software raster, two triangles each, sampling the image when there is one.</summary>
    private void RasterQuads(in SKMatrix m, int quads, TextureImage? image, Texture2D? texture, uint color)
    {
        float iw = 0f, ih = 0f;
        if (image is null)
            _raster.ClearTexture();
        else
        {
            _raster.SetTexture(image.Texels, texture!.WrapMode == TextureWrapMode.Repeat, texture.FilterMode != FilterMode.Point);
            iw = image.Image.Width;
            ih = image.Image.Height;
        }
        Span<RasterVertex> corners = stackalloc RasterVertex[4];
        for (int q = 0; q < quads; q++)
        {
            var quad = _quads[q];
            float u0 = quad.UvA.x * iw, u1 = quad.UvB.x * iw;
            float v0 = (1f - quad.UvA.y) * ih, v1 = (1f - quad.UvB.y) * ih;
            corners[0] = Corner(m, quad.A.x, quad.A.y, u0, v0, color);
            corners[1] = Corner(m, quad.B.x, quad.A.y, u1, v0, color);
            corners[2] = Corner(m, quad.B.x, quad.B.y, u1, v1, color);
            corners[3] = Corner(m, quad.A.x, quad.B.y, u0, v1, color);
            // A quad's texels always follow one map, so this only fails for quads the raster cannot take at all.
            if (!_raster.Shape(corners, QuadIndices))
            {
                _raster.Triangle(corners[0], corners[1], corners[2]);
                _raster.Triangle(corners[0], corners[2], corners[3]);
            }
        }
        _raster.ClearTexture();
    }

    private static readonly ushort[] QuadIndices = [0, 1, 2, 0, 2, 3];

    private static RasterVertex Corner(in SKMatrix m, float x, float y, float u, float v, uint color)
    {
        var p = Map(m, x, y);
        return new(p.X, p.Y, u, v, color);
    }

    private void SetTint(uint argb)
    {
        if (argb == _tint)
            return;
        SkiaNative.SetTint(_texturePaint, argb);
        _tint = argb;
    }

    /// <summary>An affine matrix applied to a point (the library's own mapping is a native call per point, too dear per vertex).</summary>
    private static SKPoint Map(in SKMatrix m, float x, float y) =>
        new(m.ScaleX * x + m.SkewX * y + m.TransX, m.SkewY * x + m.ScaleY * y + m.TransY);

    /// <summary>first ∘ second for affine matrices.</summary>
    internal static SKMatrix Concat(in SKMatrix a, in SKMatrix b) => new(
        a.ScaleX * b.ScaleX + a.SkewX * b.SkewY, a.ScaleX * b.SkewX + a.SkewX * b.ScaleY, a.ScaleX * b.TransX + a.SkewX * b.TransY + a.TransX,
        a.SkewY * b.ScaleX + a.ScaleY * b.SkewY, a.SkewY * b.SkewX + a.ScaleY * b.ScaleY, a.SkewY * b.TransX + a.ScaleY * b.TransY + a.TransY,
        0f, 0f, 1f);

    private void DrawLine(LineRenderer line, SkiaShader rule, bool soft)
    {
        var pts = line.Positions;
        int count = pts.Length;
        if (count < 2)
            return;
        bool loop = line.Loop && count >= 3;
        int stations = loop ? count + 1 : count;
        EnsureCapacity(stations * 2, (stations - 1) * 6);
        var tint = TintOf(line.SharedMaterial, rule);
        for (int k = 0; k < stations; k++)
        {
            var p = (Vector2)pts[k % count];
            Vector2 prev = k > 0 ? pts[(k - 1) % count] : loop ? pts[count - 1] : p;
            Vector2 next = k < stations - 1 ? pts[(k + 1) % count] : loop ? pts[1] : p;
            var d1 = (p - prev).Normalized;
            var d2 = (next - p).Normalized;
            if (d1 == Vector2.Zero)
                d1 = d2;
            if (d2 == Vector2.Zero)
                d2 = d1;
            var tangent = (d1 + d2).Normalized;
            if (tangent == Vector2.Zero)
                tangent = d1;
            var normal = new Vector2(-tangent.y, tangent.x);
            // Miter: widen at corners so each segment keeps its width, limited at sharp turns.
            float cos = Vector2.Dot(normal, new Vector2(-d1.y, d1.x));
            float t = (float)k / (stations - 1);
            float half = line.WidthAt(t) * 0.5f / MathF.Max(cos, 0.25f);
            _positions[k * 2] = new SKPoint(p.x + normal.x * half, p.y + normal.y * half);
            _positions[k * 2 + 1] = new SKPoint(p.x - normal.x * half, p.y - normal.y * half);
            uint c = Argb(line.ColorAt(t) * tint);
            _colors[k * 2] = c;
            _colors[k * 2 + 1] = c;
        }
        int ic = 0;
        for (int k = 0; k < stations - 1; k++)
        {
            int b = k * 2;
            _indices[ic++] = (ushort)b;
            _indices[ic++] = (ushort)(b + 1);
            _indices[ic++] = (ushort)(b + 2);
            _indices[ic++] = (ushort)(b + 1);
            _indices[ic++] = (ushort)(b + 3);
            _indices[ic++] = (ushort)(b + 2);
        }
        var m = line.UseWorldSpace ? _view : Compose(line.Transform.LocalToWorldMatrix);
        var material = line.SharedMaterial;
        var texture = material == null || !rule.UsesTexture ? null : material.MainTexture;
        var image = texture == null ? null : SkiaTextures.ImageFor(texture);
        if (image is not null)
        {
            MapLineTexture(line, pts, stations, image.Image.Width, image.Image.Height);
            // Every segment starts the picture again past the texture's edge.
            if (line.TextureMode == LineTextureMode.RepeatPerSegment && texture!.WrapMode != TextureWrapMode.Repeat)
                texture.WrapMode = TextureWrapMode.Repeat;
        }
        if (soft)
        {
            if (image is not null && !image.Texels.IsEmpty)
            {
                _raster.SetTexture(image.Texels, texture!.WrapMode == TextureWrapMode.Repeat, texture.FilterMode != FilterMode.Point);
                RasterTriangles(m, stations * 2, ic, textured: true);
                _raster.ClearTexture();
                return;
            }
            _raster.ClearTexture();
            RasterTriangles(m, stations * 2, ic, textured: false);
            return;
        }
        _vertexPaint.Shader = image?.ShaderFor(texture!);
        _vertexPaint.BlendMode = rule.BlendMode;
        Sk.SetMatrix(in m);
        SkiaNative.DrawTriangles(Sk, _positions.AsSpan(0, stations * 2), image is null ? default : _texs.AsSpan(0, stations * 2),
            _colors.AsSpan(0, stations * 2), _indices.AsSpan(0, ic), _vertexPaint);
        _vertexPaint.Shader = null;
    }

    // Texels of a line's two edges: across, the picture's top on the left of the line's direction and its bottom on the
    // right; along, once over the whole length by distance (stretch) or once per segment.
    private void MapLineTexture(LineRenderer line, ReadOnlySpan<Vector3> pts, int stations, float iw, float ih)
    {
        int count = pts.Length;
        float total = 0f;
        if (line.TextureMode == LineTextureMode.Stretch)
            for (int k = 1; k < stations; k++)
                total += Vector2.Distance(pts[(k - 1) % count], pts[k % count]);
        float along = 0f;
        for (int k = 0; k < stations; k++)
        {
            if (k > 0 && line.TextureMode == LineTextureMode.Stretch)
                along += Vector2.Distance(pts[(k - 1) % count], pts[k % count]);
            float u = line.TextureMode == LineTextureMode.RepeatPerSegment ? k : total > 0f ? along / total : (float)k / (stations - 1);
            _texs[k * 2] = new SKPoint(u * iw, 0f);
            _texs[k * 2 + 1] = new SKPoint(u * iw, ih);
        }
    }

    private void DrawText(TextMesh text, SkiaShader rule)
    {
        var s = text.Text;
        if (s.Length == 0)
            return;
        var block = text.Layout();
        var m = Compose(text.Transform.LocalToWorldMatrix);
        // Glyphs are laid out y-down; flip the object's y axis for them.
        m.SkewX = -m.SkewX;
        m.ScaleY = -m.ScaleY;
        Sk.SetMatrix(in m);
        _font.Size = block.EmSize;
        _textPaint.Color = ToSk(text.Color * TintOf(text.SharedMaterial, rule));
        _textPaint.BlendMode = rule.BlendMode;
        var metrics = text.World.Rendering.TextMetrics;
        var rest = s.AsSpan();
        for (int line = 0; ; line++)
        {
            int nl = rest.IndexOf('\n');
            var part = nl < 0 ? rest : rest[..nl];
            float x = block.LineX(metrics.MeasureWidth(part, block.EmSize));
            SkiaNative.DrawText(Sk, part, x, -block.BaselineY(line), _font, _textPaint);
            if (nl < 0)
                break;
            rest = rest[(nl + 1)..];
        }
    }

    private void DrawParticles(ParticleSystem system, SkiaShader rule, bool soft)
    {
        var particles = system.LiveParticles;
        if (particles.IsEmpty)
            return;
        var tint = TintOf(system.SharedMaterial, rule);
        if (soft)
        {
            float k = MathF.Abs(_view.ScaleX);
            foreach (ref readonly var p in particles)
            {
                var at = Map(_view, p.Position.x, p.Position.y);
                _raster.Disc(at.X, at.Y, MathF.Max(p.Size * 0.5f, 0.01f) * k, Premultiply(Argb(p.Color * tint)));
            }
            return;
        }
        _discPaint.BlendMode = rule.BlendMode;
        Sk.SetMatrix(in _view);
        foreach (ref readonly var p in particles)
        {
            _discPaint.Color = ToSk(p.Color * tint);
            Sk.DrawCircle(p.Position.x, p.Position.y, MathF.Max(p.Size * 0.5f, 0.01f), _discPaint);
        }
    }

    /// <summary>The camera's world-to-pixel transform after an object's local-to-world transform (x and y only).</summary>
    private SKMatrix Compose(in Matrix4x4 l) => new(
        _view.ScaleX * l.m00, _view.ScaleX * l.m01, _view.ScaleX * l.m03 + _view.TransX,
        _view.ScaleY * l.m10, _view.ScaleY * l.m11, _view.ScaleY * l.m13 + _view.TransY,
        0f, 0f, 1f);

    /// <summary>The material's tint: "_Color", else "_TintColor", else "Tint", else white.</summary>
    internal static Color TintOf(Material? material)
    {
        if (material == null)
            return Color.White;
        if (material.TryGetColor(Material.ColorProperty, out var c) || material.TryGetColor("_TintColor", out c) || material.TryGetColor("Tint", out c))
            return c;
        return Color.White;
    }

    private void EnsureCapacity(int vertices, int indices)
    {
        if (_positions.Length < vertices)
        {
            int n = Math.Max(vertices, _positions.Length * 2);
            _positions = new SKPoint[n];
            _texs = new SKPoint[n];
            _colors = new uint[n];
            _corners = new RasterVertex[n];
        }
        if (_indices.Length < indices)
            _indices = new ushort[Math.Max(indices, _indices.Length * 2)];
    }

    internal static uint Argb(Color c) =>
        ((uint)ToByte(c.a) << 24) | ((uint)ToByte(c.r) << 16) | ((uint)ToByte(c.g) << 8) | ToByte(c.b);

    internal static SKColor ToSk(Color c) => new(Argb(c));

    private static byte ToByte(float v) => (byte)(v <= 0f ? 0 : v >= 1f ? 255 : (int)(v * 255f + 0.5f));

    public void Dispose()
    {
        _bitmapCanvas?.Dispose();
        _bitmap?.Dispose();
        _surface?.Dispose();
        _vertexPaint.Dispose();
        _flatPaint.Dispose();
        _texturePaint.Dispose();
        _path.Dispose();
        _discPaint.Dispose();
        _textPaint.Dispose();
        _font.Dispose();
        _interface.Dispose();
        _blur.Dispose();
        _layers.Dispose();
    }
}
