using System.Text.Json;
using Dentro.Engine.Content;

namespace Dentro.Engine.Animation;

/// <summary>
/// Reads skeleton data from a small JSON file:
/// <c>{"animations":{"idle":{"duration":1},"fade":{"duration":0.5,"scale":[[0,1],[1,0]],"alpha":[[0,1],[1,0]]}},"skins":["a"]}</c>;
/// an animation given as a plain number (<c>"shoot":0.45</c>) is its length in seconds with no pose curves. Skins given
/// as an object name what each shows in its slots: <c>"skins":{"a":{"Body":"art/level/a.svg"},"b":{"Body":"art/level/b.svg"}}</c>
/// (a slot is a child of the rig's object by path; the sprites load with the data).
/// Curve keys are <c>[time, value]</c> or <c>[time, value, inTangent, outTangent]</c>, time being the fraction of one
/// play. Every key is optional; an unreadable file is reported by the content library like any other bad asset.
/// </summary>
public static class RigDataFile
{
    public static RigData? Load(ContentLibrary library, string path)
    {
        ArgumentNullException.ThrowIfNull(library);
        if (!library.TryReadText(path, out var text))
            return null;
        string file = library.DisplayName(path);
        using var doc = JsonDocument.Parse(text, new JsonDocumentOptions { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip });
        var root = doc.RootElement;
        if (root.ValueKind != JsonValueKind.Object)
            throw new InvalidDataException($"{file}: skeleton data is a JSON object");
        var data = new RigData { Name = Path.GetFileNameWithoutExtension(path), Path = path };
        if (root.TryGetProperty("animations", out var animations))
        {
            if (animations.ValueKind != JsonValueKind.Object)
                throw new InvalidDataException($"{file}: \"animations\" is an object of animations by name");
            foreach (var a in animations.EnumerateObject())
            {
                // A negative or endless length would stall every queue behind the animation.
                if (a.Value.ValueKind == JsonValueKind.Number)
                {
                    if (!a.Value.TryGetSingle(out float seconds) || !float.IsFinite(seconds) || seconds < 0f)
                        throw new InvalidDataException($"{file}: animation {a.Name} needs a length of 0 seconds or more");
                    data.WithAnimation(a.Name, seconds);
                    continue;
                }
                if (a.Value.ValueKind != JsonValueKind.Object)
                    throw new InvalidDataException($"{file}: animation {a.Name} is a length in seconds or an object");
                float duration = RigData.DefaultDuration;
                if (a.Value.TryGetProperty("duration", out var d) && (!d.TryGetSingle(out duration) || !float.IsFinite(duration) || duration < 0f))
                    throw new InvalidDataException($"{file}: animation {a.Name} has a duration that is not a number of seconds of at least 0");
                data.WithAnimation(a.Name, duration, Curve(a.Value, "scale", file, a.Name), Curve(a.Value, "alpha", file, a.Name));
            }
        }
        if (root.TryGetProperty("skins", out var skins))
        {
            if (skins.ValueKind == JsonValueKind.Object)
                ReadSkinAttachments(library, skins, data, file);
            else if (skins.ValueKind != JsonValueKind.Array)
                throw new InvalidDataException($"{file}: \"skins\" is a list of names or an object of skins by name");
            else
                foreach (var s in skins.EnumerateArray())
                    data.Skins.Add(s.GetString() ?? throw new InvalidDataException($"{file}: a skin name is not text"));
        }
        return data;
    }

    private static void ReadSkinAttachments(ContentLibrary library, JsonElement skins, RigData data, string file)
    {
        foreach (var skin in skins.EnumerateObject())
        {
            if (skin.Value.ValueKind != JsonValueKind.Object)
                throw new InvalidDataException($"{file}: skin {skin.Name} is an object of sprites by slot");
            data.Skins.Add(skin.Name);
            foreach (var slot in skin.Value.EnumerateObject())
            {
                if (slot.Value.ValueKind != JsonValueKind.String)
                    throw new InvalidDataException($"{file}: slot {slot.Name} of skin {skin.Name} names a sprite by its path");
                // A missing picture is the library's to report; the slot then shows its placeholder.
                data.Attachments.Add(new RigSkinAttachment(skin.Name, slot.Name, library.Load<Rendering.Sprite>(slot.Value.GetString()!)));
            }
        }
    }

    private static AnimationCurve? Curve(JsonElement animation, string property, string file, string name)
    {
        if (!animation.TryGetProperty(property, out var keys))
            return null;
        string problem = $"{file}: {property} of animation {name} is a list of keys [time, value(, inTangent, outTangent)]";
        if (keys.ValueKind != JsonValueKind.Array)
            throw new InvalidDataException(problem);
        var list = new Keyframe[keys.GetArrayLength()];
        int i = 0;
        Span<float> f = stackalloc float[4];
        foreach (var k in keys.EnumerateArray())
        {
            f.Clear();
            int n = k.ValueKind == JsonValueKind.Array ? k.GetArrayLength() : 0;
            if (n is not (2 or 4))
                throw new InvalidDataException(problem);
            for (int j = 0; j < n; j++)
                if (!k[j].TryGetSingle(out f[j]) || !float.IsFinite(f[j]))
                    throw new InvalidDataException(problem);
            list[i++] = new Keyframe(f[0], f[1], f[2], f[3]);
        }
        return new AnimationCurve(list);
    }
}
