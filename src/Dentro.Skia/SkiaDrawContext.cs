using Dentro.Engine.Rendering;
using SkiaSharp;

namespace Dentro.Skia;

/// <summary>What a drawing rule gets for one renderer: the canvas, the renderer, its material and the pixel transforms.</summary>
public readonly struct SkiaDrawContext
{
    private readonly SKCanvas _canvas;
    private readonly SoftRaster? _raster;
    private readonly PixelLayers? _layers;

    public SkiaDrawContext(SKCanvas canvas, Renderer renderer, Material? material, in SKMatrix localToPixels, in SKMatrix worldToPixels)
        : this(canvas, null, null, renderer, material, localToPixels, worldToPixels)
    {
    }

    internal SkiaDrawContext(SKCanvas canvas, SoftRaster? raster, PixelLayers? layers, Renderer renderer, Material? material, in SKMatrix localToPixels, in SKMatrix worldToPixels)
    {
        _canvas = canvas;
        _raster = raster;
        _layers = layers;
        Renderer = renderer;
        Material = material;
        LocalToPixels = localToPixels;
        WorldToPixels = worldToPixels;
    }

    /// <summary>
    /// The canvas to draw on. Reading it first finishes what the renderer's own raster has queued for the same pixels,
    /// so what a rule draws lands over everything drawn before it.
    /// </summary>
    public SKCanvas Canvas
    {
        get
        {
            _raster?.Flush();
            return _canvas;
        }
    }

    /// <summary>The renderer's software raster while it draws into pixels of its own; null otherwise.</summary>
    internal SoftRaster? Raster => _raster is { Active: true } ? _raster : null;

    /// <summary>
    /// A layer to paint with the library and lay into the frame through <see cref="Raster"/>, which does not wait for the
    /// raster's queued work; null when there is no raster.
    /// </summary>
    internal PixelLayer? RentLayer() => _layers is not null && Raster is { } raster ? Shared(raster, _layers.Rent()) : null;

    private static PixelLayer Shared(SoftRaster raster, PixelLayer layer)
    {
        // The threads draw what came before while the library paints.
        raster.Share();
        return layer;
    }

    public Renderer Renderer { get; }

    /// <summary>The renderer's shared material; null when it has none.</summary>
    public Material? Material { get; }

    /// <summary>The renderer object's local space (x and y) to target pixels.</summary>
    public SKMatrix LocalToPixels { get; }

    /// <summary>World space to target pixels for the camera being drawn.</summary>
    public SKMatrix WorldToPixels { get; }
}
