using System.Collections.Concurrent;
using System.Runtime.CompilerServices;
using System.Text;
using System.Text.Json;

namespace Dentro.Engine.Content;

/// <summary>
/// The game's content folder (or an in-memory store): scene and template documents and assets by path
/// ("scenes/GamePlay.json", "resources/Level/Level 12.json", "tables/items.csv"; '/' separated, relative to the
/// folder). Parsed documents and loaded assets are cached per path; templates are built once per world. One
/// library may be shared read-only between worlds.
/// </summary>
public sealed class ContentLibrary
{
    /// <summary>The build list file inside the content folder.</summary>
    public const string BuildListPath = "build.json";

    private static readonly ConcurrentDictionary<Type, Func<ContentLibrary, string, Asset?>> s_loaders = new();
    private static readonly ConcurrentDictionary<Type, Func<Asset>> s_placeholders = new();

    private readonly ContentSource _source;
    private readonly ConcurrentDictionary<Type, Func<ContentLibrary, string, Asset?>> _loaders = new();
    private readonly ConcurrentDictionary<Type, Func<Asset>> _placeholders = new();
    private readonly ConcurrentDictionary<string, ContentDocument> _documents = new(StringComparer.Ordinal);
    private readonly ConcurrentDictionary<(Type, string), Asset?> _assets = new();
    private readonly ConcurrentDictionary<string, bool> _reported = new(StringComparer.Ordinal);
    private readonly ConditionalWeakTable<World, Dictionary<string, SceneObject?>> _templates = new();

    static ContentLibrary()
    {
        RegisterLoader(static (lib, path) => lib.TryReadBytes(path, out var bytes) ? new TextAsset(bytes) : null);
        RegisterLoader(Rendering.MaterialFile.Load);
        RegisterLoader(Audio.AudioClipFile.Load);
        RegisterLoader(Animation.RigDataFile.Load);
        Rendering.PictureFiles.RegisterStandIns();
    }

    /// <summary>A library over a content folder on disk.</summary>
    public ContentLibrary(string rootFolder)
    {
        ArgumentNullException.ThrowIfNull(rootFolder);
        RootFolder = Path.GetFullPath(rootFolder);
        Label = Path.GetFileName(RootFolder.TrimEnd(Path.DirectorySeparatorChar, Path.AltDirectorySeparatorChar));
        _source = new ContentSource.Folder(RootFolder);
    }

    private ContentLibrary(ContentSource source, string label)
    {
        _source = source;
        Label = label;
    }

    /// <summary>A library over in-memory files (path -> UTF-8 text), e.g. for tests; <paramref name="label"/> names it in messages.</summary>
    /// <exception cref="ArgumentException">A path is not a content path (empty, or leaving the folder).</exception>
    public static ContentLibrary FromMemory(IReadOnlyDictionary<string, string> files, string label = "content")
    {
        ArgumentNullException.ThrowIfNull(files);
        return FromMemory(files.ToDictionary(f => f.Key, f => Encoding.UTF8.GetBytes(f.Value)), label);
    }

    /// <summary>A library over in-memory files given as bytes, for content that is not valid text.</summary>
    /// <exception cref="ArgumentException">A path is not a content path (empty, or leaving the folder).</exception>
    public static ContentLibrary FromMemory(IReadOnlyDictionary<string, byte[]> files, string label = "content")
    {
        ArgumentNullException.ThrowIfNull(files);
        var bytes = new Dictionary<string, byte[]>(StringComparer.Ordinal);
        foreach (var (path, data) in files)
            bytes[ContentPath.Normalize(path, out var problem) ?? throw new ArgumentException($"{path}: {problem}", nameof(files))] = data;
        return new ContentLibrary(new ContentSource.Memory(bytes), label);
    }

    /// <summary>The content folder, or null for an in-memory library.</summary>
    public string? RootFolder { get; }

    /// <summary>How the library is named in messages ("content"), before the path of a file.</summary>
    public string Label { get; }

    /// <summary>Component type names used by this library's documents.</summary>
    public TypeRegistry Types { get; } = new();

