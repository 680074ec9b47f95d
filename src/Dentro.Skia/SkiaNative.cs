using System.Runtime.InteropServices;
using SkiaSharp;

namespace Dentro.Skia;

/// <summary>
/// Direct calls into the SkiaSharp native library where the managed wrappers allocate per call (vertex meshes need
/// exact-length arrays and a wrapper object, string text builds a text blob, colour filters and shaders are wrapper
/// objects).
/// Same library, same handles; nothing managed is allocated.
/// </summary>
internal static unsafe partial class SkiaNative
{
    private const string Library = "libSkiaSharp";

    [LibraryImport(Library)]
    private static partial IntPtr sk_vertices_make_copy(int mode, int vertexCount, SKPoint* positions, SKPoint* texs, uint* colors, int indexCount, ushort* indices);

    [LibraryImport(Library)]
    private static partial void sk_vertices_unref(IntPtr vertices);

    [LibraryImport(Library)]
    private static partial void sk_canvas_draw_vertices(IntPtr canvas, IntPtr vertices, int blendMode, IntPtr paint);

    [LibraryImport(Library)]
    private static partial void sk_canvas_draw_simple_text(IntPtr canvas, void* text, nuint byteLength, int encoding, float x, float y, IntPtr font, IntPtr paint);

    [LibraryImport(Library)]
    private static partial IntPtr sk_colorfilter_new_mode(uint color, int blendMode);

    [LibraryImport(Library)]
    private static partial void sk_colorfilter_unref(IntPtr filter);

    [LibraryImport(Library)]
    private static partial void sk_paint_set_colorfilter(IntPtr paint, IntPtr filter);

    [LibraryImport(Library)]
    private static partial IntPtr sk_image_make_shader(IntPtr image, SKShaderTileMode tileX, SKShaderTileMode tileY, SKSamplingOptions* sampling, SKMatrix* localMatrix);

    [LibraryImport(Library)]
    private static partial void sk_shader_unref(IntPtr shader);

    [LibraryImport(Library)]
    private static partial void sk_paint_set_shader(IntPtr paint, IntPtr shader);

    /// <summary>
    /// The shader <see cref="SKImage.ToShader(SKShaderTileMode, SKShaderTileMode, SKSamplingOptions, SKMatrix)"/> makes,
    /// as a native reference of the caller's, to give back with <see cref="ReleaseShader"/>; it holds the image's pixels.
    /// </summary>
    public static IntPtr ImageShader(SKImage image, SKShaderTileMode tileX, SKShaderTileMode tileY, SKSamplingOptions sampling, SKMatrix localMatrix)
    {
        var shader = sk_image_make_shader(image.Handle, tileX, tileY, &sampling, &localMatrix);
        GC.KeepAlive(image);
        return shader;
    }

    public static void ReleaseShader(IntPtr shader)
    {
        if (shader != IntPtr.Zero)
            sk_shader_unref(shader);
    }

    /// <summary>Sets (or with zero, clears) the paint's shader; the paint holds its own reference.</summary>
    public static void SetShader(SKPaint paint, IntPtr shader) => sk_paint_set_shader(paint.Handle, shader);

    /// <summary>Sets (or with white, clears) a filter that multiplies what the paint draws by <paramref name="argb"/>.</summary>
    public static void SetTint(SKPaint paint, uint argb)
    {
        if (argb == 0xFFFFFFFFu)
        {
            sk_paint_set_colorfilter(paint.Handle, IntPtr.Zero);
            return;
        }
        var filter = sk_colorfilter_new_mode(argb, (int)SKBlendMode.Modulate);
        sk_paint_set_colorfilter(paint.Handle, filter);
        // The paint holds its own reference.
        sk_colorfilter_unref(filter);
    }

    /// <summary>Draws indexed triangles; with texture coordinates the paint's shader is multiplied by the vertex colours.</summary>
    public static void DrawTriangles(SKCanvas canvas, ReadOnlySpan<SKPoint> positions, ReadOnlySpan<SKPoint> texs, ReadOnlySpan<uint> colors,
        ReadOnlySpan<ushort> indices, SKPaint paint)
    {
        if (positions.IsEmpty || indices.IsEmpty)
            return;
        fixed (SKPoint* p = positions)
        fixed (SKPoint* t = texs)
        fixed (uint* c = colors)
        fixed (ushort* i = indices)
        {
            var v = sk_vertices_make_copy((int)SKVertexMode.Triangles, positions.Length, p, texs.IsEmpty ? null : t,
                colors.IsEmpty ? null : c, indices.Length, i);
            if (v == IntPtr.Zero)
                return;
            sk_canvas_draw_vertices(canvas.Handle, v, (int)SKBlendMode.Modulate, paint.Handle);
            sk_vertices_unref(v);
        }
    }

    /// <summary>Draws one line of text with its baseline starting at (x, y).</summary>
    public static void DrawText(SKCanvas canvas, ReadOnlySpan<char> text, float x, float y, SKFont font, SKPaint paint)
    {
        if (text.IsEmpty)
            return;
        fixed (char* s = text)
            sk_canvas_draw_simple_text(canvas.Handle, s, (nuint)(text.Length * sizeof(char)), (int)SKTextEncoding.Utf16, x, y, font.Handle, paint.Handle);
    }
}
