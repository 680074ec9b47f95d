using System.Text.Json;
using Dentro.Engine.Rendering;

namespace Dentro.Engine.Interface;

/// <summary>
/// A texture holding many named sprites for the toolkit. In content an atlas is a JSON file:
/// <c>{"texture":"ui/atlas.png","sprites":{"Play":{"rect":[x,y,w,h],"border":[left,bottom,right,top]}}}</c>,
/// rectangles in texture pixels from the bottom-left, borders optional.
/// </summary>
public sealed class UiAtlas : Asset
{
    /// <summary>Paths of atlases the renderer draws from the art manifest: this prefix and the atlas's name.</summary>
    public const string ArtAtlasPrefix = "art/atlas/";

    private readonly Dictionary<string, Sprite> _sprites = new(StringComparer.Ordinal);

    public UiAtlas(Texture2D texture)
    {
        ArgumentNullException.ThrowIfNull(texture);
        Texture = texture;
        Name = texture.Name;
    }

    public Texture2D Texture { get; }

    public IEnumerable<string> SpriteNames => _sprites.Keys;

    public int Count => _sprites.Count;

    /// <summary>Adds (or replaces) a sprite cut from the atlas texture, with its pivot at its centre.</summary>
    public Sprite Add(string name, Rect rect, Vector4 border = default) => Add(name, rect, border, Image.ReferencePixelsPerUnit);

    /// <summary>Adds (or replaces) a sprite drawn at <paramref name="pixelsPerUnit"/> (an atlas drawn for a smaller screen has fewer).</summary>
    public Sprite Add(string name, Rect rect, Vector4 border, float pixelsPerUnit)
    {
        ArgumentNullException.ThrowIfNull(name);
        var sprite = new Sprite(Texture, rect, new Vector2(rect.width * 0.5f, rect.height * 0.5f), pixelsPerUnit, border) { Name = name };
        _sprites[name] = sprite;
        return sprite;
    }

    /// <summary>The sprite of that name, or null when the atlas has none.</summary>
    public Sprite? GetSprite(string? name) => name is not null && _sprites.TryGetValue(name, out var s) ? s : null;

    /// <summary>Reads an atlas file; <paramref name="textures"/> loads the texture path it names.</summary>
    /// <exception cref="FormatException">The text is not an atlas.</exception>
    public static UiAtlas FromJson(string json, Func<string, Texture2D?> textures)
    {
        ArgumentNullException.ThrowIfNull(json);
        ArgumentNullException.ThrowIfNull(textures);
        try
        {
            using var doc = JsonDocument.Parse(json, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
            var root = doc.RootElement;
            var path = root.GetProperty("texture").GetString() ?? throw new FormatException("An atlas needs a \"texture\" path.");
            var atlas = new UiAtlas(textures(path) ?? throw new FormatException($"Atlas texture {path} is missing."));
            if (root.TryGetProperty("sprites", out var sprites))
            {
                foreach (var entry in sprites.EnumerateObject())
                {
                    var r = Floats(entry.Value.GetProperty("rect"), 4);
                    var b = entry.Value.TryGetProperty("border", out var be) ? Floats(be, 4) : new float[4];
                    atlas.Add(entry.Name, new Rect(r[0], r[1], r[2], r[3]), new Vector4(b[0], b[1], b[2], b[3]));
                }
            }
            return atlas;
        }
        catch (Exception e) when (e is JsonException or KeyNotFoundException or InvalidOperationException)
        {
            throw new FormatException($"Not an atlas: {e.Message}", e);
        }
    }

    private static float[] Floats(JsonElement e, int count)
    {
        var values = new float[count];
        int i = 0;
        foreach (var item in e.EnumerateArray())
        {
            if (i == count)
                break;
            values[i++] = item.GetSingle();
        }
        if (i != count)
            throw new FormatException($"Expected {count} numbers.");
        return values;
    }
}
