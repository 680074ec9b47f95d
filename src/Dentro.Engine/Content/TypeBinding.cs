using System.Collections.Concurrent;
using System.Diagnostics.CodeAnalysis;
using System.Runtime.CompilerServices;
using System.Text.Json;
using Dentro.Engine.Core;

namespace Dentro.Engine.Content;

/// <summary>The field binders of one component or nested type by field name, computed once per type.</summary>
internal sealed class TypeBinding
{
    private static readonly ConcurrentDictionary<Type, TypeBinding> s_cache = new();

    private readonly Dictionary<string, FieldBinder> _fields = new(StringComparer.Ordinal);
    private readonly Type _type;

    private TypeBinding(Type type)
    {
        _type = type;
        foreach (var f in SerializedFields.For(type))
            _fields[f.Name] = new FieldBinder(f);
    }

    public static TypeBinding For(Type type) => s_cache.GetOrAdd(type, static t => new TypeBinding(t));

    /// <summary>A fresh instance of a nested plain type with its constructor defaults.</summary>
    [UnconditionalSuppressMessage("Trimming", "IL2077", Justification = KeptWhole.Reason)]
    public object Create()
    {
        if (_type.IsValueType)
            return Activator.CreateInstance(_type)!;
        try
        {
            return Activator.CreateInstance(_type, nonPublic: true)!;
        }
        catch (MissingMethodException)
        {
            return RuntimeHelpers.GetUninitializedObject(_type);
        }
    }

    /// <summary>
    /// Sets every field named in <paramref name="fields"/>; each bad field is reported and skipped. With
    /// <paramref name="merge"/> (an override of a template copy), a field read as an object of its fields keeps the
    /// fields the override leaves out; every other value is replaced whole.
    /// </summary>
    public void Apply(object target, JsonElement fields, BindContext ctx, string prefix, bool merge = false)
    {
        foreach (var p in fields.EnumerateObject())
        {
            string name = prefix.Length == 0 ? p.Name : prefix + p.Name;
            if (!_fields.TryGetValue(p.Name, out var binder))
            {
                ctx.Report(name, "unknown field");
                continue;
            }
            if (merge && binder.MergesFields && p.Value.ValueKind == JsonValueKind.Object && binder.Get(target) is { } current)
            {
                // A struct comes boxed: the fields are set in the box, which is then written back.
                For(current.GetType()).Apply(current, p.Value, ctx, name + ".", merge: true);
                binder.Set(target, current);
                continue;
            }
            try
            {
                binder.Set(target, binder.Read(p.Value, ctx, name));
            }
            catch (BindException e)
            {
                ctx.Report(name, e.Message);
            }
        }
    }
}
