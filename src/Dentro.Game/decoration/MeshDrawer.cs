using Dentro.Engine.Rendering;

namespace Dentro.Game;

/// <summary>
/// A flat shape for its object's mesh filter: a closed outline of Bezier key points (local space), sampled into
/// vertices and filled by ear clipping, optionally with rounded corners. The mesh changes only when one of the public
/// operations runs; each rebuild rewrites the same mesh.
/// </summary>
[RequiresComponent(typeof(MeshFilter), typeof(MeshRenderer))]
public partial class MeshDrawer : Behaviour
{
    /// <summary>A sorting record; nothing of this component reads it.</summary>
    public SpriteProperties Props = new();

    /// <summary>Curve points inserted between two consecutive key points.</summary>
    [ValueRange(0, 64)]
    public int NumVerticesPerLine;

    public List<BezeirPoint> KeyPoints = [];

    /// <summary>How far from a corner (world units) the two points that replace it lie.</summary>
    public float CurvedCornersCurvature;

    [EditorField] public bool OrderPointsClockwiseOnUpdate;
    [EditorField] public bool HasCurvedCorners;
    [EditorField] public bool GrahamScanOrdering;

    public bool DrawVertices;
    public bool ManualEditGizmos;
    public float HandleRadius = 2f;

    private Vector3[] _vertices = [];
    private MeshFilter? _meshFilter;
    private BezeirPoint[]? _hardCorners;

    private Mesh? _mesh;
    private Triangulator? _triangulator;
    private Vector3[]? _triangulated;
    private int[] _triangles = [];

    /// <summary>The vertices of the last build, in outline order.</summary>
    public Vector3[] Vertices => _vertices;

    protected override void Initialize()
    {
        if (KeyPoints is null || KeyPoints.Count == 0)
            ResetRectangle();
        _meshFilter = GetComponent<MeshFilter>();
        _vertices = CreateVertices();
        GrahamScanOrdering = false;
        DrawShape(OrderPointsClockwiseOnUpdate, true);
    }

    /// <summary>The key points become the unit square (0,0), (0,1), (1,1), (1,0) with straight edges, and the shape is drawn.</summary>
    public virtual void ResetRectangle()
    {
        KeyPoints =
        [
            new BezeirPoint(0f, 0f, 0f),
            new BezeirPoint(0f, 1f, 0f),
            new BezeirPoint(1f, 1f, 0f),
            new BezeirPoint(1f, 0f, 0f),
        ];
        DrawShape(OrderPointsClockwiseOnUpdate, true);
        HasCurvedCorners = false;
    }

    /// <summary>Optionally orders the key points and re-creates the vertices, then rebuilds the mesh and gives it to the filter.</summary>
    public virtual void DrawShape(bool orderKeyPoints, bool createVerts)
    {
        if (orderKeyPoints)
            OrderKeyPoints(GrahamScanOrdering);
        if (createVerts)
            _vertices = CreateVertices();

        // One mesh for the life of the component: a rebuild rewrites it rather than making another.
        _mesh ??= new Mesh { Name = "MeshDrawer" };
        int n = _vertices.Length;
        int capacity = n < 3 ? 0 : 3 * (n - 2);
        if (!ReferenceEquals(_triangulated, _vertices))
        {
            _triangulator = new Triangulator(_vertices);
            _triangulated = _vertices;
        }
        if (_triangles.Length != capacity)
            _triangles = new int[capacity];
        int written = _triangulator!.Triangulate(_triangles);
        // An outline that could not be fully clipped leaves empty triangles at the end.
        Array.Clear(_triangles, written, capacity - written);
        _mesh.Vertices = _vertices;
        _mesh.Triangles = _triangles;
        _mesh.RecalculateNormals();
        _mesh.RecalculateBounds();
        _meshFilter = GetComponent<MeshFilter>();
        if (_meshFilter != null)
            _meshFilter.Mesh = _mesh;
    }

    /// <summary>
    /// The outline: each key point followed by <see cref="NumVerticesPerLine"/> points of the cubic to the next key point
    /// (the first after the last), at t = j / (N + 1), with z = 0 for the curve points.
    /// </summary>
    public virtual Vector3[] CreateVertices() =>
        KeyPoints is null ? [] : BezeirPoint.SampleOutline(KeyPoints, NumVerticesPerLine);

    /// <summary>
    /// Replaces each corner by two key points <see cref="CurvedCornersCurvature"/> away from it along its edges, whose
    /// inner control points lie on the corner, so the corner becomes an arc; nothing when the corners are already curved.
    /// </summary>
    public void CurveCorners()
    {
        if (HasCurvedCorners)
            return;
        var keys = KeyPoints;
        _hardCorners = [.. keys];
        var t = Transform;
        var curved = new List<BezeirPoint>(keys.Count * 2);
        float r = CurvedCornersCurvature;
        for (int i = 0; i < keys.Count; i++)
        {
            var c = t.TransformPoint(keys[i].Point);
            var previous = t.TransformPoint(keys[(i - 1 + keys.Count) % keys.Count].Point);
            var next = t.TransformPoint(keys[(i + 1) % keys.Count].Point);
            var a = c + r * (previous - c).Normalized;
            var b = c + r * (next - c).Normalized;
            var corner = t.InverseTransformPoint(c);
            var pa = new BezeirPoint(t.InverseTransformPoint(a)) { EnableControlPoint1 = true };
            pa.ControlPoint1 = corner;
            var pb = new BezeirPoint(t.InverseTransformPoint(b)) { EnableControlPoint2 = true };
            pb.ControlPoint2 = corner;
            curved.Add(pa);
            curved.Add(pb);
        }
        KeyPoints = curved;
        OrderKeyPoints(GrahamScanOrdering);
        DrawShape(true, true);
        HasCurvedCorners = true;
    }

    /// <summary>Restores the corners that <see cref="CurveCorners"/> replaced; nothing unless the corners are curved.</summary>
    public void UnCurveCorners()
    {
        if (!HasCurvedCorners)
            return;
        var keys = KeyPoints;
        if (_hardCorners is null)
        {
            // Without the stored corners, each pair's first point still holds its corner in a control point.
            _hardCorners = new BezeirPoint[keys.Count / 2];
            for (int i = 0; i < _hardCorners.Length; i++)
            {
                var p = keys[2 * i];
                _hardCorners[i] = new BezeirPoint(p.EnableControlPoint1 ? p.ControlPoint1 : p.ControlPoint2);
            }
        }
        keys.Clear();
        foreach (var corner in _hardCorners)
            keys.Add(new BezeirPoint(corner.Point));
        OrderKeyPoints(GrahamScanOrdering);
        DrawShape(true, true);
        HasCurvedCorners = false;
    }

    /// <summary>Design-time marks: crosses at the vertices, handles at the key points; nothing in play.</summary>
    public void OnDrawGizmos()
    {
        if (DesignTime.InPlay(this))
            return;
        var t = Transform;
        if (DrawVertices)
            foreach (var v in _vertices)
                UtilityFunctions.DebugDrawCross(t.TransformPoint(v), 3f, Color.Green, 0f);
        if (ManualEditGizmos && KeyPoints is not null)
            foreach (var k in KeyPoints)
                k.OnDrawGizmos(t, HandleRadius);
    }
}
