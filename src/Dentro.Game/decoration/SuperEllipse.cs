using Dentro.Engine.Rendering;

namespace Dentro.Game;

/// <summary>
/// A superellipse |x/a|^n + |y/b|^n = 1 as a filled mesh, rebuilt every frame from a, b and n: 63 outline points
/// counter-clockwise from (a, 0). n = 2 is an ellipse, larger n approach a rectangle, n = 1 is a diamond and smaller n
/// a star with concave sides. The outline, indices and mesh are kept and rewritten, so a frame allocates nothing.
/// </summary>
public class SuperEllipse : Behaviour
{
    /// <summary>Outline points: θ from 0 in single-precision steps of 0.1 while below 2π.</summary>
    public static readonly int PointCount = CountPoints();

    public float a = 100f;
    public float b = 100f;
    public float n = 2f;
    public bool DrawVerts;

    private List<Vector3> _points = new(PointCount);
    private readonly Vector3[] _outline = new Vector3[PointCount];
    private readonly int[] _triangles = new int[3 * (PointCount - 2)];
    private Triangulator? _triangulator;
    private Mesh? _mesh;
    private bool _warnedNoFilter;

    /// <summary>The outline of the last build.</summary>
    public IReadOnlyList<Vector3> Points => _points;

    protected override void Start() => BuildOutline();

    protected override void Update()
    {
        BuildOutline();
        var filter = GetComponent<MeshFilter>();
        if (filter == null)
        {
            if (!_warnedNoFilter)
                Log.Warning($"{Owner.Name}: SuperEllipse needs a mesh filter on its object.");
            _warnedNoFilter = true;
            return;
        }
        _points.CopyTo(_outline);
        _triangulator ??= new Triangulator(_outline);
        int written = _triangulator.Triangulate(_triangles);
        Array.Clear(_triangles, written, _triangles.Length - written);
        if (_mesh is null)
            _mesh = new Mesh { Name = "SuperEllipse" };
        _mesh.Vertices = _outline;
        _mesh.Triangles = _triangles;
        _mesh.RecalculateNormals();
        _mesh.RecalculateBounds();
        if (filter.SharedMesh != _mesh)
            filter.Mesh = _mesh;
    }

    /// <summary>Rewrites the outline from the current a, b and n.</summary>
    public void BuildOutline()
    {
        _points ??= new List<Vector3>(PointCount);
        _points.Clear();
        float e = 2f / n;
        for (float t = 0f; t < 2f * MathF.PI; t += 0.1f)
        {
            float c = MathF.Cos(t), s = MathF.Sin(t);
            _points.Add(new Vector3(a * MathF.Pow(MathF.Abs(c), e) * MathF.Sign(c), b * MathF.Pow(MathF.Abs(s), e) * MathF.Sign(s), 0f));
        }
    }

    /// <summary>Design-time crosses at the outline points (added to the position without rotation or scale); nothing in play.</summary>
    public void OnDrawGizmos()
    {
        if (DesignTime.InPlay(this) || !DrawVerts || _points.Count == 0)
            return;
        var p = Transform.Position;
        foreach (var point in _points)
            UtilityFunctions.DebugDrawCross(p + point, 3f, Color.Green, 0f);
    }

    private static int CountPoints()
    {
        int count = 0;
        for (float t = 0f; t < 2f * MathF.PI; t += 0.1f)
            count++;
        return count;
    }
}
