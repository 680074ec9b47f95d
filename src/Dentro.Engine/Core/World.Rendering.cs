using Dentro.Engine.Rendering;

namespace Dentro.Engine.Core;

public sealed partial class World
{
    /// <summary>The world's renderers, cameras and visibility.</summary>
    public RenderWorld Rendering => GetSystem<RenderWorld>();
}
