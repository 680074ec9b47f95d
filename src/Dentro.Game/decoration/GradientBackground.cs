using Dentro.Engine.Rendering;

namespace Dentro.Game;

/// <summary>
/// A vertical two-colour gradient behind everything: a second camera, one depth below this one, draws only a quad of
/// vertex colours on a layer of its own, and this camera stops clearing and stops drawing that layer.
/// </summary>
public class GradientBackground : Behaviour
{
    /// <summary>The inline shader of the quad: vertex colours, unlit.</summary>
    public const string ShaderSource = """
        Shader "Vertex Color Only" {
            SubShader {
                BindChannels { Bind "vertex", vertex Bind "color", color }
                Pass { }
            }
        }
        """;

    // tan 30°: the quad at distance 1 fills the height of a 60° view.
    private const float HalfHeight = 0.577f;

    public Color topColor = Color.Blue;
    public Color bottomColor = Color.White;

    /// <summary>The object layer reserved for the gradient (0..31).</summary>
    public int gradientLayer = 7;

    /// <summary>The camera that draws the gradient, made when this initialises.</summary>
    public Camera? GradientCamera { get; private set; }

    protected override void Initialize()
    {
        gradientLayer = Math.Clamp(gradientLayer, 0, 31);
        var camera = GetComponent<Camera>();
        if (camera == null)
        {
            Log.Error("Must attach GradientBackground script to the camera");
            return;
        }
        camera.ClearFlags = CameraClearFlags.Nothing;
        camera.CullingMask &= ~(1 << gradientLayer);

        // Our perspective cameras see the slice at z = 0 from their own distance, so the camera stands one unit back
        // to see the quad as a 60° view at distance 1 does.
        var cam = World.CreateObject("Gradient Cam");
        cam.Transform.Position = new Vector3(0f, 0f, -1f);
        GradientCamera = cam.AddComponent<Camera>();
        GradientCamera.Orthographic = false;
        GradientCamera.FieldOfView = 60f;
        GradientCamera.Depth = camera.Depth - 1f;
        GradientCamera.CullingMask = 1 << gradientLayer;

        var mesh = new Mesh { Name = "Gradient" };
        mesh.Vertices =
        [
            new(-100f, HalfHeight, 1f), new(100f, HalfHeight, 1f), new(-100f, -HalfHeight, 1f), new(100f, -HalfHeight, 1f),
        ];
        mesh.Colors = [topColor, topColor, bottomColor, bottomColor];
        mesh.Triangles = [0, 1, 2, 1, 3, 2];

        var plane = World.CreateObject("Gradient Plane");
        plane.Layer = gradientLayer;
        plane.AddComponent<MeshFilter>().Mesh = mesh;
        plane.AddComponent<MeshRenderer>().SharedMaterial = Material.FromShaderSource(ShaderSource);
    }
}
