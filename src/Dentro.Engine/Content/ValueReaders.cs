/*
 * Turns JSON values into objects of a field's .NET type. For picks a reader by type and caches it;
 * array, list and nullable readers are built on the reader of their inner type, which For supplies
 * in turn. Types read as an object of fields go through TypeBinding, whose Apply calls these
 * readers again for each field, so nested data recurses through both classes. A value of the wrong
 * shape throws BindException, which ReadItems catches per list item and TypeBinding.Apply per
 * field; both report it and carry on with the rest.
 */
using System.Collections;
using System.Collections.Concurrent;
using System.Diagnostics.CodeAnalysis;
using System.Text.Json;
using Dentro.Engine.Core;

namespace Dentro.Engine.Content;

/// <summary>Reads one JSON value as a field's type; throws <see cref="BindException"/> for a value of the wrong shape.</summary>
internal delegate object? ValueReader(JsonElement value, BindContext ctx, string field);

/// <summary>The value reader of each field type, made once per type.</summary>
internal static class ValueReaders
{
    private static readonly ConcurrentDictionary<Type, ValueReader> s_cache = new();

    /// <summary>
    /// Make may call For again for an inner type; GetOrAdd allows this because it runs the factory
    /// outside its locks. Two threads may both make a reader for one type, but only one is kept,
    /// and readers hold no changing state.
    /// </summary>
    public static ValueReader For(Type type) => s_cache.GetOrAdd(type, Make);

    /// <summary>
    /// The order of the tests matters. IsFieldsType accepts every struct, so enums, nullables and
    /// the structs with a reader of their own must be caught before it, and Asset must come before
    /// its base EngineObject or assets would be read as {"ref":"id"}.
    /// </summary>
    private static ValueReader Make(Type t)
    {
        // The general text limit applies here; a [TextLimit] on the field is checked afterwards by
        // FieldBinder. Numbers are not turned into text: 12 is refused.
        if (t == typeof(string))
            return static (v, _, _) => v.ValueKind switch
            {
                JsonValueKind.String => WithinLength(v.GetString()!, ContentLimits.MaxText),
                JsonValueKind.Null => null,
                _ => throw Shape("text"),
            };
        // Has to come before the IsPrimitive test, since bool is primitive and MakeNumber has no
        // case for it.
        if (t == typeof(bool))
            return static (v, _, _) => v.ValueKind switch
            {
                JsonValueKind.True => true,
                JsonValueKind.False => false,
                _ => throw Shape("true or false"),
            };
        if (t.IsEnum)
            return MakeEnum(t);
        if (Nullable.GetUnderlyingType(t) is { } inner)
        {
            // The inner reader is looked up once, here, and not for each value. It returns a boxed
            // int for an int? field, which reflection stores as it is.
            var read = For(inner);
            return (v, ctx, f) => v.ValueKind == JsonValueKind.Null ? null : read(v, ctx, f);
        }
        if (t.IsPrimitive || t == typeof(decimal))
            return MakeNumber(t);
        if (t == typeof(Vector2))
            return static (v, _, _) => { var f = Floats(v, 2, 2, 0f, "[x,y]"); return new Vector2(f.X, f.Y); };
        if (t == typeof(Vector3))
            return static (v, _, _) => { var f = Floats(v, 2, 3, 0f, "[x,y] or [x,y,z]"); return new Vector3(f.X, f.Y, f.Z); };
        if (t == typeof(Vector4))
            return static (v, _, _) => { var f = Floats(v, 2, 4, 0f, "[x,y,z,w]"); return new Vector4(f.X, f.Y, f.Z, f.W); };
        if (t == typeof(Rect))
            return static (v, _, _) => { var f = Floats(v, 4, 4, 0f, "[x,y,width,height]"); return new Rect(f.X, f.Y, f.Z, f.W); };
        if (t == typeof(Color))
            return static (v, _, _) => ReadColor(v);
        if (t == typeof(Quaternion))
            return static (v, _, _) => Json.TryReadRotation(v, out var q) ? q : throw Shape("z degrees or [x,y,z] degrees");
        if (t == typeof(Keyframe))
            return ReadKeyframe;
        if (t == typeof(AnimationCurve))
            return ReadCurve;
        if (t == typeof(Gradient))
            return static (v, _, _) => ReadGradient(v);
        if (typeof(Asset).IsAssignableFrom(t))
            return MakeAsset(t);
        // A field of an interface type is taken to point at an object of the document, so it is
        // set by id like an EngineObject field.
        if (typeof(EngineObject).IsAssignableFrom(t) || t.IsInterface)
            return MakeReference(t);
        // Jagged arrays work through For: the element type of int[][] is int[], which comes back
        // to this line.
        if (t.IsArray && t.GetArrayRank() == 1)
            return MakeArray(t.GetElementType()!);
        if (t.IsGenericType && t.GetGenericTypeDefinition() == typeof(List<>))
            return MakeList(t);
        if (IsFieldsType(t))
            return MakeNested(t);
        // The refusal is a reader and not a throw from Make, so a type with such a field can still
        // be bound, and the error appears only when a document sets that field.
        return (_, _, _) => throw new BindException($"fields of type {t.Name} cannot be set from content");
    }

