/*
 * Builds a named scene in a fresh world, steps it, renders it and hands the frame to GoldenImage.
 * Scene sets up the camera and screen, calls Build for the content and only then steps the world;
 * Build makes its flat pieces with Quad. The scene's name also names its reference image, so the
 * two must change together. BandedDrawingTests draws the same worlds through Scene, so a change
 * here reaches those tests too. Seeds and step length are fixed, because a reference can only
 * match a scene that comes out alike on each run.
 */
using Dentro.Engine;
using Dentro.Engine.Core;
using Dentro.Engine.Rendering;

namespace Dentro.Skia.Tests.Golden;

/// <summary>
/// Small scenes drawn at 96 × 64 (one world unit a pixel, origin at the centre) and compared with their reference
/// images. A change to how anything is drawn shows here as a failing scene with its actual and difference images.
/// </summary>
public class GoldenTests
{
    internal const int Width = 96;
    internal const int Height = 64;

    /// <summary>
    /// Still scenes need one step. The particles get 45, which is 0.75 seconds, to emit and spread.
    /// </summary>
    [Theory]
    [InlineData("textured-quad", 1)]
    [InlineData("fan-mesh", 1)]
    [InlineData("sorting-layers", 1)]
    [InlineData("line-loop", 1)]
    [InlineData("text", 1)]
    [InlineData("particles", 45)]
    public void SceneMatchesItsReference(string scene, int frames)
    {
        using var world = Scene(scene, frames);
        using var renderer = new SkiaRenderer();

        GoldenImage.AssertMatches(scene, renderer.Render(world, Width, Height));
    }

    /// <summary>The named scene's world after <paramref name="frames"/> steps, ready to draw at <see cref="Width"/> × <see cref="Height"/>.</summary>
    internal static World Scene(string scene, int frames)
    {
        var world = new World(WorldOptions.ForTests(seed: 11));
        world.Rendering.TextMetrics = SkiaTextMetrics.Default;
        var cam = world.CreateObject("Camera");
        cam.Tag = Camera.MainCameraTag;
        cam.Transform.Position = new Vector3(0, 0, -10);
        var camera = cam.AddComponent<Camera>();
        // The orthographic size is half the view's height: 32 units up and 32 down over 64 pixels
        // gives one unit a pixel.
        camera.OrthographicSize = Height / 2f;
        camera.BackgroundColor = new Color(0.12f, 0.14f, 0.2f);
        world.Rendering.ScreenWidth = Width;
        world.Rendering.ScreenHeight = Height;
        Build(scene, world);
        for (int i = 0; i < frames; i++)
            world.Step(1f / 60f);
        return world;
    }

