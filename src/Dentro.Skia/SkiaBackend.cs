using Dentro.Engine.Content;
using Dentro.Engine.Core;
using Dentro.Engine.Rendering;

namespace Dentro.Skia;

/// <summary>
/// Connects a world to this renderer: pictures are drawn from the content folder's art and image files, and text
/// is measured in the bundled font. This is the one place a host installs the renderer's services.
/// </summary>
public static class SkiaBackend
{
    /// <summary>Installs the world's texture loader for <paramref name="contentRoot"/> and the real text metrics; safe to call again.</summary>
    public static void Install(World world, string contentRoot)
    {
        ArgumentNullException.ThrowIfNull(world);
        SkiaTextures.InstallLoader(world, contentRoot);
        world.Rendering.TextMetrics = SkiaTextMetrics.Default;
    }

    /// <summary>
    /// As <see cref="Install(World, string)"/>, and makes <paramref name="content"/> load sprites, textures and atlases
    /// from its art, drawn for a screen <paramref name="screenHeight"/> pixels high; pictures drawn are kept in
    /// <paramref name="artCacheFolder"/> for later runs when one is given.
    /// </summary>
    public static SkiaArt Install(World world, ContentLibrary content, int screenHeight, string? artCacheFolder = null)
    {
        ArgumentNullException.ThrowIfNull(world);
        ArgumentNullException.ThrowIfNull(content);
        if (content.RootFolder is { } root)
            Install(world, root);
        else
            world.Rendering.TextMetrics = SkiaTextMetrics.Default;
        return SkiaArt.Install(content, screenHeight, artCacheFolder);
    }
}
