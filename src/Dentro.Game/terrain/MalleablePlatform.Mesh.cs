using Dentro.Engine.Rendering;

namespace Dentro.Game;

// Three meshes over one vertex array (the band, and two fills of the hollow), and the collider that follows the ring.
public partial class MalleablePlatform
{
    /// <summary>Name of the block material's colour property.</summary>
    public const string TintProperty = "Tint";

    /// <summary>Builds the vertex and texture-coordinate arrays, the band mesh and the two fill meshes; run once at set-up.</summary>
    public void CreateMesh()
    {
        _meshFilter = Owner.GetComponent<MeshFilter>();
        _meshRenderer = Owner.GetComponent<MeshRenderer>();
        int count = _deformPoints.Length;
        _vertices = new Vector3[count];
        _uvs = new Vector2[count];
        for (int i = 0; i < count; i++)
        {
            _vertices[i] = _worldToLocal.MultiplyPoint3x4(_deformPoints[i].OriginalPosition);
            _uvs[i] = new Vector2(0.5f, 0.5f);
        }

        int b = _rowsInCell, nc = _columnCount, nr = _rowCount;
        if (_bottomLeftCorner)
            SetCornerUVs(0, b, 0, b);
        if (_bottomRightCorner)
            SetCornerUVs(0, b, nc - b, nc);
        if (_topLeftCorner)
            SetCornerUVs(nr - b, nr, 0, b);
        if (_topRightCorner)
            SetCornerUVs(nr - b, nr, nc - b, nc);

        _mesh = NewMesh(BandTriangles());
        if (_meshFilter != null)
            _meshFilter.Mesh = _mesh;
        ApplySorting(_meshRenderer);
        if (_innerVMeshFilter != null)
            _innerVMeshFilter.Mesh = NewMesh(VerticalFillTriangles());
        ApplySorting(_innerVMeshRenderer);
        if (_innerHMeshFilter != null)
            _innerHMeshFilter.Mesh = NewMesh(HorizontalFillTriangles());
        ApplySorting(_innerHMeshRenderer);
    }

    /// <summary>Maps a corner patch of rows rStart..rEnd and columns cStart..cEnd onto the texture's matching quarter.</summary>
    public void SetCornerUVs(int rStart, int rEnd, int cStart, int cEnd)
    {
        for (int r = rStart; r <= rEnd; r++)
            for (int c = cStart; c <= cEnd; c++)
                if (ValidIndexPointII(new IndexPoint2D(c, r)))
                    _uvs[IndexOf(c, r)] = new Vector2(CornerCoordinate(c, _columnCount), CornerCoordinate(r, _rowCount));
    }

    private float CornerCoordinate(int c, int n)
    {
        int b = _rowsInCell;
        if (c <= 0)
            return 0f;
        if (c < b)
            return 0.5f * c / b;
        if (c <= n - b)
            return 0.5f;
        return 0.5f * (c + 2 * b - n) / b;
    }

    /// <summary>Rewrites the collider path in place from the displayed positions of the outer ring.</summary>
    public void UpdateCollider()
    {
        // The x and y of the world-to-local transform, written out as the matrix works them.
        var m = _worldToLocal;
        var points = _deformPoints;
        var indices = _colliderIndices;
        var positions = _colliderPositions;
        for (int k = 0; k < indices.Length; k++)
        {
            var p = points[indices[k]].Position.AnimationPosition;
            positions[k] = new Vector2(m.m00 * p.x + m.m01 * p.y + m.m02 * p.z + m.m03, m.m10 * p.x + m.m11 * p.y + m.m12 * p.z + m.m13);
        }
        if (_polygonCollider != null)
            _polygonCollider.SetPath(0, _colliderPositions);
    }

    /// <summary>The enter action of SLEEP: the meshes' bounds catch up with the moved vertices.</summary>
    protected virtual void OnSleepStart()
    {
        if (_meshFilter == null)
            _meshFilter = Owner.GetComponent<MeshFilter>();
        // All three meshes hold the same array, so they share one box.
        var bounds = VertexBounds();
        if (_meshFilter != null && _meshFilter.SharedMesh is { } band)
            band.Bounds = bounds;
        if (_innerVMeshFilter != null && _innerVMeshFilter.SharedMesh is { } v)
            v.Bounds = bounds;
        if (_innerHMeshFilter != null && _innerHMeshFilter.SharedMesh is { } h)
            h.Bounds = bounds;
    }

    private Bounds VertexBounds()
    {
        var vs = _vertices;
        if (vs.Length == 0)
            return default;
        float minX = vs[0].x, minY = vs[0].y, minZ = vs[0].z, maxX = minX, maxY = minY, maxZ = minZ;
        for (int i = 1; i < vs.Length; i++)
        {
            var q = vs[i];
            if (q.x < minX) minX = q.x; else if (q.x > maxX) maxX = q.x;
            if (q.y < minY) minY = q.y; else if (q.y > maxY) maxY = q.y;
            if (q.z < minZ) minZ = q.z; else if (q.z > maxZ) maxZ = q.z;
        }
        var b = default(Bounds);
        b.SetMinMax(new Vector3(minX, minY, minZ), new Vector3(maxX, maxY, maxZ));
        return b;
    }

