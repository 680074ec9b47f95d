using Dentro.Engine;
using Dentro.Engine.Rendering;
using SkiaSharp;

namespace Dentro.Skia;

/// <summary>
/// The "Custom/MetaballParticles" rule: fills, over the area of the renderer's mesh, the region where the blob field of
/// the material's "_Array" reaches 1, in the material colour. Each of the first "_ArrayLen" entries is a ball (x, y in
/// the object's local space, w its radius) adding w² / d² at distance d. The field is sampled on a grid of about four
/// pixels a cell over the visible part of the mesh and each cell is clipped against the threshold with its crossings placed by linear interpolation; the region is
/// filled as one anti-aliased path.
/// </summary>
public sealed class MetaballParticlesShader : SkiaShader
{
    public const string ShaderName = "Custom/MetaballParticles";
    public const string ArrayProperty = "_Array";
    public const string ArrayLengthProperty = "_ArrayLen";

    /// <summary>The field a ball's centre counts as: far above the threshold, and finite, so crossings never divide by infinity.</summary>
    public const float MaxField = 1e6f;

    private const float PixelsPerCell = 4f;
    private const int MaxCells = 8192;

    [ThreadStatic] private static Scratch? t_scratch;

    /// <summary>The field of the first <paramref name="count"/> balls at a local point, capped at <see cref="MaxField"/>.</summary>
    public static float Field(ReadOnlySpan<Vector4> balls, int count, float x, float y)
    {
        float sum = 0f;
        count = Math.Min(count, balls.Length);
        for (int i = 0; i < count; i++)
        {
            var b = balls[i];
            float dx = x - b.x, dy = y - b.y;
            float d2 = dx * dx + dy * dy;
            if (d2 <= 1e-12f)
                return MaxField;
            sum += b.w * b.w / d2;
            if (sum >= MaxField)
                return MaxField;
        }
        return sum;
    }

