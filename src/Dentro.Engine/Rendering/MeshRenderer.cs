namespace Dentro.Engine.Rendering;

/// <summary>Draws the mesh of the <see cref="MeshFilter"/> on the same object with its material.</summary>
public sealed class MeshRenderer : Renderer
{
    private MeshFilter? _filter;

    /// <summary>The mesh drawn, or null when the object has no filter or the filter no mesh.</summary>
    public Mesh? DrawnMesh
    {
        get
        {
            if (_filter == null && OwnerOrNull is { } owner)
                _filter = owner.GetComponent<MeshFilter>();
            if (_filter == null)
                return null;
            var mesh = _filter.SharedMesh;
            return mesh == null ? null : mesh;
        }
    }

    internal override bool HasContent
    {
        get
        {
            var mesh = DrawnMesh;
            return mesh is not null && mesh.Triangles.Length > 0;
        }
    }

    internal override bool TryGetLocalBounds(out Bounds bounds)
    {
        var mesh = DrawnMesh;
        if (mesh is null || mesh.VertexCount == 0)
        {
            bounds = default;
            return false;
        }
        bounds = mesh.Bounds;
        return true;
    }
}
