using Dentro.Engine;
using Dentro.Engine.Rendering;
using SkiaSharp;

namespace Dentro.Skia;

/// <summary>
/// "Custom/TiledPlatform": a rigid level piece filled with its material's tile texture laid in world space (one
/// repeat per "_TileSize" world units, 96 by default) and multiplied by the material colour, so neighbouring pieces
/// continue one pattern and a stretched piece never stretches its tiles. Without a texture it fills flat.
/// </summary>
public sealed class TiledPlatformShader : SkiaShader
{
    public const string Name = "Custom/TiledPlatform";

    /// <summary>Material float: world units of one repeat of the texture.</summary>
    public const string TileSizeProperty = "_TileSize";

    public const float DefaultTileSize = 96f;

    private static readonly ThreadLocal<State> s_state = new(() => new State());

    public override bool TryDraw(in SkiaDrawContext context)
    {
        if (context.Renderer is not MeshRenderer renderer || renderer.DrawnMesh is not { } mesh)
            return false;
        var verts = mesh.Vertices;
        var tris = mesh.Triangles;
        if (verts.Length == 0 || tris.Length < 3)
            return true;
        var material = context.Material;
        var state = s_state.Value!;
        var l2w = renderer.Transform.LocalToWorldMatrix;
        var path = state.Path;
#pragma warning disable CS0618 // the mutable path is reused every frame
        path.Reset();
        for (int i = 0; i + 2 < tris.Length; i += 3)
        {
            int a = tris[i], b = tris[i + 1], c = tris[i + 2];
            if ((uint)a >= (uint)verts.Length || (uint)b >= (uint)verts.Length || (uint)c >= (uint)verts.Length)
                continue;
            var pa = l2w.MultiplyPoint3x4(verts[a]);
            var pb = l2w.MultiplyPoint3x4(verts[b]);
            var pc = l2w.MultiplyPoint3x4(verts[c]);
            float cross = (pb.x - pa.x) * (pc.y - pa.y) - (pb.y - pa.y) * (pc.x - pa.x);
            if (cross == 0f)
                continue;
            // Every triangle turned the same way, so overlapping ones never cancel out.
            path.MoveTo(pa.x, pa.y);
            path.LineTo(cross < 0f ? pc.x : pb.x, cross < 0f ? pc.y : pb.y);
            path.LineTo(cross < 0f ? pb.x : pc.x, cross < 0f ? pb.y : pc.y);
            path.Close();
        }
#pragma warning restore CS0618
        var canvas = context.Canvas;
        var view = context.WorldToPixels;
        canvas.SetMatrix(in view);
        var color = material == null ? Color.White : SkiaRenderer.TintOf(material);
        var texture = material == null ? null : material.MainTexture;
        var image = texture == null ? null : SkiaTextures.ImageFor(texture);
        var paint = state.Paint;
        paint.BlendMode = BlendMode;
        if (image is null)
        {
            paint.Shader = null;
            SkiaNative.SetTint(paint, 0xFFFFFFFFu);
            paint.Color = SkiaRenderer.ToSk(color);
            canvas.DrawPath(path, paint);
            return true;
        }
        float size = material!.HasProperty(TileSizeProperty) ? material.GetFloat(TileSizeProperty) : DefaultTileSize;
        paint.Color = SKColors.White;
        paint.Shader = state.PatternFor(image, size);
        SkiaNative.SetTint(paint, SkiaRenderer.Argb(color));
        canvas.DrawPath(path, paint);
        paint.Shader = null;
        return true;
    }

    /// <summary>A repeating image shader that lays one copy of <paramref name="image"/> over <paramref name="size"/> world units (y up).</summary>
    internal static SKShader WorldPattern(SKImage image, float size)
    {
        size = size > 0f ? size : DefaultTileSize;
        var local = SKMatrix.CreateScale(size / image.Width, -size / image.Height);
        return image.ToShader(SKShaderTileMode.Repeat, SKShaderTileMode.Repeat, new SKSamplingOptions(SKFilterMode.Linear, SKMipmapMode.None), local);
    }

    private sealed class State
    {
        public readonly SKPath Path = new();
        public readonly SKPaint Paint = new() { IsAntialias = true, Style = SKPaintStyle.Fill };
        private SKImage? _image;
        private float _size;
        private SKShader? _shader;

        public SKShader PatternFor(TextureImage image, float size)
        {
            if (_shader is null || !ReferenceEquals(_image, image.Image) || _size != size)
            {
                _shader?.Dispose();
                _image = image.Image;
                _size = size;
                _shader = WorldPattern(image.Image, size);
            }
            return _shader;
        }
    }
}
