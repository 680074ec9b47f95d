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
        if (!type.IsPrimitive || type == typeof(bool) || type == typeof(char))
            throw new InvalidOperationException($"[ValueRange] is for number fields, not {type.Name}");
        return (v, ctx, field) =>
        {
            var value = read(v, ctx, field);
            double d = Convert.ToDouble(value, CultureInfo.InvariantCulture);
            if (d < range.Min || d > range.Max)
                throw new BindException(string.Create(CultureInfo.InvariantCulture,
                    $"{value} is outside the limit {range.Min}..{range.Max}"));
            return value;
        };
    }
}
