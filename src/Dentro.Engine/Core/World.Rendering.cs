using Dentro.Engine.Rendering;

namespace Dentro.Engine.Core;

public sealed partial class World
{
    private RenderWorld? _rendering;

    /// <summary>The world's renderers, cameras, visibility and the renderer's services (texture loader, text metrics).</summary>
    public RenderWorld Rendering => _rendering ??= GetSystem<RenderWorld>();
}
