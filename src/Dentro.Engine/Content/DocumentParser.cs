/*
 * Reads the bytes of a content document into DocumentObject trees that DocumentBuilder later
 * expands into live objects. Parse is the entry for whole documents: ParseJson checks and loads
 * the JSON, then ParseList and ParseObject call each other down the "children" lists, with
 * ParseComponents and ParseOverrides handling the parts of one object. No state is kept between
 * calls; the file name and the parent's path are passed down only so that log messages can name
 * the place. Template paths, component types and component fields are not looked up here, since
 * the builder does that with the library at hand.
 */
using System.Globalization;
using System.Text.Json;
using Given = Dentro.Engine.Content.DocumentObject.GivenKeys;

namespace Dentro.Engine.Content;

/// <summary>
/// Turns document JSON into the object model. Unreadable JSON or a root of the wrong shape throws
/// <see cref="ContentException"/>; a bad key of one object is logged (one line) and that key left at its default.
/// </summary>
internal static class DocumentParser
{
    /// <summary>
    /// Both readers in ParseJson must use these same options, or the text check could refuse what
    /// the parse accepts. The depth limit stays at the reader's default of 64 levels; deeper input
    /// raises JsonException, which also bounds the recursion of ParseList and ParseObject.
    /// </summary>
    private static readonly JsonReaderOptions s_options = new()
    {
        AllowTrailingCommas = true,
        CommentHandling = JsonCommentHandling.Skip,
    };

    /// <summary>
    /// Parses one JSON value (comments and trailing commas allowed) whose every text decodes (valid UTF-8, no lone
    /// surrogate escapes), so later reads of it cannot fail; throws <see cref="ContentException"/> naming the file.
    /// </summary>
    public static JsonElement ParseJson(ReadOnlySpan<byte> bytes, string file)
    {
        // The JSON reader does not accept a byte order mark, so it has to go first; byte positions
        // in messages therefore count from after it.
        bytes = TextAsset.WithoutBom(bytes);
        try
        {
            // This pass runs to the end of the input, so empty or malformed JSON already raises
            // JsonException here and is reported by the catch below.
            CheckTexts(bytes, file);
            var reader = new Utf8JsonReader(bytes, s_options);
            // ParseValue copies the data it reads, so the elements kept in components and
            // overrides stay usable after the caller's bytes are gone.
            var root = JsonElement.ParseValue(ref reader);
            if (reader.Read())
                throw new ContentException($"{file}: unreadable JSON: unexpected text after the document (byte {reader.TokenStartIndex})");
            return root;
        }
        catch (JsonException e)
        {
            throw new ContentException($"{file}: unreadable JSON: {OneLine(e.Message)}", e);
        }
    }

    // The element API decodes texts only when they are read, and throws InvalidOperationException then; one pass
    // over the tokens finds every text that would not decode. Plain ASCII texts without escapes are skipped.
    private static void CheckTexts(ReadOnlySpan<byte> bytes, string file)
    {
        var reader = new Utf8JsonReader(bytes, s_options);
        while (reader.Read())
        {
            if (reader.TokenType is not (JsonTokenType.String or JsonTokenType.PropertyName))
                continue;
            if (!reader.ValueIsEscaped && !reader.HasValueSequence && System.Text.Ascii.IsValid(reader.ValueSpan))
                continue;
            try
            {
                // Called only for its exception; the decoded text is dropped.
                reader.GetString();
            }
            catch (InvalidOperationException e)
            {
                throw new ContentException($"{file}: unreadable JSON: {OneLine(e.Message)} (byte {reader.TokenStartIndex})", e);
            }
        }
    }

    /// <summary>
    /// Exception messages may hold line breaks, while each problem should take a single line in the
    /// log.
    /// </summary>
    private static string OneLine(string s) => s.ReplaceLineEndings(" ");

    public static DocumentObject[] Parse(ReadOnlySpan<byte> bytes, string file)
    {
        var root = ParseJson(bytes, file);
        if (root.ValueKind != JsonValueKind.Object)
            throw new ContentException($"{file}: unreadable document: expected an object with \"objects\"");
        // TryGetProperty throws on anything but an object, so the kind check above has to come
        // first. Other keys of the root are ignored without a message.
        if (!root.TryGetProperty("objects", out var objects) || objects.ValueKind != JsonValueKind.Array)
            throw new ContentException($"{file}: unreadable document: \"objects\" must be a list");
        return ParseList(objects, file, null);
    }

    /// <summary>
    /// Parses the document's roots (parentPath null) or the children of one object. An entry that
    /// is not an object is logged and skipped, and its siblings are kept.
    /// </summary>
    private static DocumentObject[] ParseList(JsonElement list, string file, string? parentPath)
    {
        var result = new List<DocumentObject>(list.GetArrayLength());
        int index = 0;
        foreach (var item in list.EnumerateArray())
        {
            if (item.ValueKind == JsonValueKind.Object)
                result.Add(ParseObject(item, file, parentPath));
            else
                Log.Error($"{file}: object #{index} under '{parentPath ?? "(root)"}': expected a JSON object");
            // Skipped entries count too, so the number in a message is the entry's zero-based
            // place in the list as written.
            index++;
        }
        return [.. result];
    }

