using System.Diagnostics.CodeAnalysis;
using System.Text.Json;
using Given = Dentro.Engine.Content.DocumentObject.GivenKeys;
using Dentro.Engine.Core;

namespace Dentro.Engine.Content;

/// <summary>
/// Builds the objects of a document in three passes. First the document is expanded into a tree of nodes: a copy of
/// a template becomes the template's tree, with the copy's keys, components, children and field overrides laid over
/// it. Then every object and component is made in document order (so ids are known), and last the fields are bound,
/// a component's own fields before the overrides of the copies that hold it. With a scene, objects are registered in
/// it while the world is building and the caller initialises the roots; without one, they are template objects that
/// no lifecycle sees.
/// </summary>
internal sealed class DocumentBuilder
{
    /// <summary>How deep copies of templates may nest inside each other.</summary>
    public const int MaxNesting = 16;

    /// <summary>The most objects one document may build, copies of templates included.</summary>
    public const int MaxObjects = 100_000;

    private readonly ContentLibrary _library;
    private readonly World _world;
    private readonly Scene? _scene;
    private readonly List<string> _chain = [];
    private readonly List<(BindContext Outer, string Id, BindContext Inner)> _qualified = [];
    private readonly List<(Component Component, NodeComponent Model)> _pending = [];
    private int _nodes;

    private DocumentBuilder(ContentLibrary library, World world, Scene? scene)
    {
        _library = library;
        _world = world;
        _scene = scene;
    }

    public static List<SceneObject> Build(ContentLibrary library, ContentDocument doc, World world, Scene? scene)
    {
        var builder = new DocumentBuilder(library, world, scene);
        var ctx = new BindContext(library, doc.File);
        builder._chain.Add(doc.Path);
        var nodes = new List<Node>(doc.Roots.Length);
        foreach (var model in doc.Roots)
            if (builder.Expand(model, ctx, []) is { } node)
                nodes.Add(node);
        var roots = new List<SceneObject>(nodes.Count);
        foreach (var node in nodes)
            roots.Add(builder.Create(node, null));
        builder.Qualify();
        builder.BindFields();
        return roots;
    }

    // ---- expansion ----

    /// <summary>An object to make: its keys, components and children after every copy's changes are laid over it.</summary>
    private sealed class Node(DocumentObject model)
    {
        public string Name = model.Name;
        public string Tag = model.Tag;
        public int Layer = model.Layer;
        public bool Active = model.Active;
        public Vector3 Position = model.Position;
        public Quaternion Rotation = model.Rotation;
        public Vector3 Scale = model.Scale;
        public readonly List<(BindContext Ctx, string Id, string Path)> Ids = [];
        public readonly List<NodeComponent> Components = [];
        public readonly List<Node> Children = [];
    }

    private sealed class NodeComponent(Type type, DocumentComponent model, BindContext ctx, string path)
    {
        public readonly Type Type = type;
        public readonly DocumentComponent Model = model;
        public readonly BindContext Ctx = ctx;
        public readonly string Path = path;

        /// <summary>The component's own fields first, then the overrides of the copies around it, outermost last.</summary>
        public readonly List<(JsonElement Fields, BindContext Ctx, string Path, bool Merge)> Fields = [];
    }

    /// <summary>
    /// One copy of a template laid over the template's root: its model, the document it is written in and how many
    /// documents deep that one lies.
    /// </summary>
    private readonly record struct Layer(DocumentObject Model, BindContext Ctx, BindContext Inner, int Depth);

