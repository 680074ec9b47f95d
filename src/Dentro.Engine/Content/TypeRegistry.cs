using System.Collections.Concurrent;
using System.Reflection;

namespace Dentro.Engine.Content;

/// <summary>
/// Resolves the component type names of documents. Names registered here win; otherwise a short class name
/// (or a full name, with '.' or '+' before nested names) is looked up among the component types of the loaded
/// assemblies that reference the engine. A short name shared by several types must be given in full.
/// </summary>
public sealed class TypeRegistry
{
    private readonly ConcurrentDictionary<string, Type> _registered = new(StringComparer.Ordinal);
    private readonly ConcurrentDictionary<string, Type> _resolved = new(StringComparer.Ordinal);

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

    /// <summary>The component type of the name, or null with <paramref name="problem"/> saying why (unknown, ambiguous).</summary>
    public Type? Resolve(string name, out string? problem)
    {
        problem = null;
        if (_registered.TryGetValue(name, out var t) || _resolved.TryGetValue(name, out t))
            return t;
        if (name == nameof(Transform))
        {
            problem = "the transform is set by the object's position, rotation and scale";
            return null;
        }
        var found = AssemblyIndex.Find(name);
        if (found.Count == 1)
        {
            _resolved[name] = found[0];
            return found[0];
        }
        problem = found.Count == 0
            ? "unknown component type"
            : $"ambiguous component type (give the full name: {string.Join(", ", found.Select(f => f.FullName!.Replace('+', '.')))})";
        return null;
    }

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

    /// <summary>Component types of the loaded assemblies by name; assemblies loaded later are indexed on a miss.</summary>
    private static class AssemblyIndex
    {
        private static readonly Lock s_lock = new();
        private static readonly HashSet<Assembly> s_scanned = [];
        private static readonly Dictionary<string, List<Type>> s_byName = new(StringComparer.Ordinal);
        private static bool s_loadedReferences;

        public static IReadOnlyList<Type> Find(string name)
        {
            lock (s_lock)
            {
                if (s_byName.TryGetValue(name, out var list))
                    return list;
                if (ScanNew())
                    return s_byName.GetValueOrDefault(name) ?? (IReadOnlyList<Type>)[];
                return [];
            }
        }

        private static bool ScanNew()
        {
            if (!s_loadedReferences)
            {
                s_loadedReferences = true;
                LoadEntryReferences();
            }
            bool any = false;
            var engine = typeof(Component).Assembly;
            var engineName = engine.GetName().Name;
            foreach (var asm in AppDomain.CurrentDomain.GetAssemblies())
            {
                if (asm.IsDynamic || !s_scanned.Add(asm))
                    continue;
                if (asm != engine && !asm.GetReferencedAssemblies().Any(a => a.Name == engineName))
                    continue;
                any = true;
                foreach (var t in TypesOf(asm))
                {
                    if (!IsContentComponent(t))
                        continue;
                    foreach (var n in NamesOf(t))
                    {
                        if (!s_byName.TryGetValue(n, out var list))
                            s_byName[n] = list = [];
                        if (!list.Contains(t))
                            list.Add(t);
                    }
                }
            }
            return any;
        }

        // Game assemblies are loaded lazily; the executable's direct references are the ones documents name.
        private static void LoadEntryReferences()
        {
            var entry = Assembly.GetEntryAssembly();
            if (entry is null)
                return;
            foreach (var name in entry.GetReferencedAssemblies())
            {
                try
                {
                    Assembly.Load(name);
                }
                catch (IOException)
                {
                }
                catch (BadImageFormatException)
                {
                }
            }
        }

        private static Type[] TypesOf(Assembly asm)
        {
            try
            {
                return asm.GetTypes();
            }
            catch (ReflectionTypeLoadException e)
            {
                return e.Types.Where(t => t is not null).ToArray()!;
            }
        }
    }
}
