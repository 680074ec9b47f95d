using Dentro.Engine;
using Dentro.Engine.Core;
using Dentro.Engine.Rendering;
using SkiaSharp;

namespace Dentro.Skia;

/// <summary>
/// Reads textures from image files (PNG, JPEG, ...) and keeps each texture's decoded image. A file that cannot be
/// read gives a magenta and black checker texture, so a missing image shows on screen.
/// </summary>
public static class SkiaTextures
{
    private const int CheckerSize = 64;
    private const int CheckerCell = 8;

    private static readonly Lazy<SKImage> s_checker = new(MakeChecker);

    /// <summary>Makes the world's <see cref="RenderWorld.LoadTexture"/> read files under <paramref name="contentRoot"/> (content paths are relative to it).</summary>
    public static void InstallLoader(World world, string contentRoot)
    {
        ArgumentNullException.ThrowIfNull(world);
        ArgumentNullException.ThrowIfNull(contentRoot);
        world.Rendering.TextureLoader = path => Load(System.IO.Path.IsPathRooted(path) ? path : System.IO.Path.Combine(contentRoot, path));
        world.Rendering.ImageDecoder = Decode;
    }

    /// <summary>Largest side of a decoded download; a larger picture is refused rather than held in memory.</summary>
    public const int MaxDecodedSide = 4096;

    /// <summary>A texture from the bytes of an image file, or null when they are not a readable image of a sane size.</summary>
    public static Texture2D? Decode(byte[] bytes)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        using var data = SKData.CreateCopy(bytes);
        using var codec = SKCodec.Create(data);
        if (codec is null || codec.Info.Width <= 0 || codec.Info.Height <= 0 || codec.Info.Width > MaxDecodedSide || codec.Info.Height > MaxDecodedSide)
            return null;
        using var bitmap = SKBitmap.Decode(codec);
        if (bitmap is null)
            return null;
        var image = SKImage.FromBitmap(bitmap);
        var tex = new Texture2D(image.Width, image.Height) { Name = "download" };
        Attach(tex, new TextureImage(image, ownsImage: true));
        return tex;
    }

    /// <summary>Reads an image file into a texture; a logged checker placeholder when it cannot be read.</summary>
    public static Texture2D Load(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        SKImage? image = null;
        try
        {
            if (File.Exists(path))
            {
                using var bitmap = SKBitmap.Decode(path);
                if (bitmap is not null)
                    image = SKImage.FromBitmap(bitmap);
            }
        }
        catch (IOException e)
        {
            Log.Warning($"Texture {path} could not be read: {e.Message}");
        }
        bool missing = image is null;
        if (missing)
        {
            Log.Warning($"Texture {path} is missing or not an image; drawing a checker instead.");
            image = s_checker.Value;
        }
        var tex = new Texture2D(image!.Width, image.Height)
        {
            Name = System.IO.Path.GetFileNameWithoutExtension(path),
            Path = path,
            IsPlaceholder = missing,
        };
        Attach(tex, new TextureImage(image, ownsImage: !missing));
        return tex;
    }

    /// <summary>A texture drawn from <paramref name="image"/>, which the texture keeps (and releases with itself).</summary>
    internal static Texture2D Wrap(SKImage image, string name, string path, bool placeholder)
    {
        var tex = new Texture2D(image.Width, image.Height) { Name = name, Path = path, IsPlaceholder = placeholder };
        Attach(tex, new TextureImage(image));
        return tex;
    }

    /// <summary>The image to draw a texture with, or null when it should draw as plain white (no pixels of its own).</summary>
    internal static TextureImage? ImageFor(Texture2D texture)
    {
        if (texture.BackendImage is TextureImage current && texture.BackendVersion == texture.Version)
            return current;
        if (texture.HasPixels)
        {
            // A texture rewritten at run time (a video frame) is copied into the image it already has, so a
            // picture that changes every frame allocates nothing.
            if (texture.BackendImage is TextureImage { IsWritable: true } same && same.Width == texture.Width && same.Height == texture.Height)
            {
                same.Write(texture.Pixels);
                texture.BackendVersion = texture.Version;
                return same;
            }
            (texture.BackendImage as TextureImage)?.Dispose();
            var image = TextureImage.Writable(texture.Width, texture.Height);
            image.Write(texture.Pixels);
            Attach(texture, image);
            return image;
        }
        if (texture.BackendImage is TextureImage kept)
            return kept;
        if (texture.IsPlaceholder)
        {
            // A stand-in made before any loader was installed: show it as missing.
            Attach(texture, new TextureImage(s_checker.Value, ownsImage: false));
            return (TextureImage)texture.BackendImage!;
        }
        return null;
    }

    /// <summary>Releases the texture's decoded image now: a texture without pixels of its own draws as plain white after it.</summary>
    internal static void Release(Texture2D texture)
    {
        if (texture.BackendImage is TextureImage image)
        {
            texture.BackendImage = null;
            image.Dispose();
        }
    }

    private static void Attach(Texture2D texture, TextureImage image)
    {
        texture.BackendImage = image;
        texture.BackendVersion = texture.Version;
    }

    private static SKImage MakeChecker()
    {
        using var bmp = new SKBitmap(new SKImageInfo(CheckerSize, CheckerSize, SKColorType.Bgra8888, SKAlphaType.Premul));
        for (int y = 0; y < CheckerSize; y++)
            for (int x = 0; x < CheckerSize; x++)
                bmp.SetPixel(x, y, ((x / CheckerCell) + (y / CheckerCell)) % 2 == 0 ? SKColors.Magenta : SKColors.Black);
        return SKImage.FromBitmap(bmp);
    }

    /// <summary>The colour of the checker placeholder at a pixel (tests check for it).</summary>
    public static Color CheckerColorAt(int x, int y) =>
        ((x / CheckerCell) + (y / CheckerCell)) % 2 == 0 ? Color.Magenta : Color.Black;
}
