namespace Dentro.Game;

/// <summary>
/// A development sketch of a block's point structure: a grid of points over the unit square its scale stretches, and
/// an outline of four Bezier segments with rounded corners, marked every frame with debug crosses (seen only in the
/// development environment). It has no effect in play.
/// </summary>
public class PlatformCreator : Behaviour
{
    public float CrossSize = 2f;
    public float CurvedCornersCurvature;
    [EditorField] public bool HasCurvedCorners;
    [ValueRange(0, 64)]
    public int NumVerticesPerLine;
    public List<BezeirPoint> KeyPoints = [];

    private BezeirPoint[]? _hardCorners;
    private Vector3[,] _deformPoints = new Vector3[0, 0];
    private Vector3[] _drawPoints = [];
    private int _rowCount;
    private int _columnCount;
    private float _cellWidth;
    private float _cellHeight;
    private float _gridCellSize = 6f;

    /// <summary>Grid points, (columns + 1) by (rows + 1), in the unit square.</summary>
    public Vector3[,] DeformPoints => _deformPoints;

    /// <summary>The outline points.</summary>
    public Vector3[] DrawPoints => _drawPoints;

    protected override void Start()
    {
        CreateDeformStructure();
        ResetRectangle();
        if (!HasCurvedCorners)
            CurveCorners();
        _drawPoints = CreateVertices();
    }

    protected override void Update()
    {
        var t = Transform;
        foreach (var p in _deformPoints)
            UtilityFunctions.DebugDrawCross(t.TransformPoint(p), CrossSize, Color.Cyan, 0f);
        foreach (var p in _drawPoints)
            UtilityFunctions.DebugDrawCross(t.TransformPoint(p), CrossSize, Color.Magenta, 0f);
    }

    /// <summary>Cells of <c>_gridCellSize</c> world units over the object's scale (at least one each way), as points of the unit square.</summary>
    public void CreateDeformStructure()
    {
        var scale = Transform.LocalScale;
        // A sketch smaller than one cell still gets one, so the cell sizes stay finite.
        _rowCount = Math.Max(1, (int)MathF.Round(scale.y / _gridCellSize));
        _columnCount = Math.Max(1, (int)MathF.Round(scale.x / _gridCellSize));
        _cellWidth = 1f / _columnCount;
        _cellHeight = 1f / _rowCount;
        _deformPoints = new Vector3[_columnCount + 1, _rowCount + 1];
        for (int c = 0; c <= _columnCount; c++)
            for (int r = 0; r <= _rowCount; r++)
                _deformPoints[c, r] = new Vector3(_cellWidth * c, _cellHeight * r, 0f);
    }

    /// <summary>The key points become the unit square's corners (0,0), (0,1), (1,1), (1,0).</summary>
    public void ResetRectangle()
    {
        KeyPoints =
        [
            new BezeirPoint(0f, 0f, 0f),
            new BezeirPoint(0f, 1f, 0f),
            new BezeirPoint(1f, 1f, 0f),
            new BezeirPoint(1f, 0f, 0f),
        ];
        HasCurvedCorners = false;
    }

    /// <summary>Each corner becomes two key points <see cref="CurvedCornersCurvature"/> away along its edges (world space), curving through the corner.</summary>
    public void CurveCorners()
    {
        if (HasCurvedCorners)
            return;
        var keys = KeyPoints;
        _hardCorners = [.. keys];
        var t = Transform;
        var curved = new List<BezeirPoint>(keys.Count * 2);
        for (int i = 0; i < keys.Count; i++)
        {
            var c = t.TransformPoint(keys[i].Point);
            var previous = t.TransformPoint(keys[(i - 1 + keys.Count) % keys.Count].Point);
            var next = t.TransformPoint(keys[(i + 1) % keys.Count].Point);
            var corner = t.InverseTransformPoint(c);
            var a = new BezeirPoint(t.InverseTransformPoint(c + (previous - c).Normalized * CurvedCornersCurvature)) { EnableControlPoint1 = true, ControlPoint1 = corner };
            var b = new BezeirPoint(t.InverseTransformPoint(c + (next - c).Normalized * CurvedCornersCurvature)) { EnableControlPoint2 = true, ControlPoint2 = corner };
            curved.Add(a);
            curved.Add(b);
        }
        KeyPoints = curved;
        HasCurvedCorners = true;
    }

    /// <summary>Restores the hard corners (from the control points when no copy was kept).</summary>
    public void UnCurveCorners()
    {
        if (!HasCurvedCorners)
            return;
        if (_hardCorners is null)
        {
            _hardCorners = new BezeirPoint[KeyPoints.Count / 2];
            for (int i = 0; i < _hardCorners.Length; i++)
            {
                var p = KeyPoints[2 * i];
                _hardCorners[i] = new BezeirPoint(p.EnableControlPoint1 ? p.ControlPoint1 : p.ControlPoint2);
            }
        }
        KeyPoints = [.. _hardCorners.Select(static c => new BezeirPoint(c.Point))];
        HasCurvedCorners = false;
    }

    /// <summary>Each key point followed by <see cref="NumVerticesPerLine"/> points of the cubic to the next (wrapping).</summary>
    public virtual Vector3[] CreateVertices() => BezeirPoint.SampleOutline(KeyPoints, NumVerticesPerLine);
}