    /// <summary>
    /// Types that Make gives a reader of their own and that must not be merged field by field.
    /// IsFieldsType alone would accept the structs among them, so a struct given its own reader in
    /// Make needs an entry here as well.
    /// </summary>
    private static readonly HashSet<Type> s_valueTypes =
    [
        typeof(Vector2), typeof(Vector3), typeof(Vector4), typeof(Rect), typeof(Color), typeof(Quaternion), typeof(Keyframe),
        typeof(AnimationCurve), typeof(Gradient), typeof(decimal),
    ];

    /// <summary>
    /// True for the types read as "an object of their fields" ([Serializable] classes and plain structs), which an
    /// override may change field by field.
    /// </summary>
    public static bool BindsAsFields(Type t) =>
        !t.IsPrimitive && !t.IsEnum && !s_valueTypes.Contains(t) && Nullable.GetUnderlyingType(t) is null
        && !typeof(Asset).IsAssignableFrom(t) && !typeof(EngineObject).IsAssignableFrom(t) && !t.IsInterface && !t.IsArray
        && !(t.IsGenericType && t.GetGenericTypeDefinition() == typeof(List<>)) && IsFieldsType(t);

    /// <summary>
    /// Structs need no attribute. A class must carry [Serializable] itself, as the search does not
    /// look at base classes, and delegates are left out even when marked.
    /// </summary>
    private static bool IsFieldsType(Type t) =>
        t.IsValueType || (t.IsClass && t.IsDefined(typeof(SerializableAttribute), false) && !typeof(Delegate).IsAssignableFrom(t));

    private static BindException Shape(string expected) => new($"expected {expected}");

    private static ValueReader MakeEnum(Type t) => (v, _, _) =>
    {
        if (v.ValueKind == JsonValueKind.String)
        {
            var s = v.GetString()!;
            // Enum.TryParse also reads numbers written as text, so "3" or "-1" is turned away by
            // its first character. Case must match exactly, and names joined by commas are
            // combined as flags.
            if (s.Length > 0 && !char.IsAsciiDigit(s[0]) && s[0] != '-' && Enum.TryParse(t, s, ignoreCase: false, out var e))
                return e;
            throw new BindException($"unknown {t.Name} value '{s}'");
        }
        // ToObject does not ask for a declared member, so combined flags can be given as a number,
        // such as 3 for 1 and 2 together. 1.5 fails TryGetInt64 and falls through to the error.
        if (v.ValueKind == JsonValueKind.Number && v.TryGetInt64(out long n))
            return Enum.ToObject(t, n);
        throw Shape($"a {t.Name} name");
    };