    public override bool TryDraw(in SkiaDrawContext context)
    {
        if (context.Renderer is not MeshRenderer renderer || context.Material is not { } material)
            return false;
        var mesh = renderer.DrawnMesh;
        if (mesh is null || mesh.VertexCount == 0)
            return true;
        var balls = material.GetVectorArray(ArrayProperty);
        int count = Math.Min(material.GetInt(ArrayLengthProperty), balls.Length);
        if (count <= 0)
            return true;

        // The grid lies on the screen over the visible part of the mesh's area, so the blobs keep their detail
        // however far the particles have spread.
        var m = context.LocalToPixels;
        if (!m.TryInvert(out var toLocal))
            return true;
        var bounds = mesh.Bounds;
        var q0 = m.MapPoint(bounds.Min.x, bounds.Min.y);
        var q1 = m.MapPoint(bounds.Max.x, bounds.Min.y);
        var q2 = m.MapPoint(bounds.Max.x, bounds.Max.y);
        var q3 = m.MapPoint(bounds.Min.x, bounds.Max.y);
        var clip = context.Canvas.DeviceClipBounds;
        float x0 = MathF.Max(MathF.Min(MathF.Min(q0.X, q1.X), MathF.Min(q2.X, q3.X)), clip.Left);
        float x1 = MathF.Min(MathF.Max(MathF.Max(q0.X, q1.X), MathF.Max(q2.X, q3.X)), clip.Right);
        float y0 = MathF.Max(MathF.Min(MathF.Min(q0.Y, q1.Y), MathF.Min(q2.Y, q3.Y)), clip.Top);
        float y1 = MathF.Min(MathF.Max(MathF.Max(q0.Y, q1.Y), MathF.Max(q2.Y, q3.Y)), clip.Bottom);
        if (!(x1 > x0 && y1 > y0))
            return true;
        int nx = Math.Clamp((int)MathF.Ceiling((x1 - x0) / PixelsPerCell), 1, 512);
        int ny = Math.Clamp((int)MathF.Ceiling((y1 - y0) / PixelsPerCell), 1, 512);
        while (nx * ny > MaxCells)
        {
            nx = Math.Max(1, nx * 3 / 4);
            ny = Math.Max(1, ny * 3 / 4);
        }
        float cw = (x1 - x0) / nx, ch = (y1 - y0) / ny;

        var s = t_scratch ??= new Scratch();
        s.Ensure((nx + 1) * (ny + 1));
        for (int j = 0; j <= ny; j++)
        {
            for (int i = 0; i <= nx; i++)
            {
                var local = toLocal.MapPoint(x0 + i * cw, y0 + j * ch);
                s.Field[j * (nx + 1) + i] = Field(balls, count, local.X, local.Y);
            }
        }

        // One path for the frame: runs of whole cells in a row become one rectangle, the cells the edge crosses
        // their clipped polygon.
        var path = s.Path;
        path.Reset();
        Span<float> cx = stackalloc float[4];
        Span<float> cy = stackalloc float[4];
        Span<float> cv = stackalloc float[4];
        bool any = false;
        for (int j = 0; j < ny; j++)
        {
            float top = y0 + j * ch;
            int runStart = -1;
            for (int i = 0; i <= nx; i++)
            {
                int k = j * (nx + 1) + i;
                bool whole = i < nx && s.Field[k] >= 1f && s.Field[k + 1] >= 1f && s.Field[k + nx + 2] >= 1f && s.Field[k + nx + 1] >= 1f;
                if (whole)
                {
                    if (runStart < 0)
                        runStart = i;
                    continue;
                }
                if (runStart >= 0)
                {
                    float rl = x0 + runStart * cw, rr = x0 + i * cw;
                    path.MoveTo(rl, top);
                    path.LineTo(rr, top);
                    path.LineTo(rr, top + ch);
                    path.LineTo(rl, top + ch);
                    path.Close();
                    runStart = -1;
                    any = true;
                }
                if (i == nx)
                    break;
                // Corners in turn round the cell.
                cv[0] = s.Field[k];
                cv[1] = s.Field[k + 1];
                cv[2] = s.Field[k + nx + 2];
                cv[3] = s.Field[k + nx + 1];
                if (cv[0] < 1f && cv[1] < 1f && cv[2] < 1f && cv[3] < 1f)
                    continue;
                float left = x0 + i * cw;
                cx[0] = left;
                cy[0] = top;
                cx[1] = left + cw;
                cy[1] = top;
                cx[2] = left + cw;
                cy[2] = top + ch;
                cx[3] = left;
                cy[3] = top + ch;
                bool started = false;
                for (int c = 0; c < 4; c++)
                {
                    int d = (c + 1) & 3;
                    bool inC = cv[c] >= 1f, inD = cv[d] >= 1f;
                    if (inC)
                        Point(path, ref started, cx[c], cy[c]);
                    if (inC != inD)
                    {
                        float t = (1f - cv[c]) / (cv[d] - cv[c]);
                        t = float.IsFinite(t) ? Math.Clamp(t, 0f, 1f) : 0.5f;
                        Point(path, ref started, cx[c] + (cx[d] - cx[c]) * t, cy[c] + (cy[d] - cy[c]) * t);
                    }
                }
                path.Close();
                any = true;
            }
        }
        if (!any)
            return true;
        s.Paint.Color = SkiaRenderer.ToSk(SkiaRenderer.TintOf(material));
        s.Paint.BlendMode = BlendMode;
        context.Canvas.ResetMatrix();
        path.Draw(context.Canvas, s.Paint);
        return true;
    }

    private static void Point(NativePathBuilder path, ref bool started, float x, float y)
    {
        if (started)
        {
            path.LineTo(x, y);
            return;
        }
        path.MoveTo(x, y);
        started = true;
    }

    private sealed class Scratch
    {
        public float[] Field = [];
        public readonly NativePathBuilder Path = new();
        public readonly SKPaint Paint = new() { IsAntialias = true, Style = SKPaintStyle.Fill };

        public void Ensure(int corners)
        {
            // Doubled as it grows, so a view that changes size soon settles without allocating.
            if (Field.Length < corners)
                Field = new float[Math.Max(corners, Field.Length * 2)];
        }
    }
}
