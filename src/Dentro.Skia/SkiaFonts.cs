using SkiaSharp;

namespace Dentro.Skia;

/// <summary>The bundled font (DejaVu Sans, from content/fonts), read once from the assembly.</summary>
public static class SkiaFonts
{
    private static readonly Lazy<SKTypeface> s_default = new(LoadDefault);

    public static SKTypeface Default => s_default.Value;

    private static SKTypeface LoadDefault()
    {
        using var stream = typeof(SkiaFonts).Assembly.GetManifestResourceStream("Dentro.Skia.DejaVuSans.ttf");
        var face = stream is null ? null : SKTypeface.FromStream(stream);
        return face ?? SKTypeface.Default;
    }
}
