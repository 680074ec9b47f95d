using System.Runtime.InteropServices;
using SkiaSharp;

namespace Dentro.Skia;

/// <summary>
/// An outline built and drawn straight through the SkiaSharp native library. The managed path type rebuilds its
/// wrappers whenever a changed path is drawn, which would allocate on every frame for the outlines the soft blocks
/// redraw; this keeps one native builder and takes a native snapshot per draw, so no managed memory is touched.
/// Not thread-safe: each drawing thread keeps its own.
/// </summary>
internal sealed partial class NativeOutline : IDisposable
{
    private const string Library = "libSkiaSharp";

    private IntPtr _builder = sk_pathbuilder_new();
    private IntPtr _path;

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

    /// <summary>Starts a new outline at (x, y), forgetting the previous one.</summary>
    public void Begin(float x, float y)
    {
        Release();
        sk_pathbuilder_reset(_builder);
        sk_pathbuilder_move_to(_builder, x, y);
    }

    public void LineTo(float x, float y) => sk_pathbuilder_line_to(_builder, x, y);

    /// <summary>Closes the outline; it can then be drawn any number of times.</summary>
    public void Close()
    {
        sk_pathbuilder_close(_builder);
        Release();
        _path = sk_pathbuilder_snapshot_path(_builder);
    }

    /// <summary>Draws the closed outline with <paramref name="paint"/> under the canvas's current matrix.</summary>
    public void Draw(SKCanvas canvas, SKPaint paint)
    {
        if (_path != IntPtr.Zero)
            sk_canvas_draw_path(canvas.Handle, _path, paint.Handle);
    }

    private void Release()
    {
        if (_path != IntPtr.Zero)
            sk_path_delete(_path);
        _path = IntPtr.Zero;
    }

    public void Dispose()
    {
        Release();
        if (_builder != IntPtr.Zero)
            sk_pathbuilder_delete(_builder);
        _builder = IntPtr.Zero;
    }
}
