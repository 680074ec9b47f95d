using Dentro.Engine.Content;

namespace Dentro.Engine.Core;

public sealed partial class World
{
    /// <summary>The content this world loads scenes, templates and assets from; set by the host (an empty library until then).</summary>
    public ContentLibrary Content
    {
        get => field ??= ContentLibrary.FromMemory(new Dictionary<string, string>());
        set => field = value ?? throw new ArgumentNullException(nameof(value));
    }
}
