namespace Dentro.Engine.Rendering;

/// <summary>Draws the mesh of the <see cref="MeshFilter"/> on the same object with its material.</summary>
public sealed class MeshRenderer : Renderer
{
    private MeshFilter? _filter;

    /// <summary>The filter the last look-up found (visibility keeps its answer while it and its mesh hold).</summary>
    internal MeshFilter? FoundFilter => _filter;

    /// <summary>The mesh drawn, or null when the object has no filter or the filter no mesh.</summary>
    public Mesh? DrawnMesh
    {
        get
        {
            // Null-or-destroyed tests written out: this runs for every mesh every frame.
            var filter = _filter;
            if ((filter is null || filter.IsDestroyed) && OwnerOrNull is { } owner)
                _filter = filter = owner.GetComponent<MeshFilter>();
            if (filter is null || filter.IsDestroyed)
                return null;
            var mesh = filter.SharedMesh;
            return mesh is null || mesh.IsDestroyed ? null : mesh;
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

    internal override bool TryGetDrawnWorldBounds(out Bounds bounds)
    {
        var mesh = DrawnMesh;
        if (mesh is null || mesh.Triangles.Length == 0 || mesh.VertexCount == 0)
        {
            bounds = default;
            return false;
        }
        bounds = WorldBoxOf(mesh.Bounds);
        return true;
    }
}
