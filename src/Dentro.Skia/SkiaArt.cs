using System.Collections.Concurrent;
using System.Diagnostics;
using Dentro.Engine;
using Dentro.Engine.Content;
using Dentro.Engine.Core;
using Dentro.Engine.Interface;
using Dentro.Engine.Rendering;
using SkiaSharp;

namespace Dentro.Skia;

/// <summary>
/// The game's pictures for one content library: SVG files under "art/" drawn once, at the size they are shown at,
/// into atlas textures (the manifest's atlases) or textures of their own (tile patterns, skins). It answers the
/// library's loads of <see cref="Sprite"/> ("art/level/coin.svg"), <see cref="Texture2D"/> (an SVG, or an image file)
/// and <see cref="UiAtlas"/> ("art/atlas/ui"). A picture that cannot be read is logged with its file name and drawn
/// as a magenta and black checker in its place; a path that leaves the content folder is never read.
/// World art is drawn at screen height / (2 × the manifest's camera size) pixels per world unit, interface art at
/// screen height / canvas height pixels per canvas unit.
/// An atlas is drawn when first asked for, or ahead of that on a background thread (<see cref="StartLoading"/>);
/// what it logs is written by the first thread that takes it. With a cache folder, drawn pictures are kept on disk
/// and read back on later runs instead of being drawn again (the same pixels). <see cref="Dispose"/> gives the pixels
/// back when the run that drew them ends.
/// </summary>
public sealed class SkiaArt : IDisposable
{
    /// <summary>Prefix of atlas paths: "art/atlas/" followed by the manifest's atlas name.</summary>
    public const string AtlasPrefix = UiAtlas.ArtAtlasPrefix;

    /// <summary>Size in picture units of a checker drawn for a picture whose size is unknown.</summary>
    public const int PlaceholderUnits = 64;

    private readonly ContentLibrary _content;
    private readonly ArtCache? _cache;
    private readonly Lazy<Catalogue> _catalogue;
    private readonly ConcurrentDictionary<string, Texture2D> _textures = new(StringComparer.Ordinal);
    private long _bytes;
    private int _disposed;

    private SkiaArt(ContentLibrary content, int screenHeight, string? cacheFolder)
    {
        _content = content;
        _cache = string.IsNullOrEmpty(cacheFolder) ? null : new ArtCache(cacheFolder);
        _catalogue = new Lazy<Catalogue>(() => Read(screenHeight), LazyThreadSafetyMode.ExecutionAndPublication);
    }

    /// <summary>The manifest with what follows from it; read when first needed, on whichever thread needs it.</summary>
    private sealed class Catalogue
    {
        public required ArtManifest Manifest;
        public float World;
        public float Ui;
        public readonly Dictionary<string, Lazy<Built>> Atlases = new(StringComparer.Ordinal);
        public readonly Dictionary<string, (ArtManifest.AtlasEntry Atlas, ArtManifest.SpriteEntry Sprite)> BySpritePath = new(StringComparer.Ordinal);
        public string? Problem;
        public int Logged;
    }

    private Catalogue Read(int screenHeight)
    {
        var manifest = ArtManifest.Empty;
        string? problem = null;
        if (_content.TryReadText(ArtManifest.Path, out var text))
        {
            try
            {
                manifest = ArtManifest.Parse(text);
            }
            catch (FormatException e)
            {
                problem = $"{_content.DisplayName(ArtManifest.Path)}: {e.Message}; drawing pictures without atlases";
            }
        }
        var c = new Catalogue
        {
            Manifest = manifest,
            World = Math.Max(0.05f, screenHeight / (2f * manifest.CameraSize)),
            Ui = Math.Max(0.05f, screenHeight / manifest.CanvasHeight),
            Problem = problem,
        };
        foreach (var atlas in manifest.Atlases)
        {
            foreach (var sprite in atlas.Sprites)
                c.BySpritePath.TryAdd(sprite.Path, (atlas, sprite));
            var entry = atlas;
            c.Atlases.TryAdd(atlas.Name, new Lazy<Built>(() => Build(entry), LazyThreadSafetyMode.ExecutionAndPublication));
        }
        return c;
    }

    /// <summary>The catalogue for the calling thread's loads: a manifest that could not be read is logged by the first.</summary>
    private Catalogue Cat
    {
        get
        {
            var c = _catalogue.Value;
            if (c.Problem is { } problem && Interlocked.Exchange(ref c.Logged, 1) == 0)
                Log.Error(problem);
            return c;
        }
    }

