/*
 * Prepares what TypeBinding needs to fill one field by reflection: a reader from JSON to the
 * field's value, a getter, a setter and whether overrides merge. The constructor takes the reader
 * from ValueReaders and wraps it in a check for each limit attribute. A wrapped reader reads first
 * and checks after, so a value outside its limit throws BindException before Set runs and the
 * field keeps what it had.
 */
using System.Globalization;
using System.Reflection;

namespace Dentro.Engine.Content;

/// <summary>How one editor field is set from a JSON value: its value reader and setter, made once per field.</summary>
internal sealed class FieldBinder
{
    public FieldBinder(FieldInfo field)
    {
        Name = field.Name;
        Read = ValueReaders.For(field.FieldType);
        if (field.GetCustomAttribute<ValueRangeAttribute>() is { } range)
            Read = WithinRange(Read, range, field.FieldType);
        if (field.GetCustomAttribute<TextLimitAttribute>() is { } limit)
            Read = WithinLength(Read, limit, field.FieldType);
        // SetValue on a boxed struct changes the box itself, which TypeBinding.Apply relies on
        // when it fills a struct field by field.
        Set = field.SetValue;
        Get = field.GetValue;
        MergesFields = ValueReaders.BindsAsFields(field.FieldType);
    }

    public string Name { get; }

    public Func<object, object?> Get { get; }

    /// <summary>True when an override of this field may set some of its fields and keep the rest.</summary>
    public bool MergesFields { get; }

    public ValueReader Read { get; }

    public Action<object, object?> Set { get; }

    private static ValueReader WithinRange(ValueReader read, ValueRangeAttribute range, Type type)
    {
        if (type == typeof(Vector2) || type == typeof(Vector3))
        {
            // A vector's every component keeps to the range.
            return (v, ctx, field) =>
            {
                var value = read(v, ctx, field)!;
                var c = value is Vector2 v2 ? new Vector3(v2.x, v2.y, 0f) : (Vector3)value;
                foreach (float f in (ReadOnlySpan<float>)[c.x, c.y, c.z])
                    Check(f, range);
                return value;
            };
        }
        // An int? or decimal field is not primitive, so the attribute on one throws here too,
        // while the binder is built and before any value is read.
        if (!type.IsPrimitive || type == typeof(bool) || type == typeof(char))
            throw new InvalidOperationException($"[ValueRange] is for number and vector fields, not {type.Name}");
        return (v, ctx, field) =>
        {
            var value = read(v, ctx, field);
            // The value as read goes along for the message, since a float 0.1 turns into
            // 0.10000000149 or so as a double.
            Check(Convert.ToDouble(value, CultureInfo.InvariantCulture), range, value);
            return value;
        };
    }

    private static void Check(double d, ValueRangeAttribute range, object? shown = null)
    {
        // Both ends belong to the range: with 0..1, 1 passes and 1.5 throws.
        if (d < range.Min || d > range.Max)
            throw new BindException(string.Create(CultureInfo.InvariantCulture,
                $"{shown ?? d} is outside the limit {range.Min}..{range.Max}"));
    }

    private static ValueReader WithinLength(ValueReader read, TextLimitAttribute limit, Type type)
    {
        bool one = type == typeof(string);
        if (!one && type != typeof(string[]) && type != typeof(List<string>))
            throw new InvalidOperationException($"[TextLimit] is for text fields and lists of texts, not {type.Name}");
        return (v, ctx, field) =>
        {
            var value = read(v, ctx, field);
            // A null text passes. One text over the limit refuses the whole list, not just that
            // item, because ReadItems has already returned.
            if (value is string text)
                ValueReaders.WithinLength(text, limit.MaxCharacters);
            else if (value is IEnumerable<string?> texts)
                foreach (var t in texts)
                    if (t is not null)
                        ValueReaders.WithinLength(t, limit.MaxCharacters);
            return value;
        };
    }
}