    /// <summary>
    /// The nearest folder named "content" holding a build list, looking in and above the program's folder and
    /// then the current directory; null when there is none.
    /// </summary>
    public static string? FindRoot()
    {
        foreach (var start in new[] { AppContext.BaseDirectory, Directory.GetCurrentDirectory() })
        {
            for (var dir = new DirectoryInfo(start); dir is not null; dir = dir.Parent)
            {
                if (dir.Name == "content" && File.Exists(Path.Combine(dir.FullName, BuildListPath)))
                    return dir.FullName;
                var inside = Path.Combine(dir.FullName, "content");
                if (File.Exists(Path.Combine(inside, BuildListPath)))
                    return inside;
            }
        }
        return null;
    }

    /// <summary>"content/scenes/GamePlay.json": the name of a file in messages.</summary>
    public string DisplayName(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        var shown = ContentPath.Normalize(path, out _) ?? ContentPath.Printable(path);
        return Label.Length == 0 ? shown : Label + "/" + shown;
    }

    /// <summary>True when a file (not a folder) is at the path; false also for a path that leaves the folder.</summary>
    public bool Exists(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        var normal = ContentPath.Normalize(path, out _);
        if (normal is null)
            return false;
        try
        {
            return _source.Exists(normal);
        }
        catch (ContentException)
        {
            return false;
        }
    }

    /// <summary>Reads a file's bytes; false when there is no such file.</summary>
    /// <exception cref="ContentException">
    /// The path leaves the content folder, names a folder, or the file cannot be read; the message names the file and why.
    /// </exception>
    public bool TryReadBytes(string path, out byte[] bytes)
    {
        ArgumentNullException.ThrowIfNull(path);
        var read = ReadFile(ContentPath.Require(path, DisplayName));
        bytes = read ?? [];
        return read is not null;
    }

    private byte[]? ReadFile(string normalPath)
    {
        try
        {
            return _source.Read(normalPath);
        }
        catch (ContentException e)
        {
            throw new ContentException($"{DisplayName(normalPath)}: {e.Message}", e);
        }
    }

    /// <summary>Reads a file as UTF-8 text; false when there is no such file.</summary>
    /// <exception cref="ContentException">As for <see cref="TryReadBytes"/>.</exception>
    public bool TryReadText(string path, out string text)
    {
        bool found = TryReadBytes(path, out var bytes);
        text = found ? Encoding.UTF8.GetString(TextAsset.WithoutBom(bytes)) : string.Empty;
        return found;
    }

    // ---- documents ----

    /// <summary>The parsed document at the path, parsed on first use and cached.</summary>
    /// <exception cref="ContentException">The file is missing or is not a readable document.</exception>
    public ContentDocument ReadDocument(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        path = ContentPath.Require(path, DisplayName);
        if (_documents.TryGetValue(path, out var doc))
            return doc;
        var file = DisplayName(path);
        var bytes = ReadFile(path) ?? throw new ContentException($"{file}: not found");
        doc = new ContentDocument(path, file, DocumentParser.Parse(bytes, file));
        return _documents.GetOrAdd(path, doc);
    }

    /// <summary>The scene names of the build list, in order.</summary>
    /// <exception cref="ContentException">The build list is missing or unreadable.</exception>
    public IReadOnlyList<string> ReadBuildList()
    {
        var file = DisplayName(BuildListPath);
        var bytes = ReadFile(BuildListPath) ?? throw new ContentException($"{file}: not found");
        var root = DocumentParser.ParseJson(bytes, file);
        if (root.ValueKind != JsonValueKind.Object || !root.TryGetProperty("scenes", out var scenes) || scenes.ValueKind != JsonValueKind.Array)
            throw new ContentException($"{file}: expected {{\"scenes\":[\"Name\",...]}}");
        var names = new List<string>();
        foreach (var s in scenes.EnumerateArray())
        {
            if (s.ValueKind != JsonValueKind.String || string.IsNullOrEmpty(s.GetString()))
                throw new ContentException($"{file}: scene #{names.Count} is not a name");
            names.Add(s.GetString()!);
        }
        return names;
    }

    /// <summary>Path of a scene document: "scenes/&lt;name&gt;.json".</summary>
    public static string ScenePath(string name) => $"scenes/{name}.json";