    /// <summary>A drawn atlas and the lines it has to log, written once by the first thread that takes it.</summary>
    private sealed class Built(UiAtlas atlas, List<(LogLevel Level, string Text)> lines)
    {
        private int _logged;

        public UiAtlas Atlas => atlas;

        public UiAtlas Take()
        {
            if (lines.Count > 0 && Interlocked.Exchange(ref _logged, 1) == 0)
                foreach (var (level, text) in lines)
                    Log.Sink.Write(level, text);
            return atlas;
        }
    }

    public ArtManifest Manifest => Cat.Manifest;

    /// <summary>The user's cache folder for drawn pictures, or null when the system names none.</summary>
    public static string? DefaultCacheFolder() => ArtCache.DefaultFolder();

    /// <summary>Texture pixels per world unit of world art.</summary>
    public float WorldPixelsPerUnit => Cat.World;

    /// <summary>Texture pixels per canvas unit of interface art.</summary>
    public float UiPixelsPerUnit => Cat.Ui;

    /// <summary>Bytes of texture pixels made so far (atlases and textures).</summary>
    public long TextureBytes => Interlocked.Read(ref _bytes);

    /// <summary>
    /// Makes <paramref name="content"/> load its pictures through a new art set drawn for a screen
    /// <paramref name="screenHeight"/> pixels high. A missing manifest means no atlases (pictures still load one by one);
    /// an unreadable one is logged.
    /// </summary>
    public static SkiaArt Install(ContentLibrary content, int screenHeight) => Install(content, screenHeight, null);

    /// <summary>As <see cref="Install(ContentLibrary, int)"/>, keeping drawn pictures in <paramref name="cacheFolder"/> (none when null).</summary>
    public static SkiaArt Install(ContentLibrary content, int screenHeight, string? cacheFolder)
    {
        ArgumentNullException.ThrowIfNull(content);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(screenHeight);
        var art = new SkiaArt(content, screenHeight, cacheFolder);
        content.UseLoader<Texture2D>((lib, path) => art.LoadTexture(path));
        content.UseLoader<Sprite>((lib, path) => art.LoadSprite(path));
        content.UseLoader<UiAtlas>((lib, path) => art.LoadAtlas(path));
        content.UsePlaceholder<Texture2D>(() => Placeholder("placeholder"));
        content.UsePlaceholder<Sprite>(() => Sprite.FromTexture(Placeholder("placeholder")));
        return art;
    }

    /// <summary>
    /// Starts drawing (or reading back) every atlas of the manifest on background threads, one an atlas, so each is
    /// ready by the time a scene asks, whichever a scene asks for first; a scene that asks sooner waits for that atlas only.
    /// </summary>
    public void StartLoading()
    {
        var thread = new Thread(() =>
        {
            var c = _catalogue.Value;
            var atlases = c.Manifest.Atlases;
            for (int i = 1; i < atlases.Count; i++)
                StartThread(c.Atlases[atlases[i].Name]);
            if (atlases.Count > 0)
                Draw(c.Atlases[atlases[0].Name]);
        });
        Start(thread);

        void StartThread(Lazy<Built> atlas) => Start(new Thread(() => Draw(atlas)));

        // An atlas finished after the run ended is given back at once.
        void Draw(Lazy<Built> atlas)
        {
            var built = atlas.Value;
            if (Volatile.Read(ref _disposed) != 0)
                SkiaTextures.Release(built.Atlas.Texture);
        }

        static void Start(Thread thread)
        {
            thread.IsBackground = true;
            thread.Name = "art";
            thread.Start();
        }
    }

    /// <summary>
    /// Gives back the pixels of every picture drawn so far (an atlas still being drawn gives its own back when it is
    /// done). The run that drew them has ended: nothing draws them after this. A second call does nothing.
    /// </summary>
    public void Dispose()
    {
        if (Interlocked.Exchange(ref _disposed, 1) != 0)
            return;
        foreach (var texture in _textures.Values)
            SkiaTextures.Release(texture);
        if (!_catalogue.IsValueCreated)
            return;
        foreach (var atlas in _catalogue.Value.Atlases.Values)
        {
            if (atlas.IsValueCreated)
                SkiaTextures.Release(atlas.Value.Atlas.Texture);
        }
    }

    /// <summary>Draws every atlas of the manifest now (start-up), so no picture is drawn during play.</summary>
    /// <returns>How long it took.</returns>
    public TimeSpan LoadAll()
    {
        var watch = Stopwatch.StartNew();
        foreach (var atlas in Manifest.Atlases)
            Atlas(atlas);
        return watch.Elapsed;
    }

