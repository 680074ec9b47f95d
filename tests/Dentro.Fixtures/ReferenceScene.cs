/*
 * Builds a repeatable world for drawing: a camera, fan meshes, sprites, particle systems and
 * lines, then steps it so the particles are in flight. `Make` does the assembly and uses `Checker`
 * for the texture shared by meshes and sprites, and `Fan` for the mesh geometry. Placement and
 * colours come from one seeded generator, so the order of the draws is part of the result: adding,
 * removing or moving one changes everything drawn after it.
 */
using Dentro.Engine;
using Dentro.Engine.Core;
using Dentro.Engine.Rendering;
using Dentro.Skia;

namespace Dentro.Fixtures;

/// <summary>
/// The renderer's reference scene (40 fan meshes of 100-400 triangles, half vertex-coloured and half textured, 200
/// turned sprites, 4 × 200 additive particles, 20 lines), seeded, after 150 frames; the render benchmark draws the same
/// scene.
/// </summary>
public static class ReferenceScene
{
    /// <summary>
    /// The world is returned still open, so the caller has to dispose of it.
    /// </summary>
    public static World Make()
    {
        var world = new World(WorldOptions.ForTests(seed: 3));
        var cam = world.CreateObject("Camera");
        cam.Tag = Camera.MainCameraTag;
        cam.Transform.Position = new Vector3(0, 0, -10);
        cam.AddComponent<Camera>();
        var rng = new SeededRandom(3);
        var texture = Checker(64);
        for (int i = 0; i < 40; i++)
        {
            var o = world.CreateObject("Mesh" + i);
            o.Transform.Position = new Vector3(rng.Range(-850f, 850f), rng.Range(-450f, 450f), 0f);
            // Integer division spreads the segment counts from 100 at i = 0 to 400 at i = 39; i =
            // 20 gives 100 + 6000 / 39 = 253.
            var mesh = Fan(rng.Range(40f, 110f), 100 + i * 300 / 39);
            var r = o.AddComponent<MeshRenderer>();
            r.SortingLayerName = "Middleground";
            r.SortingOrder = i % 5;
            if (i % 2 == 0)
            {
                var colors = new Color[mesh.Vertices.Length];
                for (int k = 0; k < colors.Length; k++)
                    colors[k] = new Color(rng.Value, rng.Value, rng.Value);
                mesh.Colors = colors;
                r.SharedMaterial = new Material();
            }
            else
            {
                var uv = new Vector2[mesh.Vertices.Length];
                // Maps -110..110 to 0..1. The radius is drawn from 40 to 110, so smaller discs
                // show only the middle of the texture.
                for (int k = 0; k < uv.Length; k++)
                    uv[k] = new Vector2(mesh.Vertices[k].x / 220f + 0.5f, mesh.Vertices[k].y / 220f + 0.5f);
                mesh.Uv = uv;
                r.SharedMaterial = new Material { MainTexture = texture, Color = new Color(rng.Value, rng.Value, 1f) };
            }
            o.AddComponent<MeshFilter>().Mesh = mesh;
        }
        var sprite = Sprite.FromTexture(texture, pixelsPerUnit: 1f);
        for (int i = 0; i < 200; i++)
        {
            var o = world.CreateObject("Sprite" + i);
            o.Transform.Position = new Vector3(rng.Range(-920f, 920f), rng.Range(-500f, 500f), 0f);
            o.Transform.LocalEulerAngles = new Vector3(0, 0, rng.Range(0f, 360f));
            var s = o.AddComponent<SpriteRenderer>();
            s.Sprite = sprite;
            s.Color = new Color(1f, rng.Value, rng.Value);
            s.SortingLayerName = i % 2 == 0 ? "Background" : "Foreground";
        }
        for (int i = 0; i < 4; i++)
        {
            var ps = world.CreateObject("Particles" + i).AddComponent<ParticleSystem>();
            ps.Transform.Position = new Vector3(-600f + i * 400f, -200f, 0f);
            ps.MaxParticles = 200;
            ps.StartLifetime = 2f;
            // 100 particles a second living 2 s make 200, the maximum set above. That level is
            // reached after about 120 frames, within the 150 stepped below.
            ps.Emission.RateOverTime = 100f;
            ps.StartSpeed = 120f;
            ps.StartSize = 12f;
            ps.Shape.Radius = 30f;
            ps.RandomSeed = i + 1;
            ps.SharedMaterial = new Material(SkiaShaders.Additive);
            ps.SortingLayerName = "Foreground";
        }
        // Allocated once outside the loop, because stack memory is released only when the method
        // returns. Each line overwrites the same 24 points, with x running from -900 to 894.
        Span<Vector3> points = stackalloc Vector3[24];
        for (int i = 0; i < 20; i++)
        {
            var line = world.CreateObject("Line" + i).AddComponent<LineRenderer>();
            float y0 = rng.Range(-500f, 500f);
            for (int k = 0; k < points.Length; k++)
                points[k] = new Vector3(-900f + k * 78f, y0 + 40f * MathF.Sin(k * 0.7f + i), 0f);
            line.SetPositions(points);
            line.StartWidth = 3f;
            line.EndWidth = 8f;
            line.StartColor = new Color(rng.Value, 1f, rng.Value);
            line.Loop = i % 4 == 0;
        }
        for (int i = 0; i < 150; i++)
            world.Step(1f / 60f);
        return world;
    }

    /// <summary>A two-colour checker of 8-pixel cells.</summary>
    public static Texture2D Checker(int size)
    {
        var pixels = new Color32[size * size];
        // Adds the cell column and cell row, and an even sum is light. At size 64, pixel 8 gives 1
        // + 0, dark; pixel 520 is at column 8, row 8 and gives 1 + 1, light.
        for (int i = 0; i < pixels.Length; i++)
            pixels[i] = (i % size / 8 + i / size / 8) % 2 == 0 ? new Color32(230, 230, 230) : new Color32(90, 120, 200);
        var texture = new Texture2D(size, size);
        texture.SetPixels(pixels);
        return texture;
    }

    /// <summary>A fan-triangulated disc of <paramref name="segments"/> rim vertices, like a soft body outline.</summary>
    public static Mesh Fan(float radius, int segments)
    {
        var verts = new Vector3[segments + 1];
        var tris = new int[segments * 3];
        // Vertex 0 stays at the origin as the hub, and the rim takes 1 to segments. The last
        // triangle wraps to rim vertex 1 to close the disc: four segments give 0-1-2, 0-2-3, 0-3-4
        // and 0-4-1.
        for (int i = 0; i < segments; i++)
        {
            float a = i * 2f * MathF.PI / segments;
            verts[i + 1] = new Vector3(MathF.Cos(a) * radius, MathF.Sin(a) * radius, 0f);
            tris[i * 3] = 0;
            tris[i * 3 + 1] = i + 1;
            tris[i * 3 + 2] = i == segments - 1 ? 1 : i + 2;
        }
        var mesh = new Mesh { Vertices = verts };
        mesh.Triangles = tris;
        return mesh;
    }
}