    private static ValueReader MakeNumber(Type t)
    {
        static BindException NotNumber(Type t) => new(t == typeof(float) || t == typeof(double) || t == typeof(decimal)
            ? "expected a number"
            : $"expected a whole number that fits {t.Name}");
        // ValueKind is tested first because the TryGet methods throw InvalidOperationException on
        // anything but a number, and callers catch only BindException. For whole-number types,
        // TryGet fails both for fractions and for values out of range: 300 for a byte or 1.5 for
        // an int gives the same message.
        return Type.GetTypeCode(t) switch
        {
            // A number too large for the type reads as infinity; it is refused like any other value that does not fit.
            TypeCode.Single => (v, _, _) => v.ValueKind == JsonValueKind.Number && v.TryGetSingle(out var x)
                ? float.IsFinite(x) ? x : throw TooLarge(v, t)
                : throw NotNumber(t),
            TypeCode.Double => (v, _, _) => v.ValueKind == JsonValueKind.Number && v.TryGetDouble(out var x)
                ? double.IsFinite(x) ? x : throw TooLarge(v, t)
                : throw NotNumber(t),
            TypeCode.Decimal => (v, _, _) => v.ValueKind == JsonValueKind.Number && v.TryGetDecimal(out var x) ? x : throw NotNumber(t),
            TypeCode.Int32 => (v, _, _) => v.ValueKind == JsonValueKind.Number && v.TryGetInt32(out var x) ? x : throw NotNumber(t),
            TypeCode.Int64 => (v, _, _) => v.ValueKind == JsonValueKind.Number && v.TryGetInt64(out var x) ? x : throw NotNumber(t),
            TypeCode.Int16 => (v, _, _) => v.ValueKind == JsonValueKind.Number && v.TryGetInt16(out var x) ? x : throw NotNumber(t),
            TypeCode.SByte => (v, _, _) => v.ValueKind == JsonValueKind.Number && v.TryGetSByte(out var x) ? x : throw NotNumber(t),
            TypeCode.Byte => (v, _, _) => v.ValueKind == JsonValueKind.Number && v.TryGetByte(out var x) ? x : throw NotNumber(t),
            TypeCode.UInt16 => (v, _, _) => v.ValueKind == JsonValueKind.Number && v.TryGetUInt16(out var x) ? x : throw NotNumber(t),
            TypeCode.UInt32 => (v, _, _) => v.ValueKind == JsonValueKind.Number && v.TryGetUInt32(out var x) ? x : throw NotNumber(t),
            TypeCode.UInt64 => (v, _, _) => v.ValueKind == JsonValueKind.Number && v.TryGetUInt64(out var x) ? x : throw NotNumber(t),
            TypeCode.Char => (v, _, _) => v.ValueKind == JsonValueKind.String && v.GetString() is { Length: 1 } s ? s[0] : throw Shape("one character"),
            _ => (_, _, _) => throw new BindException($"fields of type {t.Name} cannot be set from content"),
        };
    }

    /// <summary>
    /// The raw text is shown because the parsed value is only infinity by now: 1e39 in a float
    /// field gives "1e39 is too large for Single".
    /// </summary>
    private static BindException TooLarge(JsonElement v, Type t) => new($"{v.GetRawText()} is too large for {t.Name}");

    /// <summary>The text, or a refusal when it holds more than <paramref name="max"/> characters.</summary>
    internal static string WithinLength(string text, int max) => text.Length <= max ? text
        : throw new BindException($"a text of {text.Length} characters is over the limit of {max}");

    // A list, curve or gradient of more items than the limit is refused before any item is read.
    private static void CheckItems(JsonElement list)
    {
        // Callers make sure the value is an array first, as GetArrayLength throws on other kinds.
        // Exactly MaxItems items still pass, and each nested list is counted on its own.
        int n = list.GetArrayLength();
        if (n > ContentLimits.MaxItems)
            throw new BindException($"a list of {n} items is over the limit of {ContentLimits.MaxItems}");
    }

    private static System.Numerics.Vector4 Floats(JsonElement v, int min, int max, float fill, string expected)
    {
        // Slots the document leaves out keep the fill value: a Vector3 given as [1,2] ends as 1,
        // 2, 0. Slicing to max makes TryReadFloats refuse a longer list. The numbers go back in a
        // System.Numerics vector because a stack span cannot leave the method.
        Span<float> f = stackalloc float[4];
        f.Fill(fill);
        if (!Json.TryReadFloats(v, min, f[..max], out _))
            throw Shape(expected);
        return new System.Numerics.Vector4(f[0], f[1], f[2], f[3]);
    }

    private static Color ReadColor(JsonElement v)
    {
        if (v.ValueKind == JsonValueKind.String)
            return Color.TryParseHex(v.GetString(), out var c) ? c : throw Shape("\"#RRGGBB\", \"#RRGGBBAA\" or [r,g,b(,a)]");
        // Alpha starts at 1, so [1,0,0] is opaque red. Null is refused as well, since
        // TryReadFloats takes only arrays, and the components are not held to 0..1 here.
        Span<float> f = [0f, 0f, 0f, 1f];
        if (!Json.TryReadFloats(v, 3, f, out _))
            throw Shape("\"#RRGGBB\", \"#RRGGBBAA\" or [r,g,b(,a)]");
        return new Color(f[0], f[1], f[2], f[3]);
    }

