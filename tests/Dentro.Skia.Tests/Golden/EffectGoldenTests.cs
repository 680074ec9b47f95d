using Dentro.Engine;
using Dentro.Engine.Core;
using Dentro.Engine.Rendering;

namespace Dentro.Skia.Tests.Golden;

/// <summary>
/// The drawing rules the decoration effects use, each in a small scene drawn at 96 × 64 (one world unit a pixel,
/// origin at the centre) and compared with its reference image.
/// </summary>
public class EffectGoldenTests
{
    private const int Width = 96;
    private const int Height = 64;

    [Theory]
    [InlineData("tint-pulse")]
    [InlineData("rain-streaks")]
    [InlineData("vertex-gradient")]
    public void EffectSceneMatchesItsReference(string scene)
    {
        using var world = new World(WorldOptions.ForTests(seed: 11));
        var cam = world.CreateObject("Camera");
        cam.Tag = Camera.MainCameraTag;
        cam.Transform.Position = new Vector3(0, 0, -10);
        var camera = cam.AddComponent<Camera>();
        camera.OrthographicSize = Height / 2f;
        camera.BackgroundColor = new Color(0.12f, 0.14f, 0.2f);
        world.Rendering.ScreenWidth = Width;
        world.Rendering.ScreenHeight = Height;
        Build(scene, world);
        world.Step(1f / 60f);
        using var renderer = new SkiaRenderer();

        GoldenImage.AssertMatches(scene, renderer.Render(world, Width, Height));
    }

    private static void Build(string scene, World world)
    {
        switch (scene)
        {
            case "tint-pulse":
            {
                // The same half-transparent sprite twice over a warm band: "Particles/AlphaBlended" on the left takes
                // the cyan "_TintColor" at half alpha and ignores the red "_Color"; the default rule on the right takes "_Color".
                Band(world, new Color(0.95f, 0.55f, 0.2f));
                foreach (var (x, shader) in new[] { (-22f, SkiaShaders.AlphaBlended), (22f, Material.DefaultShader) })
                {
                    var material = new Material(shader) { Color = Color.Red };
                    material.SetColor("_TintColor", new Color(0.4f, 0.9f, 1f, 0.5f));
                    var sprite = world.CreateObject("Glow").AddComponent<SpriteRenderer>();
                    sprite.Sprite = Sprite.FromTexture(new Texture2D(1, 1), pixelsPerUnit: 1f / 36f);
                    sprite.Color = new Color(1f, 1f, 1f, 0.8f);
                    sprite.SharedMaterial = material;
                    sprite.SortingOrder = 1;
                    sprite.Transform.Position = new Vector3(x, 0, 0);
                }
                break;
            }
            case "rain-streaks":
            {
                // Streaks turned clockwise by their rotation: upright, leaning right, leaning left, flat.
                var ps = world.CreateObject("Rain").AddComponent<ParticleSystem>();
                ps.AutoPlay = false;
                ps.Emission.Enabled = false;
                var material = new Material(ParticleStreakShader.Name);
                material.SetColor("_TintColor", new Color(0.8f, 0.9f, 1f, 1f));
                ps.SharedMaterial = material;
                float[] turns = [0f, 20f, -30f, 90f];
                var particles = new Particle[turns.Length];
                for (int i = 0; i < turns.Length; i++)
                {
                    particles[i] = new Particle
                    {
                        Position = new Vector3(-33f + i * 22f, 0f, 0f),
                        Color = new Color(0.6f + 0.1f * i, 0.8f, 1f, 1f),
                        Size = 30f,
                        Rotation = turns[i],
                        StartLifetime = 10f,
                        RemainingLifetime = 10f,
                    };
                }
                ps.SetParticles(particles);
                break;
            }
            case "vertex-gradient":
            {
                // The backdrop's quad: blue at the top, white at the bottom, drawn from vertex colours alone.
                var mesh = new Mesh { Vertices = [new(-48, 32, 1), new(48, 32, 1), new(-48, -32, 1), new(48, -32, 1)] };
                mesh.Colors = [new Color(0.2f, 0.3f, 0.9f), new Color(0.2f, 0.3f, 0.9f), Color.White, Color.White];
                mesh.Triangles = [0, 1, 2, 1, 3, 2];
                var o = world.CreateObject("Gradient");
                o.AddComponent<MeshFilter>().Mesh = mesh;
                var material = Material.FromShaderSource("Shader \"Vertex Color Only\" { Pass { } }");
                material.Color = Color.Red;
                o.AddComponent<MeshRenderer>().SharedMaterial = material;
                break;
            }
            default:
                throw new ArgumentException($"No scene {scene}.", nameof(scene));
        }
    }

    private static void Band(World world, Color color)
    {
        var o = world.CreateObject("Band");
        var mesh = new Mesh { Vertices = [new(-48, -8, 0), new(48, -8, 0), new(48, 8, 0), new(-48, 8, 0)] };
        mesh.Triangles = [0, 1, 2, 0, 2, 3];
        o.AddComponent<MeshFilter>().Mesh = mesh;
        o.AddComponent<MeshRenderer>().SharedMaterial = new Material { Color = color };
    }
}
