namespace Dentro.Engine.Content;

/// <summary>
/// Builds the objects of a document: first every object and component in document order (so ids are known),
/// then the fields. With a scene, objects are registered in it while the world is building and the caller
/// initialises the roots; without one, they are template objects that no lifecycle sees.
/// </summary>
internal static class DocumentBuilder
{
    private readonly record struct Pending(Component Component, DocumentComponent Model, string ObjectPath);

    public static List<SceneObject> Build(ContentLibrary library, ContentDocument doc, World world, Scene? scene)
    {
        var ctx = new BindContext(library, doc.File);
        var pending = new List<Pending>();
        var roots = new List<SceneObject>(doc.Roots.Length);
        foreach (var model in doc.Roots)
            roots.Add(Create(model, null, world, scene, ctx, pending));
        foreach (var p in pending)
        {
            if (p.Model.Fields.ValueKind != System.Text.Json.JsonValueKind.Object)
                continue;
            ctx.ObjectPath = p.ObjectPath;
            ctx.TypeName = p.Component.GetType().Name;
            TypeBinding.For(p.Component.GetType()).Apply(p.Component, p.Model.Fields, ctx, string.Empty);
        }
        return roots;
    }

    private static SceneObject Create(DocumentObject model, SceneObject? parent, World world, Scene? scene, BindContext ctx, List<Pending> pending)
    {
        var obj = new SceneObject(model.Name, world, null)
        {
            Tag = model.Tag,
            Layer = model.Layer,
        };
        obj.SetActiveRaw(model.Active);
        obj.Transform.SetLocal(model.Position, model.Rotation, model.Scale);
        if (scene is not null)
        {
            obj.Scene = scene;
            world.Register(obj);
        }
        if (parent is not null)
            parent.Transform.AddChildRaw(obj.Transform);
        else
            scene?.AddRoot(obj);
        if (model.Id is { } id && (ctx.Components.ContainsKey(id) || !ctx.Objects.TryAdd(id, obj)))
            Log.Error($"{ctx.File}: object '{model.Path}': duplicate id '{id}'");

        AddComponents(model, obj, ctx, pending);
        foreach (var child in model.Children)
            Create(child, obj, world, scene, ctx, pending);
        return obj;
    }

    private static void AddComponents(DocumentObject model, SceneObject obj, BindContext ctx, List<Pending> pending)
    {
        var comps = model.Components;
        if (comps.Length == 0)
            return;
        var types = new Type?[comps.Length];
        for (int i = 0; i < comps.Length; i++)
        {
            types[i] = ctx.Library.Types.Resolve(comps[i].Type, out var problem);
            if (types[i] is null)
                Log.Error($"{ctx.File}: object '{model.Path}' component '{comps[i].Type}': {problem}");
        }
        for (int i = 0; i < comps.Length; i++)
        {
            var type = types[i];
            if (type is null)
                continue;
            // Required parts the document does not list itself are added with their defaults, as AddComponent would.
            foreach (var required in RequiresComponentAttribute.For(type))
                if (obj.GetComponent(required) is null && Array.FindIndex(types, i + 1, t => t is not null && required.IsAssignableFrom(t)) < 0)
                    obj.AddExisting((Component)Activator.CreateInstance(required)!);
            var c = (Component)Activator.CreateInstance(type)!;
            c.EnabledFlag = comps[i].Enabled;
            obj.AddExisting(c);
            if (comps[i].Id is { } id && (ctx.Objects.ContainsKey(id) || !ctx.Components.TryAdd(id, c)))
                Log.Error($"{ctx.File}: object '{model.Path}' component '{comps[i].Type}': duplicate id '{id}'");
            pending.Add(new Pending(c, comps[i], model.Path));
        }
    }
}
