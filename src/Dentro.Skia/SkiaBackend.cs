using Dentro.Engine.Core;
using Dentro.Engine.Rendering;

namespace Dentro.Skia;

/// <summary>Connects a world to this renderer: texture files are read from the content folder and text is measured in the bundled font.</summary>
public static class SkiaBackend
{
    /// <summary>Installs the world's texture loader for <paramref name="contentRoot"/> and the real text metrics; safe to call again.</summary>
    public static void Install(World world, string contentRoot)
    {
        ArgumentNullException.ThrowIfNull(world);
        SkiaTextures.InstallLoader(world, contentRoot);
        world.Rendering.TextMetrics = SkiaTextMetrics.Default;
    }
}
