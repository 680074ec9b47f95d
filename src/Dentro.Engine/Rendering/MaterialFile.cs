/*
 * Builds a new material from JSON text read through the content library: the shader and name are
 * set first, then colours, floats and textures go in through the material's setters, each texture
 * loaded by the same library.
 */
using System.Text.Json;
using Dentro.Engine.Content;

namespace Dentro.Engine.Rendering;

/// <summary>
/// Reads a material asset from a small JSON file:
/// <c>{"shader":"Sprites/Default","colors":{"_Color":"#FFFFFF"},"floats":{"_Threshold":0.5},"textures":{"_MainTex":"textures/tile.png"}}</c>.
/// Every key is optional; an unreadable file is reported by the content library like any other bad asset.
/// </summary>
public static class MaterialFile
{
    /// <summary>
    /// Returns null only when the text cannot be read; malformed JSON or a value of the wrong kind
    /// throws.
    /// </summary>
    public static Material? Load(ContentLibrary library, string path)
    {
        ArgumentNullException.ThrowIfNull(library);
        if (!library.TryReadText(path, out var text))
            return null;
        using var doc = JsonDocument.Parse(text, new JsonDocumentOptions { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip });
        var root = doc.RootElement;
        // Checked first because TryGetProperty throws on an array or a bare value, without naming
        // the file.
        if (root.ValueKind != JsonValueKind.Object)
            throw new InvalidDataException($"{library.DisplayName(path)}: a material file is a JSON object");
        // A missing or null shader takes the default; a number throws in GetString.
        var material = new Material(root.TryGetProperty("shader", out var shader) ? shader.GetString() ?? Material.DefaultShader : Material.DefaultShader)
        {
            Name = Path.GetFileNameWithoutExtension(path),
            Path = path,
        };
        if (root.TryGetProperty("colors", out var colors))
        {
            // A repeated name is set twice, so the last one wins.
            foreach (var c in colors.EnumerateObject())
            {
                if (!Color.TryParseHex(c.Value.GetString() ?? string.Empty, out var colour))
                    throw new InvalidDataException($"{library.DisplayName(path)}: colour {c.Name} is not #RRGGBB or #RRGGBBAA");
                material.SetColor(c.Name, colour);
            }
        }
        // Values must be JSON numbers: 0.5 is read, "0.5" in quotes throws.
        if (root.TryGetProperty("floats", out var floats))
            foreach (var f in floats.EnumerateObject())
                material.SetFloat(f.Name, f.Value.GetSingle());
        // Only the texture is set, so its scale stays (1, 1) and its offset zero.
        if (root.TryGetProperty("textures", out var textures))
            foreach (var t in textures.EnumerateObject())
                material.SetTexture(t.Name, library.Load<Texture2D>(t.Value.GetString() ?? string.Empty));
        return material;
    }
}
