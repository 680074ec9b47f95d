namespace Dentro.Engine.Content;

/// <summary>
/// A parsed scene or template document (the model, not objects): read once per library and path, built into
/// objects any number of times.
/// </summary>
public sealed class ContentDocument
{
    internal ContentDocument(string path, string file, DocumentObject[] roots)
    {
        Path = path;
        File = file;
        Roots = roots;
    }

    /// <summary>Path inside the content folder, e.g. "scenes/GamePlay.json".</summary>
    public string Path { get; }

    /// <summary>The name used in messages, e.g. "content/scenes/GamePlay.json".</summary>
    public string File { get; }

    /// <summary>Number of root objects.</summary>
    public int RootCount => Roots.Length;

    internal DocumentObject[] Roots { get; }

    /// <summary>
    /// The object a copy of this document as a template starts from: its one root, or for several roots an object
    /// named after the file that holds them (as <see cref="ContentLibrary.LoadTemplate(World, string)"/> makes); null when empty.
    /// </summary>
    internal DocumentObject? TemplateRoot => Roots.Length switch
    {
        0 => null,
        1 => Roots[0],
        _ => field ??= new DocumentObject
        {
            Name = System.IO.Path.GetFileNameWithoutExtension(Path),
            Path = System.IO.Path.GetFileNameWithoutExtension(Path),
            Children = Roots,
        },
    };
}
