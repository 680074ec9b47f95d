using SkiaSharp;

namespace Dentro.Skia;

/// <summary>
/// Pictures the drawing library paints off to the side, each laid into the frame by the raster in the order it was
/// made. Drawing straight into the frame, the library would first have to wait for everything the raster has queued
/// beneath; a layer lets the raster's threads go on meanwhile. A layer holds transparent pixels with the library's
/// drawing over them, and source-over blending of that onto the frame is the same picture as the drawing made there
/// (but for rounding in the last bit). Layers are handed out afresh each frame, in the same order, so a steady frame
/// reuses every one of them and allocates nothing.
/// </summary>
internal sealed class PixelLayers : IDisposable
{
    private readonly List<PixelLayer> _layers = [];
    private int _used;

    /// <summary>A layer nobody has used this frame; its pixels stay untouched until <see cref="EndFrame"/>.</summary>
    public PixelLayer Rent()
    {
        if (_used == _layers.Count)
            _layers.Add(new PixelLayer());
        return _layers[_used++];
    }

    /// <summary>Called once the raster has drawn everything of the frame: every layer may be painted again.</summary>
    public void EndFrame() => _used = 0;

    public void Dispose()
    {
        foreach (var layer in _layers)
            layer.Dispose();
        _layers.Clear();
        _used = 0;
    }
}

/// <summary>One picture painted by the library over transparent pixels, to be laid at a place in the frame.</summary>
internal sealed unsafe class PixelLayer : IDisposable
{
    // Grown in steps so a picture that changes size a little keeps its pixels.
    private const int Step = 64;

    private SKBitmap? _bitmap;
    private SKCanvas? _canvas;

    /// <summary>Whatever its painter keeps to know the picture on it again (it is the painter's own).</summary>
    public object? Kept { get; set; }

    /// <summary>How many times the layer has been painted (<see cref="Begin"/>): a picture kept on it is intact while this stays.</summary>
    public int Paints { get; private set; }

    /// <summary>Where the layer's first pixel lands in the frame, and its size in pixels.</summary>
    public int X { get; private set; }

    public int Y { get; private set; }

    public int Width { get; private set; }

    public int Height { get; private set; }

    /// <summary>Whether the layer's pixels already hold a picture of <paramref name="width"/> × <paramref name="height"/> (no growing).</summary>
    public bool Holds(int width, int height) => _bitmap is not null && _bitmap.Width >= width && _bitmap.Height >= height;

    /// <summary>The pixels the layer holds, whatever it shows now.</summary>
    public int RoomWidth => _bitmap?.Width ?? 0;

    public int RoomHeight => _bitmap?.Height ?? 0;

    /// <summary>
    /// Makes the layer cover the frame's pixels from (<paramref name="x"/>, <paramref name="y"/>) over <paramref name="width"/> ×
    /// <paramref name="height"/>, all transparent, and returns the canvas to paint it on; matrices set on it go through <see cref="Place"/>.
    /// A layer that must grow grows to at least <paramref name="reserveWidth"/> × <paramref name="reserveHeight"/>: the
    /// whole picture's size, of which the frame shows only a part while it slides in, so it grows once, not every frame.
    /// It grows no further than that: layers grown by doubling made level frames at 1920x1080 about 15 % slower.
    /// </summary>
    public SKCanvas Begin(int x, int y, int width, int height, int reserveWidth = 0, int reserveHeight = 0)
    {
        width = Math.Max(1, width);
        height = Math.Max(1, height);
        if (_bitmap is null || _bitmap.Width < width || _bitmap.Height < height)
        {
            int w = Math.Max(_bitmap?.Width ?? 0, (Math.Max(width, reserveWidth) + Step - 1) / Step * Step);
            int h = Math.Max(_bitmap?.Height ?? 0, (Math.Max(height, reserveHeight) + Step - 1) / Step * Step);
            _canvas?.Dispose();
            _bitmap?.Dispose();
            _bitmap = new SKBitmap(new SKImageInfo(w, h, SKColorType.Bgra8888, SKAlphaType.Premul));
            _canvas = new SKCanvas(_bitmap);
        }
        X = x;
        Y = y;
        Width = width;
        Height = height;
        Paints++;
        uint* pixels = (uint*)_bitmap.GetPixels();
        int stride = _bitmap.RowBytes / 4;
        for (int row = 0; row < height; row++)
            new Span<uint>(pixels + (long)row * stride, width).Clear();
        var canvas = _canvas!;
        canvas.RestoreToCount(1);
        canvas.ResetMatrix();
        canvas.Save();
        canvas.ClipRect(SKRect.Create(width, height));
        return canvas;
    }

    /// <summary>A matrix onto the frame's pixels as the same matrix onto the layer's.</summary>
    public SKMatrix Place(in SKMatrix toFrame)
    {
        var m = toFrame;
        m.TransX -= X;
        m.TransY -= Y;
        return m;
    }

    /// <summary>Lays the painted layer into the frame through the raster, over what the raster has been given before.</summary>
    public void DrawInto(SoftRaster raster)
    {
        if (_bitmap is null)
            return;
        _canvas!.Flush();
        var texels = new TexturePixels((uint*)_bitmap.GetPixels(), _bitmap.RowBytes / 4, _bitmap.Height);
        raster.SetBlend(SKBlendMode.SrcOver);
        raster.Blit(X, Y, X + Width, Y + Height, texels, 0, 0, 0xFFFFFFFFu);
    }

    public void Dispose()
    {
        _canvas?.Dispose();
        _bitmap?.Dispose();
        _canvas = null;
        _bitmap = null;
    }
}
