using Dentro.Engine.Rendering;

namespace Dentro.Skia;

/// <summary>Connects the engine to this renderer: texture files are read from the content folder and text is measured in the bundled font.</summary>
public static class SkiaBackend
{
    /// <summary>Installs the texture loader for <paramref name="contentRoot"/> and the real text metrics; safe to call again.</summary>
    public static void Install(string contentRoot)
    {
        SkiaTextures.InstallLoader(contentRoot);
        TextMesh.Metrics = SkiaTextMetrics.Default;
    }
}
