using System.Runtime.InteropServices;
using SkiaSharp;

namespace Dentro.Skia;

/// <summary>
/// A native path builder kept for the life of its owner: contours go straight into the native library and a draw
/// snapshots them, so a path rebuilt every frame allocates no managed memory (the managed path's mutators wrap a new
/// builder object each time the path is reset).
/// </summary>
internal sealed partial class NativePathBuilder : IDisposable
{
    private const string Library = "libSkiaSharp";

    private IntPtr _builder = sk_pathbuilder_new();

    [LibraryImport(Library)]
    private static partial IntPtr sk_pathbuilder_new();

    [LibraryImport(Library)]
    private static partial void sk_pathbuilder_delete(IntPtr builder);

    [LibraryImport(Library)]
    private static partial void sk_pathbuilder_reset(IntPtr builder);

    [LibraryImport(Library)]
    private static partial void sk_pathbuilder_move_to(IntPtr builder, float x, float y);

    [LibraryImport(Library)]
    private static partial void sk_pathbuilder_line_to(IntPtr builder, float x, float y);

    [LibraryImport(Library)]
    private static partial void sk_pathbuilder_close(IntPtr builder);

    [LibraryImport(Library)]
    private static partial IntPtr sk_pathbuilder_snapshot_path(IntPtr builder);

    [LibraryImport(Library)]
    private static partial void sk_path_delete(IntPtr path);

    [LibraryImport(Library)]
    private static partial void sk_canvas_draw_path(IntPtr canvas, IntPtr path, IntPtr paint);

    public void Reset() => sk_pathbuilder_reset(_builder);

    public void MoveTo(float x, float y) => sk_pathbuilder_move_to(_builder, x, y);

    public void LineTo(float x, float y) => sk_pathbuilder_line_to(_builder, x, y);

    public void Close() => sk_pathbuilder_close(_builder);

    /// <summary>Fills the contours built so far (non-zero winding) with the paint; the builder keeps them.</summary>
    public void Draw(SKCanvas canvas, SKPaint paint)
    {
        var path = Snapshot();
        if (path == IntPtr.Zero)
            return;
        DrawPath(canvas, path, paint);
        DeletePath(path);
    }

    /// <summary>A native path of the contours built so far (zero when it could not be made); free it with <see cref="DeletePath"/>.</summary>
    internal IntPtr Snapshot() => sk_pathbuilder_snapshot_path(_builder);

    internal static void DrawPath(SKCanvas canvas, IntPtr path, SKPaint paint) => sk_canvas_draw_path(canvas.Handle, path, paint.Handle);

    internal static void DeletePath(IntPtr path)
    {
        if (path != IntPtr.Zero)
            sk_path_delete(path);
    }

    public void Dispose()
    {
        if (_builder != IntPtr.Zero)
            sk_pathbuilder_delete(_builder);
        _builder = IntPtr.Zero;
    }
}
