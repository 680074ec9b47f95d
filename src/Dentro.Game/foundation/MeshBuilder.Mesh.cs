using Dentro.Engine.Rendering;

namespace Velqarin;

public sealed partial class MeshBuilder
{
    /// <summary>
    /// A new mesh of the vertices and indices; normals and texture coordinates go in only when there is one
    /// per vertex. Bounds are recalculated; the lists stay as they are.
    /// </summary>
    public Mesh CreateMesh()
    {
        var mesh = new Mesh
        {
            Vertices = [.. Vertices],
            Triangles = [.. Indices],
        };
        if (HasNormalPerVertex)
            mesh.Normals = [.. Normals];
        if (HasUvPerVertex)
            mesh.Uv = [.. UVs];
        mesh.RecalculateBounds();
        return mesh;
    }

    /// <summary>The unit quad that platforms stretch by their scale; use on a fresh builder.</summary>
    public Mesh CreateUnitQuadMesh()
    {
        AppendUnitQuad();
        return CreateMesh();
    }
}
