namespace Dentro.Engine.Rendering;

/// <summary>
/// An image: a pixel size and, for textures made at run time, optional pixels (bottom row first). Textures from
/// content files are read by the world's texture loader (<see cref="RenderWorld.LoadTexture"/>), which the renderer
/// installs; without one (headless tests) that gives a solid white placeholder of <see cref="PlaceholderSize"/>.
/// </summary>
public sealed class Texture2D : Asset
{
    public const int PlaceholderSize = 64;

    private Color32[]? _pixels;

    public Texture2D(int width, int height)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(width);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(height);
        Width = width;
        Height = height;
    }

    public int Width { get; private set; }

    public int Height { get; private set; }

    public TextureWrapMode WrapMode { get; set; } = TextureWrapMode.Clamp;

    public FilterMode FilterMode { get; set; } = FilterMode.Bilinear;

    /// <summary>True for a stand-in made when no image could be read.</summary>
    public bool IsPlaceholder { get; internal set; }

    /// <summary>Bumped by <see cref="Apply"/> and pixel writes; the renderer re-uploads on change.</summary>
    public int Version { get; private set; }

    /// <summary>Pixels set at run time (row by row, bottom row first), or null for images held by the renderer.</summary>
    public ReadOnlySpan<Color32> Pixels => _pixels;

    public bool HasPixels => _pixels is not null;

    /// <summary>The renderer's image of this texture and the version it was made from.</summary>
    internal object? BackendImage { get; set; }

    internal int BackendVersion { get; set; } = -1;

    /// <summary>Replaces every pixel; the span must hold exactly width × height values.</summary>
    public void SetPixels(ReadOnlySpan<Color32> pixels)
    {
        if (pixels.Length != Width * Height)
            throw new ArgumentException($"Expected {Width * Height} pixels, got {pixels.Length}.", nameof(pixels));
        _pixels ??= new Color32[Width * Height];
        pixels.CopyTo(_pixels);
        Version++;
    }

    public void SetPixel(int x, int y, Color color)
    {
        if ((uint)x >= (uint)Width || (uint)y >= (uint)Height)
            return;
        _pixels ??= MakeWhite(Width * Height);
        _pixels[y * Width + x] = (Color32)color;
    }

    /// <summary>The pixel at (x, y) from the bottom-left; white for textures without run-time pixels.</summary>
    public Color GetPixel(int x, int y)
    {
        if (_pixels is null)
            return Color.White;
        x = Math.Clamp(x, 0, Width - 1);
        y = Math.Clamp(y, 0, Height - 1);
        return _pixels[y * Width + x];
    }

    /// <summary>Publishes pixel writes to the renderer.</summary>
    public void Apply() => Version++;

    /// <summary>A solid white stand-in named after the path.</summary>
    public static Texture2D Placeholder(string path) => new(PlaceholderSize, PlaceholderSize)
    {
        Name = System.IO.Path.GetFileNameWithoutExtension(path),
        Path = path,
        IsPlaceholder = true,
    };

    /// <summary>Sets the size of a texture whose image the renderer read (the loader calls this).</summary>
    internal void SetSize(int width, int height)
    {
        Width = width;
        Height = height;
        _pixels = null;
        Version++;
    }

    private static Color32[] MakeWhite(int n)
    {
        var p = new Color32[n];
        p.AsSpan().Fill(new Color32(255, 255, 255, 255));
        return p;
    }
}
