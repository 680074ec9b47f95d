using Dentro.Engine.Rendering;
using SkiaSharp;

namespace Dentro.Skia;

/// <summary>The decoded image of a texture and the shader that samples it, kept on the texture.</summary>
internal sealed unsafe class TextureImage : IDisposable
{
    private SKShader? _shader;
    private TextureWrapMode _wrap;
    private FilterMode _filter;
    private readonly SKPixmap? _pixmap;

    private readonly bool _ownsImage;

    /// <summary>Keeps <paramref name="image"/>, or a premultiplied 32-bit copy of it when it is stored another way.</summary>
    public TextureImage(SKImage image, bool ownsImage = true)
    {
        var pixmap = image.PeekPixels();
        if (pixmap is not null && IsNative(pixmap, image.Width))
        {
            Image = image;
            _ownsImage = ownsImage;
            _pixmap = pixmap;
            Texels = TexelsOf(pixmap, image);
            return;
        }
        pixmap?.Dispose();
        // Other layouts cost the drawing library a conversion on every sampled pixel, and the raster reads only this one.
        var info = new SKImageInfo(image.Width, image.Height, SKColorType.Bgra8888, SKAlphaType.Premul);
        using var copy = new SKBitmap(info);
        var converted = image.ReadPixels(info, copy.GetPixels(), copy.RowBytes, 0, 0)
            ? SKImage.FromPixelCopy(info, copy.GetPixels(), copy.RowBytes)
            : null;
        if (converted is null)
        {
            Image = image;
            _ownsImage = ownsImage;
            return;
        }
        if (ownsImage)
            image.Dispose();
        Image = converted;
        _ownsImage = true;
        _pixmap = converted.PeekPixels();
        if (_pixmap is not null && !IsNative(_pixmap, converted.Width))
        {
            _pixmap.Dispose();
            _pixmap = null;
        }
        if (_pixmap is not null)
            Texels = TexelsOf(_pixmap, converted);
    }

    // An immutable raster image keeps its pixels in place for its lifetime.
    private static TexturePixels TexelsOf(SKPixmap pixmap, SKImage image) =>
        new((uint*)pixmap.GetPixels(), image.Width, image.Height);

    public SKImage Image { get; }

    /// <summary>The texels for the software raster; empty when the image keeps no pixels of its own in memory.</summary>
    public TexturePixels Texels { get; }

    private static bool IsNative(SKPixmap pixmap, int width) =>
        pixmap.ColorType == SKColorType.Bgra8888 && pixmap.AlphaType is SKAlphaType.Premul or SKAlphaType.Opaque
        && pixmap.RowBytes == width * 4 && pixmap.GetPixels() != IntPtr.Zero;

    /// <summary>The image shader for the texture's current wrap and filter modes (made again only when they change).</summary>
    public SKShader ShaderFor(Texture2D texture)
    {
        if (_shader is null || _wrap != texture.WrapMode || _filter != texture.FilterMode)
        {
            _shader?.Dispose();
            _wrap = texture.WrapMode;
            _filter = texture.FilterMode;
            var tile = _wrap == TextureWrapMode.Repeat ? SKShaderTileMode.Repeat : SKShaderTileMode.Clamp;
            var sampling = _filter == FilterMode.Point
                ? new SKSamplingOptions(SKFilterMode.Nearest, SKMipmapMode.None)
                : new SKSamplingOptions(SKFilterMode.Linear, SKMipmapMode.None);
            _shader = Image.ToShader(tile, tile, sampling);
        }
        return _shader;
    }

    public void Dispose()
    {
        _shader?.Dispose();
        _pixmap?.Dispose();
        if (_ownsImage)
            Image.Dispose();
    }
}