    /// <summary>
    /// A copy of the block renderer's shared material with "Tint" set to <see cref="PlatformColor"/>. No renderer
    /// is given it: all three meshes keep drawing the shared materials the world theme tints, so they look alike.
    /// </summary>
    public void SetMaterialColor()
    {
        if (_meshRenderer == null || _meshRenderer.SharedMaterial is not { } shared)
            return;
        _tintedMaterial = new Material(shared);
        _tintedMaterial.SetColor(TintProperty, PlatformColor);
    }

    // The vertex hand-over. The three meshes hold the shared array itself and the points have rewritten it in
    // place, so only a mesh that lost the array takes it again: the engine's vertex setter also recomputes the
    // bounds, which the block leaves to the moment it goes to sleep.
    protected void HandOverVertices()
    {
        HandOver(_mesh);
        if (_innerVMeshFilter != null)
            HandOver(_innerVMeshFilter.SharedMesh);
        if (_innerHMeshFilter != null)
            HandOver(_innerHMeshFilter.SharedMesh);
    }

    private void HandOver(Mesh? mesh)
    {
        if (mesh != null && !ReferenceEquals(mesh.Vertices, _vertices))
            mesh.Vertices = _vertices;
    }

    private Mesh NewMesh(int[] triangles)
    {
        var mesh = new Mesh { Vertices = _vertices, Uv = _uvs, Triangles = triangles };
        mesh.MarkDynamic();
        return mesh;
    }

    private void ApplySorting(MeshRenderer? renderer)
    {
        if (renderer == null)
            return;
        renderer.SortingLayerName = Props.SortingLayerName;
        renderer.SortingOrder = Props.SortingLayerOrder;
    }

    // Every cell whose four corners exist, so the band mesh covers exactly the band.
    private int[] BandTriangles()
    {
        var t = new List<int>();
        for (int y = 0; y < _rowCount; y++)
        {
            for (int x = 0; x < _columnCount; x++)
            {
                int p00 = IndexOf(x, y), p10 = IndexOf(x + 1, y), p01 = IndexOf(x, y + 1), p11 = IndexOf(x + 1, y + 1);
                if (p00 < 0 || p10 < 0 || p01 < 0 || p11 < 0)
                    continue;
                t.Add(p00); t.Add(p01); t.Add(p11);
                t.Add(p00); t.Add(p11); t.Add(p10);
            }
        }
        return [.. t];
    }

    // Vertical strips between the bottom and top bands' inner edges, with fans along the side bands' inner edges.
    private int[] VerticalFillTriangles()
    {
        int b = _rowsInCell, nc = _columnCount, nr = _rowCount;
        var t = new List<int>();
        for (int x = b + 1; x <= nc - b - 2; x++)
        {
            AddFill(t, x, b, x, nr - b, x + 1, nr - b);
            AddFill(t, x, b, x + 1, nr - b, x + 1, b);
        }
        AddFill(t, b + 1, b, b + 1, nr - b, b, nr - b);
        AddFill(t, nc - b - 1, b, nc - b - 1, nr - b, nc - b, nr - b);
        for (int r = nr - b; r >= b + 1; r--)
        {
            AddFill(t, b + 1, b, b, r, b, r - 1);
            AddFill(t, nc - b - 1, b, nc - b, r, nc - b, r - 1);
        }
        return [.. t];
    }

    // Horizontal strips between the left and right bands' inner edges, with fans along the top and bottom bands.
    private int[] HorizontalFillTriangles()
    {
        int b = _rowsInCell, nc = _columnCount, nr = _rowCount;
        var t = new List<int>();
        for (int y = b + 1; y <= nr - b - 2; y++)
        {
            AddFill(t, b, y, nc - b, y + 1, nc - b, y);
            AddFill(t, b, y, b, y + 1, nc - b, y + 1);
        }
        AddFill(t, b, b + 1, nc - b, b + 1, nc - b, b);
        AddFill(t, b, nr - b - 1, nc - b, nr - b - 1, nc - b, nr - b);
        for (int c = nc - b; c >= b + 1; c--)
        {
            AddFill(t, b, b + 1, c, b, c - 1, b);
            AddFill(t, b, nr - b - 1, c, nr - b, c - 1, nr - b);
        }
        return [.. t];
    }

    // A fill triangle only when its three points exist: a block too thin for a hollow has no inner edges, and the
    // index map would alias coordinates off the grid onto other points.
    private void AddFill(List<int> t, int x0, int y0, int x1, int y1, int x2, int y2)
    {
        if (!ValidIndexPointII(new IndexPoint2D(x0, y0)) || !ValidIndexPointII(new IndexPoint2D(x1, y1))
            || !ValidIndexPointII(new IndexPoint2D(x2, y2)))
            return;
        t.Add(IndexOf(x0, y0));
        t.Add(IndexOf(x1, y1));
        t.Add(IndexOf(x2, y2));
    }
}
