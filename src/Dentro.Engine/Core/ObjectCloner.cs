/*
 * Copies a tree in two passes joined by a map from each source object, transform and component to
 * its copy. CloneTree builds the whole tree with freshly constructed components, then Clone fills
 * their fields through CopyFields. References can therefore point forwards, backwards or in
 * circles within the tree, as each copy exists before any field is set. CopyValue decides whether
 * a value is shared, mapped or copied.
 */
using System.Collections;
using System.Diagnostics.CodeAnalysis;
using System.Runtime.CompilerServices;

namespace Dentro.Engine.Core;

/// <summary>
/// Deep copy of an object hierarchy for Instantiate. Editor fields are copied; references to objects or
/// components inside the copied hierarchy point to their copies, references outside it and assets are shared;
/// lists, arrays and [Serializable] plain classes are copied; other fields keep their constructor values.
/// </summary>
internal static class ObjectCloner
{
    // forPlay: a copy for play (not a design-time template), whose components hear that their fields are set.
    public static SceneObject Clone(SceneObject source, World world, Scene? scene, string name, bool forPlay = true)
    {
        // Keyed by identity, whatever equality the keys' types define.
        var map = new Dictionary<EngineObject, EngineObject>(ReferenceEqualityComparer.Instance);
        var copy = CloneTree(source, world, scene, map);
        copy.Name = name;
        foreach (var (src, dst) in map)
            if (src is Component sc and not Transform)
                CopyFields(sc, (Component)dst, map);
        // A separate pass, so a component that looks at another one in the copy finds its fields
        // already set.
        if (forPlay)
            foreach (var dst in map.Values)
                if (dst is Component c and not Transform)
                    c.OnFieldsSet();
        return copy;
    }

    [UnconditionalSuppressMessage("Trimming", "IL2072", Justification = KeptWhole.Reason)]
    private static SceneObject CloneTree(SceneObject src, World world, Scene? scene, Dictionary<EngineObject, EngineObject> map)
    {
        // Built with a null scene and given its scene below: passing it here would make each
        // object a scene root and register it at once.
        var dst = new SceneObject(src.Name, world, null)
        {
            Tag = src.Tag,
            Layer = src.Layer,
        };
        dst.SetActiveRaw(src.ActiveSelf);
        dst.Scene = scene;
        map[src] = dst;
        // The constructor has already made the transform, so it is mapped here and skipped among
        // the components below.
        map[src.Transform] = dst.Transform;
        var st = src.Transform;
        dst.Transform.SetLocal(st.LocalPosition, st.LocalRotation, st.LocalScale);
        foreach (var c in src.ComponentList)
        {
            if (c is Transform || c.IsDestroyed)
                continue;
            var cc = (Component)Activator.CreateInstance(c.GetType())!;
            cc.EnabledFlag = c.EnabledFlag;
            dst.AddExistingRaw(cc);
            map[c] = cc;
        }
        foreach (var child in st.ChildList)
        {
            var cc = CloneTree(child.Owner, world, scene, map);
            dst.Transform.AddChildRaw(cc.Transform);
        }
        return dst;
    }

    /// <summary>Copies the editor fields of one component onto another of the same type.</summary>
    public static void CopyFields(object src, object dst, Dictionary<EngineObject, EngineObject>? map)
    {
        // With a null map, references to engine objects are kept as they are.
        foreach (var f in SerializedFields.For(src.GetType()))
            f.SetValue(dst, CopyValue(f.GetValue(src), map, 0));
    }

    [UnconditionalSuppressMessage("Trimming", "IL2072", Justification = KeptWhole.Reason)]
    private static object? CopyValue(object? value, Dictionary<EngineObject, EngineObject>? map, int depth)
    {
        switch (value)
        {
            case null:
                return null;
            case string:
                return value;
            case EngineObject eo:
                return map is not null && map.TryGetValue(eo, out var mapped) ? mapped : eo;
        }
        var type = value.GetType();
        // A struct is taken whole; references in its fields are neither mapped nor copied.
        if (type.IsValueType)
            return value;
        // Plain objects are not in the map, so one that refers back to itself would recurse
        // without end. A field's own value is depth 0 and each array, list or class adds one; a
        // value at depth 17 is shared instead of copied.
        if (depth > 16)
            return value;
        if (value is Array array)
        {
            var copy = Array.CreateInstance(type.GetElementType()!, array.Length);
            for (int i = 0; i < array.Length; i++)
                copy.SetValue(CopyValue(array.GetValue(i), map, depth + 1), i);
            return copy;
        }
        if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>))
        {
            var list = (IList)value;
            // The count goes to the capacity constructor: the new list starts empty with room for
            // the items.
            var copy = (IList)Activator.CreateInstance(type, list.Count)!;
            foreach (var item in list)
                copy.Add(CopyValue(item, map, depth + 1));
            return copy;
        }
        if (type.IsDefined(typeof(SerializableAttribute), false) && !typeof(Delegate).IsAssignableFrom(type))
        {
            object copy;
            try
            {
                copy = Activator.CreateInstance(type, nonPublic: true)!;
            }
            catch (MissingMethodException)
            {
                // Without a parameterless constructor no initialiser runs, so fields outside
                // SerializedFields stay zero or null.
                copy = RuntimeHelpers.GetUninitializedObject(type);
            }
            foreach (var f in SerializedFields.For(type))
                f.SetValue(copy, CopyValue(f.GetValue(value), map, depth + 1));
            return copy;
        }
        // Other reference types, such as classes without the attribute and delegates, are shared
        // with the source.
        return value;
    }
}
