using Dentro.Engine;
using Dentro.Engine.Physics2D;
using Dentro.Engine.Rendering;
using SkiaSharp;

namespace Dentro.Skia;

/// <summary>
/// "Custom/SoftBlock": a deformable block drawn as one soft body. The renderer whose object carries the block's
/// polygon collider draws the whole outline (the collider follows the displayed points): a jelly fill, its corners rounded off, in the
/// material colour, lighter at the top and deeper at the bottom, the material texture's bubble pattern laid in
/// world space over it, and a thick darker rim. The block's other renderers (the fills of its hollow) draw nothing,
/// since the outline already covers them. A renderer without a collider draws with the standard rule.
/// </summary>
public sealed class SoftBlockShader : SkiaShader
{
    public const string Name = "Custom/SoftBlock";

    /// <summary>World units of one repeat of the bubble pattern ("_TileSize" overrides it).</summary>
    public const float DefaultPatternSize = 120f;

    /// <summary>Largest corner radius and the rim width, in world units.</summary>
    public const float CornerRadius = 14f, RimWidth = 5f;

    private static readonly ThreadLocal<State> s_state = new(() => new State());


    public override bool TryDraw(in SkiaDrawContext context)
    {
        if (context.Renderer is not MeshRenderer)
            return false;
        var owner = context.Renderer.Owner;
        var collider = owner.GetComponent<PolygonCollider2D>();
        if (collider == null)
        {
            // A fill of a block's hollow: the block's own renderer draws the whole body.
            var parent = owner.Transform.Parent;
            return parent != null && parent.Owner.GetComponent<PolygonCollider2D>() != null;
        }
        if (collider.PathCount == 0)
            return true;
        var state = s_state.Value!;
        var points = state.Points;
        collider.GetPath(0, points);
        if (points.Count < 3)
            return true;

        var material = context.Material;
        var color = material == null ? Color.White : SkiaRenderer.TintOf(material);
        var l2w = owner.Transform.LocalToWorldMatrix;
        var corners = state.Corners;
        corners.Clear();
        float minX = float.MaxValue, minY = float.MaxValue, maxX = float.MinValue, maxY = float.MinValue;
        for (int i = 0; i < points.Count; i++)
        {
            var p = l2w.MultiplyPoint3x4(new Vector3(points[i].x, points[i].y, 0f));
            corners.Add(new Vector2(p.x, p.y));
            minX = MathF.Min(minX, p.x);
            maxX = MathF.Max(maxX, p.x);
            minY = MathF.Min(minY, p.y);
            maxY = MathF.Max(maxY, p.y);
        }
        if (maxX - minX <= 0f || maxY - minY <= 0f)
            return true;
        // Each point's corner is cut by a curve that starts and ends on its two edges, at most CornerRadius (or
        // half the edge) away: straight runs stay straight, corners round off. The same outline goes into two
        // paths: in world units, and in units of the block's box for the gradient.
        var rounded = state.Rounded;
        var unit = state.Unit;
        int n = corners.Count;
        float sx = 1f / (maxX - minX), sy = 1f / (maxY - minY);
        for (int i = 0; i < n; i++)
        {
            var c = corners[i];
            var a = Toward(c, corners[(i + n - 1) % n]);
            var b = Toward(c, corners[(i + 1) % n]);
            if (i == 0)
            {
                rounded.Begin(a.x, a.y);
                unit.Begin((a.x - minX) * sx, (a.y - minY) * sy);
            }
            else
            {
                rounded.LineTo(a.x, a.y);
                unit.LineTo((a.x - minX) * sx, (a.y - minY) * sy);
            }
            // The quadratic curve from a to b with the corner as its control point, in four lines.
            for (int k = 1; k <= 4; k++)
            {
                float t = k * 0.25f, u = 1f - t;
                var q = a * (u * u) + c * (2f * u * t) + b * (t * t);
                rounded.LineTo(q.x, q.y);
                unit.LineTo((q.x - minX) * sx, (q.y - minY) * sy);
            }
        }
        rounded.Close();
        unit.Close();

        var view = context.WorldToPixels;
        var texture = material == null ? null : material.MainTexture;
        var image = texture == null ? null : SkiaTextures.ImageFor(texture);
        float size = material != null && material.HasProperty(TiledPlatformShader.TileSizeProperty) ? TiledPlatformShader.TileSizeOf(material) : DefaultPatternSize;
        // With the raster at hand the block is painted on a layer of its own pixels, which the raster then lays in:
        // nothing waits for what the raster has queued beneath.
        var layer = context.RentLayer();
        SKCanvas canvas;
        if (layer is not null)
        {
            var raster = context.Raster!;
            // The box on the frame, grown by half the rim and a pixel of smoothing, cut to the frame.
            var a = view.MapPoint(minX, minY);
            var b = view.MapPoint(maxX, maxY);
            float grow = RimWidth * 0.5f * MathF.Max(MathF.Abs(view.ScaleX), MathF.Abs(view.ScaleY)) + 2f;
            int x0 = Math.Max(0, (int)MathF.Floor(MathF.Min(a.X, b.X) - grow)), y0 = Math.Max(0, (int)MathF.Floor(MathF.Min(a.Y, b.Y) - grow));
            int x1 = Math.Min(raster.Width, (int)MathF.Ceiling(MathF.Max(a.X, b.X) + grow)), y1 = Math.Min(raster.Height, (int)MathF.Ceiling(MathF.Max(a.Y, b.Y) + grow));
            if (x0 >= x1 || y0 >= y1)
                return true;
            // What the layer shows from its last painting: a block at rest under a still camera is laid in again as it is.
            var painted = layer.Kept as Painted ?? (Painted)(layer.Kept = new Painted());
            if (painted.Shows(layer, context.Renderer, corners, view, color, image, texture, size, x0, y0, x1, y1))
            {
                layer.DrawInto(raster);
                return true;
            }
            // Room for the whole block on the frame: one sliding in grows its layer once.
            int reserveW = Math.Min(raster.Width, (int)MathF.Ceiling(MathF.Abs(b.X - a.X) + 2f * grow) + 2);
            int reserveH = Math.Min(raster.Height, (int)MathF.Ceiling(MathF.Abs(b.Y - a.Y) + 2f * grow) + 2);
            canvas = layer.Begin(x0, y0, x1 - x0, y1 - y0, reserveW, reserveH);
            painted.Remember(layer, context.Renderer, corners, view, color, image, texture, size, x0, y0, x1, y1);
            view = layer.Place(view);
        }
        else
            canvas = context.Canvas;

        // Body: a white-to-grey gradient over the block's box, multiplied by the block's colour.
        var box = SkiaRenderer.Concat(view, new SKMatrix(maxX - minX, 0f, minX, 0f, maxY - minY, minY, 0f, 0f, 1f));
        canvas.SetMatrix(in box);
        state.Body.Shader = state.BodyFor(color);
        unit.Draw(canvas, state.Body);

        canvas.SetMatrix(in view);
        // Bubbles, anchored in the world so they stay put while the camera moves.
        if (image is not null)
        {
            bool nearest = MathF.Abs(size * MathF.Abs(view.ScaleX) - image.Image.Width) < 1.5f;
            SkiaNative.SetShader(state.Pattern, state.PatternFor(image, size, nearest));
            rounded.Draw(canvas, state.Pattern);
            SkiaNative.SetShader(state.Pattern, IntPtr.Zero);
        }

        // Rim: the block's colour, deeper.
        state.Rim.Color = SkiaRenderer.ToSk(new Color(color.r * 0.55f, color.g * 0.5f, color.b * 0.6f, color.a));
        rounded.Draw(canvas, state.Rim);
        layer?.DrawInto(context.Raster!);
        return true;
    }

