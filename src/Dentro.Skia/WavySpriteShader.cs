using Dentro.Engine;
using Dentro.Engine.Rendering;
using SkiaSharp;

namespace Dentro.Skia;

/// <summary>
/// The "Custom/WavySprite" rule: the standard textured drawing of a grid mesh whose vertices move along a travelling
/// sine wave. The mesh's second coordinate set holds each vertex's (row, column) fraction in the grid. With
/// "_WaveDirection" 1 the vertices move up and down and the wave runs across; with 0 they move sideways and the wave
/// runs up. The side named by "_StaticSide" (2 top, 1 right, 4 bottom, 3 left, 0 none) stays still and the movement
/// grows away from it. "_WaveForce" is the largest movement as a fraction of the mesh's longer side, "_WaveFrequency"
/// the wave's angular frequency across the grid (radians over its whole width or height) and "_WaveSpeed" its cycles
/// per second of the world's scaled time.
/// </summary>
public sealed class WavySpriteShader : SkiaShader
{
    public const string ShaderName = "Custom/WavySprite";

    /// <summary>How far a vertex at grid fractions (<paramref name="u"/> across, <paramref name="v"/> up) moves at <paramref name="time"/>, in the mesh's units.</summary>
    public static Vector2 Displacement(float u, float v, float extent, Material material, float time) =>
        Wave.Of(material, extent, time).At(u, v);

    public override void MoveVertices(MeshRenderer renderer, Mesh mesh, Span<SKPoint> positions)
    {
        ArgumentNullException.ThrowIfNull(renderer);
        ArgumentNullException.ThrowIfNull(mesh);
        var material = renderer.SharedMaterial;
        if (material == null)
            return;
        var grid = mesh.Uv2;
        var size = mesh.Bounds.Size;
        var wave = Wave.Of(material, MathF.Max(size.x, size.y), renderer.World.Time.Time);
        int n = Math.Min(positions.Length, grid.Length);
        for (int i = 0; i < n; i++)
        {
            var d = wave.At(grid[i].y, grid[i].x);
            positions[i] = new SKPoint(positions[i].X + d.x, positions[i].Y + d.y);
        }
    }

    /// <summary>The material's wave settings, read once per draw.</summary>
    private readonly struct Wave
    {
        private readonly bool _vertical;
        private readonly int _side;
        private readonly float _frequency;
        private readonly float _amplitude;
        private readonly float _phase;

        private Wave(bool vertical, int side, float frequency, float amplitude, float phase)
        {
            _vertical = vertical;
            _side = side;
            _frequency = frequency;
            _amplitude = amplitude;
            _phase = phase;
        }

        public static Wave Of(Material material, float extent, float time)
        {
            ArgumentNullException.ThrowIfNull(material);
            return new Wave(material.GetFloat("_WaveDirection") >= 0.5f, (int)MathF.Round(material.GetFloat("_StaticSide")),
                material.GetFloat("_WaveFrequency"), material.GetFloat("_WaveForce") * extent,
                2f * MathF.PI * material.GetFloat("_WaveSpeed") * time);
        }

        public Vector2 At(float u, float v)
        {
            float weight = _side switch
            {
                2 => 1f - v,
                1 => 1f - u,
                4 => v,
                3 => u,
                _ => 1f,
            };
            float offset = _amplitude * weight * MathF.Sin(_frequency * (_vertical ? u : v) - _phase);
            return _vertical ? new Vector2(0f, offset) : new Vector2(offset, 0f);
        }
    }
}