    private static DocumentObject ParseObject(JsonElement e, string file, string? parentPath)
    {
        var o = new DocumentObject();
        // Name and path are settled before the key loop because messages and children need the
        // path, and JSON keys may come in any order.
        if (e.TryGetProperty("name", out var nameValue) && nameValue.ValueKind == JsonValueKind.String)
        {
            o.Name = nameValue.GetString()!;
            o.Given |= Given.Name;
        }
        else if (e.TryGetProperty("template", out var templateValue) && templateValue.ValueKind == JsonValueKind.String)
        {
            // Until it is built, a copy is known by the last part of its template's path (usually its root's name).
            var t = templateValue.GetString()!;
            // "props/crate" gives "crate"; without a '/', LastIndexOf returns -1 and the whole
            // text is used. Given.Name stays unset, so the built copy keeps the name of the
            // template's root.
            o.Name = t[(t.LastIndexOf('/') + 1)..];
        }
        o.Path = parentPath is null ? o.Name : parentPath + "/" + o.Name;

        JsonElement overrides = default;
        // A Given flag is set only once its value has been accepted, so a bad key on a copy leaves
        // the template root's value in force instead of replacing it with a default.
        foreach (var p in e.EnumerateObject())
        {
            var v = p.Value;
            string? problem = null;
            switch (p.Name)
            {
                // The value was taken above; only a wrong kind is left to report.
                case "name":
                    if (v.ValueKind != JsonValueKind.String)
                        problem = "expected text";
                    break;
                case "tag":
                    if (v.ValueKind == JsonValueKind.String)
                    {
                        o.Tag = v.GetString()!;
                        o.Given |= Given.Tag;
                    }
                    else
                        problem = "expected text";
                    break;
                case "id":
                    if (v.ValueKind == JsonValueKind.String)
                        o.Id = v.GetString();
                    else
                        problem = "expected text";
                    break;
                case "active":
                    if (v.ValueKind is JsonValueKind.True or JsonValueKind.False)
                    {
                        o.Active = v.GetBoolean();
                        o.Given |= Given.Active;
                    }
                    else
                        problem = "expected true or false";
                    break;
                case "layer":
                    // ReadLayer writes 0 before it checks anything, so a refused value leaves the
                    // default layer.
                    if ((problem = ReadLayer(v, out o.Layer)) is null)
                        o.Given |= Given.Layer;
                    break;
                case "position":
                    if (!Json.TryReadVector3(v, 0f, out var pos))
                        problem = "expected [x,y] or [x,y,z]";
                    else if ((problem = OutsideLimit(pos)) is null)
                    {
                        o.Position = pos;
                        o.Given |= Given.Position;
                    }
                    break;
                case "rotation":
                    if (Json.TryReadRotation(v, out o.Rotation))
                        o.Given |= Given.Rotation;
                    else
                        problem = "expected z degrees or [x,y,z] degrees";
                    break;
                case "scale":
                    Vector3 scale;
                    // A single number scales all axes alike: 2 becomes (2, 2, 2).
                    if (v.ValueKind == JsonValueKind.Number && v.TryGetSingle(out float uniform) && float.IsFinite(uniform))
                        scale = new Vector3(uniform, uniform, uniform);
                    else if (!Json.TryReadVector3(v, 1f, out scale))
                    {
                        problem = "expected [x,y], [x,y,z] or a number";
                        // Leaves the switch before the limit check, as there is no scale to test;
                        // the message is logged after the switch.
                        break;
                    }
                    if ((problem = OutsideLimit(scale)) is null)
                    {
                        o.Scale = scale;
                        o.Given |= Given.Scale;
                    }
                    break;
                case "components":
                    if (v.ValueKind == JsonValueKind.Array)
                        o.Components = ParseComponents(v, file, o.Path);
                    else
                        problem = "expected a list";
                    break;
                case "children":
                    if (v.ValueKind == JsonValueKind.Array)
                        o.Children = ParseList(v, file, o.Path);
                    else
                        problem = "expected a list";
                    break;
                case "template":
                    if (v.ValueKind == JsonValueKind.String && v.GetString()!.Length > 0)
                        o.Template = v.GetString();
                    else
                        problem = "expected a template's resource path";
                    break;
                case "overrides":
                    // Only remembered here, because "template" may come later in the object and
                    // ParseOverrides needs to know whether it was given.
                    if (v.ValueKind == JsonValueKind.Object)
                        overrides = v;
                    else
                        problem = "expected an object of \"Child/Type\": {fields}";
                    break;
                default:
                    problem = "unknown key";
                    break;
            }
            if (problem is not null)
                Log.Error($"{file}: object '{o.Path}' key '{p.Name}': {problem}");
        }
        if (overrides.ValueKind == JsonValueKind.Object)
            o.Overrides = ParseOverrides(overrides, file, o);
        return o;
    }