    private Node? Expand(DocumentObject m, BindContext ctx, List<Layer> layers)
    {
        if (m.Template is not null)
            return ExpandCopy(m, ctx, layers);
        if (_nodes++ == MaxObjects)
            Log.Error($"{ctx.File}: object '{m.Path}': the document builds more than {MaxObjects} objects; the rest are left out");
        if (_nodes > MaxObjects)
            return null;

        var node = new Node(m);
        if (m.Id is not null)
            node.Ids.Add((ctx, m.Id, m.Path));
        AddComponents(node, m.Components, ctx, m.Path);
        // Copies are laid over the template's root innermost first, so the outermost copy has the last word.
        foreach (var layer in layers)
        {
            var c = layer.Model;
            if ((c.Given & Given.Name) != 0)
                node.Name = c.Name;
            if ((c.Given & Given.Tag) != 0)
                node.Tag = c.Tag;
            if ((c.Given & Given.Layer) != 0)
                node.Layer = c.Layer;
            if ((c.Given & Given.Active) != 0)
                node.Active = c.Active;
            if ((c.Given & Given.Position) != 0)
                node.Position = c.Position;
            if ((c.Given & Given.Rotation) != 0)
                node.Rotation = c.Rotation;
            if ((c.Given & Given.Scale) != 0)
                node.Scale = c.Scale;
            if (c.Id is not null)
                node.Ids.Add((layer.Ctx, c.Id, c.Path));
            AddComponents(node, c.Components, layer.Ctx, c.Path);
        }
        AddChildren(node, m.Children, ctx);
        foreach (var layer in layers)
            AddChildrenOfCopy(node, layer);
        foreach (var layer in layers)
        {
            foreach (var (target, fields) in layer.Model.Overrides)
                Override(node, layer, target, fields);
            // Inner ids become "copy/inner" in the copy's document once every object is made.
            if (layer.Model.Id is { } id)
                _qualified.Add((layer.Ctx, id, layer.Inner));
        }
        return node;
    }

    private Node? ExpandCopy(DocumentObject m, BindContext ctx, List<Layer> layers)
    {
        string where = $"{ctx.File}: object '{m.Path}' key 'template'";
        if (_chain.Count > MaxNesting)
        {
            Log.Error($"{where}: templates nest deeper than {MaxNesting}");
            return null;
        }
        ContentDocument doc;
        try
        {
            var path = ContentPath.Require(ContentLibrary.TemplatePath(m.Template!), _library.DisplayName);
            if (!_library.Exists(path))
                throw new ContentException($"template '{m.Template}' not found");
            doc = _library.ReadDocument(path);
        }
        catch (ContentException e)
        {
            Log.Error($"{where}: {e.Message}");
            return null;
        }
        if (_chain.Contains(doc.Path))
        {
            var names = _chain.Skip(_chain.IndexOf(doc.Path)).Select(p => ResourceName(p)).Append(m.Template);
            Log.Error($"{where}: template '{m.Template}' includes itself ({string.Join(" > ", names)})");
            return null;
        }
        if (doc.TemplateRoot is not { } root)
        {
            Log.Error($"{where}: template '{m.Template}' holds no object");
            return null;
        }
        var inner = new BindContext(_library, doc.File);
        var layer = new Layer(m, ctx, inner, _chain.Count - 1);
        _chain.Add(doc.Path);
        var node = Expand(root, inner, [layer, .. layers]);
        _chain.RemoveAt(_chain.Count - 1);
        return node;
    }

    private static string ResourceName(string documentPath) =>
        documentPath.StartsWith("resources/", StringComparison.Ordinal) && documentPath.EndsWith(".json", StringComparison.Ordinal)
            ? documentPath["resources/".Length..^".json".Length]
            : documentPath;

    // A copy's added children belong to the document the copy is written in, so they are expanded with that
    // document's chain: a copy of the same template among them is another copy, not the template inside itself.
    private void AddChildrenOfCopy(Node node, Layer layer)
    {
        if (layer.Model.Children.Length == 0)
            return;
        int keep = layer.Depth + 1;
        var inner = _chain.GetRange(keep, _chain.Count - keep);
        _chain.RemoveRange(keep, inner.Count);
        AddChildren(node, layer.Model.Children, layer.Ctx);
        _chain.AddRange(inner);
    }

    private void AddChildren(Node node, DocumentObject[] children, BindContext ctx)
    {
        foreach (var child in children)
            if (Expand(child, ctx, []) is { } c)
                node.Children.Add(c);
    }

    private void AddComponents(Node node, DocumentComponent[] comps, BindContext ctx, string path)
    {
        foreach (var comp in comps)
        {
            var type = _library.Types.Resolve(comp.Type, out var problem);
            if (type is null)
            {
                Log.Error($"{ctx.File}: object '{path}' component '{comp.Type}': {problem}");
                continue;
            }
            var nc = new NodeComponent(type, comp, ctx, path);
            if (comp.Fields.ValueKind == JsonValueKind.Object)
                nc.Fields.Add((comp.Fields, ctx, path, false));
            node.Components.Add(nc);
        }
    }