    // Everything a block's painted layer depends on: the block, what it looked like, and the layer's paint count then.
    private sealed class Painted
    {
        private readonly List<Vector2> _corners = [];
        private Renderer? _renderer;
        private int _paints;
        private SKMatrix _view;
        private Color _color;
        private TextureImage? _image;
        private int _textureVersion;
        private float _size;
        private int _x0, _y0, _x1, _y1;

        public bool Shows(PixelLayer layer, Renderer renderer, List<Vector2> corners, in SKMatrix view, Color color, TextureImage? image,
            Texture2D? texture, float size, int x0, int y0, int x1, int y1)
        {
            if (!ReferenceEquals(renderer, _renderer) || layer.Paints != _paints || view != _view || color != _color || size != _size
                || !ReferenceEquals(image, _image) || (texture is null ? 0 : texture.Version) != _textureVersion
                || x0 != _x0 || y0 != _y0 || x1 != _x1 || y1 != _y1 || corners.Count != _corners.Count)
                return false;
            for (int i = 0; i < corners.Count; i++)
                if (corners[i] != _corners[i])
                    return false;
            return true;
        }

        public void Remember(PixelLayer layer, Renderer renderer, List<Vector2> corners, in SKMatrix view, Color color, TextureImage? image,
            Texture2D? texture, float size, int x0, int y0, int x1, int y1)
        {
            (_renderer, _paints, _view, _color, _image, _size) = (renderer, layer.Paints, view, color, image, size);
            _textureVersion = texture is null ? 0 : texture.Version;
            (_x0, _y0, _x1, _y1) = (x0, y0, x1, y1);
            _corners.Clear();
            _corners.AddRange(corners);
        }
    }

