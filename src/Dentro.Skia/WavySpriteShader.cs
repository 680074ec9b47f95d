using Dentro.Engine;
using Dentro.Engine.Rendering;
using SkiaSharp;

namespace Dentro.Skia;

/// <summary>
/// The "Custom/WavySprite" rule: draws a grid mesh with its texture while moving each vertex along a travelling sine
/// wave. The mesh's second coordinate set holds each vertex's (row, column) fraction in the grid. With "_WaveDirection"
/// 1 the vertices move up and down and the wave runs across; with 0 they move sideways and the wave runs up. The side
/// named by "_StaticSide" (2 top, 1 right, 4 bottom, 3 left, 0 none) stays still and the movement grows away from it.
/// "_WaveForce" is the largest movement as a fraction of the mesh's longer side, "_WaveFrequency" the wave's angular
/// frequency across the grid (radians over its whole width or height) and "_WaveSpeed" its cycles per second.
/// </summary>
public sealed class WavySpriteShader : SkiaShader
{
    public const string ShaderName = "Custom/WavySprite";

    // Rules are shared by every renderer and thread, so the vertex buffers belong to the drawing thread.
    [ThreadStatic] private static Scratch? t_scratch;

    /// <summary>How far a vertex at grid fractions (<paramref name="u"/> across, <paramref name="v"/> up) moves at <paramref name="time"/>, in the mesh's units.</summary>
    public static Vector2 Displacement(float u, float v, float extent, Material material, float time)
    {
        ArgumentNullException.ThrowIfNull(material);
        bool vertical = material.GetFloat("_WaveDirection") >= 0.5f;
        float weight = (int)MathF.Round(material.GetFloat("_StaticSide")) switch
        {
            2 => 1f - v,
            1 => 1f - u,
            4 => v,
            3 => u,
            _ => 1f,
        };
        float phase = material.GetFloat("_WaveFrequency") * (vertical ? u : v) - 2f * MathF.PI * material.GetFloat("_WaveSpeed") * time;
        float offset = material.GetFloat("_WaveForce") * extent * weight * MathF.Sin(phase);
        return vertical ? new Vector2(0f, offset) : new Vector2(offset, 0f);
    }

    public override bool TryDraw(in SkiaDrawContext context)
    {
        if (context.Renderer is not MeshRenderer renderer || context.Material is not { } material)
            return false;
        var mesh = renderer.DrawnMesh;
        if (mesh is null)
            return true;
        var verts = mesh.Vertices;
        var tris = mesh.Triangles;
        var grid = mesh.Uv2;
        int n = verts.Length;
        if (n == 0 || tris.Length == 0 || n > ushort.MaxValue + 1)
            return true;
        var s = t_scratch ??= new Scratch();
        s.Ensure(n, tris.Length);

        var size = mesh.Bounds.Size;
        float extent = MathF.Max(size.x, size.y);
        float time = renderer.World.Time.Time;
        for (int i = 0; i < n; i++)
        {
            var p = verts[i];
            if (i < grid.Length)
                p += (Vector3)Displacement(grid[i].y, grid[i].x, extent, material, time);
            s.Positions[i] = new SKPoint(p.x, p.y);
        }
        int ic = 0;
        for (int i = 0; i + 2 < tris.Length; i += 3)
        {
            int a = tris[i], b = tris[i + 1], c = tris[i + 2];
            // The grid leaves its spare index groups at 0: empty triangles are not worth drawing.
            if (a == b && b == c)
                continue;
            if ((uint)a >= (uint)n || (uint)b >= (uint)n || (uint)c >= (uint)n)
                continue;
            s.Indices[ic++] = (ushort)a;
            s.Indices[ic++] = (ushort)b;
            s.Indices[ic++] = (ushort)c;
        }
        if (ic == 0)
            return true;

        uint tint = SkiaRenderer.Argb(SkiaRenderer.TintOf(material));
        for (int i = 0; i < n; i++)
            s.Colors[i] = tint;
        var texture = material.MainTexture;
        var image = texture == null ? null : SkiaTextures.ImageFor(texture);
        var canvas = context.Canvas;
        var m = context.LocalToPixels;
        canvas.SetMatrix(in m);
        s.Paint.BlendMode = BlendMode;
        if (image is null)
        {
            s.Paint.Shader = null;
            SkiaNative.DrawTriangles(canvas, s.Positions.AsSpan(0, n), default, s.Colors.AsSpan(0, n), s.Indices.AsSpan(0, ic), s.Paint);
            return true;
        }
        var uv = mesh.Uv;
        var scale = material.MainTextureScale;
        var offset = material.MainTextureOffset;
        float iw = image.Image.Width, ih = image.Image.Height;
        for (int i = 0; i < n; i++)
        {
            var t = i < uv.Length ? uv[i] : Vector2.Zero;
            s.Texs[i] = new SKPoint((t.x * scale.x + offset.x) * iw, (1f - (t.y * scale.y + offset.y)) * ih);
        }
        s.Paint.Shader = image.ShaderFor(texture!);
        SkiaNative.DrawTriangles(canvas, s.Positions.AsSpan(0, n), s.Texs.AsSpan(0, n), s.Colors.AsSpan(0, n), s.Indices.AsSpan(0, ic), s.Paint);
        s.Paint.Shader = null;
        return true;
    }

    private sealed class Scratch
    {
        public SKPoint[] Positions = new SKPoint[64];
        public SKPoint[] Texs = new SKPoint[64];
        public uint[] Colors = new uint[64];
        public ushort[] Indices = new ushort[192];
        public readonly SKPaint Paint = new() { IsAntialias = false, Color = SKColors.White, Style = SKPaintStyle.Fill };

        public void Ensure(int vertices, int indices)
        {
            if (Positions.Length < vertices)
            {
                int size = Math.Max(vertices, Positions.Length * 2);
                Positions = new SKPoint[size];
                Texs = new SKPoint[size];
                Colors = new uint[size];
            }
            if (Indices.Length < indices)
                Indices = new ushort[Math.Max(indices, Indices.Length * 2)];
        }
    }
}