    /// <summary>The atlas of that manifest name, drawn on first use; null when the manifest has none.</summary>
    public UiAtlas? GetAtlas(string name)
    {
        foreach (var a in Manifest.Atlases)
            if (a.Name == name)
                return Atlas(a);
        return null;
    }

    /// <summary>The atlas's page as a PNG file's bytes (for checking the art by eye); null when there is no such atlas.</summary>
    public byte[]? AtlasPng(string name)
    {
        var atlas = GetAtlas(name);
        if (atlas is null || SkiaTextures.ImageFor(atlas.Texture) is not { } image)
            return null;
        using var data = image.Image.Encode(SKEncodedImageFormat.Png, 100);
        return data.ToArray();
    }

    private UiAtlas? LoadAtlas(string path)
    {
        if (!path.StartsWith(AtlasPrefix, StringComparison.Ordinal))
            throw new InvalidDataException($"{path} is not an atlas path ({AtlasPrefix}NAME)");
        return GetAtlas(path[AtlasPrefix.Length..]) ?? throw new InvalidDataException($"{ArtManifest.Path} has no atlas \"{path[AtlasPrefix.Length..]}\"");
    }

    private Sprite? LoadSprite(string path)
    {
        Refuse(path);
        if (Cat.BySpritePath.TryGetValue(path, out var entry))
            return Atlas(entry.Atlas).GetSprite(entry.Sprite.Name);
        var texture = LoadTexture(path);
        if (texture is null)
            return null;
        float ppu = path.EndsWith(".svg", StringComparison.OrdinalIgnoreCase) ? WorldPixelsPerUnit : 100f;
        return Sprite.FromTexture(texture, ppu);
    }

    private Texture2D? LoadTexture(string path)
    {
        Refuse(path);
        if (_textures.TryGetValue(path, out var cached))
            return cached;
        if (!_content.TryReadBytes(path, out var bytes))
            return null;
        Texture2D texture;
        if (path.EndsWith(".svg", StringComparison.OrdinalIgnoreCase))
        {
            string cacheName = ArtCache.NameFor("texture", path);
            byte[]? key = _cache is null ? null : new ArtCache.KeyBuilder("texture").Add(path).Add(WorldPixelsPerUnit).Add(bytes).Finish();
            if (key is not null && _cache!.TryRead(cacheName, key, out _, out var stored))
            {
                Interlocked.Add(ref _bytes, (long)stored!.Width * stored.Height * 4);
                return _textures.GetOrAdd(path, SkiaTextures.Wrap(stored, System.IO.Path.GetFileNameWithoutExtension(path), path, placeholder: false));
            }
            using var picture = SvgPicture.TryParse(bytes, out var size, out var problem)
                ?? throw new InvalidDataException($"{_content.DisplayName(path)} could not be drawn ({problem}); drawing a placeholder");
            int w = Pixels(size.Width, WorldPixelsPerUnit), h = Pixels(size.Height, WorldPixelsPerUnit);
            using var bitmap = NewBitmap(w, h);
            using (var canvas = new SKCanvas(bitmap))
            {
                canvas.Clear(SKColors.Transparent);
                canvas.Scale(w / size.Width, h / size.Height);
                canvas.DrawPicture(picture);
            }
            if (key is not null)
                _cache!.Write(cacheName, key, bitmap, []);
            texture = Wrap(bitmap, path);
        }
        else
        {
            using var bitmap = SKBitmap.Decode(bytes) ?? throw new InvalidDataException($"{_content.DisplayName(path)} is not an image");
            texture = Wrap(bitmap, path);
        }
        return _textures.GetOrAdd(path, texture);
    }

    private UiAtlas Atlas(ArtManifest.AtlasEntry entry) => Cat.Atlases[entry.Name].Value.Take();

    private Built Build(ArtManifest.AtlasEntry entry)
    {
        var lines = new List<(LogLevel, string)>();
        return new Built(Build(entry, lines), lines);
    }