    // "Child/Grandchild/Type", or "Type" for the copy's root: the first child of each name, then the first
    // component of the type there.
    private void Override(Node root, Layer layer, string target, JsonElement fields)
    {
        string where = $"{layer.Ctx.File}: object '{layer.Model.Path}' overrides '{target}'";
        var parts = target.Split('/');
        var node = root;
        for (int i = 0; i < parts.Length - 1; i++)
        {
            var next = node.Children.Find(c => c.Name == parts[i]);
            if (next is null)
            {
                Log.Error($"{where}: the copy of '{layer.Model.Template}' has no object '{string.Join('/', parts[..(i + 1)])}'");
                return;
            }
            node = next;
        }
        var type = _library.Types.Resolve(parts[^1], out var problem);
        if (type is null)
        {
            Log.Error($"{where}: component '{parts[^1]}': {problem}");
            return;
        }
        var comp = node.Components.Find(c => type.IsAssignableFrom(c.Type));
        if (comp is null)
        {
            Log.Error($"{where}: object '{node.Name}' of the copy has no {type.Name}");
            return;
        }
        string path = parts.Length == 1 ? layer.Model.Path : layer.Model.Path + "/" + string.Join('/', parts[..^1]);
        comp.Fields.Add((fields, layer.Ctx, path, true));
    }

    // ---- making objects ----

    [UnconditionalSuppressMessage("Trimming", "IL2062", Justification = KeptWhole.Reason)]
    [UnconditionalSuppressMessage("Trimming", "IL2077", Justification = KeptWhole.Reason)]
    private SceneObject Create(Node n, SceneObject? parent)
    {
        var obj = new SceneObject(n.Name, _world, null)
        {
            Tag = n.Tag,
            Layer = n.Layer,
        };
        obj.SetActiveRaw(n.Active);
        obj.Transform.SetLocal(n.Position, n.Rotation, n.Scale);
        if (_scene is not null)
        {
            obj.Scene = _scene;
            _world.Register(obj);
        }
        if (parent is not null)
            parent.Transform.AddChildRaw(obj.Transform);
        else
            _scene?.AddRoot(obj);
        foreach (var (ctx, id, path) in n.Ids)
            if (ctx.Components.ContainsKey(id) || !ctx.Objects.TryAdd(id, obj))
                Log.Error($"{ctx.File}: object '{path}': duplicate id '{id}'");

        var comps = n.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            var model = comps[i];
            // Required parts the object does not list itself are added with their defaults, as AddComponent would.
            foreach (var required in RequiresComponentAttribute.For(model.Type))
                if (obj.GetComponent(required) is null && comps.FindIndex(i + 1, c => required.IsAssignableFrom(c.Type)) < 0)
                    obj.AddExisting((Component)Activator.CreateInstance(required)!);
            var c = (Component)Activator.CreateInstance(model.Type)!;
            c.EnabledFlag = model.Model.Enabled;
            obj.AddExisting(c);
            if (model.Model.Id is { } id && (model.Ctx.Objects.ContainsKey(id) || !model.Ctx.Components.TryAdd(id, c)))
                Log.Error($"{model.Ctx.File}: object '{model.Path}' component '{model.Model.Type}': duplicate id '{id}'");
            if (model.Fields.Count > 0)
                _pending.Add((c, model));
        }
        foreach (var child in n.Children)
            Create(child, obj);
        return obj;
    }

    private void Qualify()
    {
        foreach (var (outer, id, inner) in _qualified)
        {
            foreach (var (key, obj) in inner.Objects)
                outer.Objects.TryAdd(id + "/" + key, obj);
            foreach (var (key, c) in inner.Components)
                outer.Components.TryAdd(id + "/" + key, c);
        }
    }

    private void BindFields()
    {
        foreach (var (component, model) in _pending)
        {
            var binding = TypeBinding.For(component.GetType());
            foreach (var (fields, ctx, path, merge) in model.Fields)
            {
                ctx.ObjectPath = path;
                ctx.TypeName = component.GetType().Name;
                binding.Apply(component, fields, ctx, string.Empty, merge);
            }
            if (component.Owner.Scene is not null)
                component.OnFieldsSet();
        }
    }
}
