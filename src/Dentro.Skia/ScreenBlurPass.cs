using SkiaSharp;

namespace Dentro.Skia;

/// <summary>
/// The full-screen blur: copies what has been drawn into the target so far into a scratch bitmap and draws it back
/// through a Gaussian blur (edges clamped, so the border does not darken). The scratch bitmap and the paint are
/// kept while the size stays the same, so a blurred steady frame allocates nothing.
/// </summary>
internal sealed class ScreenBlurPass : IDisposable
{
    /// <summary>The blur's spread as a fraction of the picture's height.</summary>
    public const float SigmaOfHeight = 0.012f;

    private SKBitmap? _scratch;

    // The scratch bitmap's pixels seen as an image (no copy): it shows what was last copied in.
    private SKImage? _image;
    private SKPaint? _paint;
    private int _paintHeight;

    /// <summary>Blurs the <paramref name="width"/> × <paramref name="height"/> pixels at <paramref name="pixels"/> in place, drawing through <paramref name="canvas"/>.</summary>
    public unsafe void Apply(SKCanvas canvas, IntPtr pixels, int width, int height, int rowBytes)
    {
        if (pixels == IntPtr.Zero || width <= 0 || height <= 0)
            return;
        if (_scratch is null || _scratch.Width != width || _scratch.Height != height)
        {
            _image?.Dispose();
            _scratch?.Dispose();
            _scratch = new SKBitmap(new SKImageInfo(width, height, SKColorType.Bgra8888, SKAlphaType.Premul));
            _image = SKImage.FromPixels(_scratch.PeekPixels());
        }
        if (_paint is null || _paintHeight != height)
        {
            _paint?.Dispose();
            float sigma = Math.Max(1f, height * SigmaOfHeight);
            _paint = new SKPaint { ImageFilter = SKImageFilter.CreateBlur(sigma, sigma, SKShaderTileMode.Clamp, null) };
            _paintHeight = height;
        }
        canvas.Flush();
        byte* from = (byte*)pixels;
        byte* to = (byte*)_scratch.GetPixels();
        int row = width * 4, scratchRow = _scratch.RowBytes;
        for (int y = 0; y < height; y++)
            Buffer.MemoryCopy(from + (long)y * rowBytes, to + (long)y * scratchRow, scratchRow, row);
        _scratch.NotifyPixelsChanged();
        canvas.Save();
        canvas.ResetMatrix();
        canvas.DrawImage(_image, 0f, 0f, new SKSamplingOptions(SKFilterMode.Nearest, SKMipmapMode.None), _paint);
        canvas.Restore();
    }

    public void Dispose()
    {
        _image?.Dispose();
        _scratch?.Dispose();
        _paint?.Dispose();
    }
}