    private UiAtlas Build(ArtManifest.AtlasEntry entry, List<(LogLevel, string)> lines)
    {
        // Drawn on any thread: the catalogue as it is, its problem logged by a loading thread.
        var c = _catalogue.Value;
        float scale = (entry.Interface ? c.Ui : c.World) * entry.Scale;
        int n = entry.Sprites.Count;
        var files = new byte[]?[n];
        for (int i = 0; i < n; i++)
            files[i] = ArtManifest.IsInsideContent(entry.Sprites[i].Path) && _content.TryReadBytes(entry.Sprites[i].Path, out var bytes) ? bytes : null;
        var units = new SKSize[n];
        var sizes = new (int Width, int Height)[n];
        var places = new (int X, int Y)[n];
        string cacheName = ArtCache.NameFor("atlas", entry.Name);
        byte[]? key = _cache is null ? null : AtlasKey(entry, scale, files);
        if (key is not null && _cache!.TryRead(cacheName, key, out var layout, out var stored))
        {
            if (ReadLayout(layout, scale, stored!.Width, stored.Height, units, sizes, places))
            {
                Interlocked.Add(ref _bytes, (long)stored.Width * stored.Height * 4);
                return MakeAtlas(entry, scale, SkiaTextures.Wrap(stored, entry.Name, AtlasPrefix + entry.Name, placeholder: false), units, sizes, places);
            }
            stored.Dispose();
        }
        var pictures = new SKPicture?[n];
        var problems = new string?[n];
        // Parsing is most of the cost and each picture stands alone; the log lines wait for the thread that takes the atlas.
        Parallel.For(0, n, i =>
        {
            string? problem = "the file is missing";
            SKSize size = default;
            var picture = files[i] is { } bytes ? SvgPicture.TryParse(bytes, out size, out problem) : null;
            if (picture is null)
            {
                problems[i] = problem;
                size = new SKSize(PlaceholderUnits, PlaceholderUnits);
            }
            pictures[i] = picture;
            units[i] = size;
        });
        for (int i = 0; i < n; i++)
            if (pictures[i] is null)
                lines.Add((LogLevel.Error, $"{_content.DisplayName(entry.Sprites[i].Path)} could not be drawn ({problems[i]}); drawing a placeholder"));
        for (int i = 0; i < n; i++)
            sizes[i] = (Pixels(units[i].Width, scale), Pixels(units[i].Height, scale));
        var (pw, ph) = AtlasPacker.Pack(sizes, places);
        if (pw == 0)
        {
            lines.Add((LogLevel.Error, $"Atlas {entry.Name} does not fit on a {AtlasPacker.MaxSide} pixel page; drawing it at half resolution"));
            foreach (var p in pictures)
                p?.Dispose();
            return Build(entry with { Scale = entry.Scale * 0.5f }, lines);
        }
        using var bitmap = NewBitmap(pw, ph, entry.Opaque);
        using (var canvas = new SKCanvas(bitmap))
        {
            canvas.Clear(entry.Opaque ? SKColors.Black : SKColors.Transparent);
            for (int i = 0; i < n; i++)
            {
                canvas.Save();
                canvas.Translate(places[i].X, places[i].Y);
                if (pictures[i] is { } picture)
                {
                    canvas.Scale(sizes[i].Width / units[i].Width, sizes[i].Height / units[i].Height);
                    canvas.DrawPicture(picture);
                    picture.Dispose();
                }
                else
                {
                    DrawChecker(canvas, sizes[i].Width, sizes[i].Height);
                }
                canvas.Restore();
            }
        }
        // Only a clean atlas is kept: one with placeholders logs its problems on every run.
        if (key is not null && lines.Count == 0)
        {
            var numbers = new int[n * 6];
            for (int i = 0; i < n; i++)
            {
                numbers[i * 6] = BitConverter.SingleToInt32Bits(units[i].Width);
                numbers[i * 6 + 1] = BitConverter.SingleToInt32Bits(units[i].Height);
                (numbers[i * 6 + 2], numbers[i * 6 + 3]) = sizes[i];
                (numbers[i * 6 + 4], numbers[i * 6 + 5]) = places[i];
            }
            _cache!.Write(cacheName, key, bitmap, numbers);
        }
        return MakeAtlas(entry, scale, Wrap(bitmap, AtlasPrefix + entry.Name), units, sizes, places);
    }