    private static object ReadKeyframe(JsonElement v, BindContext ctx, string field)
    {
        if (v.ValueKind == JsonValueKind.Object)
        {
            var binding = TypeBinding.For(typeof(Keyframe));
            // The key stays boxed until Apply is done, because unboxing it earlier would leave
            // Apply filling a copy. A bad field inside it is reported by Apply and skipped, so it
            // does not throw.
            var boxed = binding.Create();
            binding.Apply(boxed, v, ctx, field + ".");
            return boxed;
        }
        Span<float> f = stackalloc float[4];
        // Tangents left out are 0: [0.5,1] is time 0.5, value 1 and flat on both sides.
        f.Clear();
        if (!Json.TryReadFloats(v, 2, f, out _))
            throw Shape("a key [time,value,inTangent,outTangent]");
        return new Keyframe(f[0], f[1], f[2], f[3]);
    }

    private static object ReadCurve(JsonElement v, BindContext ctx, string field)
    {
        // Null gives an empty curve, not a null field.
        if (v.ValueKind == JsonValueKind.Null)
            return new AnimationCurve();
        var keys = v;
        if (v.ValueKind == JsonValueKind.Object && !v.TryGetProperty("keys", out keys))
            throw Shape("[[time,value,inTangent,outTangent],...] or {\"keys\":[...]}");
        if (keys.ValueKind != JsonValueKind.Array)
            throw Shape("[[time,value,inTangent,outTangent],...] or {\"keys\":[...]}");
        CheckItems(keys);
        var list = new Keyframe[keys.GetArrayLength()];
        int i = 0;
        foreach (var k in keys.EnumerateArray())
        {
            // Nothing is caught here, so one malformed key refuses the whole curve, unlike
            // ReadItems, which drops only the bad item.
            list[i] = (Keyframe)ReadKeyframe(k, ctx, $"{field}[{i}]");
            i++;
        }
        return new AnimationCurve(list);
    }

    // {"colors":[[time,colour],...],"alphas":[[time,alpha],...]}; without alphas, the colours' alpha is used.
    private static Gradient ReadGradient(JsonElement v)
    {
        const string expected = "{\"colors\":[[time,colour],...],\"alphas\":[[time,alpha],...]}";
        if (v.ValueKind == JsonValueKind.Null)
            return new Gradient();
        // A default JsonElement has the kind Undefined, which stands for "not given" in the tests
        // below. TryGetProperty leaves the same value when the name is missing, so its result need
        // not be looked at. A bare array is taken as the colours alone.
        JsonElement colors = default, alphas = default;
        if (v.ValueKind == JsonValueKind.Array)
            colors = v;
        else if (v.ValueKind != JsonValueKind.Object)
            throw Shape(expected);
        else
        {
            v.TryGetProperty("colors", out colors);
            v.TryGetProperty("alphas", out alphas);
        }
        var colorKeys = new List<GradientColorKey>();
        var alphaKeys = new List<GradientAlphaKey>();
        if (colors.ValueKind == JsonValueKind.Array)
        {
            CheckItems(colors);
            foreach (var k in colors.EnumerateArray())
            {
                if (k.ValueKind != JsonValueKind.Array || k.GetArrayLength() != 2 || !k[0].TryGetSingle(out float time) || !float.IsFinite(time))
                    throw Shape(expected);
                var c = ReadColor(k[1]);
                // The document puts time first, while the key's constructor takes it last; the
                // alpha keys below swap in the same way.
                colorKeys.Add(new GradientColorKey(c, time));
            }
        }
        else if (colors.ValueKind != JsonValueKind.Undefined)
            throw Shape(expected);
        // An empty "alphas" list counts as given, so the colours' alpha is used only when the
        // property is absent.
        if (alphas.ValueKind == JsonValueKind.Array)
        {
            CheckItems(alphas);
            Span<float> f = stackalloc float[2];
            foreach (var k in alphas.EnumerateArray())
            {
                if (!Json.TryReadFloats(k, 2, f, out _))
                    throw Shape(expected);
                alphaKeys.Add(new GradientAlphaKey(f[1], f[0]));
            }
        }
        else if (alphas.ValueKind != JsonValueKind.Undefined)
            throw Shape(expected);
        else
            foreach (var c in colorKeys)
                alphaKeys.Add(new GradientAlphaKey(c.color.a, c.time));
        return new Gradient([.. colorKeys], [.. alphaKeys]);
    }

