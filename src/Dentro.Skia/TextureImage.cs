using Dentro.Engine.Rendering;
using SkiaSharp;

namespace Dentro.Skia;

/// <summary>The decoded image of a texture and the shader that samples it, kept on the texture.</summary>
internal sealed class TextureImage : IDisposable
{
    private SKShader? _shader;
    private TextureWrapMode _wrap;
    private FilterMode _filter;

    private readonly bool _ownsImage;

    public TextureImage(SKImage image, bool ownsImage = true)
    {
        Image = image;
        _ownsImage = ownsImage;
    }

    public SKImage Image { get; }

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
        if (_ownsImage)
            Image.Dispose();
    }
}
