using System.Text.Json;
using Dentro.Engine.Content;

namespace Dentro.Engine.Animation;

/// <summary>
/// Reads skeleton data from a small JSON file: <c>{"animations":{"shoot":0.4,"idle":1.2},"skins":["a","b"]}</c>
/// (animation lengths in seconds). Both keys are optional; a file that is not of this shape is reported by the
/// content library like any other bad asset.
/// </summary>
public static class RigDataFile
{
    public static RigData? Load(ContentLibrary library, string path)
    {
        ArgumentNullException.ThrowIfNull(library);
        if (!library.TryReadText(path, out var text))
            return null;
        using var doc = JsonDocument.Parse(text, new JsonDocumentOptions { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip });
        var root = doc.RootElement;
        if (root.ValueKind != JsonValueKind.Object)
            throw new InvalidDataException($"{library.DisplayName(path)}: skeleton data is a JSON object");
        var data = new RigData { Name = Path.GetFileNameWithoutExtension(path), Path = path };
        if (root.TryGetProperty("animations", out var animations))
        {
            if (animations.ValueKind != JsonValueKind.Object)
                throw new InvalidDataException($"{library.DisplayName(path)}: \"animations\" maps names to seconds");
            foreach (var a in animations.EnumerateObject())
            {
                // A negative or endless length would stall every queue behind the animation.
                if (a.Value.ValueKind != JsonValueKind.Number || !a.Value.TryGetSingle(out float seconds) || !float.IsFinite(seconds) || seconds < 0f)
                    throw new InvalidDataException($"{library.DisplayName(path)}: animation {a.Name} needs a length of 0 seconds or more");
                data.WithAnimation(a.Name, seconds);
            }
        }
        if (root.TryGetProperty("skins", out var skins))
        {
            if (skins.ValueKind != JsonValueKind.Array)
                throw new InvalidDataException($"{library.DisplayName(path)}: \"skins\" is a list of names");
            foreach (var s in skins.EnumerateArray())
            {
                if (s.ValueKind != JsonValueKind.String)
                    throw new InvalidDataException($"{library.DisplayName(path)}: a skin name is text");
                data.Skins.Add(s.GetString()!);
            }
        }
        return data;
    }
}