    /// <summary>
    /// Adds every scene of the build list to the world's build list, in order; each builds its document when
    /// loaded. Every scene document is read now, so a missing or broken one fails at start-up.
    /// </summary>
    /// <returns>The number of scenes added.</returns>
    /// <exception cref="ContentException">The build list or a scene document is missing or unreadable.</exception>
    public int RegisterScenes(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        var names = ReadBuildList();
        // The documents stand alone, so they are read side by side; the first broken one in build order is reported.
        var problems = new ContentException?[names.Count];
        Parallel.For(0, names.Count, i =>
        {
            try
            {
                ReadDocument(ScenePath(names[i]));
            }
            catch (ContentException e)
            {
                problems[i] = e;
            }
        });
        foreach (var problem in problems)
            if (problem is not null)
                throw problem;
        foreach (var name in names)
        {
            var path = ScenePath(name);
            world.Scenes.AddToBuild(name, path, (w, scene) => BuildScene(w, scene, path));
        }
        return names.Count;
    }

    /// <summary>
    /// Builds the document's objects into a scene as its roots, in document order. Inside a scene load they are
    /// initialised by the scene manager afterwards; otherwise they are initialised here, parents first.
    /// </summary>
    /// <exception cref="ContentException">The document is missing or unreadable.</exception>
    public IReadOnlyList<SceneObject> BuildScene(World world, Scene scene, string path)
    {
        ArgumentNullException.ThrowIfNull(world);
        ArgumentNullException.ThrowIfNull(scene);
        var doc = ReadDocument(path);
        bool wasBuilding = world.IsBuilding;
        world.IsBuilding = true;
        List<SceneObject> roots;
        try
        {
            roots = DocumentBuilder.Build(this, doc, world, scene);
        }
        finally
        {
            world.IsBuilding = wasBuilding;
        }
        if (!wasBuilding)
            foreach (var root in roots)
                world.Lifecycle.InitializeTree(root);
        return roots;
    }

    // ---- templates ----

    /// <summary>Path of a template document: "resources/&lt;resourcePath&gt;.json".</summary>
    public static string TemplatePath(string resourcePath) => $"resources/{resourcePath}.json";

    /// <summary>The template at a resource path for the world current on this thread; see <see cref="LoadTemplate(World, string)"/>.</summary>
    public SceneObject? LoadTemplate(string resourcePath) =>
        LoadTemplate(World.Current ?? throw new InvalidOperationException("No world is current on this thread."), resourcePath);

    /// <summary>
    /// The template root built from "resources/&lt;resourcePath&gt;.json" for this world: objects outside any scene,
    /// fields bound, no lifecycle run but the design-time validation of <see cref="IValidatedOnLoad"/> components; built
    /// once per world and path. Copy it with <see cref="World.Instantiate(SceneObject, Transform?)"/>.
    /// A document with several root objects gets a root named after the file holding them.
    /// </summary>
    /// <returns>
    /// The template, or null (one error logged, naming the file) when there is no such document, it is unreadable or
    /// it holds no object: a broken template is treated like a missing one.
    /// </returns>
    public SceneObject? LoadTemplate(World world, string resourcePath)
    {
        ArgumentNullException.ThrowIfNull(world);
        ArgumentNullException.ThrowIfNull(resourcePath);
        var cache = _templates.GetOrCreateValue(world);
        lock (cache)
        {
            if (cache.TryGetValue(resourcePath, out var cached) && (cached is null || !cached.IsDestroyed))
                return cached;
            var path = TemplatePath(resourcePath);
            ContentDocument doc;
            try
            {
                path = ContentPath.Require(path, DisplayName);
                if (!Exists(path))
                    throw new ContentException($"{DisplayName(path)}: template '{ContentPath.Printable(resourcePath)}' not found");
                doc = ReadDocument(path);
                if (doc.RootCount == 0)
                    throw new ContentException($"{doc.File}: template '{resourcePath}' holds no object");
            }
            catch (ContentException e)
            {
                Log.Error(e.Message);
                cache[resourcePath] = null;
                return null;
            }
            var roots = DocumentBuilder.Build(this, doc, world, null);
            SceneObject template;
            if (roots.Count == 1)
            {
                template = roots[0];
            }
            else
            {
                int slash = resourcePath.LastIndexOf('/');
                template = world.CreateTemplateObject(slash < 0 ? resourcePath : resourcePath[(slash + 1)..]);
                foreach (var r in roots)
                    template.Transform.AddChildRaw(r.Transform);
            }
            Validate(template);
            cache[resourcePath] = template;
            return template;
        }
    }