    /// <summary>
    /// Keeps the overrides in file order, which is the order the builder adds them to a component's
    /// fields. Whether a target exists in the template is checked only when the copy is built.
    /// </summary>
    private static (string, JsonElement)[] ParseOverrides(JsonElement overrides, string file, DocumentObject o)
    {
        if (o.Template is null)
        {
            Log.Error($"{file}: object '{o.Path}' key 'overrides': only a copy of a template has overrides");
            return [];
        }
        var result = new List<(string, JsonElement)>();
        foreach (var p in overrides.EnumerateObject())
        {
            if (p.Value.ValueKind == JsonValueKind.Object && p.Name.Length > 0)
                result.Add((p.Name, p.Value));
            else
                Log.Error($"{file}: object '{o.Path}' overrides '{p.Name}': expected \"Child/Type\": {{fields}}");
        }
        return [.. result];
    }

    /// <summary>The largest position or scale a document may give, in world units (a level is a few thousand wide).</summary>
    public const float TransformLimit = 1_000_000f;

    /// <summary>
    /// Returns null when all three values fit, otherwise a message about the first that does not,
    /// in x, y, z order. The limit itself is allowed, and the sign does not matter: (0, -2000000,
    /// 5) is refused for its y. The invariant culture keeps the number's format the same on every
    /// machine.
    /// </summary>
    private static string? OutsideLimit(Vector3 v)
    {
        foreach (float f in (ReadOnlySpan<float>)[v.x, v.y, v.z])
            if (Math.Abs(f) > TransformLimit)
                return string.Create(CultureInfo.InvariantCulture, $"{f} is outside the limit -{TransformLimit}..{TransformLimit}");
        return null;
    }

    /// <summary>
    /// Returns null on success or the problem text. Text is always looked up as a layer name, so
    /// "3" in quotes is not read as number 3.
    /// </summary>
    private static string? ReadLayer(JsonElement v, out int layer)
    {
        layer = 0;
        if (v.ValueKind == JsonValueKind.String)
        {
            var name = v.GetString()!;
            int found = Layers.NameToLayer(name);
            if (found < 0)
                return $"unknown layer '{name}'";
            layer = found;
            return null;
        }
        // TryGetInt32 refuses fractions such as 2.5, and the range check refuses negative numbers
        // and Layers.Count itself.
        if (v.ValueKind == JsonValueKind.Number && v.TryGetInt32(out int n) && n is >= 0 and < Layers.Count)
        {
            layer = n;
            return null;
        }
        return "expected a layer name or a number 0..31";
    }

    private static DocumentComponent[] ParseComponents(JsonElement list, string file, string path)
    {
        var result = new List<DocumentComponent>(list.GetArrayLength());
        int index = 0;
        foreach (var item in list.EnumerateArray())
        {
            // The index advances for dropped entries as well, so messages give the position in the
            // file.
            var c = ParseComponent(item, file, path, index++);
            if (c is not null)
                result.Add(c);
        }
        return [.. result];
    }

    /// <summary>
    /// Returns null, after logging, when there is no usable "type"; any other bad key costs only
    /// that key and the component is kept.
    /// </summary>
    private static DocumentComponent? ParseComponent(JsonElement e, string file, string path, int index)
    {
        if (e.ValueKind != JsonValueKind.Object || !e.TryGetProperty("type", out var typeValue) || typeValue.ValueKind != JsonValueKind.String)
        {
            Log.Error($"{file}: object '{path}' component #{index}: expected an object with a \"type\"");
            return null;
        }
        var c = new DocumentComponent { Type = typeValue.GetString()! };
        foreach (var p in e.EnumerateObject())
        {
            var v = p.Value;
            string? problem = null;
            switch (p.Name)
            {
                // Already read above; the case keeps it from being reported as an unknown key.
                case "type":
                    break;
                case "id":
                    if (v.ValueKind == JsonValueKind.String)
                        c.Id = v.GetString();
                    else
                        problem = "expected text";
                    break;
                case "enabled":
                    if (v.ValueKind is JsonValueKind.True or JsonValueKind.False)
                        c.Enabled = v.GetBoolean();
                    else
                        problem = "expected true or false";
                    break;
                case "fields":
                    // Kept as raw JSON, since field names and types are known only once the
                    // builder has resolved the component's type.
                    if (v.ValueKind == JsonValueKind.Object)
                        c.Fields = v;
                    else
                        problem = "expected an object";
                    break;
                default:
                    problem = "unknown key";
                    break;
            }
            if (problem is not null)
                Log.Error($"{file}: object '{path}' component '{c.Type}' key '{p.Name}': {problem}");
        }
        return c;
    }
}
