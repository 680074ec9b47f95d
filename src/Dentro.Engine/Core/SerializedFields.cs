using System.Collections.Concurrent;
using System.Diagnostics.CodeAnalysis;
using System.Reflection;

namespace Dentro.Engine.Core;

/// <summary>
/// The editor fields of a type, computed once per type and cached: public instance fields and fields marked
/// <see cref="EditorFieldAttribute"/>, base class first, in declaration order. Delegates, read-only fields and
/// fields marked <see cref="NotCopiedAttribute"/> or [NonSerialized] are left out.
/// </summary>
public static class SerializedFields
{
    private static readonly ConcurrentDictionary<Type, FieldInfo[]> s_cache = new();
    private static readonly ConcurrentDictionary<Type, Dictionary<string, FieldInfo>> s_byName = new();

    public static FieldInfo[] For(Type type) => s_cache.GetOrAdd(type, Compute);

    /// <summary>The editor field of the given name, or null.</summary>
    public static FieldInfo? Find(Type type, string name)
    {
        var map = s_byName.GetOrAdd(type, t =>
        {
            var d = new Dictionary<string, FieldInfo>(StringComparer.Ordinal);
            foreach (var f in For(t))
                d[f.Name] = f;
            return d;
        });
        return map.GetValueOrDefault(name);
    }

    [UnconditionalSuppressMessage("Trimming", "IL2075", Justification = KeptWhole.Reason)]
    private static FieldInfo[] Compute(Type type)
    {
        var chain = new List<Type>();
        for (var t = type; t is not null && t != typeof(object) && t != typeof(EngineObject); t = t.BaseType)
            chain.Add(t);
        chain.Reverse();
        var result = new List<FieldInfo>();
        foreach (var t in chain)
        {
            foreach (var f in t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                if (f.IsInitOnly || f.IsLiteral || typeof(Delegate).IsAssignableFrom(f.FieldType))
                    continue;
                if (f.IsDefined(typeof(NonSerializedAttribute)) || f.IsDefined(typeof(NotCopiedAttribute)))
                    continue;
                bool editor = f.IsPublic || f.IsDefined(typeof(EditorFieldAttribute));
                if (editor && !f.Name.Contains('<', StringComparison.Ordinal))
                    result.Add(f);
            }
        }
        return [.. result];
    }
}