    // A template has loaded at design time: its components that ask for the editor's validation get it, parents first.
    private static void Validate(SceneObject o)
    {
        foreach (var c in o.ComponentList)
            if (c is IValidatedOnLoad v && !c.IsDestroyed)
                v.OnValidate();
        foreach (var child in o.Transform.ChildList)
            Validate(child.Owner);
    }

    // ---- assets ----

    /// <summary>Registers the loader of an asset type for every library (other engine parts call this for their assets).</summary>
    public static void RegisterLoader<T>(Func<ContentLibrary, string, T?> loader) where T : Asset
    {
        ArgumentNullException.ThrowIfNull(loader);
        s_loaders[typeof(T)] = loader;
    }

    /// <summary>Registers what a missing asset of the type is replaced by, for every library.</summary>
    public static void RegisterPlaceholder<T>(Func<T> factory) where T : Asset
    {
        ArgumentNullException.ThrowIfNull(factory);
        s_placeholders[typeof(T)] = factory;
    }

    /// <summary>Uses this loader for the asset type in this library only (it wins over a registered one).</summary>
    public void UseLoader<T>(Func<ContentLibrary, string, T?> loader) where T : Asset
    {
        ArgumentNullException.ThrowIfNull(loader);
        _loaders[typeof(T)] = loader;
    }

    /// <summary>Uses this placeholder factory for the asset type in this library only.</summary>
    public void UsePlaceholder<T>(Func<T> factory) where T : Asset
    {
        ArgumentNullException.ThrowIfNull(factory);
        _placeholders[typeof(T)] = factory;
    }

    /// <summary>The asset at the path, loaded on first use and cached.</summary>
    /// <returns>The asset; for a missing or unloadable one, the type's placeholder (or null), with one error logged per path.</returns>
    public T? Load<T>(string path) where T : Asset => (T?)Load(typeof(T), path);

    /// <summary>Like <see cref="Load{T}"/> for an asset type known at run time.</summary>
    public Asset? Load(Type type, string path)
    {
        ArgumentNullException.ThrowIfNull(type);
        ArgumentNullException.ThrowIfNull(path);
        var normal = ContentPath.Normalize(path, out var refused);
        if (normal is null)
            return Unloadable(type, ContentPath.Printable(path), refused);
        path = normal;
        var key = (type, path);
        if (_assets.TryGetValue(key, out var cached) && (cached is null || !cached.IsDestroyed))
            return cached;
        var asset = LoadFresh(type, path);
        _assets[key] = asset;
        return asset;
    }

    private Asset? LoadFresh(Type type, string path)
    {
        Asset? asset = null;
        string? problem = null;
        if (_loaders.TryGetValue(type, out var loader) || s_loaders.TryGetValue(type, out loader))
        {
            try
            {
                asset = loader(this, path);
            }
            catch (Exception e) when (e is IOException or InvalidDataException or FormatException or ContentException or ArgumentException
                or InvalidOperationException or JsonException or UnauthorizedAccessException)
            {
                problem = e.Message.ReplaceLineEndings(" ");
                // Read errors name the file already; the log line names the asset path itself.
                string prefix = DisplayName(path) + ": ";
                if (problem.StartsWith(prefix, StringComparison.Ordinal))
                    problem = problem[prefix.Length..];
            }
        }
        else
        {
            problem = $"no loader for {type.Name}";
        }
        if (asset is not null && type.IsInstanceOfType(asset))
        {
            asset.Path = path;
            if (asset.Name.Length == 0)
                asset.Name = Path.GetFileNameWithoutExtension(path);
            return asset;
        }
        return Unloadable(type, path, problem);
    }

    // One error per type and path, then the type's placeholder (or null).
    private Asset? Unloadable(Type type, string path, string? problem)
    {
        if (_reported.TryAdd(type.FullName + "|" + path, true))
            Log.Error(problem is null ? $"Missing asset {path}" : $"Missing asset {path}: {problem}");
        if (!_placeholders.TryGetValue(type, out var make) && !s_placeholders.TryGetValue(type, out make))
            return null;
        var placeholder = make();
        placeholder.Path = path;
        return placeholder;
    }
}
