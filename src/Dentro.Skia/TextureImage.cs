using System.Runtime.InteropServices;
using Dentro.Engine;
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
    private int _disposed;

    // Pixels this image wraps without a copy (run-time textures); freed after the image.
    private readonly uint* _own;

    private TextureImage(SKImage image, uint* own)
    {
        Image = image;
        _ownsImage = true;
        _own = own;
        _pixmap = image.PeekPixels();
        Texels = new TexturePixels(own, image.Width, image.Height);
    }

    /// <summary>An image over pixel memory of its own that <see cref="Write"/> rewrites in place.</summary>
    public static TextureImage Writable(int width, int height)
    {
        var info = new SKImageInfo(width, height, SKColorType.Bgra8888, SKAlphaType.Premul);
        var own = (uint*)NativeMemory.AllocZeroed((nuint)width * (nuint)height, sizeof(uint));
        var image = SKImage.FromPixels(info, (IntPtr)own, width * 4);
        if (image is null)
        {
            NativeMemory.Free(own);
            throw new InvalidOperationException($"No image of {width}x{height} could be made.");
        }
        Interlocked.Add(ref s_writableBytes, (long)width * height * 4);
        return new TextureImage(image, own);
    }

    private static long s_writableBytes;

    /// <summary>Bytes of pixel memory held by writable images in this process now.</summary>
    public static long WritableBytes => Interlocked.Read(ref s_writableBytes);

    /// <summary>True for images made by <see cref="Writable"/>.</summary>
    public bool IsWritable => _own != null;

    public int Width => Image.Width;

    public int Height => Image.Height;

    /// <summary>Copies texture pixels (rows bottom first, straight alpha) into the image (rows top first, premultiplied).</summary>
    public void Write(ReadOnlySpan<Color32> pixels)
    {
        if (_own == null)
            throw new InvalidOperationException("Only a writable image can be rewritten.");
        int w = Image.Width, h = Image.Height;
        if (pixels.Length != w * h)
            throw new ArgumentException($"Expected {w * h} pixels, got {pixels.Length}.", nameof(pixels));
        for (int y = 0; y < h; y++)
        {
            var src = pixels.Slice((h - 1 - y) * w, w);
            uint* dst = _own + (y * w);
            for (int x = 0; x < w; x++)
            {
                var c = src[x];
                uint a = c.a;
                dst[x] = a == 255
                    ? 0xFF000000u | ((uint)c.r << 16) | ((uint)c.g << 8) | c.b
                    : (a << 24) | (Premultiply(c.r, a) << 16) | (Premultiply(c.g, a) << 8) | Premultiply(c.b, a);
            }
        }
    }

    private static uint Premultiply(byte channel, uint alpha) => (channel * alpha + 127) / 255;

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

    /// <summary>Releases the shader, the image and the pixel memory; a second call does nothing.</summary>
    public void Dispose()
    {
        if (Interlocked.Exchange(ref _disposed, 1) != 0)
            return;
        _shader?.Dispose();
        _pixmap?.Dispose();
        if (_ownsImage)
            Image.Dispose();
        FreeOwn();
        GC.SuppressFinalize(this);
    }

    // The pixels of a run-time texture are plain native memory that nothing else frees: a texture dropped without
    // a release (its world ended) gives them back when it is collected. The images free themselves.
    ~TextureImage()
    {
        if (Interlocked.Exchange(ref _disposed, 1) == 0)
            FreeOwn();
    }

    private void FreeOwn()
    {
        if (_own == null)
            return;
        NativeMemory.Free(_own);
        Interlocked.Add(ref s_writableBytes, -(long)Texels.Width * Texels.Height * 4);
    }
}
