using System.Collections.Concurrent;
using System.Diagnostics.CodeAnalysis;
using System.Reflection;
using Dentro.Engine.Core;

namespace Dentro.Engine.Content;

/// <summary>
/// Resolves the component type names of documents. Names registered one by one win; otherwise a short class name
/// (or a full name, with '.' or '+' before nested names) is looked up among the component types of the registered
/// assemblies: the engine's own, and those the host registers (the game registers its own with one call). A short
/// name shared by several of those types must be given in full. Nothing is found by scanning what happens to be loaded.
/// </summary>
public sealed class TypeRegistry
{
    // The component types of an assembly never change: worked out once per process.
    private static readonly ConcurrentDictionary<Assembly, Type[]> s_componentTypes = new();

    private readonly ConcurrentDictionary<string, Type> _registered = new(StringComparer.Ordinal);
    private readonly Lock _lock = new();
    private readonly List<Assembly> _assemblies = [typeof(Component).Assembly];
    private volatile Dictionary<string, Type[]>? _byName; // made on the first name not registered one by one

    /// <summary>Registers a component type under its short name and its full name.</summary>
    public void Register<T>() where T : Component, new() => Register(typeof(T));

    /// <summary>Registers a component type under <paramref name="name"/>, or its short and full names when null.</summary>
    /// <exception cref="ArgumentException">The type is not a concrete component type other than the transform.</exception>
    public void Register(Type type, string? name = null)
    {
        ArgumentNullException.ThrowIfNull(type);
        if (!IsContentComponent(type))
            throw new ArgumentException($"{type.Name} is not a component type documents can add.", nameof(type));
        if (name is not null)
        {
            _registered[name] = type;
            return;
        }
        foreach (var n in NamesOf(type))
            _registered[n] = type;
    }

    /// <summary>Makes every concrete component type of <paramref name="assembly"/> resolvable by name; registering one again does nothing.</summary>
    public void RegisterAssembly(Assembly assembly)
    {
        ArgumentNullException.ThrowIfNull(assembly);
        lock (_lock)
        {
            if (_assemblies.Contains(assembly))
                return;
            _assemblies.Add(assembly);
            _byName = null;
        }
    }

    /// <summary>
    /// Works out the names of the registered assemblies' component types now, with what the loader and the loop look
    /// up once per type (field bindings, required components, overridden callbacks): a host may call it on another thread at start-up so a
    /// first load finds them made. The first document load does it otherwise.
    /// </summary>
    public void Prepare()
    {
        var types = new HashSet<Type>();
        foreach (var list in ByName().Values)
            types.UnionWith(list);
        foreach (var t in types)
        {
            try
            {
                TypeBinding.For(t);
                SerializedFields.For(t);
                RequiresComponentAttribute.For(t);
                if (typeof(Behaviour).IsAssignableFrom(t))
                    BehaviourCallbackTable.For(t);
            }
            // A type that cannot be bound says so when a document uses it.
            catch (Exception e) when (e is not OutOfMemoryException)
            {
            }
        }
    }

    private Dictionary<string, Type[]> ByName()
    {
        if (_byName is { } ready)
            return ready;
        lock (_lock)
        {
            if (_byName is { } made)
                return made;
            var byName = new Dictionary<string, Type[]>(StringComparer.Ordinal);
            foreach (var assembly in _assemblies)
                foreach (var t in s_componentTypes.GetOrAdd(assembly, ComponentTypesOf))
                    foreach (var n in NamesOf(t))
                        byName[n] = byName.TryGetValue(n, out var list) ? [.. list, t] : [t];
            _byName = byName;
            return byName;
        }
    }

    /// <summary>The component type of the name, or null with <paramref name="problem"/> saying why (unknown, ambiguous).</summary>
    public Type? Resolve(string name, out string? problem)
    {
        problem = null;
        if (_registered.TryGetValue(name, out var t))
            return t;
        if (name == nameof(Transform))
        {
            problem = "the transform is set by the object's position, rotation and scale";
            return null;
        }
        if (ByName().TryGetValue(name, out var found) && found.Length == 1)
            return found[0];
        problem = found is null
            ? "unknown component type"
            : $"ambiguous component type (give the full name: {string.Join(", ", found.Select(f => f.FullName!.Replace('+', '.')))})";
        return null;
    }

    [UnconditionalSuppressMessage("Trimming", "IL2070", Justification = KeptWhole.Reason)]
    internal static bool IsContentComponent(Type t) =>
        typeof(Component).IsAssignableFrom(t) && t != typeof(Transform) && !t.IsAbstract && !t.ContainsGenericParameters
        && t.GetConstructor(Type.EmptyTypes) is not null;

    private static IEnumerable<string> NamesOf(Type t)
    {
        yield return t.Name;
        if (t.FullName is { } full)
        {
            yield return full;
            if (full.Contains('+', StringComparison.Ordinal))
                yield return full.Replace('+', '.');
        }
    }

    [UnconditionalSuppressMessage("Trimming", "IL2026", Justification = KeptWhole.Reason)]
    private static Type[] ComponentTypesOf(Assembly assembly)
    {
        Type?[] types;
        try
        {
            types = assembly.GetTypes();
        }
        catch (ReflectionTypeLoadException e)
        {
            types = e.Types;
        }
        return types.Where(t => t is not null && IsContentComponent(t)).ToArray()!;
    }
}
