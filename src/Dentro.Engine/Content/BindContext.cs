namespace Dentro.Engine.Content;

/// <summary>What binding the fields of one document build needs: its ids, where errors go, what is being bound.</summary>
internal sealed class BindContext(ContentLibrary library, string file)
{
    public ContentLibrary Library { get; } = library;

    public string File { get; } = file;

    public Dictionary<string, SceneObject> Objects { get; } = new(StringComparer.Ordinal);

    public Dictionary<string, Component> Components { get; } = new(StringComparer.Ordinal);

    /// <summary>Path of the object being bound, e.g. "Level/Door".</summary>
    public string ObjectPath { get; set; } = string.Empty;

    /// <summary>Short type name of the component being bound.</summary>
    public string TypeName { get; set; } = string.Empty;

    public void Report(string field, string problem) =>
        Log.Error($"{File}: object '{ObjectPath}' field '{field}' of {TypeName}: {problem}");

    /// <summary>The engine object an id names, as the field's type wants it.</summary>
    public object Resolve(string id, Type want)
    {
        if (Objects.TryGetValue(id, out var obj))
        {
            if (want.IsAssignableFrom(typeof(SceneObject)))
                return obj;
            if (want == typeof(Transform))
                return obj.Transform;
            return obj.GetComponent(want) ?? throw new BindException($"object '{id}' has no {want.Name}");
        }
        if (Components.TryGetValue(id, out var c))
        {
            if (want.IsInstanceOfType(c))
                return c;
            if (want.IsAssignableFrom(typeof(SceneObject)))
                return c.Owner;
            if (want == typeof(Transform))
                return c.Transform;
            throw new BindException($"'{id}' is a {c.GetType().Name}, not a {want.Name}");
        }
        throw new BindException($"unresolved reference '{id}'");
    }
}
