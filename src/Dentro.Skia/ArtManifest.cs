using System.Text.Json;
using Dentro.Engine;
using Dentro.Engine.Content;

namespace Dentro.Skia;

/// <summary>
/// The art manifest, "art/art.json": the view the world art is drawn for, and the atlases with their sprites.
/// <c>{"cameraSize":360,"canvasHeight":1080,"atlases":{"level":{"space":"world","sprites":{"coin":"level/coin.svg",
/// "button":{"file":"ui/button.svg","border":[l,b,r,t]}}}}}</c>. Files are relative to the art folder; borders are
/// in the picture's own units; "space" is "world" (units are world units) or "ui" (canvas units); "scale" draws an
/// atlas at a fraction of its resolution (blurred backdrops need few pixels); "opaque": true marks an atlas of
/// pictures without transparency (backdrops), which draws as a plain copy.
/// </summary>
public sealed class ArtManifest
{
    public const string Path = "art/art.json";

    /// <summary>Folder the manifest's files are relative to.</summary>
    public const string Folder = "art/";

    /// <summary>Half the height of the gameplay view in world units.</summary>
    public float CameraSize { get; private init; } = 360f;

    /// <summary>The interface's reference canvas height.</summary>
    public float CanvasHeight { get; private init; } = 1080f;

    public IReadOnlyList<AtlasEntry> Atlases { get; private init; } = [];

    /// <summary>One atlas: its name, whether it holds world or interface pictures, a resolution factor and its sprites.</summary>
    public sealed record AtlasEntry(string Name, bool Interface, float Scale, IReadOnlyList<SpriteEntry> Sprites, bool Opaque = false);

    /// <summary>One sprite: its name in the atlas, its content path ("art/level/coin.svg") and its nine-slice border.</summary>
    public sealed record SpriteEntry(string Name, string Path, Vector4 Border);

    /// <summary>An empty manifest: no atlases, the default view.</summary>
    public static ArtManifest Empty { get; } = new();

    /// <summary>Reads the manifest text.</summary>
    /// <exception cref="FormatException">The text is not a manifest (the message says where).</exception>
    public static ArtManifest Parse(string json)
    {
        ArgumentNullException.ThrowIfNull(json);
        try
        {
            using var doc = JsonDocument.Parse(json, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object)
                throw new FormatException("the manifest is not a JSON object");
            float camera = root.TryGetProperty("cameraSize", out var c) ? Positive(c, "cameraSize") : 360f;
            float canvas = root.TryGetProperty("canvasHeight", out var h) ? Positive(h, "canvasHeight") : 1080f;
            var atlases = new List<AtlasEntry>();
            if (root.TryGetProperty("atlases", out var list))
            {
                foreach (var a in list.EnumerateObject())
                {
                    bool ui = a.Value.TryGetProperty("space", out var space) && space.GetString() == "ui";
                    float scale = a.Value.TryGetProperty("scale", out var s) ? Positive(s, $"{a.Name}.scale") : 1f;
                    var sprites = new List<SpriteEntry>();
                    if (a.Value.TryGetProperty("sprites", out var sp))
                        foreach (var e in sp.EnumerateObject())
                            sprites.Add(ReadSprite(a.Name, e));
                    bool opaque = a.Value.TryGetProperty("opaque", out var o) && o.GetBoolean();
                    atlases.Add(new AtlasEntry(a.Name, ui, scale, sprites, opaque));
                }
            }
            return new ArtManifest { CameraSize = camera, CanvasHeight = canvas, Atlases = atlases };
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException or KeyNotFoundException)
        {
            throw new FormatException(e.Message, e);
        }
    }

    private static SpriteEntry ReadSprite(string atlas, JsonProperty e)
    {
        string? file;
        var border = Vector4.Zero;
        if (e.Value.ValueKind == JsonValueKind.String)
        {
            file = e.Value.GetString();
        }
        else
        {
            file = e.Value.GetProperty("file").GetString();
            if (e.Value.TryGetProperty("border", out var b))
            {
                var v = b.EnumerateArray().Select(x => x.GetSingle()).ToArray();
                if (v.Length != 4 || v.Any(x => x < 0f))
                    throw new FormatException($"{atlas}.{e.Name}: a border is four numbers of 0 or more");
                border = new Vector4(v[0], v[1], v[2], v[3]);
            }
        }
        if (string.IsNullOrEmpty(file) || !IsInsideArt(Folder + file))
            throw new FormatException($"{atlas}.{e.Name}: \"{file}\" is not a file inside the art folder");
        return new SpriteEntry(e.Name, Folder + file, border);
    }

    private static float Positive(JsonElement e, string name)
    {
        float v = e.GetSingle();
        if (!(v > 0f) || float.IsInfinity(v))
            throw new FormatException($"{name} must be a positive number");
        return v;
    }

    /// <summary>True for a content path that stays inside the content folder, by the content library's own rule.</summary>
    public static bool IsInsideContent(string path) => !string.IsNullOrEmpty(path) && ContentPath.IsInside(path);

    private static bool IsInsideArt(string path) =>
        ContentPath.Normalize(path, out _) is { } normal && normal.StartsWith(Folder, StringComparison.Ordinal);
}
