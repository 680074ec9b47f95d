namespace Velqarin;

/// <summary>
/// A mesh under construction: growing lists of vertices, normals, texture coordinates and triangle indices,
/// turned into an engine mesh in one call. Each user makes its own and drops it after use.
/// </summary>
public sealed partial class MeshBuilder
{
    public List<Vector3> Vertices = [];

    /// <summary>One per vertex, or none.</summary>
    public List<Vector3> Normals = [];

    /// <summary>One per vertex, or none.</summary>
    public List<Vector2> UVs = [];

    /// <summary>Three per triangle.</summary>
    public List<int> Indices = [];

    public void AddTriangle(int index0, int index1, int index2)
    {
        Indices.Add(index0);
        Indices.Add(index1);
        Indices.Add(index2);
    }

    /// <summary>
    /// Appends one vertex of a grid filled row by row with vertsPerRow vertices a row; with buildTriangles,
    /// also the quad whose top-right corner is the new vertex.
    /// </summary>
    public void BuildQuadForGrid(Vector3 position, Vector2 uv, bool buildTriangles, int vertsPerRow)
    {
        Vertices.Add(position);
        UVs.Add(uv);
        if (!buildTriangles)
            return;
        int c = Vertices.Count;
        AddTriangle(c - 1, c - vertsPerRow - 1, c - 2);
        AddTriangle(c - vertsPerRow - 1, c - vertsPerRow - 2, c - 2);
    }

    /// <summary>True when the normals channel is complete and goes into the mesh.</summary>
    internal bool HasNormalPerVertex => Normals.Count == Vertices.Count;

    /// <summary>True when the texture-coordinate channel is complete and goes into the mesh.</summary>
    internal bool HasUvPerVertex => UVs.Count == Vertices.Count;

    /// <summary>
    /// Appends the unit square (0,0)-(1,1) in the z = 0 plane: four vertices with texture coordinates equal to
    /// their x and y and an up normal, and the triangles (0,1,2), (0,2,3). The indices are absolute, so this is
    /// for a fresh builder.
    /// </summary>
    internal void AppendUnitQuad()
    {
        AddQuadCorner(0f, 0f);
        AddQuadCorner(0f, 1f);
        AddQuadCorner(1f, 1f);
        AddQuadCorner(1f, 0f);
        AddTriangle(0, 1, 2);
        AddTriangle(0, 2, 3);
    }

    private void AddQuadCorner(float x, float y)
    {
        Vertices.Add(new Vector3(x, y, 0f));
        UVs.Add(new Vector2(x, y));
        Normals.Add(Vector3.Up);
    }
}
