using Dentro.Engine.Core;
using Dentro.Engine.Rendering;

namespace Dentro.Engine.Tests.Rendering;

/// <summary>Small scene pieces for rendering tests.</summary>
internal static class Scenes
{
    /// <summary>A unit-per-side quad mesh centred on the origin, scaled to <paramref name="size"/>.</summary>
    public static Mesh QuadMesh(float size = 1f)
    {
        float h = size * 0.5f;
        var mesh = new Mesh { Name = "Quad" };
        mesh.Vertices = [new(-h, -h, 0), new(h, -h, 0), new(h, h, 0), new(-h, h, 0)];
        mesh.Uv = [new(0, 0), new(1, 0), new(1, 1), new(0, 1)];
        mesh.Triangles = [0, 1, 2, 0, 2, 3];
        return mesh;
    }

    public static MeshRenderer Quad(World world, string name, Vector3 position, float size = 10f, Material? material = null)
    {
        var o = world.CreateObject(name);
        o.Transform.Position = position;
        o.AddComponent<MeshFilter>().Mesh = QuadMesh(size);
        var r = o.AddComponent<MeshRenderer>();
        r.SharedMaterial = material ?? new Material();
        return r;
    }

    /// <summary>A main camera at the origin looking at a 1920 × 1080 unit view (the defaults).</summary>
    public static Camera MainCamera(World world, Vector3? position = null)
    {
        var o = world.CreateObject("Camera");
        o.Tag = Camera.MainCameraTag;
        o.Transform.Position = position ?? new Vector3(0, 0, -10);
        return o.AddComponent<Camera>();
    }
}
