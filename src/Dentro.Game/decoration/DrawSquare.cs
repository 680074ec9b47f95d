using Dentro.Engine.Rendering;

namespace Dentro.Game;

/// <summary>A five-point rectangle of <see cref="Size"/> (an extra vertex halfway up the right edge) built once for the mesh filter.</summary>
public class DrawSquare : Behaviour
{
    public Vector2 Size;

    private Mesh? _mesh;
    private Triangulator? _tr;
    private MeshFilter? _filter;
    private Vector3[] _vertices = [];
    private Vector2[] _uvs = [];

    protected override void Initialize()
    {
        _vertices =
        [
            new Vector3(0f, 0f, 0f),
            new Vector3(0f, Size.y, 0f),
            new Vector3(Size.x, Size.y, 0f),
            new Vector3(Size.x, Size.y * 0.5f, 0f),
            new Vector3(Size.x, 0f, 0f),
        ];
        _uvs = [new(0f, 0f), new(0f, 1f), new(1f, 1f), new(1f, 0.5f), new(1f, 0f)];
        _tr = new Triangulator(_vertices);
        _mesh = new Mesh { Name = "DrawSquare" };
        CreateMesh();
    }

    /// <summary>Re-triangulates the five points into the kept mesh and gives it to the mesh filter.</summary>
    public void CreateMesh()
    {
        if (_tr is null || _mesh is null)
            return;
        _tr.ResetPoints(_vertices);
        var triangles = _tr.Triangulate();
        _mesh.Vertices = _vertices;
        _mesh.Triangles = triangles;
        _mesh.Uv = _uvs;
        _mesh.RecalculateNormals();
        _mesh.RecalculateBounds();
        _filter = GetComponent<MeshFilter>();
        if (_filter != null)
            _filter.Mesh = _mesh;
        else
            Log.Warning($"{Owner.Name}: DrawSquare needs a mesh filter on its object.");
    }
}
