using System.Reflection;

namespace Dentro.Engine.Content;

/// <summary>How one editor field is set from a JSON value: its value reader and setter, made once per field.</summary>
internal sealed class FieldBinder
{
    public FieldBinder(FieldInfo field)
    {
        Name = field.Name;
        Read = ValueReaders.For(field.FieldType);
        Set = field.SetValue;
    }

    public string Name { get; }

    public ValueReader Read { get; }

    public Action<object, object?> Set { get; }
}