    /// <summary>
    /// Reads a cached atlas's layout (per sprite: its size in picture units, its size and place in pixels) and checks
    /// it against the page and the scale: every size as the scale gives it, every sprite inside the page. False on
    /// any mismatch, and the atlas is drawn again.
    /// </summary>
    internal static bool ReadLayout(int[] layout, float scale, int pageWidth, int pageHeight, SKSize[] units, (int Width, int Height)[] sizes, (int X, int Y)[] places)
    {
        int n = units.Length;
        if (layout.Length != n * 6)
            return false;
        for (int i = 0; i < n; i++)
        {
            float uw = BitConverter.Int32BitsToSingle(layout[i * 6]), uh = BitConverter.Int32BitsToSingle(layout[i * 6 + 1]);
            if (!float.IsFinite(uw) || !float.IsFinite(uh) || uw <= 0f || uh <= 0f)
                return false;
            int w = layout[i * 6 + 2], h = layout[i * 6 + 3], x = layout[i * 6 + 4], y = layout[i * 6 + 5];
            if (w != Pixels(uw, scale) || h != Pixels(uh, scale) || x < 0 || y < 0 || x > pageWidth - w || y > pageHeight - h)
                return false;
            units[i] = new SKSize(uw, uh);
            sizes[i] = (w, h);
            places[i] = (x, y);
        }
        return true;
    }

    private static byte[] AtlasKey(ArtManifest.AtlasEntry entry, float scale, byte[]?[] files)
    {
        var key = new ArtCache.KeyBuilder("atlas").Add(entry.Name).Add(scale).Add(entry.Opaque ? "opaque" : "clear");
        for (int i = 0; i < files.Length; i++)
            key.Add(entry.Sprites[i].Path).Add(files[i]);
        return key.Finish();
    }

    private static UiAtlas MakeAtlas(ArtManifest.AtlasEntry entry, float scale, Texture2D texture, SKSize[] units, (int Width, int Height)[] sizes, (int X, int Y)[] places)
    {
        int n = entry.Sprites.Count;
        int ph = texture.Height;
        var atlas = new UiAtlas(texture) { Name = entry.Name, Path = AtlasPrefix + entry.Name };
        float ppu = entry.Interface ? Image.ReferencePixelsPerUnit * scale : scale;
        for (int i = 0; i < n; i++)
        {
            var s = entry.Sprites[i];
            var (w, h) = sizes[i];
            // Atlas rows run down; sprite rectangles are measured from the bottom-left.
            var rect = new Rect(places[i].X, ph - places[i].Y - h, w, h);
            float kx = w / units[i].Width, ky = h / units[i].Height;
            var border = new Vector4(MathF.Round(s.Border.x * kx), MathF.Round(s.Border.y * ky), MathF.Round(s.Border.z * kx), MathF.Round(s.Border.w * ky));
            atlas.Add(s.Name, rect, border, ppu);
        }
        return atlas;
    }

    private static int Pixels(float units, float scale) => Math.Clamp((int)MathF.Ceiling(units * scale), 1, AtlasPacker.MaxSide);

    // An opaque page lets the drawing copy its pixels instead of blending them.
    private static SKBitmap NewBitmap(int w, int h, bool opaque = false) =>
        new(new SKImageInfo(w, h, SKColorType.Bgra8888, opaque ? SKAlphaType.Opaque : SKAlphaType.Premul));

    private Texture2D Wrap(SKBitmap bitmap, string path)
    {
        Interlocked.Add(ref _bytes, (long)bitmap.Width * bitmap.Height * 4);
        var image = SKImage.FromBitmap(bitmap) ?? throw new InvalidDataException($"{path}: the picture could not be kept");
        return SkiaTextures.Wrap(image, System.IO.Path.GetFileNameWithoutExtension(path), path, placeholder: false);
    }

    private static Texture2D Placeholder(string name)
    {
        using var bitmap = NewBitmap(PlaceholderUnits, PlaceholderUnits);
        using (var canvas = new SKCanvas(bitmap))
            DrawChecker(canvas, PlaceholderUnits, PlaceholderUnits);
        return SkiaTextures.Wrap(SKImage.FromBitmap(bitmap), name, name, placeholder: true);
    }

    /// <summary>The magenta and black checker of a picture that could not be drawn.</summary>
    private static void DrawChecker(SKCanvas canvas, int w, int h)
    {
        using var magenta = new SKPaint { Color = SKColors.Magenta, IsAntialias = false };
        using var black = new SKPaint { Color = SKColors.Black, IsAntialias = false };
        int cell = Math.Max(2, Math.Min(w, h) / 8);
        for (int y = 0; y < h; y += cell)
            for (int x = 0; x < w; x += cell)
                canvas.DrawRect(SKRect.Create(x, y, Math.Min(cell, w - x), Math.Min(cell, h - y)), ((x / cell) + (y / cell)) % 2 == 0 ? magenta : black);
    }

    private void Refuse(string path)
    {
        if (!ArtManifest.IsInsideContent(path))
            throw new InvalidDataException($"{path} is outside the content folder; it is not read");
    }
}