    private static Vector2 Toward(Vector2 corner, Vector2 other)
    {
        var d = other - corner;
        float length = d.Magnitude;
        return length <= 0f ? corner : corner + d * MathF.Min(0.5f, CornerRadius / length);
    }

    private sealed class State
    {
        public readonly List<Vector2> Points = new(256);
        public readonly List<Vector2> Corners = new(256);
        public readonly NativeOutline Rounded = new();
        public readonly NativeOutline Unit = new();
        public readonly SKPaint Body = new() { IsAntialias = true, Style = SKPaintStyle.Fill };
        // The gradients made so far, by colour: each world's blocks have a colour or two, so a level's first block
        // drawn in play finds its gradient made by an earlier level, and a handful covers every world.
        private const int KeptBodies = 16;
        private readonly Dictionary<Color, SKShader> _bodies = [];

        // The body's gradient in the block's colour, lighter at the top, deeper at the bottom: a column of texels
        // laid over the block's box, made once for each colour. Sampled without filtering it fills several times
        // faster than a gradient shader, and its 64 steps are too fine to see.
        public SKShader BodyFor(Color c)
        {
            if (_bodies.TryGetValue(c, out var kept))
                return kept;
            if (_bodies.Count >= KeptBodies)
            {
                // Only a paint's shader of this state can hold one, and it is set again before each use.
                Body.Shader = null;
                foreach (var old in _bodies.Values)
                    old.Dispose();
                _bodies.Clear();
            }
            const int steps = 64;
            using var column = new SKBitmap(new SKImageInfo(1, steps, SKColorType.Bgra8888, SKAlphaType.Premul));
            for (int i = 0; i < steps; i++)
            {
                // Row 0 is the top: white to 0.92 over the top third, then down to 0.77.
                float t = i / (steps - 1f);
                float k = t < 0.35f ? 1f - 0.0745f * (t / 0.35f) : 0.9255f - 0.157f * ((t - 0.35f) / 0.65f);
                column.SetPixel(0, i, SkiaRenderer.ToSk(new Color(c.r * k, c.g * k, c.b * k, c.a)));
            }
            using var image = SKImage.FromBitmap(column);
            // Texel rows run down; the box's y runs up from 0 at the bottom to 1 at the top.
            var local = new SKMatrix(1f, 0f, 0f, 0f, -1f / steps, 1f, 0f, 0f, 1f);
            var made = image.ToShader(SKShaderTileMode.Clamp, SKShaderTileMode.Clamp, new SKSamplingOptions(SKFilterMode.Nearest, SKMipmapMode.None), local);
            _bodies[c] = made;
            return made;
        }
        public readonly SKPaint Pattern = new() { IsAntialias = true, Style = SKPaintStyle.Fill };
        public readonly SKPaint Rim = new() { IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = RimWidth, StrokeJoin = SKStrokeJoin.Round };
        private SKImage? _patternImage;
        private float _patternSize;
        private IntPtr _linearPattern, _nearestPattern;

        // Each sampling of the tile is kept once made: which one a frame draws with follows the camera's zoom, so a
        // zoom in play that goes back and forth makes each at most once. They are native shaders without wrapper
        // objects: a level's first block drawn in play (one that comes into view) allocates nothing.
        public IntPtr PatternFor(TextureImage image, float size, bool nearest)
        {
            if (!ReferenceEquals(_patternImage, image.Image) || _patternSize != size)
            {
                SkiaNative.ReleaseShader(_linearPattern);
                SkiaNative.ReleaseShader(_nearestPattern);
                _linearPattern = _nearestPattern = IntPtr.Zero;
                _patternImage = image.Image;
                _patternSize = size;
            }
            ref var pattern = ref nearest ? ref _nearestPattern : ref _linearPattern;
            if (pattern == IntPtr.Zero)
                pattern = TiledPlatformShader.WorldPattern(image.Image, size, nearest);
            return pattern;
        }
    }
}
