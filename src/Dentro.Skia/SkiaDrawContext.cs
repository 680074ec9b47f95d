using Dentro.Engine.Rendering;
using SkiaSharp;

namespace Dentro.Skia;

/// <summary>What a drawing rule gets for one renderer: the canvas, the renderer, its material and the pixel transforms.</summary>
public readonly struct SkiaDrawContext
{
    public SkiaDrawContext(SKCanvas canvas, Renderer renderer, Material? material, in SKMatrix localToPixels, in SKMatrix worldToPixels)
    {
        Canvas = canvas;
        Renderer = renderer;
        Material = material;
        LocalToPixels = localToPixels;
        WorldToPixels = worldToPixels;
    }

    public SKCanvas Canvas { get; }

    public Renderer Renderer { get; }

    /// <summary>The renderer's shared material; null when it has none.</summary>
    public Material? Material { get; }

    /// <summary>The renderer object's local space (x and y) to target pixels.</summary>
    public SKMatrix LocalToPixels { get; }

    /// <summary>World space to target pixels for the camera being drawn.</summary>
    public SKMatrix WorldToPixels { get; }
}