    private static ValueReader MakeAsset(Type t) => (v, ctx, _) =>
    {
        // Both forms end in the same Load call, which is given the field's type along with the
        // path. An object without a text "asset" falls to the default case.
        switch (v.ValueKind)
        {
            case JsonValueKind.Null:
                return null;
            case JsonValueKind.String:
                return ctx.Library.Load(t, v.GetString()!);
            case JsonValueKind.Object when v.TryGetProperty("asset", out var path) && path.ValueKind == JsonValueKind.String:
                return ctx.Library.Load(t, path.GetString()!);
            default:
                throw Shape("{\"asset\":\"path\"} or a path");
        }
    };

    private static ValueReader MakeReference(Type t) => (v, ctx, _) =>
    {
        if (v.ValueKind == JsonValueKind.Null)
            return null;
        // A bare id is refused, unlike a bare asset path. The field's type goes to Resolve
        // together with the id.
        if (v.ValueKind == JsonValueKind.Object && v.TryGetProperty("ref", out var id) && id.ValueKind == JsonValueKind.String)
            return ctx.Resolve(id.GetString()!, t);
        throw Shape("{\"ref\":\"id\"}");
    };

    private static ValueReader MakeArray(Type element)
    {
        var read = For(element);
        return (v, ctx, field) =>
        {
            var items = ReadItems(v, ctx, field, read);
            // Sized by the items that were read, not by the JSON list: [1,"x",3] for an int[]
            // gives a length of 2, with 3 at index 1.
            var array = Array.CreateInstance(element, items.Count);
            for (int i = 0; i < items.Count; i++)
                array.SetValue(items[i], i);
            return array;
        };
    }

    [UnconditionalSuppressMessage("Trimming", "IL2067", Justification = KeptWhole.Reason)]
    private static ValueReader MakeList(Type listType)
    {
        var read = For(listType.GetGenericArguments()[0]);
        return (v, ctx, field) =>
        {
            var items = ReadItems(v, ctx, field, read);
            // The count picks the List constructor that takes a capacity, and the non-generic
            // IList lets items be added without knowing the element type at compile time.
            var list = (IList)Activator.CreateInstance(listType, items.Count)!;
            foreach (var item in items)
                list.Add(item);
            return list;
        };
    }

    // A bad item is reported on its own and left out; the rest of the list is kept.
    private static List<object?> ReadItems(JsonElement v, BindContext ctx, string field, ValueReader read)
    {
        // Null becomes an empty array or list, so the field is not set to null.
        if (v.ValueKind == JsonValueKind.Null)
            return [];
        if (v.ValueKind != JsonValueKind.Array)
            throw Shape("a list");
        CheckItems(v);
        var items = new List<object?>(v.GetArrayLength());
        int i = 0;
        foreach (var item in v.EnumerateArray())
        {
            // The index moves on before the read, so it counts bad items too, and a report names
            // the place in the document, not in the resulting list.
            string name = $"{field}[{i++}]";
            try
            {
                items.Add(read(item, ctx, name));
            }
            catch (BindException e)
            {
                ctx.Report(name, e.Message);
            }
        }
        return items;
    }

    private static ValueReader MakeNested(Type t) => (v, ctx, field) =>
    {
        // A null for a struct goes on to the shape error, since a struct field has no null to
        // hold.
        if (v.ValueKind == JsonValueKind.Null && !t.IsValueType)
            return null;
        if (v.ValueKind != JsonValueKind.Object)
            throw Shape($"an object with fields of {t.Name}");
        // Looked up when a value is read, not when the reader is made: a class with a list of its
        // own type would otherwise need its binding while that binding is still being built.
        var binding = TypeBinding.For(t);
        var target = binding.Create();
        // Fields the document leaves out keep what Create gave them. The prefix makes reports read
        // like "stats.speed", and a bad inner field costs only itself, not the whole object.
        binding.Apply(target, v, ctx, field + ".");
        return target;
    };
}