    /// <summary>
    /// Fills the world with one scene's objects and does not step it. An unknown name throws, so a
    /// mistyped test case cannot pass as an empty picture.
    /// </summary>
    private static void Build(string scene, World world)
    {
        switch (scene)
        {
            case "textured-quad":
            {
                // A 4 × 4 checker of four colours, point-sampled, on a turned quad: the texture's orientation shows.
                var tex = new Texture2D(4, 4) { FilterMode = FilterMode.Point };
                var pixels = new Color32[16];
                for (int i = 0; i < 16; i++)
                {
                    int x = i % 4, y = i / 4;
                    // Even cells are light. Odd ones are red where x and y are both in the lower
                    // or both in the upper half, otherwise green: cell (1, 0) is red and (3, 0)
                    // green.
                    pixels[i] = (x + y) % 2 == 0 ? new Color32(240, 240, 240) : x < 2 == y < 2 ? new Color32(220, 40, 40) : new Color32(40, 160, 60);
                }
                // One blue corner breaks the checker's symmetry, so a flipped or turned texture
                // cannot look the same.
                pixels[0] = new Color32(30, 60, 220);
                tex.SetPixels(pixels);
                var q = Quad(world, 0, 0, 40, new Color(1f, 0.9f, 0.8f));
                q.Transform.LocalEulerAngles = new Vector3(0, 0, 15);
                q.SharedMaterial!.MainTexture = tex;
                break;
            }
            case "fan-mesh":
            {
                // A soft-body outline: a centre vertex and a wobbly rim, each rim vertex its own colour.
                const int rim = 24;
                var verts = new Vector3[rim + 1];
                var colors = new Color[rim + 1];
                var tris = new int[rim * 3];
                colors[0] = Color.White;
                for (int i = 0; i < rim; i++)
                {
                    float a = i * 2f * MathF.PI / rim;
                    // Three waves round the rim move the radius between 23 and 29. With the 1.3
                    // stretch below, x stays within about 38, inside the frame's half width of 48.
                    float r = 26f + 3f * MathF.Sin(a * 3f);
                    verts[i + 1] = new Vector3(MathF.Cos(a) * r * 1.3f, MathF.Sin(a) * r, 0f);
                    float t = (float)i / rim;
                    colors[i + 1] = new Color(0.2f + 0.8f * t, 0.8f - 0.6f * t, 0.4f, 1f);
                    tris[i * 3] = 0;
                    tris[i * 3 + 1] = i + 1;
                    // Rim vertices are numbered 1 to 24, with 0 as the centre. The last triangle
                    // wraps back to vertex 1 to close the outline; i + 2 would be 25, past the end
                    // of the array.
                    tris[i * 3 + 2] = i == rim - 1 ? 1 : i + 2;
                }
                var o = world.CreateObject("Blob");
                var mesh = new Mesh { Vertices = verts };
                mesh.Triangles = tris;
                mesh.Colors = colors;
                o.AddComponent<MeshFilter>().Mesh = mesh;
                o.AddComponent<MeshRenderer>().SharedMaterial = new Material();
                break;
            }
            case "sorting-layers":
            {
                // Made front to back, so only the layers and orders can put them in the right order.
                var front = Quad(world, 14, -6, 28, new Color(0.9f, 0.8f, 0.2f));
                front.SortingLayerName = "Foreground";
                var midHigh = Quad(world, 0, 4, 28, new Color(0.2f, 0.7f, 0.9f), order: 5);
                midHigh.SortingLayerName = "Middleground";
                var midLow = Quad(world, -8, -2, 28, new Color(0.3f, 0.9f, 0.3f), order: -5);
                midLow.SortingLayerName = "Middleground";
                // The highest order of all sits in the Background layer, so this quad is only
                // drawn behind the others if the layer counts before the order.
                var back = Quad(world, -20, 8, 28, new Color(0.9f, 0.3f, 0.3f), order: 100);
                back.SortingLayerName = "Background";
                break;
            }
            case "line-loop":
            {
                var line = world.CreateObject("Line").AddComponent<LineRenderer>();
                Span<Vector3> star = stackalloc Vector3[10];
                for (int i = 0; i < star.Length; i++)
                {
                    // Ten points 36 degrees apart, starting at the top, with long and short radii
                    // in turn, make a five-pointed star.
                    float a = MathF.PI / 2f + i * MathF.PI / 5f;
                    float r = i % 2 == 0 ? 28f : 12f;
                    star[i] = new Vector3(MathF.Cos(a) * r * 1.4f, MathF.Sin(a) * r, 0f);
                }
                line.SetPositions(star);
                // Joins the tenth point to the first, which is not repeated in the positions.
                line.Loop = true;
                line.StartWidth = 1.5f;
                line.EndWidth = 4f;
                line.StartColor = new Color(1f, 0.9f, 0.3f);
                line.EndColor = new Color(0.3f, 0.6f, 1f);
                break;
            }
            case "text":
            {
                var text = world.CreateObject("Text").AddComponent<TextMesh>();
                text.FontSize = 130;
                text.Anchor = TextAnchor.MiddleCenter;
                text.Alignment = TextAlignment.Center;
                text.Color = new Color(1f, 0.95f, 0.6f);
                text.Text = "Dentro\nLevel 3";
                break;
            }
            case "particles":
            {
                var ps = world.CreateObject("Sparks").AddComponent<ParticleSystem>();
                ps.Transform.Position = new Vector3(0, -8, 0);
                ps.StartSpeed = 30f;
                ps.StartSize = 3f;
                // Longer than the 0.75 seconds the scene runs, so no particle dies before the
                // picture is taken. At speed 30 the oldest can have gone about 22 units.
                ps.StartLifetime = 2f;
                ps.StartColor = new Color(1f, 0.6f, 0.2f, 0.8f);
                ps.Emission.RateOverTime = 60f;
                ps.Shape.Radius = 4f;
                ps.RandomSeed = 5;
                ps.SharedMaterial = new Material(SkiaShaders.Additive);
                break;
            }
            default:
                throw new ArgumentException($"No scene {scene}.", nameof(scene));
        }
    }

    /// <summary>
    /// Adds a square centred on (x, y) with a mesh and material of its own. The renderer is
    /// returned so that a scene can still set its layer, texture or rotation.
    /// </summary>
    private static MeshRenderer Quad(World world, float x, float y, float size, Color color, int order = 0)
    {
        float h = size / 2f;
        var o = world.CreateObject("Quad");
        o.Transform.Position = new Vector3(x, y, 0);
        var mesh = new Mesh { Vertices = [new(-h, -h, 0), new(h, -h, 0), new(h, h, 0), new(-h, h, 0)] };
        // Listed in the order of the vertices, from the lower left corner round to the upper left,
        // so the texture's first row lies along the bottom edge.
        mesh.Uv = [new(0, 0), new(1, 0), new(1, 1), new(0, 1)];
        mesh.Triangles = [0, 1, 2, 0, 2, 3];
        o.AddComponent<MeshFilter>().Mesh = mesh;
        var r = o.AddComponent<MeshRenderer>();
        r.SharedMaterial = new Material { Color = color };
        r.SortingOrder = order;
        return r;
    }
}
