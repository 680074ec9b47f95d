using SkiaSharp;

namespace Dentro.Skia;

/// <summary>
/// An outline built once and drawn any number of times, straight through the SkiaSharp native library: the managed
/// path type rebuilds its wrappers whenever a changed path is drawn, which would allocate on every frame for the
/// outlines the soft blocks redraw. It keeps one native builder and the closed outline's native snapshot, so no
/// managed memory is touched. Not thread-safe: each drawing thread keeps its own.
/// </summary>
internal sealed class NativeOutline : IDisposable
{
    private readonly NativePathBuilder _builder = new();
    private IntPtr _path;

    /// <summary>Starts a new outline at (x, y), forgetting the previous one.</summary>
    public void Begin(float x, float y)
    {
        Release();
        _builder.Reset();
        _builder.MoveTo(x, y);
    }

    public void LineTo(float x, float y) => _builder.LineTo(x, y);

    /// <summary>Closes the outline; it can then be drawn any number of times.</summary>
    public void Close()
    {
        _builder.Close();
        Release();
        _path = _builder.Snapshot();
    }

    /// <summary>Draws the closed outline with <paramref name="paint"/> under the canvas's current matrix.</summary>
    public void Draw(SKCanvas canvas, SKPaint paint)
    {
        if (_path != IntPtr.Zero)
            NativePathBuilder.DrawPath(canvas, _path, paint);
    }

    private void Release()
    {
        NativePathBuilder.DeletePath(_path);
        _path = IntPtr.Zero;
    }

    public void Dispose()
    {
        Release();
        _builder.Dispose();
    }
}
