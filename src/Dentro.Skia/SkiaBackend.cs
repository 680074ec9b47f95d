using Dentro.Engine.Content;
using Dentro.Engine.Rendering;

namespace Dentro.Skia;

/// <summary>
/// Connects the engine to this renderer: pictures are drawn from the content folder's art and image files, and text
/// is measured in the bundled font. This is the one place a host installs the renderer's services.
/// </summary>
public static class SkiaBackend
{
    /// <summary>Installs the texture loader for <paramref name="contentRoot"/> and the real text metrics; safe to call again.</summary>
    public static void Install(string contentRoot)
    {
        SkiaTextures.InstallLoader(contentRoot);
        TextMesh.Metrics = SkiaTextMetrics.Default;
    }

    /// <summary>
    /// As <see cref="Install(string)"/>, and makes <paramref name="content"/> load sprites, textures and atlases from
    /// its art, drawn for a screen <paramref name="screenHeight"/> pixels high.
    /// </summary>
    public static SkiaArt Install(ContentLibrary content, int screenHeight)
    {
        ArgumentNullException.ThrowIfNull(content);
        if (content.RootFolder is { } root)
            SkiaTextures.InstallLoader(root);
        TextMesh.Metrics = SkiaTextMetrics.Default;
        return SkiaArt.Install(content, screenHeight);
    }
}
