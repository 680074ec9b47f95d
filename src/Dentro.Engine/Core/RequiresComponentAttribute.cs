using System.Collections.Concurrent;
using System.Reflection;

namespace Dentro.Engine.Core;

/// <summary>Adding a component of the marked type first adds the listed component types when missing.</summary>
[AttributeUsage(AttributeTargets.Class, AllowMultiple = true, Inherited = true)]
public sealed class RequiresComponentAttribute(params Type[] types) : Attribute
{
    private static readonly ConcurrentDictionary<Type, Type[]> s_cache = new();

    public IReadOnlyList<Type> Types { get; } = types;

    internal static Type[] For(Type type) => s_cache.GetOrAdd(type, static t =>
        t.GetCustomAttributes<RequiresComponentAttribute>(true).SelectMany(a => a.Types).Distinct().ToArray());
}
